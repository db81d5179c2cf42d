using System.Globalization;
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A punch or a shake of a <see cref="Vector3"/> (a position, scale or rotation) around the value it has when the
/// tween starts, dying away to exactly that value at the end. A punch swings along <see cref="Strength"/> and back,
/// <see cref="Vibrato"/> times over the duration; a shake jumps between <see cref="Vibrato"/> random offsets within
/// <see cref="Strength"/>, from a seeded pattern, so a run with the same seed shakes the same way.
/// </summary>
public sealed class ShakeTween : TweenBase
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly uint _seed;
    private Vector3 _origin;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float elasticity, bool isPunch, int seed)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter), "A punch or shake needs a getter to read the value it moves around.");
        _setter = setter ?? throw new ArgumentNullException(nameof(setter), "A punch or shake needs a setter to write its values.");
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y) || !float.IsFinite(strength.Z))
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "The strength of a punch or shake must be finite in every axis.");
        if (vibrato < 1)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "The vibrato of a punch or shake (how many swings or jumps) must be 1 or more.");
        if (!(elasticity >= 0f && elasticity <= 1f))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "The elasticity of a punch (how far it swings back past its origin) must be from 0 to 1.");
        Strength = strength;
        Vibrato = vibrato;
        Elasticity = elasticity;
        IsPunch = isPunch;
        _seed = (uint)seed;
    }

    /// <summary>The value read at the first step, which the tween moves around and ends on.</summary>
    public Vector3 Origin => _origin;

    /// <summary>The largest offset in each axis, reached near the start.</summary>
    public Vector3 Strength { get; }

    /// <summary>Swings of a punch, or random offsets of a shake, over one loop.</summary>
    public int Vibrato { get; }

    /// <summary>For a punch: how far each swing goes back past the origin, as a fraction of the forward swing.</summary>
    public float Elasticity { get; }

    /// <summary>True for a punch, false for a shake.</summary>
    public bool IsPunch { get; }

    public override string EndValueText => Strength.ToString("G", CultureInfo.InvariantCulture);

    public override string ValueKind => IsPunch ? "punch" : "shake";

    internal override bool HasValueRange => false;

    /// <summary>The offset from the origin at progress <paramref name="t"/> of a loop (0 at both ends).</summary>
    public Vector3 OffsetAt(double t)
    {
        if (!(t > 0) || t >= 1)
            return Vector3.Zero;
        if (IsPunch)
        {
            double wave = Math.Sin(t * Vibrato * Math.PI);
            if (wave < 0)
                wave *= Elasticity;
            return Strength * (float)(wave * (1 - t));
        }
        double x = t * Vibrato;
        int i = (int)x;
        float u = (float)(x - i);
        return Vector3.Lerp(ShakePoint(i), ShakePoint(i + 1), u);
    }

    private protected override void ReadStart() => _origin = _getter();

    private protected override void RenderAt(int loop, float localTime, bool forward)
    {
        double t = localTime / (double)Duration;
        _setter(_origin + OffsetAt(forward ? t : 1 - t));
    }

    private protected override void RenderLoopEnd(int loop, bool forward) => _setter(_origin);

    private protected override void RenderStart() => _setter(_origin);

    // Offset i of the shake: 0 at both ends, in between a random point of the strength box, shrinking towards the end.
    private Vector3 ShakePoint(int i)
    {
        if (i <= 0 || i >= Vibrato)
            return Vector3.Zero;
        float fade = 1f - (float)i / Vibrato;
        return new Vector3(Noise(i, 0), Noise(i, 1), Noise(i, 2)) * Strength * fade;
    }

    // A value in [-1, 1] from the seed, the point and the axis: a hash, so any point can be had without a stored pattern.
    private float Noise(int i, uint axis)
    {
        uint h = _seed * 0x9E3779B9u ^ (uint)i * 0x85EBCA6Bu ^ axis * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
