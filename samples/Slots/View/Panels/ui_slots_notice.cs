using System.Collections;
using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>A message for the player (a spin finished for them at start-up, a damaged history, too few coins): OK closes it, and it closes by itself after a few seconds.</summary>
public sealed class ui_slots_notice : UI_Base<ui_slots_notice, string>
{
    public const float Seconds = 5f;

    private Label _textMessage = null!;

    /// <summary>Shows <paramref name="message"/>; a notice already on screen shows the new message instead.</summary>
    public static void Show(string message) => ShowOn(PanelFrame.Root(nameof(ui_slots_notice), PanelFrame.SortingOrder + 5), message);

    /// <summary>The message on screen, or null when no notice is shown.</summary>
    public static string? Showing => isShow() ? ((ui_slots_notice)m_instanceComp!)._textMessage.Text : null;

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, null, 0.55f);
        Node box = PanelFrame.Box(Node, 620, 360);
        _textMessage = Ui.Label(box.Placement, "Text_Message", "", 0, 40, 560, 200, 30, Ui.Cream);
        _textMessage.WordWrap = true;
        Ui.Button(box.Placement, "button_ok", "button_green", "OK", 0, -110, 200, 76, 34, () => DestroyUI());
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
        _textMessage.Text = Args;
        StopRoutine(nameof(CloseLater));
        StartRoutine(CloseLater());
    }

    public override void OnHide()
    {
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(Seconds);
        DestroyUI();
    }
}
