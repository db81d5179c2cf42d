using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Platform.Attribution;
using Engine.Platform.JavaBridge;
using Engine.Platform.Web;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace PANEL_NAMESPACE;

/// <summary>A panel made from the template resources/AssetBundleRes/ui_panel/ui_panel.json.</summary>
/// <remarks>Register it once at start-up, before a scene or template names it: ComponentRegistry.Register&lt;ui_panel&gt;().</remarks>
public sealed class ui_panel : UI_Base<ui_panel>
{
    public const string TemplatePath = "AssetBundleRes/ui_panel/ui_panel";

    private LayoutRect Panel_Root = null!;
    private Button Button_Close = null!;

    /// <summary>Creates the panel from its template, unless one is already live.</summary>
    public static void Show()
    {
        if (!IsNeedCreateObj())
            return;
        Node copy = Assets.LoadTemplate(TemplatePath).Instantiate();
        if (copy.GetComponent<ui_panel>() == null)
            copy.AddComponent<ui_panel>();
    }

    // Creation frame, first: find the children the panel uses.
    public override void OnShow()
    {
        BindCamera();
        Panel_Root = (LayoutRect)Node.Placement.FindRequired("Panel_Root");
        Button_Close = Panel_Root.FindRequired("button_close").Node.GetComponent<Button>()!;
        Button_Close.OnClick.AddListener(() => DestroyUI());
    }

    // Second: register event handlers through the panel base (released when the panel goes away).
    public override void RegistEvents()
    {
    }

    // Third, and again on every later show.
    public override void RefreshUI()
    {
    }

    public override void OnHide()
    {
    }
}
