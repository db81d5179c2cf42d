using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Engine.Audio;

/// <summary>
/// Plays a clip each time the <see cref="Button"/> on its node is clicked, in the <see cref="AudioGroup.Effects"/>
/// group, over whatever else plays. It plays through an <see cref="AudioSource"/> of its own that it adds to the node,
/// so clicks show in the trace as that source's <c>PlayOneShot</c>.
/// </summary>
/// <remarks>
/// In templates, beside a <c>Button</c>: <c>{ "type": "ClickSound", "clip": "sounds/click", "volume": 0.8 }</c>. A node
/// without a button logs a warning naming it and plays nothing; a missing clip file is logged as for any clip.
/// </remarks>
/// <example><code>
/// var sound = spinButton.Node.AddComponent&lt;ClickSound&gt;();
/// sound.Clip = Assets.LoadClip("sounds/click");
/// </code></example>
public sealed class ClickSound : Behaviour
{
    private float _volume = 1f;
    private Button? _button;
    private AudioSource? _source;

    /// <summary>What each click plays; null plays nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness of each click's sound, 0 (silent) to 1 (as recorded), before the Effects group's volume.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number from 0 to 1.</exception>
    public float Volume
    {
        get => _volume;
        set => _volume = value >= 0f && value <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ClickSound)}.{nameof(Volume)}: a volume is a number from 0 (silent) to 1 (as recorded).");
    }

    /// <summary>Plays <see cref="Clip"/> once now, as a click does.</summary>
    public void Play()
    {
        if (_source is null || !IsAlive(_source) || !IsAlive(Clip))
            return;
        _source.PlayOneShot(Clip, _volume);
    }

    protected override void OnCreated()
    {
        _button = Node.GetComponent<Button>();
        if (_button is null)
        {
            GameLog.Warning($"node '{Node.Path}': {nameof(ClickSound)} needs a {nameof(Button)} on its node; nothing plays.");
            return;
        }
        _source = Node.AddComponent<AudioSource>();
        _source.Group = AudioGroup.Effects;
        _button.OnClick.AddListener(Play);
    }

    protected override void OnDetached()
    {
        if (_button is not null && IsAlive(_button))
            _button.OnClick.RemoveListener(Play);
        _button = null;
    }
}
