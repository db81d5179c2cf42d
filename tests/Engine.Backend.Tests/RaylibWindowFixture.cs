using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine.Backend.Tests;

/// <summary>
/// One window for all window tests (a process can open only one), owned by a dedicated thread: the graphics
/// context belongs to the thread that made it, and test methods may run on any thread, so every call is marshalled.
/// Without a display no window is opened and <see cref="SkipReason"/> says why.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private RaylibWindow? _window;

    public RaylibWindowFixture()
    {
        if (!RaylibWindow.CanOpen(out string reason))
        {
            SkipReason = $"No display for window tests: {reason}.";
            Console.WriteLine(SkipReason);
            return;
        }
        _thread = new Thread(() =>
        {
            foreach (Action action in _work.GetConsumingEnumerable())
                action();
        })
        { IsBackground = true, Name = "window tests" };
        _thread.Start();
        Run(() => _window = new RaylibWindow(450, 800));
    }

    /// <summary>Empty when the window is open.</summary>
    public string SkipReason { get; } = "";

    public bool Available => SkipReason.Length == 0;

    public int WindowThreadId { get; private set; }

    public T Run<T>(Func<RaylibWindow, T> body)
    {
        T result = default!;
        Run(() => result = body(_window!));
        return result;
    }

    public void Run(Action<RaylibWindow> body) => Run(() => body(_window!));

    private void Run(Action body)
    {
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            WindowThreadId = Environment.CurrentManagedThreadId;
            try
            {
                body();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("The window thread did not answer within 60 s.");
        error?.Throw();
    }

    public void Dispose()
    {
        if (_thread is null)
            return;
        if (_window is not null)
            Run(w => w.Dispose());
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// The test classes that draw into the window share one fixture: a process can have one window, and a second
/// fixture would open its window while the first one's is still closing.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "window";
}
