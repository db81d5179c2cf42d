using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform.Web;
using Xunit.Abstractions;

namespace Engine.Tests.Reliability;

/// <summary>
/// Web reads against hostile servers on 127.0.0.1: a body cut off, a body that trickles in past the time-out, a body
/// that never ends. Each read ends as an error with no body, and the frame loop keeps its rate while they run.
/// </summary>
public sealed class NetworkFaultTests : IDisposable
{
    private readonly Host _host = new(services: new EngineServices { WebTimeout = TimeSpan.FromSeconds(1.5), WebMaxBodyBytes = 4 * 1024 * 1024 });
    private readonly ITestOutputHelper _output;

    public NetworkFaultTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>Steps frames as fast as possible for <paramref name="wall"/> (or until every read is done) and returns frames per second.</summary>
    private double StepFor(TimeSpan wall, params WebRead[] reads)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed < wall && (reads.Length == 0 || !reads.All(r => r.IsDone)))
        {
            _host.StepFrame();
            frames++;
        }
        return frames / clock.Elapsed.TotalSeconds;
    }

    public static TheoryData<string, string> Faults() => new()
    {
        { "closes mid-body", "failed" },
        { "answers slowly", "took longer than 1.5 s" },
        { "sends a huge body", "larger than 4194304 bytes" },
    };

    private static HostileServer Server(string fault) => fault switch
    {
        "closes mid-body" => HostileServer.ClosesMidBody(promised: 100_000, sent: 30_000),
        "answers slowly" => HostileServer.Slow(length: 100, TimeSpan.FromMilliseconds(50)),
        _ => HostileServer.Endless(),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AHostileServerEndsTheReadAsAnErrorWithoutBody(string fault, string error)
    {
        using HostileServer server = Server(fault);
        WebRead read = WebRead.Get(server.Url);
        WebRead texture = WebRead.GetTexture(server.Url);

        StepFor(TimeSpan.FromSeconds(10), read, texture);

        foreach (WebRead r in new[] { read, texture })
        {
            Assert.True(r.IsDone, $"{fault}: the read did not end within 10 s.");
            Assert.Contains(error, r.Error);
            Assert.Contains(server.Url, r.Error);
            Assert.Null(r.Bytes);
            Assert.Null(r.Texture);
        }
    }

    [Fact]
    public void TheFrameLoopKeepsItsRateWhileHostileReadsRun()
    {
        double idle = StepFor(TimeSpan.FromSeconds(1));

        using HostileServer cut = Server("closes mid-body"), slow = Server("answers slowly"), huge = Server("sends a huge body");
        var reads = new List<WebRead>();
        foreach (HostileServer s in new[] { cut, slow, huge, cut, slow, huge })
            reads.Add(WebRead.Get(s.Url));
        double loaded = StepFor(TimeSpan.FromSeconds(1));
        StepFor(TimeSpan.FromSeconds(10), reads.ToArray());

        Assert.All(reads, r => Assert.NotNull(r.Error));
        _output.WriteLine($"frames/s idle {idle:0}, during six hostile reads {loaded:0} ({loaded / idle:P0})");
        Assert.True(loaded >= idle * 0.25, $"The frame loop stepped {loaded:0} frames/s while the reads ran, against {idle:0} idle.");
    }
}
