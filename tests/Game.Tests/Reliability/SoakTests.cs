/*
 * Checks the soak from both ends: child processes running Soak.dll cover a passing run and refused
 * arguments, while a direct SoakRun.Run call covers failing runs. For the failing runs, a node
 * carries one of two private behaviours that plant a fault from their frame hook. Those runs touch
 * static state, the kept buffers and the console log switch, which is put back afterwards.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;
using Soak;

namespace Game.Tests.Reliability;

/// <summary>
/// The soak: the short version of <c>tools/Soak</c> through the real executable, and the soak's verdict on a
/// run that leaks memory or logs an error (in process, stress load only).
/// </summary>
public sealed class SoakTests
{
    [Fact]
    public void TheShortSoakOfTheLaunchSceneAndTheStressLoadPasses()
    {
        GameProcess.Result r = GameProcess.Run(["120"], timeoutSeconds: 120, program: "Soak.dll");

        // Exactly one summary line must be printed; none or two fail here, before the exit code is
        // looked at.
        string summary = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("SOAK seconds=", StringComparison.Ordinal));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {summary}\n{r.Stderr}");
        // 7200 frames over 120 seconds is 60 frames per second.
        Assert.Contains("seconds=120 frames=7200 ", summary);
        Assert.Contains(" errors=0 result=pass", summary);
        Assert.DoesNotContain("[error]", r.Stderr);
    }

    private sealed class Leaker : Behaviour
    {
        /// <summary>
        /// Being static, the list keeps each 16 KiB buffer reachable, so the collector cannot
        /// reclaim them and the heap really grows.
        /// </summary>
        public static readonly List<byte[]> Kept = new();

        protected override void OnFrame() => Kept.Add(new byte[16 * 1024]);
    }

    private sealed class Complainer : Behaviour
    {
        protected override void OnFrame()
        {
            // Equality, not a lower bound, makes the throw happen in one frame only, which the
            // expected errors=1 depends on.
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
            // The list outlives the host, so without this the leaked buffers would stay in memory
            // for later tests.
            Leaker.Kept.Clear();
            GameLog.WriteToConsole = wasWriting;
        }
    }

    [Theory]
    [InlineData(new string[0], "give the soak's length")]
    [InlineData(new[] { "0" }, "'0' is not a number of seconds above 0")]
    [InlineData(new[] { "long" }, "'long' is not a number of seconds above 0")]
    [InlineData(new[] { "60", "--seed", "x" }, "'--seed' is not a number of seconds above 0 or a --seed N")]
    public void BadSoakCommandLinesAreRefused(string[] args, string expected)
    {
        GameProcess.Result r = GameProcess.Run(args, program: "Soak.dll");
        // Bad arguments exit with 2, distinct from the 1 of a failed soak.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.Stderr);
    }
}
