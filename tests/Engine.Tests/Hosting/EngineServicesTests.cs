/*
 * Checks that what looks like global engine state (assets, random numbers, tweens, display, quit
 * requests) belongs to the services of a host. The static classes reach the current host's
 * services, and the default services when no host is live. The tests change state through one
 * host, then dispose it, nest another or hand its services on, and look at what the statics
 * return. The order of creating and disposing hosts is therefore the heart of each test, and a
 * host left undisposed would upset the tests that expect no current world.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Hosting;

public class EngineServicesTests
{
    private const string Coin = "images/coin";

    /// <summary>
    /// ToArray makes the draws happen here, while the intended host is current; a lazy sequence
    /// could draw later from another generator.
    /// </summary>
    private static float[] Draws(int count) => Enumerable.Range(0, count).Select(_ => SharedRandom.Value).ToArray();

    [Fact]
    public void TestASecondHostStartsCleanWhateverTheFirstChanged()
    {
        string folder = Directory.CreateTempSubdirectory("services-").FullName;
        Texture firstTexture;
        TweenRunner firstTweens;
        try
        {
            // Disposed at the end of this block, so the second host starts with no other host
            // alive. Everything set inside is meant to be left dirty.
            using (var first = new Host(new SoftwareRenderer(300, 200)))
            {
                Assert.Equal((300, 200), (Display.Width, Display.Height));
                firstTexture = Assets.LoadTexture(Coin);
                Assets.Variables = new Dictionary<string, string> { ["who"] = "first" };
                // Runs for five seconds and only one frame is stepped, so the tween is still
                // unfinished when the host goes away.
                Tweens.To(() => 0f, _ => { }, 1f, 5f);
                firstTweens = TweenRunner.Current;
                RenderTarget.Active = new RenderTarget(4, 4);
                Device.Model = "first";
                Display.SetSize(640, 480);
                App.Quit(3);
                // Changed only after the coin was loaded, because this folder is empty.
                Assets.Root = folder;
                first.StepFrame();
                // The quit request made above takes effect with the step.
                Assert.True(first.HasQuit);
            }

            using var second = new Host();
            Assert.Same(second.World, World.Current);
            Assert.False(App.IsQuitRequested);
            Assert.Equal(0, App.ExitCode);
            // Without a renderer the size falls back to the design size, and neither 300 x 200 nor
            // 640 x 480 lingers.
            Assert.Equal((Display.DesignWidth, Display.DesignHeight), (Display.Width, Display.Height));
            Assert.NotEqual(folder, Assets.Root);
            Assert.Empty(Assets.Variables);
            // The same path yields a new object, so the texture cache did not outlive its host.
            Assert.NotSame(firstTexture, Assets.LoadTexture(Coin));
            Assert.NotSame(firstTweens, TweenRunner.Current);
            Assert.Same(second.World.Tweens, TweenRunner.Current);
            Assert.Equal(0, TweenRunner.Current.RunningCount);
            Assert.Null(RenderTarget.Active);
            Assert.NotEqual("first", Device.Model);
            Assert.Equal(0, ResourceUse.RunningScene);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TestTheSameSeedGivesTheSameSequenceOnEachHost()
    {
        float[] first, second;
        using (var host = new Host())
        {
            SharedRandom.Seed(42);
            first = Draws(5);
        }
        using (var host = new Host())
        {
            SharedRandom.Seed(42);
            second = Draws(5);
        }
        Assert.Equal(first, second);

        var expected = new GameRandom();
        expected.Seed(42);
        // A separate generator with the same seed gives the same values, so SharedRandom adds no
        // draws of its own.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => expected.Value), first);
    }

    [Fact]
    public void TestTwoLiveHostsKeepTheirOwnStateAndTheNewestIsCurrent()
    {
        using var older = new Host();
        SharedRandom.Seed(1);
        App.Quit();
        var expected = new GameRandom();
        expected.Seed(1);
        // The first two values of seed 1 are worked out in advance: one is drawn before the newer
        // host exists, the other after it has gone.
        float olderFirst = expected.Value;
        float olderSecond = expected.Value;

        Assert.Equal(olderFirst, SharedRandom.Value);
        using (var newer = new Host())
        {
            Assert.Same(newer.World, World.Current);
            Assert.Same(newer.Services, EngineServices.Current);
            Assert.False(App.IsQuitRequested);
            // Seeding and drawing here must move the newer host's generator alone, or the last
            // check of the test would fail.
            SharedRandom.Seed(99);
            _ = SharedRandom.Value;
            // A node joins the current world, so it must not turn up among the older host's roots.
            new Node("in newer");
            Assert.Empty(older.World.Roots);
            Assert.True(older.Services.Quit.IsRequested);
        }

        // The older host is current again, its generator where it was left.
        Assert.Same(older.World, World.Current);
        Assert.True(App.IsQuitRequested);
        Assert.Equal(olderSecond, SharedRandom.Value);
    }

    [Fact]
    public void TestDisposingAnOlderHostFirstLeavesTheNewerCurrent()
    {
        var older = new Host();
        using var newer = new Host();
        // Out of the usual nesting order: removing a host that is not current must leave the
        // current one in place.
        older.Dispose();
        Assert.Same(newer.World, World.Current);
        // The using declaration disposes this host again at the end of the method, so the test
        // also needs a second Dispose to do no harm.
        newer.Dispose();
        Assert.Null(World.Current);
        Assert.Same(EngineServices.Default, EngineServices.Current);
    }

    [Fact]
    public void TestServicesServeOneLiveHostAtATimeAndCarryOverToTheNext()
    {
        var services = new EngineServices();
        services.Random.Seed(7);
        Texture cached;
        using (var host = new Host(services: services))
        {
            // The refused constructor must not disturb the running host, which is why the current
            // world is checked right after it.
            var e = Assert.Throws<ArgumentException>(() => new Host(services: services));
            Assert.Contains("already serve a live host", e.Message);
            Assert.Same(host.World, World.Current);
            cached = Assets.LoadTexture(Coin);
            App.Quit(2);
        }
        // Cleared by the first host's disposal, which is what frees the services for the next
        // host.
        Assert.Null(services.Host);

        // Handed on once the first host is gone: set-up and caches stay, the quit request does not.
        using var next = new Host(services: services);
        Assert.Same(cached, Assets.LoadTexture(Coin));
        Assert.False(App.IsQuitRequested);
        Assert.Equal(0, App.ExitCode);
    }

    [Fact]
    public void TestATemplateReadByAHostThatIsNotCurrentLoadsIntoThatHostsStore()
    {
        // Each host's folder holds the same template with its own image; the older host reads it while the newer is current.
        string[] folders = [Directory.CreateTempSubdirectory("services-").FullName, Directory.CreateTempSubdirectory("services-").FullName];
        try
        {
            foreach (string folder in folders)
            {
                Directory.CreateDirectory(Path.Combine(folder, "images"));
                // No host is live yet, so this path comes from the default services' asset store.
                File.Copy(Assets.FileFor(Coin, ".png"), Path.Combine(folder, "images", "coin.png"));
                File.WriteAllText(Path.Combine(folder, "badge.json"),
                    """{ "name": "badge", "rect": {}, "components": [ { "type": "Image", "sprite": "images/coin" }, { "type": "Label", "text": "${who}" } ] }""");
            }
            using var older = new Host();
            older.Services.Assets.Root = folders[0];
            older.Services.Assets.Variables = new Dictionary<string, string> { ["who"] = "older" };
            Template template;
            using (var newer = new Host())
            {
                newer.Services.Assets.Root = folders[1];
                newer.Services.Assets.Variables = new Dictionary<string, string> { ["who"] = "newer" };
                // Called on the older host's store while the newer host is current. Any inner load
                // that went through the static Assets would pick up the wrong folder and
                // variables.
                template = older.Services.Assets.LoadTemplate("badge");
                Assert.Same(newer.Services.Assets, Assets.Current);
            }

            // The newer host is gone by now, so the older world is current again and receives the
            // node.
            Node badge = template.Instantiate();
            Assert.Equal("older", badge.GetComponent<Engine.UI.Label>()!.Text);
            Texture drawn = badge.GetComponent<Engine.UI.Image>()!.Sprite!.Texture;
            // Being the same object, not just an equal image, shows that the sprite was cached in
            // the older host's store.
            Assert.Same(older.Services.Assets.LoadTexture(Coin), drawn);
        }
        finally
        {
            foreach (string folder in folders)
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TestTheDefaultServicesCannotBeGivenToAHost()
    {
        var e = Assert.Throws<ArgumentException>(() => new Host(services: EngineServices.Default));
        Assert.Contains("EngineServices.Default", e.Message);
        // The failed construction must not leave a world behind as the current one.
        Assert.Null(World.Current);
    }

    [Fact]
    public void TestStaticsBeforeAnyHostReachTheDefaultServicesWhichNoHostSees()
    {
        Assert.Null(World.Current);
        Assert.Same(EngineServices.Default, EngineServices.Current);
        Assert.Same(EngineServices.Default.Assets, Assets.Current);
        Assert.Same(EngineServices.Default.Tweens, TweenRunner.Current);
        // State that needs a world has no default to fall back on, so it fails with an error,
        // unlike assets, tweens and random numbers.
        Assert.Throws<InvalidOperationException>(() => World.Require());
        Assert.Contains("Create a host", Assert.Throws<InvalidOperationException>(() => new Node("early")).Message);

        SharedRandom.Seed(5);
        var expected = new GameRandom();
        expected.Seed(5);
        Assert.Equal(expected.Value, SharedRandom.Value);
        using (var host = new Host())
        {
            Assert.NotSame(EngineServices.Default.Random, host.Services.Random);
            // Three draws inside the host; if they came from the default generator, the comparison
            // after the block would be three values off.
            Draws(3);
        }
        // The host drew from its own generator: the default one goes on where it was.
        Assert.Equal(expected.Value, SharedRandom.Value);
    }

    /// <summary>
    /// Each value is tried both as a byte count and as a number of seconds, so zero and negative
    /// limits are refused for both settings.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void TestBadWebLimitsAreRefusedNamingTheSetting(long bytes)
    {
        var services = new EngineServices();
        Assert.Contains(nameof(EngineServices.WebMaxBodyBytes), Assert.Throws<ArgumentOutOfRangeException>(() => services.WebMaxBodyBytes = bytes).Message);
        Assert.Contains(nameof(EngineServices.WebTimeout), Assert.Throws<ArgumentOutOfRangeException>(() => services.WebTimeout = TimeSpan.FromSeconds(bytes)).Message);
        Assert.Throws<ArgumentNullException>(() => services.Tweens = null!);
    }
}
