using Engine;

namespace Game.Tests.Reliability;

/// <summary>
/// The soak: the short version of <c>--headless --soak</c> through the real executable, and the soak's verdict on a
/// run that leaks memory or logs an error (in process, stress load only).
/// </summary>
public sealed class SoakTests
{
    [Fact]
    public void TheShortSoakOfTheLaunchSceneAndTheStressLoadPasses()
    {
        GameProcess.Result r = GameProcess.Run(["--headless", "--soak", "120"], timeoutSeconds: 120);

        string summary = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("SOAK seconds=", StringComparison.Ordinal));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {summary}\n{r.Stderr}");
        Assert.Contains("seconds=120 frames=7200 ", summary);
        Assert.Contains(" errors=0 result=pass", summary);
        Assert.DoesNotContain("[error]", r.Stderr);
    }

    private sealed class Leaker : Behaviour
    {
        public static readonly List<byte[]> Kept = new();

        protected override void OnFrame() => Kept.Add(new byte[16 * 1024]);
    }

    private sealed class Complainer : Behaviour
    {
        protected override void OnFrame()
        {
            if (Node.World.Frame == 300)
                throw new InvalidOperationException("a hook broke once");
        }
    }

    [Theory]
    [InlineData("leak", "the heap grew from")]
    [InlineData("error", "errors=1 result=fail")]
    public void TheSoakFailsOnAGrowingHeapOrALoggedError(string fault, string reason)
    {
        bool wasWriting = GameLog.WriteToConsole;
        GameLog.WriteToConsole = false;
        try
        {
            using var host = new Host();
            var node = new Node("fault");
            if (fault == "leak")
                node.AddComponent<Leaker>();
            else
                node.AddComponent<Complainer>();
            var output = new StringWriter();

            int code = SoakRun.Run(host, 20, output);

            Assert.True(code == 1, output.ToString());
            Assert.Contains("result=fail", output.ToString());
            Assert.Contains(reason, output.ToString());
            if (fault == "error")
                Assert.Contains("a hook broke once", output.ToString());
        }
        finally
        {
            Leaker.Kept.Clear();
            GameLog.WriteToConsole = wasWriting;
        }
    }

    [Theory]
    [InlineData("--soak runs without a window; add --headless", "--soak", "60")]
    [InlineData("--soak needs a number of seconds above 0, got '0'", "--headless", "--soak", "0")]
    [InlineData("--soak needs a number of seconds of 0 or more, got 'long'", "--headless", "--soak", "long")]
    [InlineData("leave out --run-for and --click", "--headless", "--soak", "60", "--run-for", "5")]
    [InlineData("leave out --run-for and --click", "--headless", "--soak", "60", "--click", "button_close@6")]
    public void BadSoakCommandLinesAreRefused(string expected, params string[] args)
    {
        Assert.Contains(expected, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);
        Assert.Equal(3600f, GameOptions.Parse(["--headless", "--soak", "3600"]).Soak);
    }
}
