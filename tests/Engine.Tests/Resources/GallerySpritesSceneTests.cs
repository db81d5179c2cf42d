/*
 * Runs the gallery scene without a window and checks that it loads without errors, that its
 * animations and emitters are at work after 150 frames, and that the picture depends on the random
 * seed alone. Run turns the final frame into text, so that two runs can be compared as strings.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Tweening;

namespace Engine.Tests.Resources;

public class GallerySpritesSceneTests
{
    /// <summary>
    /// Seeding comes before the scene is loaded, so random numbers drawn during loading repeat too.
    /// The host is returned alive and the caller must dispose it.
    /// </summary>
    private static (string Frame, List<string> Errors, Host Host) Run(int seed, int frames)
    {
        using var log = new LogCapture();
        var host = new Host();
        SharedRandom.Seed(seed);
        host.LoadScene("scenes/gallery_sprites");
        host.StepFrames(frames);
        string frame = string.Join("\n", host.World.BuildFrame(ApproximateTextMetrics.Instance).Items.ToArray()
            .Select(i => $"{i.Kind} {i.Dest} {i.Color} {i.Texture?.Name} {i.Source} {i.Rotation} {i.Blend}"));
        return (frame, log.Errors, host);
    }

    [Fact]
    public void TheGalleryLoadsCleanlyPlaysEveryModeAndRepeatsUnderOneSeed()
    {
        var (frame, errors, host) = Run(3, 150);
        using (host)
        {
            Assert.Empty(errors);
            var modes = new List<FrameAnimation>();
            host.World.VisitNodes(n => { if (n.GetComponent<FrameAnimation>() is { } a) modes.Add(a); });
            Assert.Equal(new[] { FramePlayMode.Once, FramePlayMode.Loop, FramePlayMode.PingPong }, modes.Select(a => a.Mode).Distinct().Order());
            Assert.True(modes.Single(a => a.Node.Name == "Star_Once").IsComplete);
            // Repeating modes must have finished at least one pass within the 150 frames.
            Assert.All(modes.Where(a => a.Mode != FramePlayMode.Once), a => Assert.True(a.CompletedCount > 0, a.Node.Name));
            Assert.True(host.World.FindNode("Coin_Shower")!.GetComponent<ParticleEmitter>()!.AliveCount > 10);
            Assert.True(host.World.FindNode("Sparkles")!.GetComponent<ParticleEmitter>()!.AliveCount > 10);
        }

        var (again, _, second) = Run(3, 150);
        second.Dispose();
        Assert.Equal(frame, again);
        // Another seed must change the frame; otherwise the equality above would also hold for a
        // scene that used no random numbers.
        var (other, _, third) = Run(4, 150);
        third.Dispose();
        Assert.NotEqual(frame, other);
    }
}
