/*
 * Turns the program's arguments into one settled set of run settings, or fails with an
 * ArgumentException whose message is meant to be read by the person at the command line. Parse
 * walks the arguments once, left to right; an option that takes a value pulls it through Value,
 * which moves the shared index on, and times go through Seconds. Rules that involve two options
 * are checked only after the walk, so the order of options does not matter. The setters are
 * private, so scalar settings stay as Parse left them, while the two lists can still be added to
 * by whoever holds them.
 */
using System.Globalization;

namespace Game;

/// <summary>The command line of the game. <see cref="Parse"/> explains every mistake in one line.</summary>
internal sealed class GameOptions
{
    public const string Usage =
        "usage: Game [--headless] [--run-for SECONDS] [--trace] [--seed N] [--screenshot SECONDS=FILE.png]... [--click NODE_PATH@SECONDS]... [--scene PATH] [--data-dir PATH] [--dev] [--preview TEMPLATE] [--fixed-step]";

    /// <summary>
    /// An option given twice overwrites its earlier value, while the screenshot and click lists
    /// gather every occurrence in command-line order, not sorted by time.
    /// </summary>
    public bool Headless { get; private set; }
    public float? RunFor { get; private set; }
    public bool Trace { get; private set; }

    /// <summary>In a window, every frame advances a fixed 1/60 s of game time (as headless does), so seeded runs repeat.</summary>
    public bool FixedStep { get; private set; }
    public int? Seed { get; private set; }
    public List<(float Time, string File)> Screenshots { get; } = new();
    public List<(float Time, string NodePath)> Clicks { get; } = new();

    /// <summary>Resource path of the scene to start with instead of the settings' first scene, or null.</summary>
    public string? Scene { get; private set; }
    /// <summary>The game's data folder for this run (made absolute), or null for the usual one.</summary>
    public string? DataDir { get; private set; }

    /// <summary>A development run: resources from the source folder, edits applied while the game runs (also set by <see cref="Preview"/>).</summary>
    public bool Dev { get; private set; }

    /// <summary>Resource path of a template to show alone, at the design size, instead of the game; or null.</summary>
    public string? Preview { get; private set; }

    /// <exception cref="ArgumentException">An unknown option, a missing or malformed value.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--trace":
                    o.Trace = true;
                    break;
                case "--fixed-step":
                    o.FixedStep = true;
                    break;
                case "--run-for":
                    o.RunFor = Seconds(Value(args, ref i, a), a);
                    break;
                case "--seed":
                    string seed = Value(args, ref i, a);
                    // Text that is not a number and a number outside the int range, such as
                    // 3000000000, both end in the same error; a negative seed is accepted.
                    o.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                        ? n
                        : throw new ArgumentException($"--seed needs a whole number, got '{seed}'.");
                    break;
                case "--screenshot":
                {
                    string v = Value(args, ref i, a);
                    int eq = v.IndexOf('=');
                    // An index of -1 (no '=') or 0 (no time before it) fails the first test; '='
                    // as the last character means no file name.
                    if (eq <= 0 || eq == v.Length - 1)
                        throw new ArgumentException($"--screenshot needs SECONDS=FILE.png, got '{v}'.");
                    string file = v[(eq + 1)..];
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException($"--screenshot writes PNG files; '{file}' does not end in .png.");
                    // The split is at the first '=', since a time holds none but a file name may:
                    // "2.5=a=b.png" gives 2.5 and "a=b.png".
                    o.Screenshots.Add((Seconds(v[..eq], a), file));
                    break;
                }
                case "--click":
                {
                    string v = Value(args, ref i, a);
                    // The last '@' is the separator, so a node path may hold others: "Menu/a@b@3"
                    // gives the path "Menu/a@b" and 3 seconds.
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1)
                        throw new ArgumentException($"--click needs NODE_PATH@SECONDS, got '{v}'.");
                    o.Clicks.Add((Seconds(v[(at + 1)..], a), v[..at]));
                    break;
                }
                case "--scene":
                {
                    string v = Value(args, ref i, a);
                    o.Scene = v.Trim().Length > 0 ? v : throw new ArgumentException("--scene needs a resource path such as scenes/gallery.");
                    break;
                }
                case "--data-dir":
                {
                    string v = Value(args, ref i, a);
                    if (string.IsNullOrWhiteSpace(v))
                        throw new ArgumentException("--data-dir needs a folder path, got an empty one.");
                    try
                    {
                        // A relative path is resolved against the current directory at this
                        // moment, so a later change of directory does not move the folder.
                        o.DataDir = Path.GetFullPath(v);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new ArgumentException($"--data-dir needs a folder path, got '{v}' ({e.Message}).");
                    }
                    break;
                }
                case "--dev" or "--watch":
                    o.Dev = true;
                    break;
                case "--preview":
                {
                    string v = Value(args, ref i, a);
                    o.Preview = v.Trim().Length > 0 ? v : throw new ArgumentException("--preview needs a template's resource path such as AssetBundleRes/Prompt/ui_prompt.");
                    o.Dev = true;
                    break;
                }
                case "--help" or "-h":
                    // Help leaves by the same exception type as a mistake, so only the bare
                    // message "help" tells the two apart; keep it in step with whatever catches
                    // it.
                    throw new ArgumentException("help");
                default:
                    throw new ArgumentException($"unknown option '{a}'.");
            }
        }
        if (o.Headless && o.Screenshots.Count > 0)
            throw new ArgumentException("--screenshot needs a window; leave out --headless (use xvfb-run where there is no display).");
        if (o.Preview is not null && o.Scene is not null)
            throw new ArgumentException("--preview shows one template instead of a scene; leave out --scene.");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{option} needs a value.");
        // Moving the caller's index makes the loop step past the value. The value is taken even
        // when it starts with a dash, which lets "--seed -5" work.
        return args[++i];
    }

    private static float Seconds(string text, string option)
    {
        // The finite test is needed because "NaN" parses and is not below 0, and "Infinity" parses
        // too. The invariant culture keeps '.' as the decimal point on every machine.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
            throw new ArgumentException($"{option} needs a number of seconds of 0 or more, got '{text}'.");
        return s;
    }
}
