using System.Security.Cryptography;
using System.Text.Json;
using Slots.Maths;

namespace Slots.Ledger;

/// <summary>
/// The player's coins for one machine: balance, bet and an append-only journal of every spin, kept in
/// <c>FOLDER/MACHINE.journal</c>. A spin goes:
/// <list type="number">
/// <item><see cref="StartSpin"/> decides the whole outcome (free spins included) from the seeded generator,
/// debits the bet and writes both to the disk before it returns: the reels may move.</item>
/// <item><see cref="Finish"/> when the presentation has ended, or <see cref="QuickStop"/> when the player stops it,
/// credits the win, again on the disk before it returns.</item>
/// </list>
/// If the game stops between the two, the next <see cref="Open"/> credits the spin once and lists it in
/// <see cref="Opening"/>. One wallet per journal: a second open of the same journal, from this process or another,
/// fails while the first is open. Not thread-safe.
/// </summary>
public sealed class Wallet : IDisposable
{
    /// <summary>Spins <see cref="History"/> can recall.</summary>
    public const int HistoryLength = 10;

    private readonly Machine _machine;
    private readonly SpinPlayer _player;
    private readonly Evaluator _evaluator;
    private readonly ulong _seed;
    private readonly LinkedList<Spin> _history = new();
    private Journal _journal = null!;
    private long _lastSpin;
    private bool _opened;

    private Wallet(Machine machine, ulong seed)
    {
        _machine = machine;
        _player = new SpinPlayer(machine);
        _evaluator = _player.Evaluator;
        _seed = seed;
    }

    /// <summary>Coins the player has, with the bet of a spin in progress already taken off and its win not yet added.</summary>
    public long Balance { get; private set; }

    /// <summary>The total bet of the next spin, in coins.</summary>
    public long Bet { get; private set; }

    /// <summary>The spin started and not yet finished, or null.</summary>
    public Spin? CurrentSpin { get; private set; }

    /// <summary>True when no spin is in progress and the balance covers the bet.</summary>
    public bool CanSpin => CurrentSpin is null && Balance >= Bet;

    /// <summary>What opening the wallet found and did: recovered spins, a quarantined part of the journal.</summary>
    public WalletOpening Opening { get; private set; } = null!;

    /// <summary>The journal file.</summary>
    public string JournalPath => _journal.Path;

    /// <summary>Test hook: runs in the middle of writing the next journal record (half of it on disk).</summary>
    internal Action? MidWrite
    {
        get => _journal.MidWrite;
        set => _journal.MidWrite = value;
    }

    /// <summary>
    /// Opens the wallet of <paramref name="machine"/> in <paramref name="folder"/>, creating it (with
    /// <see cref="WalletSettings.StartBalance"/>) when there is none. A bad part of the journal is moved aside and
    /// the good part kept; a spin the game did not finish is credited now. Both are reported in <see cref="Opening"/>.
    /// </summary>
    /// <exception cref="WalletException">The journal cannot be opened (in use, no access), belongs to another machine, or the settings are wrong.</exception>
    public static Wallet Open(string folder, Machine machine, WalletSettings? settings = null)
    {
        settings ??= new WalletSettings();
        if (settings.StartBalance < 0)
            throw new WalletException($"{nameof(WalletSettings.StartBalance)} is {settings.StartBalance}; a wallet starts with 0 coins or more.");
        CheckBet(settings.StartBet, machine);
        ulong seed = settings.Seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        var wallet = new Wallet(machine, seed);
        string path = Path.Combine(folder, machine.Name + ".journal");
        wallet._journal = Journal.Open(path, wallet.Replay, out QuarantineNotice? quarantine);
        try
        {
            bool created = wallet._journal.Records == 0;
            if (created)
            {
                wallet._journal.Append(w =>
                {
                    w.WriteString("type", "open");
                    w.WriteString("machine", machine.Name);
                    w.WriteNumber("balance", settings.StartBalance);
                    w.WriteNumber("bet", settings.StartBet);
                });
                wallet.Balance = settings.StartBalance;
                wallet.Bet = settings.StartBet;
            }
            var recovered = new List<Spin>();
            if (wallet.CurrentSpin is { } unfinished)
                recovered.Add(wallet.Settle(unfinished, SpinState.Recovered));
            wallet.Opening = new WalletOpening(created, recovered, quarantine);
        }
        catch
        {
            wallet.Dispose();
            throw;
        }
        return wallet;
    }

