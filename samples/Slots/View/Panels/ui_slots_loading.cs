using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>
/// The loading screen: the cabinet's background, the title and a bar that fills while the machine's art and sounds
/// are read; when it is full the screen calls its argument (which opens the machine) and goes away.
/// </summary>
public sealed class ui_slots_loading : UI_Base<ui_slots_loading, Action>
{
    public const float Seconds = 1.2f;

    private Slider _sliderLoading = null!;

    public static void Show(Action loaded) => ShowOn(PanelFrame.Root(nameof(ui_slots_loading), 50), loaded);

    public override void OnShow()
    {
        BindCamera();
        Image bg = Ui.Fill(Node.Placement, "Background").AddComponent<Image>();
        bg.Sprite = Assets.LoadSprite(SlotsArt.Background);
        bg.RaycastTarget = true;
        Ui.Label(Node.Placement, "Title", "LUCKY SEVENS", 0, 200, 700, 120, 84, Ui.Gold);
        Ui.Label(Node.Placement, "Subtitle", "5 REELS  •  20 LINES  •  FREE SPINS x3", 0, 110, 700, 50, 28, Ui.Cream);
        Ui.Image(Node.Placement, "Seven", SlotsArt.Symbol("SEVEN"), 0, 420, 220, 220);
        Ui.Label(Node.Placement, "Text_Loading", "Loading…", 0, -262, 560, 44, 30, Color.White);
        Node slider = Ui.Node(Node.Placement, "Slider", 0, -320, 560, 40);
        Ui.Image(slider.Placement, "Background", SlotsArt.Sprite("button"), 0, 0, 560, 40, sliced: true);
        Node area = Ui.Fill(slider.Placement, "Fill Area");
        area.Rect!.SizeDelta = new Vector2(-16, -14);
        Image fill = Ui.Image(area.Placement, "Fill", SlotsArt.Sprite("button_green"), 0, 0, 0, 0, sliced: true);
        fill.Node.Rect!.AnchorMin = Vector2.Zero;
        fill.Node.Rect.AnchorMax = new Vector2(0, 1);
        fill.Node.Rect.Pivot = new Vector2(0, 0.5f);
        _sliderLoading = slider.AddComponent<Slider>();
        _sliderLoading.FillRect = fill.Node.Rect;
        _sliderLoading.NormalizedValue = 0;
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
    }

    public override void OnHide()
    {
    }

    public override void AfterShow()
    {
        // Reading the art and sounds now, so the machine's first frame does not wait for them.
        SpriteAtlas.Load(SlotsArt.Atlas);
        foreach (string clip in new[] { SlotsArt.ClickSound, SlotsArt.SpinSound, SlotsArt.StopSound, SlotsArt.WinSound, SlotsArt.BigWinSound })
            Assets.TryLoadClip(clip, nameof(ui_slots_loading));
        float progress = 0;
        Action loaded = Args;
        Tweens.To(() => progress, v => { progress = v; _sliderLoading.NormalizedValue = v; }, 1f, Seconds)
            .SetEase(Ease.InOutSine)
            .SetOwner(Node)
            .OnComplete(() =>
            {
                DestroyUI();
                loaded();
            });
    }
}
