using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using RiruvEzurud;

namespace Slots.View.Panels;

/// <summary>What a big-win celebration shows: the amount, and whether it is a mega win.</summary>
public readonly record struct BigWinArgs(long Win, bool Mega);

/// <summary>
/// The big and mega win celebration: the title, a rolling counter (a long tween written through the framework's
/// money text), a shower of spinning coins and a fanfare. A tap while the counter rolls takes it to the end; a tap
/// after that, or two seconds of nothing, closes the panel.
/// </summary>
public sealed class ui_slots_bigwin : UI_Base<ui_slots_bigwin, BigWinArgs>
{
    public const float BigSeconds = 4f;
    public const float MegaSeconds = 6f;
    public const float HoldSeconds = 2f;

    /// <summary>_coins in the air at most.</summary>
    public const int MaxCoins = 500;

    private Label _textTitle = null!;
    private Label _textWin = null!;
    private ParticleEmitter _coins = null!;
    private Tween<long>? _counter;
    private long _shown;

    public static void Show(long win, bool mega) => ShowOn(PanelFrame.Root(nameof(ui_slots_bigwin)), new BigWinArgs(win, mega));

    /// <summary>The amount the counter shows now (the end amount once it has rolled).</summary>
    public static long Shown => isShow() ? ((ui_slots_bigwin)m_instanceComp!)._shown : 0;

    /// <summary>What a tap does: the counter to its end, or, when it is there, close.</summary>
    public static void Tap()
    {
        if (isShow())
            ((ui_slots_bigwin)m_instanceComp!).OnTap();
    }

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, OnTap, 0.6f);
        Image rays = Ui.Image(Node.Placement, "Glow", SlotsArt.Sprite("glow"), 0, 80, 900, 900, new Color(1f, 0.7f, 0.2f, 0.55f));
        rays.Material = new Material("Big win glow") { Blend = MaterialBlend.Additive };
        // Under the texts, so the amount stays readable through the coins.
        _coins = CoinShower(Node.Placement);
        _coins.Playing = false;
        _textTitle = Ui.Label(Node.Placement, "Text_Title", "", 0, 230, 700, 140, 110, Ui.Gold);
        _textWin = Ui.Label(Node.Placement, "Text_Win", "0", 0, 60, 700, 120, 96, Color.White);
        Ui.Label(Node.Placement, "Text_Tap", "TAP TO CONTINUE", 0, -420, 600, 50, 28, Ui.Cream);
    }

    /// <summary>
    /// The celebration's coin shower on <paramref name="parent"/>: spinning atlas coins falling from the top of the
    /// screen, at most <see cref="MaxCoins"/> at a time; it plays at once.
    /// </summary>
    public static ParticleEmitter CoinShower(Placement parent)
    {
        Node shower = Ui.Node(parent, "Coins", 0, 700, 720, 10);
        ParticleEmitter coins = shower.AddComponent<ParticleEmitter>();
        coins.Frames = Assets.LoadSequence(SlotsArt.CoinFrames);
        coins.RandomStartFrame = true;
        coins.FrameRate = 16;
        coins.Rate = 230;
        coins.MaxParticles = MaxCoins;
        coins.EmitArea = new Vector2(700, 0);
        coins.Angle = new Vector2(240, 300);
        coins.Speed = new Vector2(80, 260);
        coins.Gravity = new Vector2(0, -700);
        coins.Lifetime = new Vector2(1.6f, 2.2f);
        coins.StartSize = new Vector2(40, 64);
        coins.Spin = new Vector2(-90, 90);
        coins.RaycastTarget = false;
        return coins;
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
        _textTitle.Text = Args.Mega ? "MEGA WIN!" : "BIG WIN!";
        _textWin.Text = Utils.GetMoneyKMBStr(_shown);
    }

    public override void OnHide()
    {
    }

    public override void AfterShow()
    {
        _coins.Play();
        Node.World.FindComponent<SlotMachine>()?.PlaySound(SlotsArt.BigWinSound);
        _textTitle.Node.Placement.LocalScale = new Vector3(0.3f, 0.3f, 1);
        _textTitle.Node.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack, 2.2);
        _counter = Tweens.To(() => _shown, SetShown, Args.Win, Args.Mega ? MegaSeconds : BigSeconds)
            .SetEase(Ease.OutCubic)
            .SetOwner(Node)
            .OnComplete(() => StartRoutine(CloseLater()));
    }

    private void SetShown(long coins)
    {
        _shown = coins;
        _textWin.Text = Utils.GetMoneyKMBStr(coins);
    }

    private void OnTap()
    {
        if (_counter is { IsRunning: true } counter)
            counter.Complete();
        else
            DestroyUI();
    }

    private IEnumerator CloseLater()
    {
        _coins.Rate = 60;
        _textWin.Node.PunchScale(new Vector3(0.25f, 0.25f, 0), 0.5f);
        yield return new WaitSeconds(HoldSeconds);
        DestroyUI();
    }
}
