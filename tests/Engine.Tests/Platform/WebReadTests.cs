/*
 * Runs WebRead against a local HTTP server, the file system and packaged resources, and checks
 * what a finished read reports. Each test creates a Host, starts a read and steps frames on its
 * own thread until IsDone, because a finished transfer is published by a frame step and not by the
 * transfer itself. It then checks Error, StatusCode, Bytes and Texture. xUnit builds a new
 * instance of the class for each test case, so the server, its hit counts and the temporary
 * directory are not shared between cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform.Web;
using Engine.Resources;

namespace Engine.Tests.Platform;

public sealed class WebReadTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// The GUID keeps test runs and cases apart, so deleting the directory recursively at the end
    /// cannot remove another case's files.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "webread-" + Guid.NewGuid().ToString("N"));

    public WebReadTests()
    {
        Directory.CreateDirectory(_temp);
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// host.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>Steps frames until the read is done, for at most 10 s of wall time.</summary>
    private static void StepUntilDone(Host host, WebRead read)
    {
        var clock = Stopwatch.StartNew();
        while (!read.IsDone)
        {
            // Fails the test with the URL in the message, where a read that never finishes would
            // otherwise hang the run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"Read of {read.Url} did not finish within 10 s.");
            Thread.Sleep(2);
            // Stepping is part of the wait: sleeping alone would leave IsDone false even after the
            // transfer ended.
            host.StepFrame();
        }
    }

    [Fact]
    public void HttpBodyArrivesOnTheMainThreadAtTheStartOfAFrame()
    {
        using var host = new Host();
        byte[] body = Encoding.UTF8.GetBytes("hello body");
        _server.Map("/a.txt", 200, body);

        WebRead read = WebRead.Get(_server.Url("/a.txt"));
        var clock = Stopwatch.StartNew();
        // Waits for queued work without stepping a frame, so the finished transfer can be observed
        // before its result is delivered. Using StepUntilDone here would hide that moment.
        while (!host.World.MainThread.HasWork)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The transfer did not finish within 10 s.");
            Thread.Sleep(2);
        }
        // The transfer is over, but the result waits for the main thread's next frame.
        Assert.False(read.IsDone);
        Assert.Null(read.Bytes);
        host.StepFrame();

        Assert.True(read.IsDone);
        Assert.Null(read.Error);
        Assert.Equal(200, read.StatusCode);
        Assert.Equal(body, read.Bytes);
        // A plain Get leaves Texture null; only GetTexture decodes the body.
        Assert.Null(read.Texture);
        Assert.Equal(1, _server.Hits("/a.txt"));
    }

    /// <summary>
    /// "/missing" is never mapped, so the server's default 404 answers it, while "/broken" is
    /// mapped by the test with a body.
    /// </summary>
    public static TheoryData<string, int, string> Failures() => new()
    {
        { "/missing", 404, "HTTP 404 Not Found" },
        { "/broken", 500, "HTTP 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void HttpErrorStatusIsAnErrorWithoutBody(string path, int status, string error)
    {
        using var host = new Host();
        // The 500 answer carries text so that the null check on Bytes proves the body of an error
        // answer is dropped, rather than merely being absent.
        _server.Map("/broken", 500, Encoding.UTF8.GetBytes("stack trace of the server"));

        WebRead read = WebRead.Get(_server.Url(path));
        StepUntilDone(host, read);

        Assert.Equal(error, read.Error);
        Assert.Equal(status, read.StatusCode);
        Assert.Null(read.Bytes);
    }

    [Theory]
    [InlineData("refused", "refused")]
    [InlineData("ftp://127.0.0.1/x", "scheme 'ftp'")]
    [InlineData("no url at all", "not an absolute URL")]
    [InlineData("file-missing", "Could not find")]
    [InlineData("resources://../outside.txt", "'..'")]
    [InlineData("resources:///etc/passwd", "rooted")]
    public void UnreachableOrBadUrlsEndAsErrors(string url, string errorPart)
    {
        using var host = new Host();
        // "refused" and "file-missing" are placeholders, since attribute arguments must be
        // constants and these URLs depend on a free port and the temporary directory. The other
        // rows are passed on as written.
        url = url switch
        {
            "refused" => $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x.png",
            "file-missing" => new Uri(Path.Combine(_temp, "none.bin")).AbsoluteUri,
            _ => url,
        };
        Assets.Root = _temp;

        WebRead read = WebRead.Get(url);
        StepUntilDone(host, read);

        Assert.False(string.IsNullOrEmpty(read.Error));
        Assert.Contains(errorPart, read.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(read.Bytes);
        // None of these reads gets an HTTP response, so the status stays 0; the 404 and 500 cases
        // above do keep theirs.
        Assert.Equal(0, read.StatusCode);
    }

    [Fact]
    public void FilesAndPackagedResourcesAreRead()
    {
        using var host = new Host();
        // The space in the name tests unescaping: AbsoluteUri writes it as %20, and the resources
        // URL below spells %20 by hand, yet both must find "sub dir".
        Directory.CreateDirectory(Path.Combine(_temp, "sub dir"));
        File.WriteAllBytes(Path.Combine(_temp, "sub dir", "data.bin"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_temp, "empty.bin"), []);
        Assets.Root = _temp;

        WebRead file = WebRead.Get(new Uri(Path.Combine(_temp, "sub dir", "data.bin")).AbsoluteUri);
        WebRead packaged = WebRead.Get("resources://sub%20dir/data.bin");
        WebRead empty = WebRead.Get("resources://empty.bin");
        // All three reads are started before any wait. Frames stepped for the first may finish the
        // others too, in which case their loops end at once.
        StepUntilDone(host, file);
        StepUntilDone(host, packaged);
        StepUntilDone(host, empty);

        Assert.Equal(new byte[] { 1, 2, 3 }, file.Bytes);
        Assert.Equal(new byte[] { 1, 2, 3 }, packaged.Bytes);
        Assert.Null(packaged.Error);
        Assert.Null(empty.Error);
        // An empty file is a success with an empty array; null Bytes is what the failed reads in
        // these tests give.
        Assert.Empty(empty.Bytes!);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass and 1001 fail. The chunked row sends no
    /// Content-Length, so its excess can only be noticed while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(1000, false, null)]
    [InlineData(1001, false, "larger than 1000 bytes")]
    [InlineData(5000, true, "larger than 1000 bytes")]
    public void BodiesAboveTheLimitAreRefused(int size, bool chunked, string? error)
    {
        using var host = new Host();
        host.Services.WebMaxBodyBytes = 1000;
        _server.Map("/big", 200, new byte[size], chunked);
        File.WriteAllBytes(Path.Combine(_temp, "big.bin"), new byte[size]);

        WebRead http = WebRead.Get(_server.Url("/big"));
        // The same size is read from disk to show that the limit covers file URLs as well; the
        // chunked flag affects only the HTTP read.
        WebRead file = WebRead.Get(new Uri(Path.Combine(_temp, "big.bin")).AbsoluteUri);
        StepUntilDone(host, http);
        StepUntilDone(host, file);

        foreach (WebRead read in new[] { http, file })
        {
            if (error is null)
            {
                Assert.Null(read.Error);
                Assert.Equal(size, read.Bytes!.Length);
            }
            else
            {
                Assert.Contains(error, read.Error);
                Assert.Null(read.Bytes);
            }
        }
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        using var host = new Host();
        host.Services.WebTimeout = TimeSpan.FromMilliseconds(300);
        // The listener is started but never accepts. The system still completes the connection
        // from its backlog, so the read connects and then waits for an answer that does not come,
        // unlike the refused port above.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            WebRead read = WebRead.Get($"http://127.0.0.1:{port}/slow");
            StepUntilDone(host, read);
            Assert.Contains("took longer than 0.3 s", read.Error);
            Assert.Null(read.Bytes);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void TextureReadDecodesTheBody()
    {
        using var host = new Host();
        // The sides differ, so swapped dimensions would show, and 256 columns is the widest image
        // whose red value does not wrap around in a byte.
        _server.Map("/img.png", 200, TestImages.Png(256, 128));

        WebRead read = WebRead.GetTexture(_server.Url("/img.png"));
        StepUntilDone(host, read);

        Assert.Null(read.Error);
        Assert.NotNull(read.Texture);
        Assert.Equal((256, 128), (read.Texture!.Width, read.Texture.Height));
        // The top row of the image holds green 0; texture y counts from the bottom row.
        Assert.Equal(Color.FromBytes(10, 0, 0x40), read.Texture.GetPixel(10, 127));
    }

    /// <summary>
    /// Each row pairs a kind, turned into bytes by the test, with a part of the expected message.
    /// The huge image breaks the limit on one side only: 9000 is above 8192 while 10 is tiny.
    /// </summary>
    public static TheoryData<string, string> BadImages() => new()
    {
        { "not-image", "not in a known image format" },
        { "truncated", "corrupt" },
        { "huge", "9000 x 10; at most 8192" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void TextureReadOfABadImageIsAnErrorWithoutTexture(string kind, string errorPart)
    {
        using var host = new Host();
        byte[] png = TestImages.Png(64, 64);
        byte[] body = kind switch
        {
            "not-image" => Encoding.UTF8.GetBytes("<html>not an image</html>"),
            "truncated" => png[..(png.Length / 2)],
            _ => TestImages.Png(9000, 10),
        };
        _server.Map("/bad.png", 200, body);

        WebRead read = WebRead.GetTexture(_server.Url("/bad.png"));
        StepUntilDone(host, read);

        Assert.Contains(errorPart, read.Error);
        Assert.Null(read.Texture);
        // The transfer itself succeeded with status 200, but a failed decode withholds the raw
        // bytes as well as the texture.
        Assert.Null(read.Bytes);
    }
}
