using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Emits and draws particles: a steady <see cref="Rate"/> and timed <see cref="Bursts"/>, each particle with a
/// lifetime, a speed and direction, gravity, spin, and a colour and size that change over its life. Particles are
/// drawn as sprite quads of this graphic (one draw item each, from <see cref="Sprite"/> or the frames of
/// <see cref="Frames"/>), so they sort with the node (its sorting group, its siblings), fade with group opacity and
/// are clipped and shaded like any other graphic. Sprites from one atlas keep a run of particles in one batch.
/// </summary>
/// <remarks>
/// <para>Time: the emitter moves on in the per-frame phase of the frame loop by <see cref="World.DeltaTime"/>
/// (game time, after the world's time scale), so a headless run repeats exactly; <see cref="Simulate"/> moves it on
/// by hand. Emission starts when the node is first active with <see cref="Playing"/> on.</para>
/// <para>Randomness: each emitter draws from a generator of its own. Its seed is <see cref="RandomSeed"/> when that
/// is set, and otherwise is drawn from the engine's shared generator (<see cref="SharedRandom"/>) the first time the
/// emitter emits, so a game started with <c>--seed N</c> shows the same particles every run, and other code drawing
/// random numbers in between changes only which seed an emitter gets, never the particles an emitter makes from it.</para>
/// <para>Cost: live particles sit in one array of structs kept between frames; once it has grown to the number
/// alive, emitting, moving and drawing allocate nothing. At <see cref="MaxParticles"/> new particles are dropped.</para>
/// </remarks>
public sealed class ParticleEmitter : MaskableGraphic, IClockDriven
{
    /// <summary>Step of <see cref="Simulate"/> and prewarming, in seconds.</summary>
    public const float SimulationStep = 1f / 60f;

    private static Texture? _dot;

    private Particle[] _particles = [];
    private Look[] _looks = [];
    private int _count;
    private int _maxParticles = 1000;
    private float _rate = 10f;
    private ParticleBurst[] _bursts = [];
    private int[] _burstsFired = [];
    private float[] _sizeOverLife = [];
    private Color[] _colorOverLife = [];
    private Vector2 _lifetime = new(1f, 1f);
    private float _duration;
    private double _playTime;
    private double _rateCarry;
    private bool _seeded;
    private bool _prewarmDone;
    private EmitterRandom _random;

    public ParticleEmitter()
    {
        RaycastTarget = false;
        WritesItems = true;
    }

    // ---- emission --------------------------------------------------------------------------------------------

    /// <summary>Whether the emitter emits. On by default; see <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Particles a second emitted while playing. 0 or more.</summary>
    public float Rate
    {
        get => _rate;
        set => _rate = Check(value, nameof(Rate), "0 or more particles a second");
    }

    /// <summary>Bursts, timed from the start of play (see <see cref="ParticleBurst"/>).</summary>
    /// <exception cref="ArgumentException">A burst has a negative time, count or interval, or repeats without an interval.</exception>
    [AllowNull]
    public ParticleBurst[] Bursts
    {
        get => _bursts;
        set
        {
            value ??= [];
            for (int i = 0; i < value.Length; i++)
            {
                if (value[i].Problem() is { } problem)
                    throw new ArgumentException($"{nameof(ParticleEmitter)}.{nameof(Bursts)}[{i}]: {problem}.", nameof(Bursts));
            }
            _bursts = value;
            _burstsFired = new int[value.Length];
        }
    }

