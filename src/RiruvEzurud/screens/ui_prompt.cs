using System.Numerics;
using Engine.Platform;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud;

/// <summary>
/// The prompt dialog, made from the template "AssetBundleRes/Prompt/ui_prompt" by <see cref="Show"/>. Its box starts
/// hidden at scale zero, pops in over 0.3 seconds one frame later, and either of its two buttons quits the game.
/// Template children: "Panel_Root" with "button_close" and "button_contact", each carrying a button.
/// </summary>
public class ui_prompt : UI_Base<ui_prompt>
{
    public const string TemplatePath = "AssetBundleRes/Prompt/ui_prompt";
    private const float PopSeconds = 0.3f;

#pragma warning disable IDE1006 // the framework's contract gives these names
    private LayoutRect Panel_Root = null!;
    private Button Button_Close = null!;
    private Button Button_OK = null!;
#pragma warning restore IDE1006

    /// <summary>
    /// Creates the dialog from its template when no prompt exists (shown or hidden); otherwise does nothing. A missing
    /// or broken template is logged in one line and the built-in error dialog offers the way out instead.
    /// </summary>
    public static void Show() => ShowFromTemplate(TemplatePath);

    public override void OnShow()
    {
        BindCamera();
        Panel_Root = (Node.Placement.FindRequired("Panel_Root") as LayoutRect)!;
        Button_Close = Panel_Root.FindRequired("button_close").Node.GetComponent<Button>()!;
        Button_OK = Panel_Root.FindRequired("button_contact").Node.GetComponent<Button>()!;
        Button_Close.OnClick.AddListener(Button_Close_OnClick);
        Button_OK.OnClick.AddListener(Button_OK_OnClick);
        Panel_Root.Node.SetActive(false);
        Panel_Root.LocalScale = Vector3.Zero;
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
        Panel_Root.Node.SetActive(true);
        Tweens.To(static () => 0f, v => Panel_Root.LocalScale = new Vector3(v, v, v), 1f, PopSeconds)
            .SetEase(Ease.InOutSine)
            .SetTarget(Panel_Root)
            .OnComplete(static () => { });
    }

    public void Button_Close_OnClick() => App.Quit();

    public void Button_OK_OnClick() => App.Quit();

    /// <summary>Quits the game; for the template's own controls.</summary>
    public void Quit() => App.Quit();
}
