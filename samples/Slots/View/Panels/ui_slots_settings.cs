/*
 * Builds a row for each of two mixer groups, with a bar between a minus and a plus button. The
 * mixer is the only holder of the volumes: Step writes there and calls RefreshUI, which reads the
 * values back into the controls that Row stored in _rows.
 */
using Engine.Audio;
using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>
/// Sound settings: the volumes of the mixer's two groups, effects and music, in steps of a tenth. The mixer keeps
/// them in the game's data folder (<c>audio.json</c>), so they hold across runs.
/// </summary>
public sealed class ui_slots_settings : UI_Base<ui_slots_settings>
{
    /// <summary>
    /// Filled by Row during OnShow; RefreshUI updates just the groups found here, so a new group
    /// needs only another Row call.
    /// </summary>
    private readonly Dictionary<AudioGroup, (Slider Bar, Label Value)> _rows = new();

    public static void Show() => PanelFrame.Root(nameof(ui_slots_settings)).AddComponent<ui_slots_settings>();

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, null, 0.75f);
        Node box = PanelFrame.Box(Node, 640, 560);
        Ui.Label(box.Placement, "Text_Title", "SETTINGS", 0, 210, 500, 70, 52, Ui.Gold);
        Ui.Button(box.Placement, "button_close", "button_red", "X", 250, 210, 80, 70, 34, () => DestroyUI());
        Row(box, AudioGroup.Effects, "SOUND", 60);
        Row(box, AudioGroup.Music, "MUSIC", -110);
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
        AudioMixer mixer = Node.World.Audio.Mixer;
        foreach ((AudioGroup group, (Slider bar, Label value)) in _rows)
        {
            float v = mixer.GetVolume(group);
            bar.NormalizedValue = v;
            value.Text = $"{MathF.Round(v * 100):0}%";
        }
    }

    public override void OnHide()
    {
    }

    private void Row(Node box, AudioGroup group, string title, float y)
    {
        string key = group.ToString().ToLowerInvariant();
        Ui.Label(box.Placement, $"Text_{key}", title, -170, y + 50, 200, 40, 30, Ui.Cream, LabelAlignment.Left);
        Label value = Ui.Label(box.Placement, $"Value_{key}", "", 170, y + 50, 200, 40, 30, Ui.Cream, LabelAlignment.Right);
        Node bar = Ui.Node(box.Placement, $"Slider_{key}", 0, y - 10, 320, 36);
        Ui.Image(bar.Placement, "Background", SlotsArt.Sprite("button"), 0, 0, 320, 36, sliced: true);
        Node area = Ui.Fill(bar.Placement, "Fill Area");
        // The negative size keeps the fill area 12 smaller than the bar both ways, which leaves a
        // rim of the background visible.
        area.Rect!.SizeDelta = new System.Numerics.Vector2(-12, -12);
        Image fill = Ui.Image(area.Placement, "Fill", SlotsArt.Sprite("button_green"), 0, 0, 0, 0, sliced: true);
        // Anchored to the left edge at full height with no width, the fill can grow rightwards
        // only.
        fill.Node.Rect!.AnchorMin = System.Numerics.Vector2.Zero;
        fill.Node.Rect.AnchorMax = new System.Numerics.Vector2(0, 1);
        fill.Node.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        Slider slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.Node.Rect;
        Ui.Button(box.Placement, $"button_{key}_down", "button", "-", -230, y - 10, 80, 64, 40, () => Step(group, -0.1f));
        Ui.Button(box.Placement, $"button_{key}_up", "button", "+", 230, y - 10, 80, 64, 40, () => Step(group, 0.1f));
        _rows[group] = (slider, value);
    }

    private void Step(AudioGroup group, float by)
    {
        AudioMixer mixer = Node.World.Audio.Mixer;
        // Rounding to tenths stops float error from piling up over many presses and pulls odd
        // values onto the grid: 0.33 + 0.1 becomes 4.3, then 4, then 0.4. The clamp holds the
        // ends, so a step up from 1 stays 1.
        mixer.SetVolume(group, Math.Clamp(MathF.Round((mixer.GetVolume(group) + by) * 10) / 10, 0f, 1f));
        // Reads the mixer again, so the bar and the percentage show what it now holds.
        RefreshUI();
    }
}
