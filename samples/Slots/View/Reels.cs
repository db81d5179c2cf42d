using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Slots.Maths;

namespace Slots.View;

/// <summary>
/// The reels in their window: one column of symbol images per reel, clipped by the window's <see cref="RectMask"/>,
/// moved every frame by this component while they spin and left alone while they rest (an idle machine costs one
/// test a frame). A spin goes: <see cref="Spin"/> starts the reels one after another (a small wind-up, then
/// accelerating to full speed, drawn with the motion-blur material); each reel is asked to stop at its time, one
/// after another, and lands on its stop with an ease-out that overshoots a little and settles (the bounce). When two
/// scatters have landed, the reels still spinning slow down, glow and stop later (anticipation). <see cref="QuickStop"/>
/// lands every reel at once. <see cref="Landed"/> is raised as each reel comes to rest, left to right.
/// </summary>
public sealed class Reels : Behaviour
{
    public const float Cell = 124f;
    public const float Gap = 8f;

    /// <summary>Symbols a second at full speed.</summary>
    public const float Speed = 22f;

    private const float WindUpTime = 0.12f;
    private const float WindUp = 0.22f;
    private const float RampTime = 0.22f;
    private const double Overshoot = 1.70158;

    private Machine _machine = null!;
    private Sprite[] _symbols = null!;
    private Reel[] _reels = null!;
    private int _rows;
    private double _clock;
    private bool _turbo;

    /// <summary>Raised when a reel comes to rest, with its index (0 = leftmost).</summary>
    public event Action<int>? Landed;

    /// <summary>True from <see cref="Spin"/> until the last reel has landed.</summary>
    public bool Spinning { get; private set; }

    /// <summary>True while the reels still spinning wait longer because two scatters are in.</summary>
    public bool Anticipating { get; private set; }

    /// <summary>Raised once when the anticipation starts.</summary>
    public event Action? AnticipationStarted;

    /// <summary>The window's size in design pixels for <paramref name="machine"/>.</summary>
    public static Vector2 WindowSize(Machine machine) =>
        new(machine.ReelCount * Cell + (machine.ReelCount - 1) * Gap, machine.Rows * Cell);

    /// <summary>Centre of a cell in the window's own coordinates (y up, the window's centre at 0).</summary>
    public static Vector2 CellCentre(Machine machine, int reel, int row)
    {
        Vector2 size = WindowSize(machine);
        return new Vector2(-size.X / 2 + Cell / 2 + reel * (Cell + Gap), size.Y / 2 - Cell / 2 - row * Cell);
    }

    /// <summary>Builds the columns under this component's node (the window) and shows each reel at its stop.</summary>
    public void Build(Machine machine, IReadOnlyList<int> stops)
    {
        _machine = machine;
        _rows = machine.Rows;
        _symbols = machine.Symbols.Select(s => SlotsArt.Symbol(s.Id)).ToArray();
        _reels = new Reel[machine.ReelCount];
        Sprite cell = SlotsArt.Sprite("cell");
        Sprite glow = SlotsArt.Sprite("glow");
        for (int r = 0; r < _reels.Length; r++)
        {
            Vector2 centre = CellCentre(machine, r, 0);
            Node column = Ui.Node(Node.Placement, $"Reel{r}", centre.X, 0, Cell, machine.Rows * Cell);
            Ui.Image(column.Placement, "Strip", cell, 0, 0, Cell, machine.Rows * Cell, sliced: true);
            Image halo = Ui.Image(column.Placement, "Anticipation", glow, 0, 0, Cell * 1.6f, machine.Rows * Cell * 1.1f, new Color(1f, 0.75f, 0.2f, 0f));
            halo.Material = new Material($"Anticipation {r}") { Blend = MaterialBlend.Additive };
            var reel = new Reel
            {
                Strip = machine.Reels[r],
                Position = stops[r],
                Slots = new Image[_rows + 1],
                Blur = new Material($"Reel blur {r}", Shaders.MotionBlur),
                Halo = halo,
            };
            reel.Blur.SetVector("_direction", new Vector4(0, 1, 0, 0));
            for (int k = 0; k <= _rows; k++)
                reel.Slots[k] = Ui.Image(column.Placement, $"Symbol{k}", null, 0, 0, Cell - 6, Cell - 6);
            _reels[r] = reel;
            Place(reel);
        }
    }

