/*
 * Checks particle emitters by stepping a Host in frames of 1/60 s and then reading the live count
 * or the draw items that BuildFrame produces. Emitter makes one that stays silent and still, so
 * each test switches on just the settings it examines, and Sprites picks its particles out of a
 * freshly built frame. Emit adds particles at once, while rate, bursts, ageing and motion advance
 * with the host's steps. The last test sets the same properties through JSON templates and checks
 * the errors for bad values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;
using Engine.Resources;
using Engine.Tests.Resources;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// With no rate and no speed, nothing appears or moves unless a test asks for it. The life of
    /// 100 s outlasts these short runs, so unless a test shortens it, the live count equals the
    /// number emitted.
    /// </summary>
    private static ParticleEmitter Emitter(Canvas canvas, string name = "fx", Vector2 position = default)
    {
        ParticleEmitter e = UiScene.Rect(canvas, name, new Vector2(10, 10), position).Node.AddComponent<ParticleEmitter>();
        e.Rate = 0;
        e.Lifetime = new Vector2(100, 100);
        e.Angle = new Vector2(0, 0);
        e.Speed = new Vector2(0, 0);
        return e;
    }

    /// <summary>
    /// Builds a new frame on each call, so it shows the state as of now. The result keeps the draw
    /// order and leaves out other kinds, such as the Rect of a plain image; a null texture accepts
    /// every sprite.
    /// </summary>
    private static DrawItem[] Sprites(Host host, Texture? texture = null) =>
        host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray().Where(i => i.Kind == DrawKind.Sprite && (texture is null || i.Texture == texture)).ToArray();

    [Fact]
    public void RateAndRepeatedBurstsEmitExactlyTheirCountsOverGameTime()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.Rate = 30;
        // The first burst fires at 0.5, 0.75 and 1 s, ten each time, and the second once at the
        // start. With 30 from the rate, the first second gives 30 + 30 + 7 = 67.
        e.Bursts = [new ParticleBurst(0.5f, 10, Cycles: 3, Interval: 0.25f), new ParticleBurst(0, 7)];
        host.StepFrames(60); // one second
        Assert.Equal(30 + 3 * 10 + 7, e.AliveCount);
        host.StepFrames(60);
        // The bursts have used up their cycles, so the second second adds only the rate's 30,
        // making 97.
        Assert.Equal(60 + 3 * 10 + 7, e.AliveCount);

        e.Play(); // bursts count again from now
        host.StepFrames(1);
        // Play keeps the living particles, so the 97 remain and the 7 are added. The rate yields
        // half a particle a frame, hence the tolerance of one.
        Assert.Equal(60 + 3 * 10 + 7 + 7 + 0, e.AliveCount, tolerance: 1); // the 7-burst again, rate carries on
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLivesAndTheCapDropsTheRest()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.Lifetime = new Vector2(0.5f, 0.5f);
        e.MaxParticles = 25;
        // Emit returns how many it really made: the cap of 25 leaves 15 of the 40, which are
        // counted as dropped and not made later.
        Assert.Equal(25, e.Emit(40));
        Assert.Equal(15, e.DroppedCount);
        // A life of 0.5 s is 30 frames. Checking after 29 and after 31 avoids the exact boundary,
        // where rounding would decide.
        host.StepFrames(29);
        Assert.Equal(25, e.AliveCount);
        host.StepFrames(2);
        Assert.Equal(0, e.AliveCount);

        e.Duration = 0.25f;
        e.Rate = 40;
        e.Play();
        host.StepFrames(30);
        Assert.False(e.Playing);
        // A quarter of a second at 40 a second gives 10. The 30 frames since Play last 0.5 s, past
        // the end of emission but not past the lives of these particles.
        Assert.Equal(10, e.AliveCount);
    }

    [Fact]
    public void MotionFollowsSpeedAngleAndGravityStepByStep()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.Speed = new Vector2(120, 120);
        // Equal ends leave the random range no width, so the particle's path can be predicted. An
        // angle of 90 points up, as the hand-made start velocity (0, 120) shows.
        e.Angle = new Vector2(90, 90);
        e.Gravity = new Vector2(30, -600);
        e.Spin = new Vector2(90, 90);
        e.StartSize = new Vector2(20, 20);
        e.Emit(1);
        host.StepFrames(30);

        // The same steps by hand: velocity first, then position, 1/60 s at a time.
        Vector2 p = Vector2.Zero, v = new(0, 120);
        // The order inside the loop matters: with velocity first, y ends at 60 - 77.5 = -17.5,
        // whereas the smooth formula would give 60 - 75 = -15, which the tolerance below would
        // reject.
        for (int i = 0; i < 30; i++)
        {
            v += new Vector2(30, -600) / 60f;
            p += v / 60f;
        }
        DrawItem d = Assert.Single(Sprites(host));
        Vector2 centre = UiLayout.WorldToScreen(new Vector3(p, 0));
        Assert.Equal(centre.X, d.Dest.Center.X, 2);
        Assert.Equal(centre.Y, d.Dest.Center.Y, 2);
        Assert.Equal(20f, d.Dest.Width, 3);
        Assert.Equal(-45f, d.Rotation, 2); // 45 degrees counter-clockwise is -45 on screen
    }

    [Fact]
    public void ColourAndSizeFollowTheirKeysOverLife()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.Lifetime = new Vector2(1, 1);
        e.StartSize = new Vector2(40, 40);
        // Three keys lie at 0, half and the whole of life, and scale the start size. At a quarter
        // the factor is 0.5, giving 20 of 40; at three quarters it is 0.75, giving 30.
        e.SizeOverLife = [0, 1, 0.5f];
        e.ColorOverLife = [new Color(1, 0, 0, 0), new Color(1, 1, 1, 1), new Color(0, 0, 1, 1)];
        // Multiplies the colour over life. At a quarter the keys give alpha 0.5, which this halves
        // to 0.25.
        e.Color = new Color(1, 1, 1, 0.5f);
        e.Emit(1);
        host.StepFrames(15); // a quarter of its life: half-way between the first two keys
        DrawItem d = Assert.Single(Sprites(host));
        Assert.Equal(20f, d.Dest.Width, 3);
        AssertNear(new Color(1, 0.5f, 0.5f, 0.25f), d.Color);
        host.StepFrames(30); // three quarters
        d = Assert.Single(Sprites(host));
        Assert.Equal(30f, d.Dest.Width, 3);
        AssertNear(new Color(0.5f, 0.5f, 1, 0.5f), d.Color);
    }

    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(new(expected.R, expected.G, expected.B, expected.A), new(actual.R, actual.G, actual.B, actual.A)) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SameSeedSameParticlesAndTheSharedSeedDecidesTheRest()
    {
        // Plays 1.5 s with nearly every setting random and returns all the drawn rectangles as
        // text, so two runs match only if count, order, position and size all agree.
        static string Run(int sharedSeed, int ownSeed)
        {
            using var host = new Host();
            // Seeded before the emitter is made, so that whatever it draws from the shared
            // generator already follows this seed.
            SharedRandom.Seed(sharedSeed);
            ParticleEmitter e = Emitter(UiScene.Canvas());
            e.RandomSeed = ownSeed;
            e.Rate = 50;
            e.Speed = new Vector2(10, 200);
            e.Angle = new Vector2(0, 360);
            e.Lifetime = new Vector2(0.2f, 2f);
            e.StartSize = new Vector2(5, 50);
            e.EmitArea = new Vector2(100, 40);
            host.StepFrames(90);
            return string.Join(";", Sprites(host).Select(d => $"{d.Dest}"));
        }

        // An own seed of 0 makes the emitter depend on the shared seed, so 7 and 8 differ. Any
        // other value makes it independent: 1234 gives the same result under both shared seeds,
        // and 1235 a different one.
        Assert.Equal(Run(7, 0), Run(7, 0));
        Assert.NotEqual(Run(7, 0), Run(8, 0));
        Assert.Equal(Run(7, 1234), Run(8, 1234));
        Assert.NotEqual(Run(7, 1234), Run(7, 1235));
    }

    [Fact]
    public void LocalParticlesMoveWithTheEmitterAndWorldParticlesStayBehind()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        ParticleEmitter local = Emitter(canvas, "local", new Vector2(0, 100));
        ParticleEmitter world = Emitter(canvas, "world", new Vector2(0, -100));
        world.Space = ParticleSpace.World;
        local.Emit(1);
        world.Emit(1);
        // The particles have to exist before the emitters move; otherwise the test could not tell
        // following from being born at the new place.
        host.StepFrame();
        local.Layout.AnchoredPosition += new Vector2(50, 0);
        world.Layout.AnchoredPosition += new Vector2(50, 0);
        host.StepFrame();
        DrawItem[] d = Sprites(host);
        // The canvas centre is at x = 360. The local particle moves on by the same 50 as its
        // emitter, while the world one keeps the place where it was born.
        Assert.Equal(360 + 50, d[0].Dest.Center.X, 3);
        Assert.Equal(360, d[1].Dest.Center.X, 3);
    }

    [Fact]
    public void AdditiveAtlasParticlesAreOneRunOfOneTextureSortedWithTheirNode()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        var sheet = new Texture(32, 16) { Name = "fx" };
        var coin0 = new Sprite(sheet, new RectF(0, 0, 16, 16), new Vector2(0.5f, 0.5f)) { Name = "coin_0" };
        // Trimmed: only 8 of its 16 pixels of width are stored in the sheet, so it draws half as
        // wide as the other frame, 16 instead of 32.
        var coin1 = new Sprite(sheet, new RectF(16, 0, 8, 16), new Vector2(0.5f, 0.5f), 100, new Vector2(16, 16), new Vector2(4, 0), Vector4.Zero) { Name = "coin_1" };
        ParticleEmitter e = Emitter(canvas, "fx");
        e.Frames = new FrameSequence("coin", [coin0, coin1]);
        // Lets both frames turn up among the 200 particles, which the two width checks below
        // depend on.
        e.RandomStartFrame = true;
        e.Additive = true;
        Image front = UiScene.Image(canvas, "front", new Vector2(50, 50));
        e.Emit(200);
        host.StepFrame();

        DrawItem[] items = host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray();
        Assert.Equal(201, items.Length);
        Assert.All(items[..200], d => Assert.True(d.Texture == sheet && d.Blend == DrawBlend.Additive));
        // Each frame is 32 wide as a whole; the trimmed one draws only its visible half.
        Assert.Contains(items[..200], d => d.Dest.Width == 16);
        Assert.Contains(items[..200], d => d.Dest.Width == 32);
        // The front image has no texture and draws as a plain Rect. Being the later sibling, it
        // comes after all the particles, at index 200.
        Assert.Equal(DrawKind.Rect, items[200].Kind);

        // A sorting group above its sibling draws the emitter last, as it would any graphic.
        e.Node.AddComponent<SortingGroup>().SortingOrder = 1;
        // The order is worked out while the frame is built, so the new sorting order shows without
        // another step.
        items = host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray();
        Assert.Equal(DrawKind.Rect, items[0].Kind);
        Assert.All(items[1..], d => Assert.Equal(sheet, d.Texture));
    }

    [Fact]
    public void PrewarmFillsTheEffectBeforeItsFirstFrame()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.Lifetime = new Vector2(1, 2);
        e.Rate = 60;
        // Without this, a single frame at 60 a second would leave only about one particle.
        e.Prewarm = true;
        e.RandomSeed = 7; // the count depends on the lifetimes drawn: a fixed seed keeps the check from being a draw
        host.StepFrame();
        Assert.InRange(e.AliveCount, 85, 125); // steady state: 60 a second living 1.5 s on average
    }

    [Fact]
    public void TenThousandLiveParticlesAllocateNothingOnceWarm()
    {
        using var host = new Host();
        ParticleEmitter e = Emitter(UiScene.Canvas());
        e.MaxParticles = 10_000;
        e.Lifetime = new Vector2(0.5f, 1f);
        // At 500 a frame and an average life of 0.75 s, about 22,500 would be alive, well over the
        // cap, so the emitter stays full and keeps dropping.
        e.Rate = 30_000;
        e.Speed = new Vector2(10, 100);
        e.Angle = new Vector2(0, 360);
        e.Gravity = new Vector2(0, -100);
        e.SizeOverLife = [1, 0];
        e.ColorOverLife = [Color.White, Color.Red];
        e.Bursts = [new ParticleBurst(0, 100, Cycles: 0, Interval: 0.1f)];
        // Builds the frame as well as stepping, so the measurement covers drawing and not just the
        // simulation.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.StepFrame();
                host.World.BuildFrame(UiScene.Metrics.Instance);
            }
        }
        // Runs 1.5 s, longer than the longest life of 1 s, so particles have been born, died and
        // been replaced before measuring starts, and the buffers have reached their size.
        Run(90);
        // This counter only grows and covers this thread alone, so neither a collection nor other
        // threads can hide or add bytes between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Held at the cap: each frame refills to 10,000 and the oldest die in the move after.
        Assert.InRange(e.AliveCount, 9_500, 10_000);
        Assert.True(e.DroppedCount > 0);
    }

    [Fact]
    public void TemplatesSetEverySettingAndBadSettingsNameTheNode()
    {
        using var resources = new TempResources();
        Rendering.SpriteAtlasTests.WriteAtlas(resources, "images/fx", 32, 16, """
            { "frames": { "spark": { "rect": [0, 0, 16, 16] }, "c_0": { "rect": [16, 0, 8, 8] }, "c_1": { "rect": [24, 0, 8, 8] } },
              "sequences": { "c": { "frames": ["c_0", "c_1"] } } }
            """);
        // The doubled dollar sign makes single braces plain JSON and double ones the place for the
        // settings. The node path canvas/fx is what the error messages below must name.
        string Template(string settings) => $$"""
            { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "fx", "rect": { "size": [10, 10] }, "components": [ { "type": "ParticleEmitter", {{settings}} } ] } ] }
            """;
        resources.Write("good", Template("""
            "sprite": "images/fx#spark", "frames": "images/fx#c", "additive": true, "space": "World", "rate": 5,
            "bursts": [ { "time": 0, "count": 12 }, { "time": 1, "count": 3, "cycles": 0, "interval": 0.5 } ],
            "lifetime": [1, 2], "speed": [10, 20], "angle": [80, 100], "gravity": [0, -900], "startSize": [8, 16],
            "sizeOverLife": [0, 1, 0], "colorOverLife": ["#ffffff00", [1, 1, 0.5, 1]], "startRotation": [0, 90],
            "spin": [-10, 10], "maxParticles": 50, "prewarm": false, "emitArea": [100, 0], "randomSeed": 9
            """));
        // Each of these four templates breaks one rule: repeated cycles without an interval, an
        // unknown key, a life that may be 0, and a colour in a form that is not accepted.
        resources.Write("burst", Template("\"bursts\": [ { \"time\": 0, \"count\": 3, \"cycles\": 2 } ]"));
        resources.Write("key", Template("\"bursts\": [ { \"count\": 3, \"every\": 2 } ]"));
        resources.Write("life", Template("\"lifetime\": [0, 1]"));
        resources.Write("colours", Template("\"colorOverLife\": [\"white\"]"));

        Host host = resources.Host;
        ParticleEmitter e = Assets.LoadTemplate("good").Instantiate().Find("fx")!.GetComponent<ParticleEmitter>()!;
        Assert.Equal(2, e.Frames!.Count);
        Assert.Equal(ParticleSpace.World, e.Space);
        // The second burst has an interval, so its 0 cycles are accepted, unlike the 2 cycles
        // without one in the "burst" template.
        Assert.Equal(new ParticleBurst(1, 3, 0, 0.5f), e.Bursts[1]);
        Assert.Equal(new Color(1, 1, 0.5f, 1), e.ColorOverLife[1]);
        host.StepFrame();
        // After one frame only the burst at time 0 has fired; the rate of 5 a second has built up
        // less than a tenth of a particle.
        Assert.Equal(12, e.AliveCount);

        foreach (var (name, expected) in new[]
        {
            ("burst", "Bursts[0]: a burst of 2 cycles needs an interval above 0"),
            ("key", "ParticleEmitter.Bursts[0]: unknown key \"every\""),
            ("life", "Lifetime must be two numbers of seconds above 0"),
            ("colours", "ParticleEmitter.ColorOverLife[0] must be a colour"),
        })
        {
            // Loading and instantiating share the lambda, so the test accepts the error from
            // either stage.
            var x = Assert.Throws<TemplateException>(() => Assets.LoadTemplate(name).Instantiate());
            Assert.Contains("canvas/fx", x.Message);
            Assert.Contains(expected, x.Message);
        }
    }
}
