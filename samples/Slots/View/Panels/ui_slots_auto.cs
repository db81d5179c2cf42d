using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>What the autoplay chooser starts: <paramref name="Spins"/> spins (-1 until stopped) with a loss limit in coins (0 for none).</summary>
public readonly record struct AutoChoice(int Spins, long LossLimit);

/// <summary>
/// The autoplay chooser: 10, 25, 50 spins or until stopped, and a loss limit (none, or 10, 50 or 100 bets) at which
/// autoplay stops. Autoplay also stops on free spins and on a big win.
/// </summary>
public sealed class ui_slots_auto : UI_Base<ui_slots_auto, (long Bet, Action<AutoChoice> Start)>
{
    private static readonly int[] LimitBets = [0, 10, 50, 100];

    private Label _textLimit = null!;
    private int _limit;

    public static void Show(long bet, Action<AutoChoice> start) => ShowOn(PanelFrame.Root(nameof(ui_slots_auto)), (bet, start));

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, () => DestroyUI(), 0.6f);
        Node box = PanelFrame.Box(Node, 640, 560, -150);
        Ui.Label(box.Placement, "Text_Title", "AUTOPLAY", 0, 210, 500, 70, 52, Ui.Gold);
        int[] counts = [10, 25, 50, -1];
        for (int i = 0; i < counts.Length; i++)
        {
            int spins = counts[i];
            Ui.Button(box.Placement, spins < 0 ? "button_auto_forever" : $"button_auto_{spins}", "button_green", spins < 0 ? "∞" : spins.ToString(),
                -216 + i * 144, 80, 124, 90, 40, () => Choose(spins));
        }
        Ui.Label(box.Placement, "Text_LimitTitle", "STOP IF I LOSE MORE THAN", 0, -40, 600, 40, 26, Ui.Cream);
        _textLimit = Ui.Caption(Ui.Button(box.Placement, "button_limit", "button", "", 0, -120, 320, 80, 32, NextLimit));
        Ui.Button(box.Placement, "button_close", "button_red", "X", 250, 210, 80, 70, 34, () => DestroyUI());
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI() => _textLimit.Text = LimitBets[_limit] == 0 ? "NO LIMIT" : Utils.GetMoneyKMBStr(LimitBets[_limit] * Args.Bet);

    public override void OnHide()
    {
    }

    private void NextLimit()
    {
        _limit = (_limit + 1) % LimitBets.Length;
        RefreshUI();
    }

    private void Choose(int spins)
    {
        var choice = new AutoChoice(spins, LimitBets[_limit] * Args.Bet);
        Action<AutoChoice> start = Args.Start;
        DestroyUI();
        start(choice);
    }
}