    /// <summary>
    /// Spins every reel towards <paramref name="stops"/> on <paramref name="strips"/> (the base game's or the free
    /// spins' strips). Reel i starts <c>i x stagger</c> seconds after the first and is asked to stop
    /// <c>spinFor + i x stopGap</c> seconds after the first started; turbo shortens both.
    /// </summary>
    /// <remarks>
    /// With <paramref name="hold"/> the reels spin on until <see cref="Release"/> (an outcome still on its way, or a
    /// steady spinning picture); their stops are then asked for from that moment.
    /// </remarks>
    public void Spin(IReadOnlyList<ReelStrip> strips, IReadOnlyList<int> stops, bool turbo, bool hold = false)
    {
        _turbo = turbo;
        _clock = 0;
        Spinning = true;
        Anticipating = false;
        float stagger = turbo ? 0.03f : 0.08f, spinFor = turbo ? 0.35f : 0.75f, stopGap = turbo ? 0.1f : 0.24f;
        for (int r = 0; r < _reels.Length; r++)
        {
            Reel reel = _reels[r];
            // The strip may change (free spins): keep the picture, read the new strip from here on.
            reel.Strip = strips[r];
            reel.Target = stops[r];
            reel.StartAt = r * stagger;
            reel.StopAt = hold ? double.PositiveInfinity : spinFor + r * stopGap;
            reel.From = reel.Position;
            reel.Phase = Phase.Waiting;
            reel.MaxSpeed = turbo ? Speed * 1.3f : Speed;
            reel.Anticipate = false;
        }
    }

    /// <summary>Asks held reels (<see cref="Spin"/> with hold) to stop, one after another from now.</summary>
    public void Release()
    {
        float stopGap = _turbo ? 0.1f : 0.24f;
        for (int r = 0; r < _reels.Length; r++)
        {
            if (double.IsPositiveInfinity(_reels[r].StopAt))
                _reels[r].StopAt = _clock + (_turbo ? 0.2f : 0.4f) + r * stopGap;
        }
    }

    /// <summary>Lands every reel still moving now, with a short settle; no anticipation.</summary>
    public void QuickStop()
    {
        if (!Spinning)
            return;
        foreach (Reel reel in _reels)
        {
            reel.Anticipate = false;
            reel.Halo.Color = reel.Halo.Color.WithAlpha(0);
            if (reel.Phase is Phase.Waiting or Phase.Starting or Phase.Spinning)
                BeginStop(reel, 0.2f);
        }
        Anticipating = false;
    }

    /// <summary>The image showing a cell while the reels rest (row 0 on top).</summary>
    public Image CellImage(int reel, int row) => _reels[reel].Slots[row];

    protected override void OnFrame()
    {
        if (!Spinning)
            return;
        float dt = Node.World.DeltaTime;
        _clock += dt;
        bool moving = false;
        for (int r = 0; r < _reels.Length; r++)
        {
            Reel reel = _reels[r];
            if (reel.Phase == Phase.Resting)
                continue;
            moving = true;
            double before = reel.Position;
            Advance(reel, dt);
            reel.Speed = dt > 0 ? Math.Abs(reel.Position - before) / dt : 0;
            if (reel.Anticipate)
                reel.Halo.Color = reel.Halo.Color.WithAlpha(0.55f + 0.35f * MathF.Sin((float)_clock * 9f));
            Place(reel);
            if (reel.Phase == Phase.Resting)
                Land(r);
        }
        if (!moving || Array.TrueForAll(_reels, x => x.Phase == Phase.Resting))
        {
            Spinning = false;
            Anticipating = false;
        }
    }

    private void Advance(Reel reel, float dt)
    {
        reel.Time += dt;
        switch (reel.Phase)
        {
            case Phase.Waiting:
                if (_clock >= reel.StartAt)
                {
                    reel.Phase = Phase.Starting;
                    reel.Time = (float)(_clock - reel.StartAt);
                    reel.Material(reel.Blur);
                }
                break;
            case Phase.Starting:
            {
                // Up a little, then down faster and faster.
                float t = reel.Time;
                if (t < WindUpTime)
                    reel.Position = reel.From + WindUp * Easing.Evaluate(Ease.OutQuad, t / WindUpTime);
                else if (t < WindUpTime + RampTime)
                {
                    float u = t - WindUpTime;
                    reel.Position = reel.From + WindUp - 0.5 * reel.MaxSpeed / RampTime * u * u;
                }
                else
                {
                    reel.Phase = Phase.Spinning;
                    reel.Position = reel.From + WindUp - 0.5 * reel.MaxSpeed * RampTime;
                }
                break;
            }
            case Phase.Spinning:
            {
                double speed = reel.Anticipate ? reel.MaxSpeed * 0.55 : reel.MaxSpeed;
                reel.Position -= speed * dt;
                if (_clock >= reel.StopAt)
                    BeginStop(reel, 0);
                break;
            }
            case Phase.Stopping:
            {
                float u = Math.Min(1f, reel.Time / reel.StopTime);
                reel.Position = reel.StopFrom - reel.StopDistance * Easing.Evaluate(Ease.OutBack, u, Overshoot);
                if (u > 0.45f)
                    reel.Material(null);
                if (u >= 1f)
                    Rest(reel);
                break;
            }
        }
    }