    /// <summary>Changes the bet of the next spins; journaled.</summary>
    /// <exception cref="WalletException">A spin is in progress, or the bet is not a whole number of coins a payline above 0.</exception>
    public void SetBet(long bet)
    {
        if (CurrentSpin is { } spin)
            throw new WalletException($"Spin {spin.Number} is in progress; finish it before changing the bet.");
        CheckBet(bet, _machine);
        _journal.Append(w =>
        {
            w.WriteString("type", "bet");
            w.WriteNumber("bet", bet);
        });
        Bet = bet;
    }

    /// <summary>
    /// Starts a paid spin: decides its outcome and all its free spins, debits the bet, and writes both to the disk.
    /// When this returns the spin is durable: whatever happens next, its win is credited once.
    /// </summary>
    /// <exception cref="WalletException">A spin is already in progress, or the balance is below the bet.</exception>
    public Spin StartSpin()
    {
        if (CurrentSpin is { } open)
            throw new WalletException($"Spin {open.Number} is still in progress; finish it (Finish or QuickStop) before starting another.");
        if (Balance < Bet)
            throw new WalletException($"The balance of {Balance} coins is below the bet of {Bet}.");
        long number = _lastSpin + 1;
        SpinRng rng = SpinRng.ForSpin(_seed, number);
        var played = new List<PlayedRound>();
        PaidSpinResult result = _player.Play(ref rng, played);
        long lineBet = Bet / _machine.LineCount;
        var rounds = played.Select(r => Describe(r, lineBet)).ToList();
        var spin = new Spin(number, Bet, checked(result.Units * lineBet), rounds, SpinState.InProgress);
        long balance = Balance - Bet;
        _journal.Append(w =>
        {
            w.WriteString("type", "spin");
            w.WriteNumber("spin", number);
            w.WriteNumber("bet", spin.Bet);
            w.WriteNumber("balance", balance);
            w.WriteNumber("win", spin.Win);
            SpinRecords.WriteRounds(w, rounds);
        });
        Balance = balance;
        Begin(spin);
        return spin;
    }

    /// <summary>The presentation of <paramref name="spin"/> has ended: credits its win. Returns the spin as finished.</summary>
    /// <exception cref="WalletException"><paramref name="spin"/> is not the spin in progress.</exception>
    public Spin Finish(Spin spin) => Settle(Check(spin), SpinState.Presented);

    /// <summary>The player stopped the reels of <paramref name="spin"/>: credits its win at once. Returns the spin as finished.</summary>
    /// <exception cref="WalletException"><paramref name="spin"/> is not the spin in progress.</exception>
    public Spin QuickStop(Spin spin) => Settle(Check(spin), SpinState.QuickStopped);

    /// <summary>The last <paramref name="count"/> spins (at most <see cref="HistoryLength"/>), newest first, the one in progress included.</summary>
    public IReadOnlyList<Spin> History(int count = HistoryLength) => _history.Take(Math.Clamp(count, 0, HistoryLength)).ToList();

    public void Dispose() => _journal?.Dispose();

    private Spin Check(Spin spin)
    {
        if (CurrentSpin is not { } open)
            throw new WalletException($"Spin {spin.Number} is not in progress; it was finished already.");
        if (open.Number != spin.Number)
            throw new WalletException($"Spin {spin.Number} is not the spin in progress (spin {open.Number} is).");
        return open;
    }

    private Spin Settle(Spin spin, SpinState how)
    {
        long balance = checked(Balance + spin.Win);
        _journal.Append(w =>
        {
            w.WriteString("type", "settle");
            w.WriteNumber("spin", spin.Number);
            w.WriteNumber("win", spin.Win);
            w.WriteNumber("balance", balance);
            w.WriteString("how", How(how));
        });
        Balance = balance;
        return End(spin with { State = how });
    }

    private void Begin(Spin spin)
    {
        _lastSpin = spin.Number;
        CurrentSpin = spin;
        _history.AddFirst(spin);
        if (_history.Count > HistoryLength)
            _history.RemoveLast();
    }

    private Spin End(Spin settled)
    {
        CurrentSpin = null;
        _history.First!.Value = settled;
        return settled;
    }

