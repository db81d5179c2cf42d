using System.Globalization;

namespace Engine.Tweening;

/// <summary>
/// A tween of the alpha channel of a colour. The getter's colour at the first step gives the start alpha and the red,
/// green and blue that every step keeps; the setter gets that colour with the alpha of the step.
/// </summary>
public sealed class AlphaTween : TweenBase
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private Color _start;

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

    public float EndAlpha { get; }

    public override string EndValueText => EndAlpha.ToString(CultureInfo.InvariantCulture);

    public override string ValueKind => "alpha";

    private protected override void ReadStart() => _start = _getter();

    private protected override void ApplyProgress(float eased) =>
        _setter(_start.WithAlpha(_start.A + (EndAlpha - _start.A) * eased));

    private protected override void ApplyEnd() => _setter(_start.WithAlpha(EndAlpha));
}
