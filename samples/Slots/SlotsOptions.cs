/*
 * Turns the command line into one checked options object, from which SlotsApp.Run picks the run to
 * start. Parse goes over the arguments once and stores what each option gives, then checks which
 * options may go together, so those rules hold in whatever order the options were typed. Value and
 * Whole read an option's argument and move the shared index past it. A refusal is an
 * ArgumentException, whose message SlotsApp.Run prints above the usage text before it returns 2.
 */
using System.Globalization;

namespace Slots;

/// <summary>The sample's command line. <see cref="Parse"/> explains every mistake in one line naming the option.</summary>
internal sealed class SlotsOptions
{
    public const string Usage =
        "usage: Slots [--machine NAME|FILE.json] [--par-sheet | --simulate N | --autospin N [--instant]] [--seed N] [--headless] [--data-dir PATH] [--bet COINS]"
        + " [--trace] [--run-for SECONDS] [--screenshot SECONDS=FILE.png]... [--click NODE_PATH@SECONDS]...";

    /// <summary>
    /// SlotsApp.MachineFile resolves this: a bare name such as "classic" becomes
    /// resources/machines/classic.json beside the program, while text with a slash, a backslash or
    /// a .json ending is used as a path.
    /// </summary>
    public string Machine { get; private set; } = "classic";
    public bool ParSheet { get; private set; }
    public long? Simulate { get; private set; }
    public int? Autospin { get; private set; }
    /// <summary>
    /// Null means no seed was given; a simulation then draws a random one.
    /// </summary>
    public ulong? Seed { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null keeps the bet the wallet already has; PlayRun calls SetBet only when this value differs
    /// from it.
    /// </summary>
    public long? Bet { get; private set; }

    /// <summary>With <c>--autospin</c>: no presentation; each spin is finished as soon as it is started.</summary>
    public bool Instant { get; private set; }
    public bool Trace { get; private set; }
    public float? RunFor { get; private set; }
    /// <summary>
    /// Screenshots and clicks add up when repeated; for the options holding a single value, the
    /// last one given wins.
    /// </summary>
    public List<(float Time, string File)> Screenshots { get; } = new();
    public List<(float Time, string NodePath)> Clicks { get; } = new();

    /// <summary>True when the run opens the machine on screen (or on the headless host): no par sheet, no simulation, no instant autospin.</summary>
    public bool Presents => !ParSheet && Simulate is null && !(Autospin is not null && (Instant || PauseAt is not null));

    /// <summary>Test hook: the step of a spin at which the process stops and waits to be killed (see <see cref="PausePoint"/>).</summary>
    public PausePoint? PauseAt { get; private set; }

    /// <exception cref="ArgumentException">An unknown option, a missing or malformed value, or options that do not go together.</exception>
    public static SlotsOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SlotsOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--machine":
                    o.Machine = Value(args, ref i, a);
                    break;
                case "--par-sheet":
                    o.ParSheet = true;
                    break;
                case "--simulate":
                    o.Simulate = Whole(Value(args, ref i, a), a, 1, long.MaxValue);
                    break;
                case "--autospin":
                    // The cast cannot overflow because Whole has already refused anything above
                    // int.MaxValue. Zero is accepted and still counts as an autospin run, unlike
                    // null.
                    o.Autospin = (int)Whole(Value(args, ref i, a), a, 0, int.MaxValue);
                    break;
                case "--seed":
                {
                    string v = Value(args, ref i, a);
                    // The unsigned reading comes first so that seeds above long.MaxValue are
                    // accepted. Text with a sign falls through to the signed reading and keeps its
                    // bit pattern: "-1" becomes 18446744073709551615.
                    o.Seed = ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s)
                        ? s
                        : long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long signed)
                            ? unchecked((ulong)signed)
                            : throw new ArgumentException($"--seed needs a whole number, got '{v}'.");
                    break;
                }
                case "--headless":
                    o.Headless = true;
                    break;
                case "--data-dir":
                {
                    string v = Value(args, ref i, a);
                    // An empty path would otherwise reach Directory.CreateDirectory in PlayRun,
                    // which throws an ArgumentException that the catch there does not cover.
                    o.DataDir = v.Length > 0 ? v : throw new ArgumentException("--data-dir needs a folder, got an empty path.");
                    break;
                }
                case "--bet":
                    o.Bet = Whole(Value(args, ref i, a), a, 1, long.MaxValue);
                    break;
                case "--instant":
                    o.Instant = true;
                    break;
                case "--trace":
                    o.Trace = true;
                    break;
                case "--run-for":
                    o.RunFor = Engine.Hosting.TimedActions.ParseSeconds(Value(args, ref i, a), a);
                    break;
                case "--screenshot":
                    o.Screenshots.Add(Engine.Hosting.TimedActions.ParseScreenshot(Value(args, ref i, a), a));
                    break;
                case "--click":
                    o.Clicks.Add(Engine.Hosting.TimedActions.ParseClick(Value(args, ref i, a), a));
                    break;
                case "--test-pause-at":
                {
                    string v = Value(args, ref i, a);
                    o.PauseAt = PausePoint.TryParse(v, out PausePoint? p)
                        ? p
                        : throw new ArgumentException($"--test-pause-at needs STEP[@SPIN] with STEP one of {string.Join(", ", PausePoint.Steps)}, got '{v}'.");
                    break;
                }
                case "--help" or "-h":
                    // The bare message "help" is a signal: SlotsApp.Run compares it exactly,
                    // prints only the usage and returns 0. Changing the text here alone would turn
                    // help into an error.
                    throw new ArgumentException("help");
                default:
                    throw new ArgumentException($"unknown option '{a}'.");
            }
        }
        // Counts the whole-run modes asked for. Zero is valid and means plain play; "--par-sheet
        // --autospin 5" gives 2 and is refused.
        int modes = (o.ParSheet ? 1 : 0) + (o.Simulate is null ? 0 : 1) + (o.Autospin is null ? 0 : 1);
        if (modes > 1)
            throw new ArgumentException("--par-sheet, --simulate and --autospin each do a whole run; give one of them.");
        if (o.ParSheet || o.Simulate is not null)
        {
            if (o.DataDir is not null)
                throw new ArgumentException("--data-dir is the wallet's folder; --par-sheet and --simulate do not play through the wallet.");
            if (o.Bet is not null)
                throw new ArgumentException("--bet is the wallet's bet; --par-sheet and --simulate do not play through the wallet.");
        }
        if (o.Autospin is null)
        {
            if (o.PauseAt is not null)
                throw new ArgumentException("--test-pause-at stops a spin of the wallet; only --autospin plays through the wallet.");
            // Presents looks at Instant only together with Autospin, so without this check a lone
            // --instant would be silently ignored.
            if (o.Instant)
                throw new ArgumentException("--instant plays --autospin without the presentation; give --autospin N with it.");
        }
        // Presents is also false for --autospin with --test-pause-at, even without --instant, so
        // that pair refuses these options too.
        if (!o.Presents && (o.Trace || o.RunFor is not null || o.Screenshots.Count > 0 || o.Clicks.Count > 0))
            throw new ArgumentException("--trace, --run-for, --screenshot and --click need the machine on screen; leave out --par-sheet, --simulate and --instant.");
        if (o.Headless && o.Screenshots.Count > 0)
            throw new ArgumentException("--screenshot needs a window; leave out --headless (use xvfb-run where there is no display).");
        if (o.ParSheet && o.Seed is not null)
            throw new ArgumentException("--seed has nothing to draw in --par-sheet: the par sheet is exact.");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{option} needs a value.");
        // The next argument is taken whatever it looks like, which lets "--seed -5" through.
        // Advancing i here keeps Parse's loop from reading the value as an option.
        return args[++i];
    }

    private static long Whole(string text, string option, long min, long max)
    {
        // Underscores and commas are allowed as digit separators: --simulate 10_000_000.
        string digits = text.Replace("_", "").Replace(",", "");
        // NumberStyles.None admits digits only, so a sign, a space or a decimal point fails, as
        // does text left empty once the separators are gone. Separators are dropped wherever they
        // stand: "1,5" reads as 15.
        if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new ArgumentException($"{option} needs a whole number of {min} or more, got '{text}'.");
        return v;
    }
}
