/*
 * Steps a hundred behaviours, about a third of them with a running routine, and requires that
 * settled frames allocate no managed memory on the calling thread.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class FrameAllocationTests
{
    private sealed class Busy : Behaviour
    {
        public int Frames;
        public int Steps;

        protected override void OnFrame() => Frames++;

        public IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var host = new Host();
        Trace.Enabled = false;
        var busy = new List<Busy>();
        for (int i = 0; i < 100; i++)
        {
            Node parent = new Node($"n{i}");
            // Alternates between nested and root nodes.
            var b = (i % 2 == 0 ? LifecycleTests.Child(parent, "child") : parent).AddComponent<Busy>();
            if (i % 3 == 0)
                b.StartRoutine(b.Loop());
            busy.Add(b);
        }
        // Lets one-time work such as first-frame hooks finish before measuring.
        host.StepFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(busy, b => Assert.Equal(310, b.Frames));
        // 310 frames plus the step inside StartRoutine.
        Assert.Equal(311, busy[0].Steps);
        // Multiples of 3 from 0 to 99.
        Assert.Equal(34, host.World.Routines.Count);
    }
}