    /// <summary>Seconds the emitter emits after it starts playing, then it stops by itself; 0 (the default) for as long as it plays.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Check(value, nameof(Duration), "0 (endless) or more seconds");
    }

    /// <summary>Most particles alive at once; emissions beyond it are dropped. 1 to 1,000,000; 1000 by default.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value is < 1 or > 1_000_000)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ParticleEmitter)}.{nameof(MaxParticles)} must be 1 to 1,000,000.");
            _maxParticles = value;
            if (_count > value)
                _count = value;
        }
    }

    /// <summary>Starts as if it had already been playing for the longest lifetime, so a steady effect is full from its first frame.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Width and height of the rectangle, centred on the node's pivot, where particles start; (0, 0) is one point.</summary>
    public Vector2 EmitArea { get; set; }

    /// <summary>Seed of the emitter's generator; 0 (the default) takes one from <see cref="SharedRandom"/> (see the remarks).</summary>
    public int RandomSeed { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    // ---- each particle ---------------------------------------------------------------------------------------

    /// <summary>Seconds a particle lives, from x to y. Both above 0.</summary>
    public Vector2 Lifetime
    {
        get => _lifetime;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ParticleEmitter)}.{nameof(Lifetime)} must be two numbers of seconds above 0.");
            _lifetime = value;
        }
    }

    /// <summary>Start speed in design pixels a second, from x to y.</summary>
    public Vector2 Speed { get; set; } = new(100f, 100f);

    /// <summary>Direction of travel in degrees, from x to y: 0 is right, 90 up (after the node's own rotation in local space).</summary>
    public Vector2 Angle { get; set; } = new(0f, 360f);

    /// <summary>Acceleration in design pixels a second squared, y up: (0, -900) pulls down.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Start width in design pixels, from x to y; the height follows the sprite's shape.</summary>
    public Vector2 StartSize { get; set; } = new(32f, 32f);

    /// <summary>
    /// Size multipliers over a particle's life, spread evenly from birth to death and blended between: [0, 1, 0]
    /// grows then shrinks. Empty keeps the start size.
    /// </summary>
    [AllowNull]
    public float[] SizeOverLife
    {
        get => _sizeOverLife;
        set => _sizeOverLife = value ?? [];
    }

    /// <summary>
    /// Tints over a particle's life, spread evenly from birth to death and blended between, times
    /// <see cref="Graphic.Color"/>: ["#ffffff00", "#ffffffff", "#ff800000"] fades in, then out to orange. Empty is white.
    /// </summary>
    [AllowNull]
    public Color[] ColorOverLife
    {
        get => _colorOverLife;
        set => _colorOverLife = value ?? [];
    }

    /// <summary>Start rotation in degrees counter-clockwise, from x to y.</summary>
    public Vector2 StartRotation { get; set; }

    /// <summary>Turning speed in degrees a second counter-clockwise, from x to y.</summary>
    public Vector2 Spin { get; set; }

    // ---- look ------------------------------------------------------------------------------------------------

    /// <summary>What one particle looks like (an atlas frame such as "images/fx#spark" in a template); without one, a soft white dot.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Frames a particle flips through (a spinning coin); when set, they replace <see cref="Sprite"/>.</summary>
    public FrameSequence? Frames { get; set; }

    /// <summary>Frames a second for <see cref="Frames"/>; 0 (the default) spreads the frames over each particle's life.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = Check(value, nameof(FrameRate), "0 (over the life) or more frames a second");
    }

    private float _frameRate;

    /// <summary>Each particle starts on a random frame of <see cref="Frames"/>, so coins do not spin in step.</summary>
    public bool RandomStartFrame { get; set; }

    /// <summary>Particles add their light to what is under them (<see cref="DrawBlend.Additive"/>) instead of covering it.</summary>
    public bool Additive { get; set; }

    // ---- state -----------------------------------------------------------------------------------------------

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _count;

    /// <summary>Particles not emitted because <see cref="MaxParticles"/> were alive, since the component was made.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>Seconds since play started, as the bursts count them.</summary>
    public float PlayTime => (float)_playTime;

    /// <summary>Starts emitting from the beginning: bursts and <see cref="Duration"/> count from now. Live particles stay.</summary>
    public void Play()
    {
        Playing = true;
        _playTime = 0;
        _rateCarry = 0;
        Array.Clear(_burstsFired);
        _prewarmDone = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes every live particle, otherwise they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        Playing = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (a coin shower on a big win). Returns how many the cap let through.</summary>
    public int Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EnsureSeeded();
        Matrix4x4 world = Space == ParticleSpace.World ? Layout.WorldMatrix : Matrix4x4.Identity;
        int made = 0;
        for (int i = 0; i < count; i++)
            made += Spawn(world, 0f) ? 1 : 0;
        return made;
    }

    /// <summary>Moves the emitter on by <paramref name="seconds"/> of game time in steps of <see cref="SimulationStep"/>, emitting as it goes.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds))
            return;
        int steps = (int)MathF.Floor(seconds / SimulationStep);
        for (int i = 0; i < steps; i++)
            Step(SimulationStep);
        float rest = seconds - steps * SimulationStep;
        if (rest > 1e-6f)
            Step(rest);
    }

    void IClockDriven.Advance(float deltaSeconds)
    {
        if (Prewarm && !_prewarmDone && Playing)
        {
            _prewarmDone = true;
            Simulate(MathF.Max(_lifetime.X, _lifetime.Y));
        }
        _prewarmDone = true;
        Step(deltaSeconds);
    }

    /// <summary>One step: emission by rate and bursts, then every live particle ages and moves.</summary>
    private void Step(float deltaSeconds)
    {
        if (!(deltaSeconds > 0) || !float.IsFinite(deltaSeconds))
            return;
        if (Playing)
            EmitFor(deltaSeconds);
        Move(deltaSeconds);
    }

    private void EmitFor(float dt)
    {
        EnsureSeeded();
        double from = _playTime;
        double to = from + dt;
        if (_duration > 0 && to >= _duration)
        {
            to = _duration;
            Playing = false;
        }
        float span = (float)(to - from);
        _playTime = to;
        Matrix4x4 world = Space == ParticleSpace.World ? Layout.WorldMatrix : Matrix4x4.Identity;

        // A hair of slack so that 40 a second for a quarter of a second in 1/60 s steps makes 10, not 9.
        _rateCarry += (double)_rate * span;
        int byRate = (int)(_rateCarry + 1e-6);
        _rateCarry -= byRate;
        for (int i = 0; i < byRate; i++)
        {
            // Spread over the step: the k-th of n is born k / (n + 1) of the way through it, so a stream has no clumps.
            Spawn(world, dt * (i + 1) / (byRate + 1));
        }

        for (int b = 0; b < _bursts.Length; b++)
        {
            ParticleBurst burst = _bursts[b];
            while (burst.Cycles == 0 || _burstsFired[b] < burst.Cycles)
            {
                double due = burst.Time + (double)_burstsFired[b] * burst.Interval;
                if (due >= to + 1e-9 || (burst.Cycles != 1 && burst.Interval <= 0))
                    break;
                _burstsFired[b]++;
                float rewind = MathF.Max(0f, dt - (float)(to - due));
                for (int i = 0; i < burst.Count; i++)
                    Spawn(world, rewind);
            }
        }
    }

    /// <summary>
    /// Adds one particle, placed <paramref name="rewindSeconds"/> back in time: <see cref="Move"/> then moves it on by the
    /// whole step like every other particle, so one born part-way through a step ends it as far along as it should.
    /// </summary>
    private bool Spawn(in Matrix4x4 world, float rewindSeconds)
    {
        if (_count >= _maxParticles)
        {
            DroppedCount++;
            return false;
        }
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(64, _particles.Length * 2)));
        ref Particle p = ref _particles[_count++];
        Vector2 at = new((_random.Next() - 0.5f) * EmitArea.X, (_random.Next() - 0.5f) * EmitArea.Y);
        float angle = _random.In(Angle) * (MathF.PI / 180f);
        float speed = _random.In(Speed);
        Vector2 velocity = new(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
        if (Space == ParticleSpace.World)
        {
            at = Vector2.Transform(at, world);
            velocity = Vector2.TransformNormal(velocity, world);
        }
        p.Life = _random.In(_lifetime);
        p.Size = _random.In(StartSize);
        p.Rotation = _random.In(StartRotation);
        p.Spin = _random.In(Spin);
        p.FirstFrame = RandomStartFrame && Frames is { } frames ? MathF.Floor(_random.Next() * frames.Count) : 0f;
        float back = -rewindSeconds;
        p.Velocity = velocity + Gravity * back;
        p.Position = at + p.Velocity * back;
        p.Age = back;
        p.Rotation += p.Spin * back;
        return true;
    }

    private void Move(float dt)
    {
        Particle[] particles = _particles;
        Vector2 dv = Gravity * dt;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one takes this place and is moved in this same pass.
                p = particles[--count];
                i--;
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        _count = count;
    }

    private void EnsureSeeded()
    {
        if (_seeded)
            return;
        _seeded = true;
        _random = new EmitterRandom(RandomSeed != 0 ? RandomSeed : SharedRandom.Range(1, int.MaxValue));
    }

    // ---- drawing ---------------------------------------------------------------------------------------------

    protected override void OnWriteItems(ItemWriter items)
    {
        if (_count == 0)
            return;
        // As much room as the particles have, so the items grow when the particle array does and not each time the
        // number alive reaches a new high.
        items.Reserve(_particles.Length);
        FrameSequence? frames = Frames;
        Sprite? single = IsAlive(Sprite) ? Sprite : null;
        bool toLocal = Space == ParticleSpace.World;
        Matrix4x4 inverse = Matrix4x4.Identity;
        if (toLocal && !Matrix4x4.Invert(Layout.WorldMatrix, out inverse))
            return;
        int looks = frames?.Count ?? 1;
        if (_looks.Length < looks)
            _looks = new Look[looks];
        Look[] table = _looks;
        float perLook = 1f / looks;
        // What each frame needs per particle, read once a call rather than once a particle.
        if (frames is not null)
        {
            for (int f = 0; f < looks; f++)
                table[f] = new Look(frames[f]);
        }
        else
            table[0] = single is not null ? new Look(single) : new Look(Dot);
        DrawBlend blend = Additive ? DrawBlend.Additive : DrawBlend.Normal;
        Color tint = Color;
        float[] sizes = _sizeOverLife;
        Color[] colors = _colorOverLife;
        Particle[] particles = _particles;
        // The fraction of its life a particle has lived is needed only for curves and frames spread over the life.
        bool byLife = colors.Length != 0 || sizes.Length != 0 || (frames is not null && _frameRate <= 0);
        for (int i = 0; i < _count; i++)
        {
            ref readonly Particle p = ref particles[i];
            float t = byLife ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 0f;
            Color c = colors.Length == 0 ? tint : tint * Sample(colors, t);
            if (c.A <= 0f)
                continue;
            float size = sizes.Length == 0 ? p.Size : p.Size * Sample(sizes, t);
            if (size <= 0f)
                continue;
            Vector2 at = toLocal ? Vector2.Transform(p.Position, inverse) : p.Position;
            ref readonly Look look = ref table[frames is not null ? FrameOf(p, t, looks, perLook) : 0];
            if (!look.Trimmed)
            {
                // The whole frame is `size` wide about the particle (a dot is square).
                float h = size * look.Aspect;
                items.AddSprite(new RectF(at.X - size * 0.5f, at.Y - h * 0.5f, size, h), look.Texture, look.Source, c, p.Rotation, blend);
                continue;
            }
            // The whole frame is `size` wide about the particle, its visible part where it falls in it.
            float fh = size * look.Aspect;
            RectF visible = look.Sprite!.VisibleRectIn(new RectF(-size * 0.5f, -fh * 0.5f, size, fh));
            // Rotation turns the visible rectangle about its own centre, so a trimmed frame's centre is turned about the particle.
            Vector2 centre = visible.Center;
            if (p.Rotation != 0 && centre != Vector2.Zero)
            {
                float rad = p.Rotation * (MathF.PI / 180f);
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                centre = new Vector2(centre.X * cos - centre.Y * sin, centre.X * sin + centre.Y * cos);
            }
            var dest = new RectF(at.X + centre.X - visible.Width * 0.5f, at.Y + centre.Y - visible.Height * 0.5f, visible.Width, visible.Height);
            items.AddSprite(dest, look.Texture, look.Source, c, p.Rotation, blend);
        }
    }

    /// <summary>One frame (or the sprite, or the dot) as the drawing loop reads it.</summary>
    private readonly struct Look
    {
        public readonly Texture Texture;
        public readonly RectF Source;
        public readonly float Aspect;
        public readonly bool Trimmed;
        public readonly Sprite? Sprite;

        public Look(Sprite sprite)
        {
            Texture = sprite.Texture;
            Source = sprite.SourceTopDown;
            Aspect = sprite.FrameSize.Y / sprite.FrameSize.X;
            Trimmed = sprite.IsTrimmed;
            Sprite = sprite;
        }

        public Look(Texture dot)
        {
            Texture = dot;
            Source = new RectF(0, 0, dot.Width, dot.Height);
            Aspect = 1f;
        }
    }

    private int FrameOf(in Particle p, float lifeFraction, int count, float perCount)
    {
        float frame = _frameRate > 0 ? p.FirstFrame + MathF.Max(p.Age, 0f) * _frameRate : p.FirstFrame + lifeFraction * count;
        int i = (int)frame;
        if ((uint)i < (uint)count)
            return i;
        if (i < 0)
            return 0;
        // The remainder by a multiplication (an integer division costs as much as the rest of a particle); the
        // rounding of the quotient is off by at most one either way.
        i -= (int)(i * perCount) * count;
        if (i >= count)
            i -= count;
        else if (i < 0)
            i += count;
        return i;
    }

    private static Color Sample(Color[] keys, float t)
    {
        if (keys.Length == 1)
            return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    private static float Sample(float[] keys, float t)
    {
        if (keys.Length == 1)
            return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    /// <summary>A 32 x 32 soft white dot: what particles without a sprite look like.</summary>
    public static Texture Dot => _dot ??= MakeDot();

    private static Texture MakeDot()
    {
        const int n = 32;
        var t = new Texture(n, n) { Name = "particle dot" };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, fall * fall));
            }
        }
        t.Apply();
        return t;
    }

    private static float Check(float value, string name, string expected) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, $"{nameof(ParticleEmitter)}.{name} must be {expected}.");

    protected override void OnAttached()
    {
        base.OnAttached();
        GraphicClock.EnsureOn(Node);
    }
}