    // The reel lands on its target within a few symbols: the symbols still above the window are taken from the
    // target's part of the strip (out of sight, so the switch never shows), then it eases in.
    private void BeginStop(Reel reel, float seconds)
    {
        if (reel.Phase == Phase.Waiting)
            reel.From = reel.Position;
        int top = (int)Math.Floor(reel.Position);
        int end = top - _rows - 1;
        reel.SwitchAt = top - 1;
        reel.NewShift = Mod(reel.Target - end, reel.Strip.Length);
        reel.StopFrom = reel.Position;
        reel.StopDistance = reel.Position - end;
        // Unless told, as long as it takes to enter the ease at about the speed the reel had (a little faster, so
        // the landing reads as a stop and not a drift).
        reel.StopTime = seconds > 0 ? seconds : (float)Math.Clamp(reel.StopDistance * (Overshoot + 3) / (1.6 * Math.Max(reel.Speed, 1)), 0.3, 1.2);
        reel.Time = 0;
        reel.Phase = Phase.Stopping;
        reel.Material(reel.Blur);
    }

    private void Rest(Reel reel)
    {
        reel.Position = reel.Target;
        reel.Shift = 0;
        reel.SwitchAt = int.MinValue;
        reel.Phase = Phase.Resting;
        reel.Anticipate = false;
        reel.Halo.Color = reel.Halo.Color.WithAlpha(0);
        reel.Material(null);
    }

    private void Land(int index)
    {
        Landed?.Invoke(index);
        if (Anticipating || index >= _reels.Length - 1 || _machine.Scatter < 0 || _machine.FreeSpins is not { } rule)
            return;
        int scatters = 0;
        for (int r = 0; r <= index; r++)
        {
            for (int row = 0; row < _rows; row++)
            {
                if (_reels[r].Strip.SymbolAt(_reels[r].Target, row) == _machine.Scatter)
                    scatters++;
            }
        }
        if (scatters < rule.Scatters - 1 || scatters >= rule.Scatters)
            return;
        // One more scatter starts the free spins: the rest slow down, glow, and stop one by one, later.
        Anticipating = true;
        float wait = _turbo ? 0.6f : 1.1f;
        for (int r = index + 1; r < _reels.Length; r++)
        {
            Reel reel = _reels[r];
            if (reel.Phase is Phase.Resting or Phase.Stopping)
                continue;
            reel.Anticipate = true;
            reel.StopAt = Math.Max(reel.StopAt, _clock + (r - index) * wait);
        }
        AnticipationStarted?.Invoke();
    }

    private void Place(Reel reel)
    {
        double pos = reel.Position;
        int top = (int)Math.Floor(pos);
        float f = (float)(pos - top);
        float topY = (_rows - 1) / 2f * Cell;
        float blur = (float)Math.Clamp(reel.Speed / Speed, 0, 1.3) * 18f;
        if (reel.Phase != Phase.Resting && blur != reel.BlurShown)
        {
            // At full speed the strength stays put: no property write, frame after frame.
            reel.BlurShown = blur;
            reel.Blur.SetFloat("_strength", blur);
        }
        for (int k = 0; k <= _rows; k++)
        {
            int q = top + k;
            int index = q <= reel.SwitchAt ? q + reel.NewShift : q + reel.Shift;
            Image slot = reel.Slots[k];
            slot.Sprite = _symbols[reel.Strip.SymbolAt(Mod(index, reel.Strip.Length), 0)];
            slot.Node.Rect!.AnchoredPosition = new Vector2(0, topY - (k - f) * Cell);
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private enum Phase
    {
        Resting,
        Waiting,
        Starting,
        Spinning,
        Stopping,
    }

    private sealed class Reel
    {
        public ReelStrip Strip = null!;
        public Image[] Slots = null!;
        public Material Blur = null!;
        public Image Halo = null!;
        public Phase Phase;
        public double Position;
        public double Speed;
        public double From;
        public float MaxSpeed;
        public float Time;
        public double StartAt;
        public double StopAt;
        public int Target;
        public int Shift;
        public int NewShift;
        public int SwitchAt = int.MinValue;
        public double StopFrom;
        public double StopDistance;
        public float StopTime;
        public bool Anticipate;
        public float BlurShown = float.NaN;

        private Material? _current;

        public void Material(Material? material)
        {
            if (ReferenceEquals(_current, material))
                return;
            _current = material;
            foreach (Image slot in Slots)
                slot.Material = material;
        }
    }
}
