using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>What a <see cref="TweenPlayer"/> tweens.</summary>
public enum TweenProperty
{
    /// <summary>The node's local position, to or by <see cref="TweenPlayer.Vector"/>.</summary>
    Position,

    /// <summary>A UI node's anchored position (its rectangle's), to or by X and Y of <see cref="TweenPlayer.Vector"/>.</summary>
    AnchoredPosition,

    /// <summary>The node's local scale, to or by <see cref="TweenPlayer.Vector"/>.</summary>
    Scale,

    /// <summary>The node's rotation about Z, to or by <see cref="TweenPlayer.Value"/> degrees, counterclockwise.</summary>
    Rotation,

    /// <summary>The alpha of the node's graphic, to or by <see cref="TweenPlayer.Value"/> (red, green and blue stay).</summary>
    Alpha,

    /// <summary>The whole colour of the node's graphic, to <see cref="TweenPlayer.Color"/>.</summary>
    Color,
}

/// <summary>
/// Plays one tween of its node's placement or of its graphic's colour, set up from data: a pulsing coin, a fading
/// glow, a banner that bobs. The tween's target and owner are the node, as with the <see cref="NodeTweens"/>
/// shortcuts: it waits while the node is inactive and dies with it.
/// </summary>
/// <remarks>
/// <para>In templates: <c>{ "type": "TweenPlayer", "property": "Position", "relative": true, "vector": [0, 40, 0],
/// "duration": 0.6, "delay": 0.1, "ease": "InOutSine", "loops": -1, "loopType": "Yoyo" }</c>. <c>vector</c> is the
/// end (or offset) of <c>Position</c>, <c>AnchoredPosition</c> (X and Y) and <c>Scale</c>; <c>value</c> that of
/// <c>Rotation</c> (degrees) and <c>Alpha</c>; <c>color</c> that of <c>Color</c>. <c>ease</c> is any
/// <see cref="Ease"/> by name; <c>loops</c> is 1 or more, or -1 for ever.</para>
/// <para>The player starts its tween when it is created unless <see cref="PlayOnCreate"/> is false. Settings changed
/// later apply from the next <see cref="Play"/>.</para>
/// </remarks>
/// <example><code>
/// var pulse = coin.AddComponent&lt;TweenPlayer&gt;();
/// pulse.Property = TweenProperty.Scale;
/// pulse.Vector = new Vector3(1.2f, 1.2f, 1f);
/// pulse.Loops = -1;
/// pulse.LoopType = LoopType.Yoyo;
/// pulse.Play();
/// </code></example>
public sealed class TweenPlayer : Behaviour
{
    private float _duration = 1f;
    private float _delay;
    private int _loops = 1;
    private Ease _ease = Ease.OutQuad;
    private LoopType _loopType = LoopType.Restart;
    private TweenProperty _property = TweenProperty.Position;

    /// <summary>What is tweened; <see cref="TweenProperty.Position"/> unless set.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a <see cref="TweenProperty"/>.</exception>
    public TweenProperty Property
    {
        get => _property;
        set => _property = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(Property)}: unknown property {(int)value}.");
    }

    /// <summary>When true, the tween moves by its end value from where the property is when it starts (a move by, not to).</summary>
    public bool Relative { get; set; }

    /// <summary>The end (or offset) of a position, anchored position or scale tween.</summary>
    public Vector3 Vector { get; set; }

    /// <summary>The end (or offset) of a rotation tween, in degrees, or of an alpha tween, 0 to 1.</summary>
    public float Value { get; set; }

    /// <summary>The end colour of a colour tween.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Seconds of one loop.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite number above 0.</exception>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(Duration)}: a duration is a finite number of seconds above 0.");
    }

    /// <summary>Seconds to wait before the first loop.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite number, 0 or more.</exception>
    public float Delay
    {
        get => _delay;
        set => _delay = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(Delay)}: a delay is a finite number of seconds, 0 or more.");
    }

    /// <summary>The ease of every loop; <see cref="Ease.OutQuad"/> unless set, as for any tween.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not an <see cref="Tweening.Ease"/>.</exception>
    public Ease Ease
    {
        get => _ease;
        set => _ease = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(Ease)}: unknown ease {(int)value}.");
    }

    /// <summary>How many times the tween plays: 1 or more, or -1 until stopped.</summary>
    /// <exception cref="ArgumentOutOfRangeException">0 or below -1.</exception>
    public int Loops
    {
        get => _loops;
        set => _loops = value >= 1 || value == -1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(Loops)}: a loop count is 1 or more, or -1 to loop until stopped.");
    }

    /// <summary>How each loop after the first goes on; <see cref="Tweening.LoopType.Restart"/> unless set.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a <see cref="Tweening.LoopType"/>.</exception>
    public LoopType LoopType
    {
        get => _loopType;
        set => _loopType = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TweenPlayer)}.{nameof(LoopType)}: unknown loop type {(int)value}.");
    }

    /// <summary>When true (the default), the player calls <see cref="Play"/> when it comes to life.</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>The tween started by the last <see cref="Play"/>; null before any, or when it could not start.</summary>
    public TweenBase? Tween { get; private set; }

    /// <summary>True while the tween of the last <see cref="Play"/> runs (paused included).</summary>
    public bool IsPlaying => Tween is { IsRunning: true };

    /// <summary>
    /// Starts the tween from the property's current value, killing the one started before. An alpha or colour tween on
    /// a node without a graphic, or an anchored position on a node without a rectangle, logs a warning and plays nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">The player has been destroyed.</exception>
    public void Play()
    {
        if (!IsAlive(this))
            throw new InvalidOperationException($"{nameof(TweenPlayer)}.{nameof(Play)} on a destroyed player; play on live players only.");
        Stop();
        Node node = Node;
        TweenBase? tween = _property switch
        {
            TweenProperty.Position => node.MoveTo(Vector, _duration),
            TweenProperty.Scale => node.ScaleTo(Vector, _duration),
            TweenProperty.Rotation => node.RotateTo(Value, _duration),
            TweenProperty.AnchoredPosition => node.Rect is { } rect
                ? Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(Vector.X, Vector.Y), _duration).SetTarget(node).SetOwner(node)
                : Missing("a UI rectangle (a \"rect\" in templates)"),
            TweenProperty.Alpha => node.GetComponent<Graphic>() is { } g ? g.FadeTo(Value, _duration) : Missing("a graphic (Image, Label, ...)"),
            _ => node.GetComponent<Graphic>() is { } g ? g.ColorTo(Color, _duration) : Missing("a graphic (Image, Label, ...)"),
        };
        if (tween is null)
            return;
        tween.SetEase(_ease).SetDelay(_delay).SetLoops(_loops, _loopType).SetRelative(Relative);
        Tween = tween;
    }

    /// <summary>Kills the tween where it is (no end value); a later <see cref="Play"/> starts afresh. Does nothing when none runs.</summary>
    public void Stop()
    {
        if (Tween is { IsRunning: true } t)
            t.Kill();
        Tween = null;
    }

    protected override void OnCreated()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnDetached() => Stop();

    private TweenBase? Missing(string what)
    {
        GameLog.Warning($"node '{Node.Path}': {nameof(TweenPlayer)} tweens {_property}, but the node has no {what}; nothing plays.");
        return null;
    }
}
