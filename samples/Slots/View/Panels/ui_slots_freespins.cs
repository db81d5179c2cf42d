using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>The free spins' intro (how many, at what multiplier) or outro (what they paid in total).</summary>
public readonly record struct FreeSpinsArgs(bool Outro, int Spins, int Multiplier, long Total);

/// <summary>
/// The free spins' intro and outro panels. A tap closes either; so do a few seconds without one, so autoplay and
/// an automated run go on by themselves.
/// </summary>
public sealed class ui_slots_freespins : UI_Base<ui_slots_freespins, FreeSpinsArgs>
{
    public const float Seconds = 3f;

    private Label _textTitle = null!;
    private Label _textBody = null!;
    private Label _textAmount = null!;

    public static void Show(FreeSpinsArgs args) => ShowOn(PanelFrame.Root(nameof(ui_slots_freespins)), args);

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, () => DestroyUI(), 0.6f);
        Node box = PanelFrame.Box(Node, 640, 520, 60);
        Ui.Image(box.Placement, "Scatter", SlotsArt.Symbol("SCATTER"), 0, 300, 150, 150);
        _textTitle = Ui.Label(box.Placement, "Text_Title", "", 0, 150, 600, 90, 64, Ui.Gold);
        _textBody = Ui.Label(box.Placement, "Text_Body", "", 0, 40, 600, 60, 36, Ui.Cream);
        _textAmount = Ui.Label(box.Placement, "Text_Amount", "", 0, -60, 600, 100, 80, Color.White);
        Ui.Label(box.Placement, "Text_Tap", "TAP TO CONTINUE", 0, -200, 600, 40, 26, Ui.Cream);
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
        FreeSpinsArgs a = Args;
        _textTitle.Text = a.Outro ? "FREE SPINS OVER" : "FREE SPINS!";
        _textBody.Text = a.Outro ? $"{a.Spins} free spins paid" : $"every win x{a.Multiplier}";
        _textAmount.Text = a.Outro ? Utils.GetMoneyKMBStr(a.Total) : $"{a.Spins} SPINS";
    }

    public override void OnHide()
    {
    }

    public override void AfterShow()
    {
        _textAmount.Node.Placement.LocalScale = new Vector3(0.4f, 0.4f, 1);
        _textAmount.Node.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack);
        Node.World.FindComponent<SlotMachine>()?.PlaySound(SlotsArt.FreeSpinsSound);
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(Seconds);
        DestroyUI();
    }
}
