/*
 * Runs the slot screen: Open creates the root and calls Build, which fills the fields the other
 * methods rely on. The button, autoplay and counted sessions all come through TrySpin, which
 * starts the PlaySpin coroutine. PlaySpin gets a complete outcome from the session and then only
 * presents it, through PlayRound and ShowWins, before Credit and NextAuto close the spin. Busy
 * blocks a second spin, _quick hurries the rest of the current one, _credited lets Credit act once
 * a spin, and _autoLeft tells NextAuto whether to go on.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using RiruvEzurud;
using Slots.Ledger;
using Slots.Maths;
using Slots.View.Panels;

namespace Slots.View;

/// <summary>
/// The machine on screen: the cabinet, the reels, the meters and the buttons, and the spin's presentation. A spin
/// goes (<see cref="PlaySpin"/>): the wallet decides and journals it and takes the bet; the reels spin and land;
/// each round's wins are shown (all lines, then each line with its amount, winning symbols lit and the rest dimmed);
/// the free spins' intro, their rounds and their outro; the big or mega win celebration; then the wallet credits the
/// win. A second press of the spin button while the reels move (<see cref="PressSpin"/>, or the space bar)
/// lands them at once and credits the win at once. Nothing animates while the machine waits for the player.
/// </summary>
public sealed class SlotMachine : Behaviour
{
    public const string RootName = "Slots";

    private SlotsSession _session = null!;
    private SlotsSettings _settings = null!;
    private Machine _machine = null!;
    private Reels _reels = null!;
    private PaylineGraphic _lines = null!;
    private Image _background = null!;
    private Label _balance = null!, _bet = null!, _win = null!, _lineText = null!, _banner = null!;
    private Button _spin = null!, _auto = null!, _turbo = null!, _minus = null!, _plus = null!, _max = null!;
    private Label _spinCaption = null!;
    private AudioSource _sound = null!;
    private Material _dim = null!, _lit = null!;
    /// <summary>
    /// The scale tweens Highlight has started, kept so that StopPulses can finish them before the
    /// cells are used again.
    /// </summary>
    private readonly List<Tween<Vector2>> _pulses = new();

    /// <summary>
    /// The spin being presented. Null before the session has returned one and after its credit,
    /// when a quick stop has nothing to act on.
    /// </summary>
    private Spin? _current;
    /// <summary>
    /// Credit can be reached twice in one spin, from a quick stop and from the end of PlaySpin;
    /// this lets only the first through.
    /// </summary>
    private bool _credited;
    /// <summary>
    /// Holds until the next spin starts, so one quick stop also shortens the free rounds that
    /// follow.
    /// </summary>
    private bool _quick;
    /// <summary>
    /// The win total of the rounds shown so far, from which the meter counts on in the next round.
    /// </summary>
    private long _shownWin;
    private int _autoLeft;
    private long _lossLimit;
    /// <summary>
    /// The balance before autoplay's first bet, so that bet already counts towards the loss limit.
    /// </summary>
    private long _autoStart;
    /// <summary>
    /// Not null marks an unattended run: spin presses are ignored, features and big wins do not
    /// stop it, and the application quits at its end.
    /// </summary>
    private int? _sessionSpins;
    private TextWriter _output = TextWriter.Null, _error = TextWriter.Null;

    /// <summary>True from a press of spin until the spin's win is credited and its presentation is over.</summary>
    public bool Busy { get; private set; }

    /// <summary>True while the reels move.</summary>
    public bool ReelsSpinning => _reels.Spinning;

    /// <summary>Shorter spins and win shows.</summary>
    public bool Turbo { get; private set; }

    /// <summary>Spins autoplay has left: -1 until stopped, 0 when autoplay is off.</summary>
    public int AutoSpinsLeft => _autoLeft;

    /// <summary>The text of the win meter.</summary>
    public string WinText => _win.Text;

    /// <summary>The text of the balance meter.</summary>
    public string BalanceText => _balance.Text;

    /// <summary>The paylines drawn now.</summary>
    public int LinesShown => _lines.Count;

    public SlotsSession Session => _session;

    public Reels Reels => _reels;

    /// <summary>
    /// Opens the machine for <paramref name="session"/> at the scene root, bound to the main camera. With
    /// <paramref name="sessionSpins"/>, autoplay plays that many paid spins through the presentation, prints the
    /// session line on <paramref name="output"/> and quits the application.
    /// </summary>
    public static SlotMachine Open(SlotsSession session, SlotsSettings settings, int? sessionSpins = null, TextWriter? output = null, TextWriter? error = null)
    {
        var root = new Node(RootName, ui: true);
        root.Rect!.SizeDelta = new Vector2(Display.DesignWidth, Display.DesignHeight);
        root.AddComponent<Canvas>().Camera = Camera.Main;
        SlotMachine machine = root.AddComponent<SlotMachine>();
        machine._output = output ?? TextWriter.Null;
        machine._error = error ?? TextWriter.Null;
        machine.Build(session, settings);
        // OnFirstFrame reads this to start the session, so it has to be set before the first frame
        // runs.
        machine._sessionSpins = sessionSpins;
        return machine;
    }

    /// <summary>The spin button: starts a spin; while the reels move, lands them at once (quick stop); during autoplay, stops it.</summary>
    public void PressSpin()
    {
        if (_sessionSpins is not null)
            return;
        // Tested before Busy, because a press during autoplay has to clear the count even in the
        // middle of a spin. That spin still plays to its end, and NextAuto then finds 0 and starts
        // no other.
        if (_autoLeft != 0)
        {
            StopAuto();
            if (_reels.Spinning)
                RequestQuickStop();
            return;
        }
        // With the reels at rest, a press in a busy spin only reaches the big win panel; during
        // line shows and the free spins panels it does nothing.
        if (Busy)
        {
            if (_reels.Spinning)
                RequestQuickStop();
            else if (ui_slots_bigwin.isShow())
                ui_slots_bigwin.Tap();
            return;
        }
        TrySpin();
    }

    /// <summary>Starts autoplay: <paramref name="spins"/> spins (-1 until stopped), stopping early on free spins, a big win, or a loss above <paramref name="lossLimit"/> coins (0: no limit).</summary>
    public void StartAuto(int spins, long lossLimit)
    {
        if (spins == 0 || Busy)
            return;
        // Set before TrySpin, since the first spin already reads the count: ShowWins for its pace,
        // NextAuto to go on.
        _autoLeft = spins;
        _lossLimit = lossLimit;
        _autoStart = _session.Wallet.Balance;
        RefreshButtons();
        TrySpin();
    }

    public void StopAuto()
    {
        _autoLeft = 0;
        RefreshButtons();
    }

    public void SetTurbo(bool on)
    {
        // Reels take the value when a round starts, so a change while they move counts from the
        // next round; the waits read it as they are reached.
        Turbo = on;
        RefreshButtons();
    }

    /// <summary>Plays <paramref name="clip"/> (a resource path) once on the machine's sound source.</summary>
    public void PlaySound(string clip)
    {
        // A clip that cannot be loaded is passed over without a sound or an error.
        if (Assets.TryLoadClip(clip, Node.Path) is { } c)
            _sound.PlayOneShot(c);
    }

    // ---- building -----------------------------------------------------------------------------------------------

    private void Build(SlotsSession session, SlotsSettings settings)
    {
        // These come first because the layout below is sized from the machine's reels and rows,
        // and the meters read the wallet.
        _session = session;
        _settings = settings;
        _machine = session.Machine;
        Placement root = Node.Placement;
        _sound = Node.AddComponent<AudioSource>();

        _background = Ui.Fill(root, "Background").AddComponent<Image>();
        _background.Sprite = Assets.LoadSprite(SlotsArt.Background);
        _background.RaycastTarget = false;
        Ui.Label(root, "Title", "LUCKY SEVENS", 0, 560, 700, 90, 64, Ui.Gold);

        Image meter = Ui.Image(root, "Balance", SlotsArt.Sprite("panel"), 0, 470, 460, 72, sliced: true);
        Ui.Label(meter.Node.Placement, "Caption", "BALANCE", -130, 0, 160, 40, 24, Ui.Cream);
        _balance = Ui.Label(meter.Node.Placement, "Text_Balance", "", 60, 0, 300, 56, 40, Color.White);
        _banner = Ui.Label(root, "Text_FreeSpins", "", 0, 392, 700, 60, 40, new Color(0.5f, 0.95f, 1f));

        Vector2 size = Reels.WindowSize(_machine);
        float reelsY = 130;
        Ui.Image(root, "Frame", SlotsArt.Sprite("frame"), 0, reelsY, size.X + 44, size.Y + 44, sliced: true);
        Node window = Ui.Node(root, "ReelWindow", 0, reelsY, size.X, size.Y);
        window.AddComponent<RectMask>();
        _reels = window.AddComponent<Reels>();
        IReadOnlyList<Spin> history = session.Wallet.History(1);
        // The reels open on the stops of the last round of the spin in the history, or on stop 0
        // for each reel when there is none.
        IReadOnlyList<int> rest = history.Count > 0 ? history[0].Rounds[^1].Stops : new int[_machine.ReelCount];
        _reels.Build(_machine, rest);
        _reels.Landed += OnReelLanded;
        _reels.AnticipationStarted += () => PlaySound(SlotsArt.AnticipationSound);
        // Same centre and size as the reel window, so the points from CellCentre fit here
        // unchanged. It is a sibling and not a child, so the window's mask does not cut the lines.
        Node lines = Ui.Node(root, "Paylines", 0, reelsY, size.X, size.Y);
        _lines = lines.AddComponent<PaylineGraphic>();
        _lines.RaycastTarget = false;

        _win = Ui.Label(root, "Text_Win", "", 0, -125, 700, 80, 64, Ui.Gold);
        _lineText = Ui.Label(root, "Text_Line", "GOOD LUCK!", 0, -185, 700, 44, 30, Ui.Cream);

        Image betBox = Ui.Image(root, "Bet", SlotsArt.Sprite("panel"), -60, -290, 300, 84, sliced: true);
        Ui.Label(betBox.Node.Placement, "Caption", "BET", 0, 22, 200, 30, 22, Ui.Cream);
        _bet = Ui.Label(betBox.Node.Placement, "Text_Bet", "", 0, -12, 200, 44, 36, Color.White);
        _minus = Ui.Button(root, "button_bet_minus", "button", "-", -265, -290, 90, 84, 52, () => StepBet(-1));
        _plus = Ui.Button(root, "button_bet_plus", "button", "+", 145, -290, 90, 84, 52, () => StepBet(1));
        _max = Ui.Button(root, "button_maxbet", "button_red", "MAX BET", 275, -290, 150, 84, 28, MaxBet);

        _spin = Ui.Button(root, "button_spin", "spin", "", 0, -455, 210, 210, 30, PressSpin);
        _spinCaption = Ui.Caption(_spin);
        // The button reaches 105 below its centre, half of 210, so 128 puts the caption under it.
        _spinCaption.Node.Rect!.AnchoredPosition = new Vector2(0, -128);
        _spinCaption.Node.Rect.AnchorMin = _spinCaption.Node.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        _spinCaption.Node.Rect.SizeDelta = new Vector2(300, 40);
        _auto = Ui.Button(root, "button_auto", "button", "AUTO", -240, -455, 170, 90, 32, OpenAuto);
        _turbo = Ui.Button(root, "button_turbo", "button", "TURBO", 240, -455, 170, 90, 32, () => SetTurbo(!Turbo));
        Ui.Button(root, "button_paytable", "button", "PAYTABLE", -200, -590, 220, 70, 28, () => ui_slots_paytable.Show(_machine, _session.Wallet.Bet));
        Ui.Button(root, "button_settings", "button", "SETTINGS", 200, -590, 220, 70, 28, ui_slots_settings.Show);

        // One dim and one lit material serve all the cells; Highlight only swaps which of the two
        // a cell uses.
        _dim = new Material("Dimmed symbols", Shaders.Greyscale);
        _dim.SetFloat("_amount", 0.8f);
        _lit = new Material("Winning symbols", Shaders.Glow);
        _lit.SetColor("_color", new Color(1f, 0.85f, 0.3f));
        _lit.SetFloat("_size", 10f);

        RefreshBalance();
        RefreshButtons();
        ShowOpeningNotices();
    }

    private void ShowOpeningNotices()
    {
        WalletOpening opening = _session.Wallet.Opening;
        var notes = new List<string>();
        foreach (Spin s in opening.Recovered)
        {
            notes.Add(s.Win > 0
                ? $"Your last spin (#{s.Number}) was finished for you: {Utils.GetMoneyKMBStr(s.Win)} coins were paid."
                : $"Your last spin (#{s.Number}) was finished for you; it paid nothing.");
        }
        if (opening.Quarantine is { } q)
            notes.Add($"Part of your spin history was damaged and set aside ({Path.GetFileName(q.File)}).");
        // Joined into one message, because a second call to Show would replace the first on
        // screen.
        if (notes.Count > 0)
            ui_slots_notice.Show(string.Join("\n", notes));
    }

    protected override void OnCreated() => Node.World.Input.Received += OnKey;

    /// <summary>
    /// Undoes the subscription made in OnCreated; otherwise the input would keep calling a
    /// destroyed machine.
    /// </summary>
    protected override void OnDestroyed() => Node.World.Input.Received -= OnKey;

    // The space bar is the spin button: a spin, a quick stop while the reels move, the end of a celebration.
    private void OnKey(in InputEvent e)
    {
        if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Space)
            PressSpin();
    }

    protected override void OnFirstFrame()
    {
        if (Assets.TryLoadClip(SlotsArt.Music, Node.Path) is { } music)
            Node.World.Audio.Music.Play(music, fadeSeconds: 1f);
        // A session sets the count directly and not through StartAuto, so no loss limit applies.
        // With 0 spins it prints its line and quits without playing.
        if (_sessionSpins is { } n)
        {
            _autoLeft = n == 0 ? 0 : n;
            if (n == 0)
                EndSession();
            else
                TrySpin();
        }
    }

    // ---- the spin -------------------------------------------------------------------------------------------------

    private void TrySpin()
    {
        if (!_session.Wallet.CanSpin)
        {
            string message = $"The balance of {Utils.GetMoneyKMBStr(_session.Wallet.Balance)} coins is below the bet of {Utils.GetMoneyKMBStr(_session.Wallet.Bet)}.";
            // Clears the count before either way out, so the buttons are usable again behind the
            // notice.
            StopAuto();
            // A session has no player to read a notice, so the reason goes to the error writer and
            // the run ends with its usual line.
            if (_sessionSpins is not null)
            {
                _error.WriteLine($"Slots: the balance of {_session.Wallet.Balance} coins is below the bet of {_session.Wallet.Bet}; stopped after {_session.Spins} spins.");
                EndSession();
            }
            else
                ui_slots_notice.Show(message);
            return;
        }
        StartRoutine(PlaySpin());
    }

    private IEnumerator PlaySpin()
    {
        // Set before the first yield, so a further press cannot start a second spin.
        Busy = true;
        _quick = false;
        _credited = false;
        SlotsEvents.SpinPressed.Send();
        ClearWins();
        // Read before the bet is taken, so the event below carries the balances on both sides of
        // it.
        long before = _session.Wallet.Balance;
        Spin spin;
        try
        {
            spin = _session.Start();
        }
        catch (WalletException e)
        {
            // No spin has begun here, so Busy is released by hand; the code that does so at the
            // end of the routine is not reached.
            Busy = false;
            ui_slots_notice.Show(e.Message);
            yield break;
        }
        _current = spin;
        SlotsEvents.BalanceChanged.Send(before, _session.Wallet.Balance);
        RefreshBalance();
        RefreshButtons();
        SlotsEvents.SpinStarted.Send(spin.Number);
        _shownWin = 0;
        _win.Text = "";
        _lineText.Text = spin.FreeSpins > 0 ? "" : "GOOD LUCK!";

        FreeSpinsRule? rule = _machine.FreeSpins;
        long freeTotal = 0;
        // Round 0 is the paid one, so r is also the number of the free spin in the banner: r = 1
        // reads "FREE SPIN 1".
        for (int r = 0; r < spin.Rounds.Count; r++)
        {
            SpinRound round = spin.Rounds[r];
            if (round.Free)
            {
                _banner.Text = $"FREE SPIN {r} OF {spin.FreeSpins}";
                ClearWins();
            }
            yield return StartRoutine(PlayRound(round));
            if (round.Win > 0)
                yield return StartRoutine(ShowWins(round));
            if (round.Free)
                freeTotal += round.Win;
            // The same count starts the feature in the paid round and extends it in a free one;
            // the branches below tell the two apart.
            bool triggers = rule is not null && round.Scatters >= rule.Scatters;
            if (!round.Free && triggers)
            {
                SlotsEvents.FeatureEntered.Send(rule!.Spins);
                ui_slots_freespins.Show(new FreeSpinsArgs(false, rule.Spins, rule.Multiplier, 0));
                // Holds the spin, a frame at a time, until the panel has closed; the first free
                // round must not start behind it.
                while (ui_slots_freespins.isShow())
                    yield return null;
                // The tint stays for all the free rounds and is taken off after the outro.
                _background.Color = new Color(0.55f, 0.75f, 1f);
            }
            else if (round.Free && triggers)
            {
                // Only a message: the loop plays whatever rounds the spin holds, so nothing has to
                // be added here.
                _lineText.Text = $"+{rule!.Spins} FREE SPINS!";
                PlaySound(SlotsArt.FreeSpinsSound);
                yield return new WaitSeconds(Turbo || _quick ? 0.4f : 1f);
            }
        }
        if (spin.FreeSpins > 0)
        {
            ui_slots_freespins.Show(new FreeSpinsArgs(true, spin.FreeSpins, rule!.Multiplier, freeTotal));
            while (ui_slots_freespins.isShow())
                yield return null;
            _background.Color = Color.White;
            _banner.Text = "";
            SlotsEvents.FeatureLeft.Send(freeTotal);
        }
        if (spin.Win > 0)
        {
            _win.Text = "WIN " + Utils.GetMoneyKMBStr(spin.Win);
            SlotsEvents.Won.Send(spin.Win);
            // Whole multiples only: a win of 1990 on a bet of 200 counts as 9, which does not
            // reach a limit of 10.
            long times = spin.Win / spin.Bet;
            if (times >= _settings.BigWin)
            {
                ui_slots_bigwin.Show(spin.Win, times >= _settings.MegaWin);
                // A big win ends the player's autoplay but not a session. The caption follows at
                // the RefreshButtons call below.
                if (_autoLeft != 0 && _sessionSpins is null)
                    _autoLeft = 0;
                while (ui_slots_bigwin.isShow())
                    yield return null;
            }
        }
        // Does nothing if a quick stop has already credited the spin. It comes before NextAuto,
        // whose loss test and next bet need the balance with the win in it.
        Credit(spin, quick: false);
        _current = null;
        Busy = false;
        RefreshButtons();
        yield return StartRoutine(NextAuto(spin));
    }

    private IEnumerator NextAuto(Spin spin)
    {
        if (_autoLeft == 0)
            yield break;
        // With a start of 1000 and a limit of 300, autoplay stops once the balance is 700 or less.
        // Sessions skip this test, so that they play their full count.
        if (_sessionSpins is null && (spin.FreeSpins > 0 || (_lossLimit > 0 && _autoStart - _session.Wallet.Balance >= _lossLimit)))
        {
            _lineText.Text = spin.FreeSpins > 0 ? "AUTOPLAY STOPPED: FREE SPINS" : "AUTOPLAY STOPPED: LOSS LIMIT";
            StopAuto();
            yield break;
        }
        // A negative count is left alone and so never runs down to 0.
        if (_autoLeft > 0)
            _autoLeft--;
        if (_autoLeft == 0)
        {
            RefreshButtons();
            if (_sessionSpins is not null)
                EndSession();
            yield break;
        }
        RefreshButtons();
        yield return new WaitSeconds(Turbo ? 0.15f : 0.4f);
        // Both can change during the pause: a press may have stopped autoplay, or autoplay may
        // have been stopped and started anew, with its own spin already running.
        if (_autoLeft != 0 && !Busy)
            TrySpin();
    }

    private void EndSession()
    {
        _output.WriteLine(_session.SessionLine());
        // Flushed before quitting, so the line is not lost in the writer's buffer.
        _output.Flush();
        App.Quit();
    }

    private IEnumerator PlayRound(SpinRound round)
    {
        // Stops are positions on a certain set of strips, so a free round has to be spun on the
        // free spins' strips for its symbols to match its wins.
        IReadOnlyList<ReelStrip> strips = round.Free ? _machine.FreeSpins!.Reels : _machine.Reels;
        PlaySound(SlotsArt.SpinSound);
        _reels.Spin(strips, round.Stops, Turbo);
        // Carries an earlier quick stop into this round. It has to follow Spin, because QuickStop
        // ignores reels that are not spinning.
        if (_quick)
            _reels.QuickStop();
        while (_reels.Spinning)
            yield return null;
    }

    private void RequestQuickStop()
    {
        if (_current is not { } spin)
            return;
        _quick = true;
        _reels.QuickStop();
        // Pays the win of the whole spin, free rounds still to be shown included; the presentation
        // goes on without a second credit.
        Credit(spin, quick: true);
    }

    private void Credit(Spin spin, bool quick)
    {
        if (_credited)
            return;
        _credited = true;
        long before = _session.Wallet.Balance;
        _session.Finish(spin, quick);
        SlotsEvents.BalanceChanged.Send(before, _session.Wallet.Balance);
        RefreshBalance();
    }

    private void OnReelLanded(int reel)
    {
        SlotsEvents.ReelStopped.Send(reel);
        PlaySound(SlotsArt.StopSound);
    }

    // ---- wins -----------------------------------------------------------------------------------------------------

    private IEnumerator ShowWins(SpinRound round)
    {
        PlaySound(SlotsArt.WinSound);
        long from = _shownWin, to = _shownWin + round.Win;
        // Moved on at once and not when the count ends, so the next round starts from the right
        // total: after 500, a win of 200 counts from 500 to 700.
        _shownWin = to;
        long shown = from;
        bool fast = Turbo || _quick || _autoLeft != 0;
        // Runs beside this routine and is shorter than the first wait, 0.3 against 0.5 seconds or
        // 0.8 against 1, so the full amount stands before the lines take turns.
        Tweens.To(() => shown, v => { shown = v; _win.Text = "WIN " + Utils.GetMoneyKMBStr(v); }, to, fast ? 0.3f : 0.8f)
            .SetEase(Ease.OutCubic)
            .SetOwner(Node);

        // Every winning line at once, then each in turn with its amount.
        var all = new HashSet<(int, int)>();
        foreach (PaidLine line in round.Lines)
        {
            _lines.Show(LinePoints(line.Line), PaylineGraphic.ColorOf(line.Line));
            // A set, so a cell shared by several lines is lit and pulsed once.
            all.UnionWith(LineCells(line));
        }
        all.UnionWith(ScatterCells(round));
        Highlight(all);
        // Scatters count as one more win: one line and a scatter win make 2, which shows the
        // heading. A single win leaves it blank, as its own text comes next.
        _lineText.Text = round.Lines.Count + (round.Scatters > 0 && round.ScatterWin > 0 ? 1 : 0) > 1 ? "WINNING LINES" : "";
        yield return new WaitSeconds(fast ? 0.5f : 1.0f);

        float each = fast ? 0.35f : 0.9f;
        foreach (PaidLine line in round.Lines)
        {
            _lines.Clear();
            _lines.Show(LinePoints(line.Line), PaylineGraphic.ColorOf(line.Line));
            Highlight(LineCells(line).ToHashSet());
            _lineText.Text = $"LINE {line.Line + 1}:  {line.Count} x {line.Symbol}  {Utils.GetMoneyKMBStr(line.Win)}";
            yield return new WaitSeconds(each);
        }
        if (round.ScatterWin > 0)
        {
            _lines.Clear();
            Highlight(ScatterCells(round).ToHashSet());
            _lineText.Text = $"{round.Scatters} x SCATTER  {Utils.GetMoneyKMBStr(round.ScatterWin)}";
            yield return new WaitSeconds(each);
        }
        // Rest on the whole win, still: no animation runs while the machine waits.
        _lines.Clear();
        Highlight(all);
        // Highlight has just started new pulses; completing them straight away keeps the lit and
        // dimmed look without the motion.
        StopPulses();
        _lineText.Text = round.Free ? $"FREE SPIN WIN {Utils.GetMoneyKMBStr(round.Win)}" : "";
    }

    private Vector2[] LinePoints(int line)
    {
        // One point per reel, so the line crosses the whole window even when the winning run is
        // shorter.
        var points = new Vector2[_machine.ReelCount];
        for (int r = 0; r < points.Length; r++)
            points[r] = Reels.CellCentre(_machine, r, _machine.Paylines[line][r]);
        return points;
    }

    private IEnumerable<(int, int)> LineCells(PaidLine line)
    {
        // A run starts at the first reel, so its cells are the payline's first Count reels.
        for (int r = 0; r < line.Count; r++)
            yield return (r, _machine.Paylines[line.Line][r]);
    }

    private IEnumerable<(int, int)> ScatterCells(SpinRound round)
    {
        // Scatters that paid nothing give no cells and stay dimmed with the rest.
        if (round.ScatterWin <= 0 || _machine.Scatter < 0)
            yield break;
        string id = _machine.Symbols[_machine.Scatter].Id;
        for (int r = 0; r < round.Grid.Count; r++)
        {
            for (int row = 0; row < round.Grid[r].Count; row++)
            {
                if (round.Grid[r][row] == id)
                    yield return (r, row);
            }
        }
    }

    private void Highlight(HashSet<(int, int)> cells)
    {
        // Ends the earlier pulses first, so that two tweens never work on one cell's scale.
        StopPulses();
        for (int r = 0; r < _machine.ReelCount; r++)
        {
            for (int row = 0; row < _machine.Rows; row++)
            {
                Image cell = _reels.CellImage(r, row);
                bool on = cells.Contains((r, row));
                cell.Material = on ? _lit : _dim;
                cell.Color = on ? Color.White : new Color(0.72f, 0.72f, 0.78f);
                // Two yoyo loops go up to 1.1 times and back in half a second, so the cell ends at
                // the size it began with.
                if (on)
                    _pulses.Add(cell.Node.ScaleTo(1.1f, 0.25f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo));
            }
        }
    }

    private void StopPulses()
    {
        foreach (Tween<Vector2> t in _pulses)
            t.Complete();
        _pulses.Clear();
    }

    private void ClearWins()
    {
        StopPulses();
        _lines.Clear();
        for (int r = 0; r < _machine.ReelCount; r++)
        {
            // One row further than Highlight goes: a reel has an extra image for scrolling. The
            // reels themselves do not reset colour or scale, so what is left here would travel
            // with the symbols.
            for (int row = 0; row <= _machine.Rows; row++)
            {
                Image cell = _reels.CellImage(r, row);
                cell.Material = null;
                cell.Color = Color.White;
                cell.Node.Placement.LocalScale = Vector3.One;
            }
        }
    }

    // ---- meters and buttons ------------------------------------------------------------------------------------------

    private void RefreshBalance()
    {
        _balance.Text = Utils.GetMoneyKMBStr(_session.Wallet.Balance);
        _bet.Text = Utils.GetMoneyKMBStr(_session.Wallet.Bet);
    }

    private void RefreshButtons()
    {
        // The spin and turbo buttons are not locked with the others: spin also serves as stop, and
        // turbo may change at any time.
        bool idle = !Busy && _autoLeft == 0;
        _minus.Interactable = _plus.Interactable = _max.Interactable = _auto.Interactable = idle;
        _spinCaption.Text = _autoLeft > 0 ? $"STOP ({_autoLeft})" : _autoLeft < 0 ? "STOP (∞)" : "";
        _turbo.NormalColor = Turbo ? new Color(0.55f, 1f, 0.55f) : Color.White;
        Ui.Caption(_turbo).Color = Turbo ? Ui.Gold : Color.White;
    }

    private void StepBet(int by)
    {
        IReadOnlyList<long> bets = _settings.Bets;
        long bet = _session.Wallet.Bet;
        int at = 0;
        // Finds the first bet not below the current one, which relies on the list rising.
        while (at < bets.Count - 1 && bets[at] < bet)
            at++;
        // A bet that is not in the list moves to its nearest neighbour: with 10, 20 and 50, a bet
        // of 30 finds 50, so plus gives 50 and minus gives 20. The clamp holds at both ends.
        int next = Math.Clamp(bets[at] == bet ? at + by : by < 0 ? at - 1 : at, 0, bets.Count - 1);
        SetBet(bets[next]);
    }

    private void MaxBet()
    {
        // The lowest bet is the answer when the balance covers none. In a rising list the last
        // match is the highest affordable bet.
        long best = _settings.Bets[0];
        foreach (long b in _settings.Bets)
        {
            if (b <= _session.Wallet.Balance)
                best = b;
        }
        SetBet(best);
    }

    private void SetBet(long bet)
    {
        // The bet stays fixed during a spin, and choosing the same one again passes without a
        // click sound.
        if (Busy || bet == _session.Wallet.Bet)
            return;
        try
        {
            _session.Wallet.SetBet(bet);
        }
        catch (WalletException e)
        {
            ui_slots_notice.Show(e.Message);
            return;
        }
        PlaySound(SlotsArt.ClickSound);
        RefreshBalance();
    }

    private void OpenAuto()
    {
        if (Busy)
            return;
        // The choice comes back later, when the space bar may have started a spin, so StartAuto
        // tests Busy again.
        ui_slots_auto.Show(_session.Wallet.Bet, c => StartAuto(c.Spins, c.LossLimit));
    }
}
