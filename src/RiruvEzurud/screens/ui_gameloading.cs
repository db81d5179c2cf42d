using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud;

/// <summary>
/// The loading screen, placed in the first scene. One frame after it comes to life its bar fills linearly from empty
/// to a random fraction between 0.3 and 0.8 over five seconds, then the prompt dialog opens. Nothing hides it.
/// Template children: "Panel_Root" with "Slider", "Image_TipsBg/Text_Tips" and "Text_Version" (texts set in the template).
/// </summary>
public class ui_gameloading : UI_Base<ui_gameloading>
{
    private const float FillSeconds = 5f;

#pragma warning disable IDE1006 // the framework's contract gives these names
    private LayoutRect Panel_Root = null!;
    private Slider Slider_Loading = null!;
    private Label? Text_Tips;
    private Label? Text_Version;
#pragma warning restore IDE1006

    /// <summary>The fill tween's own capture: its getter always reads 0, so the fill starts from empty.</summary>
    private sealed class FillCapture
    {
        public float progress;
        public ui_gameloading panel = null!;
    }

    public override void OnShow()
    {
        Panel_Root = (Node.Placement.FindRequired("Panel_Root") as LayoutRect)!;
        Slider_Loading = Panel_Root.FindRequired("Slider").Node.GetComponent<Slider>()!;
        Slider_Loading.NormalizedValue = 0;
        Text_Tips = Panel_Root.FindRequired("Image_TipsBg/Text_Tips").Node.GetComponent<Label>();
        Text_Version = Panel_Root.FindRequired("Text_Version").Node.GetComponent<Label>();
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
        var capture = new FillCapture { progress = 0, panel = this };
        float end = SharedRandom.Range(0.3f, 0.8f);
        Tweens.To(() => capture.progress, v => capture.panel.Slider_Loading.NormalizedValue = v, end, FillSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(Slider_Loading)
            .OnComplete(static () => ui_prompt.Show());
    }
}