    private SpinRound Describe(PlayedRound round, long lineBet)
    {
        int rows = _machine.Rows;
        IReadOnlyList<ReelStrip> reels = round.Free ? _machine.FreeSpins!.Reels : _machine.Reels;
        long multiplier = round.Free ? _machine.FreeSpins!.Multiplier : 1;
        int[] grid = new int[_machine.Cells];
        _evaluator.FillGrid(reels, round.Stops, grid);
        var lines = new List<PaidLine>();
        for (int l = 0; l < _machine.LineCount; l++)
        {
            int pay = _evaluator.EvaluateLine(grid, l, out int symbol, out int count);
            if (pay > 0)
                lines.Add(new PaidLine(l, _machine.Symbols[symbol].Id, count, pay * lineBet * multiplier));
        }
        int scatters = _evaluator.CountScatters(grid);
        long scatterWin = _evaluator.ScatterPay(scatters) * lineBet * _machine.LineCount * multiplier;
        var columns = new List<IReadOnlyList<string>>();
        for (int r = 0; r < _machine.ReelCount; r++)
            columns.Add(Enumerable.Range(0, rows).Select(row => _machine.Symbols[grid[r * rows + row]].Id).ToList());
        long win = lines.Sum(l => l.Win) + scatterWin;
        if (win != round.Units * lineBet)
            throw new InvalidOperationException($"The round pays {win} coins as shown but {round.Units * lineBet} as played; the evaluator and the player disagree.");
        return new SpinRound(round.Free, round.Stops, columns, lines, scatters, scatterWin, win);
    }

    private static void CheckBet(long bet, Machine machine)
    {
        if (bet <= 0 || bet % machine.LineCount != 0)
            throw new WalletException($"A bet of {bet} coins does not fit machine '{machine.Name}': the bet is a whole number of coins on each of its {machine.LineCount} paylines, e.g. {machine.LineCount * 5}.");
    }

    private static string How(SpinState state) => state switch
    {
        SpinState.Presented => "presented",
        SpinState.QuickStopped => "quick",
        SpinState.Recovered => "recovered",
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, "Only a finished spin is settled."),
    };

    // Applies one journal record read at opening; returns why it cannot be applied, or null.
    private string? Replay(JsonElement record)
    {
        try
        {
            string type = SpinRecords.TextField(record, "type");
            if (type == "open")
            {
                if (_opened)
                    return "a second \"open\" record";
                string machine = SpinRecords.TextField(record, "machine");
                if (machine != _machine.Name)
                    throw new WalletException($"The journal belongs to machine '{machine}', not '{_machine.Name}'.");
                long bet = SpinRecords.Long(record, "bet");
                if (bet <= 0 || bet % _machine.LineCount != 0)
                    return $"the bet {bet} does not fit the machine's {_machine.LineCount} paylines";
                Balance = SpinRecords.Long(record, "balance");
                Bet = bet;
                _opened = true;
                return null;
            }
            if (!_opened)
                return $"a \"{type}\" record before the wallet's \"open\" record";
            switch (type)
            {
                case "bet":
                {
                    long bet = SpinRecords.Long(record, "bet");
                    if (CurrentSpin is not null)
                        return "a bet change while a spin is in progress";
                    if (bet <= 0 || bet % _machine.LineCount != 0)
                        return $"the bet {bet} does not fit the machine's {_machine.LineCount} paylines";
                    Bet = bet;
                    return null;
                }
                case "spin":
                {
                    long number = SpinRecords.Long(record, "spin");
                    long bet = SpinRecords.Long(record, "bet");
                    long balance = SpinRecords.Long(record, "balance");
                    long win = SpinRecords.Long(record, "win");
                    if (CurrentSpin is { } open)
                        return $"spin {number} starts while spin {open.Number} is in progress";
                    if (number != _lastSpin + 1)
                        return $"spin {number} follows spin {_lastSpin}";
                    if (bet != Bet || balance != Balance - bet)
                        return $"spin {number} debits {bet} from {Balance} to {balance}, which does not add up (bet {Bet})";
                    List<SpinRound> rounds = SpinRecords.ReadRounds(record, win);
                    Balance = balance;
                    Begin(new Spin(number, bet, win, rounds, SpinState.InProgress));
                    return null;
                }
                case "settle":
                {
                    long number = SpinRecords.Long(record, "spin");
                    long win = SpinRecords.Long(record, "win");
                    long balance = SpinRecords.Long(record, "balance");
                    SpinState how = SpinRecords.TextField(record, "how") switch
                    {
                        "presented" => SpinState.Presented,
                        "quick" => SpinState.QuickStopped,
                        "recovered" => SpinState.Recovered,
                        string other => throw new FormatException($"\"how\" is '{other}'"),
                    };
                    if (CurrentSpin is not { } open || open.Number != number)
                        return $"spin {number} is settled but is not in progress";
                    if (win != open.Win || balance != Balance + win)
                        return $"spin {number} credits {win} to {Balance} giving {balance}, which does not match the spin";
                    Balance = balance;
                    End(open with { State = how });
                    return null;
                }
                default:
                    return $"a record of unknown type \"{type}\"";
            }
        }
        catch (FormatException e)
        {
            return $"a record is not well formed: {e.Message}";
        }
        catch (OverflowException)
        {
            return "a record's amounts are out of range";
        }
    }
}
