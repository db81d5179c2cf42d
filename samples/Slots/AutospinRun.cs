using Slots.Ledger;
using Slots.Maths;

namespace Slots;

/// <summary>
/// <c>--autospin N</c>: N paid spins through the wallet with no presentation; each spin is started (decided and
/// journaled), its rounds are walked as a presentation would show them, and it is finished at once. Prints a
/// <c>RECOVERED</c> line for each spin an earlier run left unfinished, a <c>QUARANTINED</c> line for a bad part
/// of the journal, then <c>SESSION spins=N wagered=W won=X start=S end=E free_spins=F</c>, where spins counts
/// paid spins and start - wagered + won = end.
/// </summary>
internal static class AutospinRun
{
    /// <summary>The sample's folder inside the engine's data folder, so it never touches the launch game's files.</summary>
    public const string DataFolderName = "slots-sample";

    public static int Run(Machine machine, SlotsOptions options, TextWriter output, TextWriter error)
    {
        string folder = options.DataDir ?? Path.Combine(Engine.Platform.App.PersistentDataPath, DataFolderName);

        Wallet wallet;
        try
        {
            wallet = Wallet.Open(folder, machine, new WalletSettings { Seed = options.Seed });
        }
        catch (WalletException e)
        {
            error.WriteLine($"Slots: cannot open the wallet: {e.Message}");
            return 1;
        }
        using (wallet)
        {
            if (wallet.Opening.Quarantine is { } q)
                output.WriteLine($"QUARANTINED records_from={q.FirstBadRecord} bytes={q.Bytes} file={q.File} reason=\"{q.Reason}\"");
            foreach (Spin s in wallet.Opening.Recovered)
                output.WriteLine($"RECOVERED spin={s.Number} bet={s.Bet} win={s.Win} free_spins={s.FreeSpins}");
            try
            {
                if (options.Bet is { } bet && bet != wallet.Bet)
                    wallet.SetBet(bet);
            }
            catch (WalletException e)
            {
                error.WriteLine($"Slots: --bet: {e.Message}");
                return 2;
            }

            long start = wallet.Balance, wagered = 0, won = 0, freeSpins = 0;
            int played = 0;
            PausePoint? pause = options.PauseAt;
            bool pauseArmed = pause is not null;
            for (int i = 1; i <= options.Autospin; i++)
            {
                if (!wallet.CanSpin)
                {
                    error.WriteLine($"Slots: the balance of {wallet.Balance} coins is below the bet of {wallet.Bet}; stopped after {played} spins.");
                    break;
                }
                bool here = pauseArmed && i >= pause!.Spin;
                if (here && pause!.Step == PausePoint.MidDebitWrite)
                    wallet.MidWrite = () => Pause(output, pause.Step, i);
                Spin spin = wallet.StartSpin();
                wagered += spin.Bet;
                if (here && pause!.Step == PausePoint.AfterDebit)
                    Pause(output, pause.Step, i);

                // The presentation: each round in turn. With no view it ends at once.
                for (int r = 0; r < spin.Rounds.Count; r++)
                {
                    if (here && pause!.Step == PausePoint.InFreeSpins && r == 2)
                        Pause(output, pause.Step, i);
                }
                if (here && pause!.Step == PausePoint.BeforeCredit)
                    Pause(output, pause.Step, i);
                if (here && pause!.Step == PausePoint.MidCreditWrite)
                    wallet.MidWrite = () => Pause(output, pause.Step, i);
                // Waiting for a spin with free spins: the pause moves on to the next spin.
                if (here && pause!.Step == PausePoint.InFreeSpins && spin.FreeSpins < 2)
                    here = false;
                Spin done = wallet.Finish(spin);
                if (here)
                    pauseArmed = false;
                won += done.Win;
                freeSpins += done.FreeSpins;
                played++;
            }
            output.WriteLine(View.SlotsSession.Format(played, wagered, won, start, wallet.Balance, freeSpins));
        }
        return 0;
    }

    private static void Pause(TextWriter output, string step, int spin)
    {
        output.WriteLine($"PAUSED {step} spin={spin}");
        output.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
