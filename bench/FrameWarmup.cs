using System.Diagnostics;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Runs frames of a scene for a while before a frame benchmark measures, so the frame's code is measured as a game
/// that has been running for a second runs it: compiled by the JIT's optimising tier. A benchmark that starts a host
/// per iteration measures only a few thousand frames in all, too few for the runtime to recompile the code it calls.
/// </summary>
public static class FrameWarmup
{
    public static void Run(string? scene, float settleSeconds, int frames)
    {
        // Two rounds: the optimised code is compiled in the background once calls stop making new code to compile,
        // and on a busy machine one pause is not always enough for it.
        for (int round = 0; round < 2; round++)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                using var host = new Host(new FrameOnlyGraphics(), services: GameSetup.Services);
                if (scene is not null)
                    host.LoadScene(scene);
                host.StepUntil(settleSeconds);
                host.StepFrames(frames);
            }
            Thread.Sleep(500);
        }
    }
}
