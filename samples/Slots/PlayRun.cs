using Engine.Backend;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Slots.Ledger;
using Slots.Maths;
using Slots.View;
using Slots.View.Panels;

namespace Slots;

/// <summary>
/// The machine on screen: a window (or, with <c>--headless</c>, the headless host with the presentation running in
/// game time), the loading screen, then the machine. The game's automation options work as in the game executable
/// (<see cref="TimedActions"/>); <c>--autospin N</c> plays N spins through the presentation and prints the
/// session line. Exit codes: 0 done, 1 the wallet, the settings or the window cannot be used, 2 a bad click.
/// </summary>
internal static class PlayRun
{
    public static int Run(Machine machine, SlotsOptions options, TextWriter output, TextWriter error)
    {
        string folder = options.DataDir ?? Path.Combine(App.PersistentDataPath, AutospinRun.DataFolderName);
        if (options.DataDir is { } dir)
        {
            // The sample's own files (the mixer's volumes) go beside the wallet.
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Slots: --data-dir: cannot use '{dir}': {e.Message}");
                return 2;
            }
            Environment.SetEnvironmentVariable("QUILLMOSS_DATA_DIR", Path.GetFullPath(dir));
        }

        SlotsSettings settings;
        try
        {
            settings = SlotsSettings.Load(machine.LineCount);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"Slots: cannot load the settings: {e.Message}");
            return 1;
        }
        Engine.Core.Trace.Enabled = options.Trace;
        if (options.Seed is { } seed)
            SharedRandom.Seed(unchecked((int)seed));

        IWindow? window = null;
        if (!options.Headless)
        {
            ComposeCache.Prepare(); // nothing runs on another thread yet
            if (!RaylibWindow.CanOpen(out string reason))
            {
                error.WriteLine($"Slots: cannot open a window: {reason}. Run with --headless, or under xvfb-run where there is no display.");
                return 1;
            }
            try
            {
                window = new RaylibWindow();
            }
            catch (Exception e)
            {
                error.WriteLine($"Slots: cannot open a window ({e.Message}). Run with --headless, or under xvfb-run where there is no display.");
                return 1;
            }
        }

        using RaylibAudio? audio = window is null ? null : RaylibAudio.Open();
        using (window)
        using (var host = new Host(window, audio))
        {
            var actions = new TimedActions(host, options.Screenshots, options.Clicks, options.RunFor);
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
                if (options.Bet is { } bet && bet != wallet.Bet)
                {
                    try
                    {
                        wallet.SetBet(bet);
                    }
                    catch (WalletException e)
                    {
                        error.WriteLine($"Slots: --bet: {e.Message}");
                        return 2;
                    }
                }
                foreach (Spin s in wallet.Opening.Recovered)
                    output.WriteLine($"RECOVERED spin={s.Number} bet={s.Bet} win={s.Win} free_spins={s.FreeSpins}");
                var session = new SlotsSession(machine, wallet);
                Open(session, settings, options.Autospin, output, error);
                if (window is not null)
                    host.RunWindow(window);
                else
                {
                    if (options.RunFor is null && options.Clicks.Count == 0 && options.Autospin is null)
                        error.WriteLine("Slots: running headless with no --run-for, --click or --autospin; it runs until the game quits.");
                    while (!host.HasQuit)
                        host.StepFrame();
                }
            }
            if (actions.Failure is not null)
            {
                error.WriteLine($"Slots: {actions.Failure}");
                return 2;
            }
        }
        return App.ExitCode;
    }

    /// <summary>
    /// Builds the scene in the running world: the main camera, the loading screen, then the machine. The display
    /// culture is set first, so every amount on screen is written in it.
    /// </summary>
    public static void Open(SlotsSession session, SlotsSettings settings, int? sessionSpins, TextWriter? output = null, TextWriter? error = null)
    {
        System.Globalization.CultureInfo.CurrentCulture = settings.Culture;
        System.Globalization.CultureInfo.CurrentUICulture = settings.Culture;
        var camera = new Node("Main Camera");
        Camera main = camera.AddComponent<Camera>();
        main.IsMain = true;
        main.BackgroundColor = Color.Black;
        ui_slots_loading.Show(() => SlotMachine.Open(session, settings, sessionSpins, output, error));
    }
}
