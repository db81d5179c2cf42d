using System.Globalization;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A tween of the alpha channel of a colour. The getter's colour at the first step gives the start alpha; at every
/// step the setter gets the colour the getter gives at that moment with only its alpha replaced, so a red, green or
/// blue that someone else changes during the fade stays changed.
/// </summary>
public sealed class AlphaTween : TweenBase
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private Color _start;
    private float _startAlpha;

    internal AlphaTween(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter), "An alpha tween needs a getter to read its start colour.");
        _setter = setter ?? throw new ArgumentNullException(nameof(setter), "An alpha tween needs a setter to write its colours.");
        if (float.IsNaN(endAlpha))
            throw new ArgumentOutOfRangeException(nameof(endAlpha), endAlpha, "An alpha tween's end alpha must be a number, not NaN.");
        EndAlpha = endAlpha;
    }

    /// <summary>The colour read through the getter at the first step; default until then.</summary>
    public Color StartValue => _start;

    /// <summary>The alpha the tween starts from: that of <see cref="StartValue"/>, or the given one for a from-tween.</summary>
    public float StartAlpha => _startAlpha;

    /// <summary>The alpha the tween ends on; for a relative or from-tween, known once it started.</summary>
    public float EndAlpha { get; private set; }

    public override string EndValueText => EndAlpha.ToString(CultureInfo.InvariantCulture);

    public override string ValueKind => "alpha";

    private protected override void ReadStart()
    {
        _start = _getter();
        _startAlpha = _start.A;
    }

    private protected override void ResolveRange()
    {
        if (IsRelative)
            EndAlpha += _startAlpha;
        if (IsFrom)
            (_startAlpha, EndAlpha) = (EndAlpha, _startAlpha);
    }

    private protected override double Distance() => Math.Abs(EndAlpha - _startAlpha);

    private protected override void RenderAt(int loop, float localTime, bool forward)
    {
        double t = localTime / (double)Duration;
        float eased = (float)EaseAt(forward ? t : 1 - t);
        int k = LoopType == LoopType.Incremental ? loop : 0;
        float from = AlphaAt(k);
        Write(from + (AlphaAt(k + 1) - from) * eased);
    }

    private protected override void RenderLoopEnd(int loop, bool forward) =>
        Write(LoopType == LoopType.Incremental ? AlphaAt(loop + 1) : forward ? EndAlpha : _startAlpha);

    private protected override void RenderStart() => Write(_startAlpha);

    // The alpha at the start of loop k: the start for k = 0, the end for k = 1, further on for incremental loops.
    private float AlphaAt(int k) => k == 0 ? _startAlpha : k == 1 ? EndAlpha : _startAlpha + (EndAlpha - _startAlpha) * k;

    private void Write(float alpha) => _setter(_getter().WithAlpha(alpha));
}
