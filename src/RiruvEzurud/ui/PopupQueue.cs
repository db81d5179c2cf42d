using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace RiruvEzurud;

/// <summary>
/// Shows pop-up panels one after another: a daily bonus, then a level-up, then a big win, never two at once. A
/// queued panel is shown when no pop-up of the queue is on screen; the next one follows on the first frame after the
/// one on screen is gone (destroyed or hidden). The waiting panel with the highest <see cref="UI_Base{T}.PopupOrder"/>
/// of its type, read when it is queued, goes first; equal orders go in the order they were queued.
/// </summary>
/// <remarks>
/// The queue is a component singleton of the running world (<see cref="MonoSingleton{T}.Instance"/>); a new world
/// starts with an empty queue. A queued panel that cannot be built is logged and offers the error dialog like any
/// other (see <see cref="UI_Base{T}.ShowFromTemplate(string)"/>); the queue goes on with the next one a frame later.
/// A queued panel whose type is already live when its turn comes counts as shown (with new data, for a panel shown
/// with data), and the queue waits for it to go.
/// </remarks>
public sealed class PopupQueue : MonoSingleton<PopupQueue>
{
    private readonly List<Entry> _waiting = new();
    private Entry? _current;

    /// <summary>Queues the panel <typeparamref name="T"/>, made from the template at <paramref name="templatePath"/>.</summary>
    public static void Enqueue<[DynamicallyAccessedMembers(PanelConstructors.Kept)] T>(string templatePath)
        where T : UI_Base<T>
    {
        ArgumentException.ThrowIfNullOrEmpty(templatePath);
        Instance.Add(new Entry(UI_Base<T>.PopupOrder, typeof(T).Name,
            () => UI_Base<T>.CreateFromTemplate(templatePath) is not null,
            UI_Base<T>.isShow));
    }

    /// <summary>Queues the panel <typeparamref name="T"/> with its data <paramref name="args"/> (see <see cref="UI_Base{T, TArgs}"/>).</summary>
    public static void Enqueue<[DynamicallyAccessedMembers(PanelConstructors.Kept)] T, TArgs>(string templatePath, TArgs args)
        where T : UI_Base<T, TArgs>
    {
        ArgumentException.ThrowIfNullOrEmpty(templatePath);
        Instance.Add(new Entry(UI_Base<T>.PopupOrder, typeof(T).Name,
            () => UI_Base<T, TArgs>.CreateFromTemplate(templatePath, args) is not null,
            UI_Base<T>.isShow));
    }

    /// <summary>How many queued panels wait for their turn (the one on screen not counted).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>The panel type name of the queue's pop-up on screen, or null.</summary>
    public string? Showing => _current?.Name;

    /// <summary>Forgets the waiting panels; the one on screen stays.</summary>
    public void ClearWaiting() => _waiting.Clear();

    private void Add(Entry entry)
    {
        int i = _waiting.Count;
        while (i > 0 && _waiting[i - 1].Priority < entry.Priority)
            i--;
        _waiting.Insert(i, entry);
        if (_current is null)
            ShowNext();
    }

    protected override void OnFrame()
    {
        if (_current is not null && _current.IsOpen())
            return;
        _current = null;
        ShowNext();
    }

    private void ShowNext()
    {
        if (_waiting.Count == 0)
            return;
        Entry next = _waiting[0];
        _waiting.RemoveAt(0);
        // A panel that could not be built leaves no current pop-up; the next one is tried on the next frame.
        _current = next.Show() ? next : null;
        if (_current is null && _waiting.Count > 0)
            GameLog.Warning($"PopupQueue: {next.Name} could not be shown; {_waiting.Count} pop-up(s) still wait.");
    }

    private sealed class Entry(int priority, string name, Func<bool> show, Func<bool> isOpen)
    {
        public int Priority { get; } = priority;
        public string Name { get; } = name;
        public Func<bool> Show { get; } = show;
        public Func<bool> IsOpen { get; } = isOpen;
    }
}
