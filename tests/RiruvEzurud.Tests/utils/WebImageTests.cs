/*
 * Tests Utils.DownloadImageFromWeb against a local HTTP server, from the request to the sprite
 * handed to the callback. A download runs as a routine of the host's world, so it makes progress
 * only while frames are stepped; StepUntilDownloadsEnd does that until no routine is left. Sprites
 * are gathered through Receive and logged errors through OnLogged, and the tests compare both
 * lists with the server's hit counts. The log event is static, so the constructor's subscription
 * has to be undone in Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Platform;

namespace RiruvEzurud.Tests.Utilities;

public sealed class WebImageTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly Host _host = new();
    private readonly List<(Sprite Sprite, int Thread)> _sprites = new();
    private readonly List<string> _errors = new();

    public WebImageTests()
    {
        GameLog.MessageLogged += OnLogged;
        _server.Map("/img.png", 200, TestImages.Png(256, 128));
    }

    public void Dispose()
    {
        GameLog.MessageLogged -= OnLogged;
        _host.Dispose();
        _server.Dispose();
    }

    private void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            // Locked because a message can be logged from a thread other than the one running the
            // test.
            lock (_errors)
                _errors.Add(text);
        }
    }

    /// <summary>
    /// The thread is stored with the sprite so that a test can check that the callback ran on the
    /// thread stepping the frames.
    /// </summary>
    private void Receive(Sprite sp) => _sprites.Add((sp, Environment.CurrentManagedThreadId));

    /// <summary>Steps frames until every routine has ended, for at most 10 s of wall time.</summary>
    private void StepUntilDownloadsEnd()
    {
        var clock = Stopwatch.StartNew();
        while (_host.World.Routines.Count > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The download did not end within 10 s.");
            // The server answers in real time while the host's clock moves only by frames, so a
            // short pause lets the transfer advance between steps.
            Thread.Sleep(2);
            _host.StepFrame();
        }
    }

    [Fact]
    public void ADownloadedImageArrivesAsAWholeSpriteOnTheMainThread()
    {
        Utils.DownloadImageFromWeb(_server.Url("/img.png"), Receive);
        // The call only starts a routine and returns. Nothing can arrive before the first frame is
        // stepped.
        Assert.Empty(_sprites);
        Assert.Equal(1, _host.World.Routines.Count);
        StepUntilDownloadsEnd();

        (Sprite sprite, int thread) = Assert.Single(_sprites);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(new RectF(0, 0, 256, 128), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(1f, sprite.PixelsPerUnit);
        Assert.Equal((256, 128), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Empty(_errors);
        Assert.NotNull(_host.World.FindNode("___SingletonObj___")?.GetComponent<Utils>());
    }

    [Fact]
    public void WithoutAHandlerASuccessfulDownloadDoesNothingVisible()
    {
        Utils.DownloadImageFromWeb(_server.Url("/img.png"), null!);
        StepUntilDownloadsEnd();

        Assert.Equal(1, _server.Hits("/img.png"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void TwoDownloadsOfOneUrlRequestTwiceAndCallBackEach()
    {
        var first = new List<Sprite>();
        var second = new List<Sprite>();
        Utils.DownloadImageFromWeb(_server.Url("/img.png"), first.Add);
        Utils.DownloadImageFromWeb(_server.Url("/img.png"), second.Add);
        StepUntilDownloadsEnd();

        Assert.Equal(2, _server.Hits("/img.png"));
        Assert.NotSame(Assert.Single(first), Assert.Single(second));
    }

    /// <summary>
    /// In order: a path the server does not map, an error status, a body that is no image, a PNG
    /// cut in half, one 9000 pixels wide, and a port where nothing listens. "refused" is a marker
    /// and not a path, so the test builds a URL of its own for it.
    /// </summary>
    public static TheoryData<string> Failures() => new() { "/missing.png", "/error.png", "/text.png", "/truncated.png", "/huge.png", "refused" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadCallsNothingAndRaisesNothing(string path)
    {
        byte[] png = TestImages.Png(64, 64);
        _server.Map("/error.png", 500, Encoding.UTF8.GetBytes("internal error"));
        _server.Map("/text.png", 200, Encoding.UTF8.GetBytes("<html>a page, not an image</html>"));
        _server.Map("/truncated.png", 200, png[..(png.Length / 2)]);
        _server.Map("/huge.png", 200, TestImages.Png(9000, 10));
        string url = path == "refused" ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/img.png" : _server.Url(path);

        Utils.DownloadImageFromWeb(url, Receive);
        StepUntilDownloadsEnd();

        Assert.Empty(_sprites);
        Assert.Empty(_errors);
        if (path != "refused")
            Assert.Equal(1, _server.Hits(path));
    }

    [Fact]
    public void ADownloadEndsWithTheComponentThatRunsIt()
    {
        Utils utils = Utils.Instance;
        Utils.DownloadImageFromWeb(_server.Url("/img.png"), Receive);
        // Destroying the node that carries Utils takes the running routine with it, so no callback
        // may follow even though the request still reaches the server.
        _host.World.DestroyNow(utils.Node);

        var clock = Stopwatch.StartNew();
        while (_server.Hits("/img.png") == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(2);
        // With the request received, 30 frames with pauses give a late reply at least 60 ms in
        // which it could wrongly deliver its sprite.
        for (int i = 0; i < 30; i++)
        {
            Thread.Sleep(2);
            _host.StepFrame();
        }

        Assert.Empty(_sprites);
        Assert.Equal(0, _host.World.Routines.Count);
        Assert.Empty(_errors);
    }
}
