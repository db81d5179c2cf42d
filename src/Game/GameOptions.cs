using System.Globalization;

namespace Game;

/// <summary>The command line of the game. <see cref="Parse"/> explains every mistake in one line.</summary>
internal sealed class GameOptions
{
    public const string Usage =
        "usage: Game [--headless] [--run-for SECONDS] [--trace] [--seed N] [--screenshot SECONDS=FILE.png]... [--click NODE_PATH@SECONDS]... [--soak SECONDS] [--scene PATH] [--fixed-step]";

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

    /// <summary>Game seconds of the soak run (headless only), or null for a normal run.</summary>
    public float? Soak { get; private set; }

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
                    o.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                        ? n
                        : throw new ArgumentException($"--seed needs a whole number, got '{seed}'.");
                    break;
                case "--screenshot":
                {
                    string v = Value(args, ref i, a);
                    int eq = v.IndexOf('=');
                    if (eq <= 0 || eq == v.Length - 1)
                        throw new ArgumentException($"--screenshot needs SECONDS=FILE.png, got '{v}'.");
                    string file = v[(eq + 1)..];
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException($"--screenshot writes PNG files; '{file}' does not end in .png.");
                    o.Screenshots.Add((Seconds(v[..eq], a), file));
                    break;
                }
                case "--click":
                {
                    string v = Value(args, ref i, a);
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1)
                        throw new ArgumentException($"--click needs NODE_PATH@SECONDS, got '{v}'.");
                    o.Clicks.Add((Seconds(v[(at + 1)..], a), v[..at]));
                    break;
                }
                case "--soak":
                {
                    string v = Value(args, ref i, a);
                    float seconds = Seconds(v, a);
                    o.Soak = seconds > 0 ? seconds : throw new ArgumentException($"--soak needs a number of seconds above 0, got '{v}'.");
                    break;
                }
                case "--scene":
                {
                    string v = Value(args, ref i, a);
                    o.Scene = v.Trim().Length > 0 ? v : throw new ArgumentException("--scene needs a resource path such as scenes/gallery.");
                    break;
                }
                case "--help" or "-h":
                    throw new ArgumentException("help");
                default:
                    throw new ArgumentException($"unknown option '{a}'.");
            }
        }
        if (o.Headless && o.Screenshots.Count > 0)
            throw new ArgumentException("--screenshot needs a window; leave out --headless (use xvfb-run where there is no display).");
        if (o.Soak is not null)
        {
            if (!o.Headless)
                throw new ArgumentException("--soak runs without a window; add --headless.");
            if (o.RunFor is not null || o.Clicks.Count > 0)
                throw new ArgumentException("--soak sets its own length and never clicks; leave out --run-for and --click.");
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{option} needs a value.");
        return args[++i];
    }

    private static float Seconds(string text, string option)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
            throw new ArgumentException($"{option} needs a number of seconds of 0 or more, got '{text}'.");
        return s;
    }
}
