// Packs a folder of PNG images into a sprite atlas: OUTPUT.png and OUTPUT.atlas.json.
//
//   dotnet run --project tools/AtlasPack -- INPUT_FOLDER OUTPUT [--no-trim] [--padding N]
//
// Each image's file name (without ".png") is its frame name. An optional "pack.json" in the folder gives pivots,
// slice borders and sequence rates:
//   { "pivots": { "bell": [0.5, 0.1] }, "borders": { "panel": [24, 24, 24, 24] }, "fps": { "cherry_win": 16 } }
// Exit codes: 0 packed, 1 a bad image or setting (the message names the file), 2 a bad command line.
using Engine.Rendering;
using Engine.Resources;
using System.Numerics;
using System.Text.Json;

const string Usage = "usage: AtlasPack INPUT_FOLDER OUTPUT [--no-trim] [--padding N]   (writes OUTPUT.png and OUTPUT.atlas.json)";

// Options and paths may come in any order; whatever is left once the options are taken must be
// exactly the input folder and the output path.
var positional = new List<string>();
bool trim = true;
int padding = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--no-trim":
            trim = false;
            break;
        // The value is checked inside the guard, so a missing, non-numeric or below-1 value drops
        // to the plain case beneath and ends with exit code 2. With "--padding 4", the extra step
        // of i skips the 4, which would otherwise be collected as a path.
        case "--padding" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p >= 1:
            padding = p;
            i++;
            break;
        case "--padding":
            return Fail(2, "--padding needs a whole number of pixels, 1 or more.");
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal))
                return Fail(2, $"unknown option '{args[i]}'.");
            positional.Add(args[i]);
            break;
    }
}
if (positional.Count != 2)
    return Fail(2, "give an input folder and an output path.");
string input = positional[0], output = positional[1];
// OUTPUT is a stem that both written files share. Given "ui.PNG", the last four characters go and
// the results are ui.png and ui.atlas.json, not ui.PNG.png.
if (output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
    output = output[..^4];
if (!Directory.Exists(input))
    return Fail(1, $"input folder '{input}' does not exist.");

try
{
    var settings = PackSettings.Read(Path.Combine(input, "pack.json"));
    var inputs = new List<AtlasInput>();
    // Ordinal sorting hands the frames to the packer in an order that depends on neither the file
    // system nor the machine's culture.
    foreach (string file in Directory.GetFiles(input, "*.png").Order(StringComparer.Ordinal))
    {
        string name = Path.GetFileNameWithoutExtension(file);
        Texture image = Texture.Load(file);
        // A missing pivot must reach the packer as null, because the default Vector2 is (0, 0),
        // which is also a pivot that pack.json can set. A missing border is simply four zeros.
        inputs.Add(new AtlasInput(name, image, settings.Pivots.TryGetValue(name, out Vector2 pv) ? pv : null, settings.Borders.GetValueOrDefault(name)));
    }
    if (inputs.Count == 0)
        return Fail(1, $"input folder '{input}' holds no .png images.");
    // A misspelt pivot or border name stops the run before anything is written. The match is
    // case-sensitive, and fps keys are not checked here but go to the packer as sequence rates.
    foreach (string name in settings.Pivots.Keys.Concat(settings.Borders.Keys))
    {
        if (!inputs.Exists(x => x.Name == name))
            return Fail(1, $"{Path.Combine(input, "pack.json")} names '{name}', but there is no {name}.png.");
    }
    var packer = new AtlasPacker { Trim = trim, Padding = padding, SequenceRates = settings.Rates };
    PackedAtlas atlas = packer.Pack(inputs);
    PngWriter.Save(atlas.Image, output + ".png");
    File.WriteAllText(output + SpriteAtlas.DataExtension, atlas.Data);
    Console.WriteLine($"{output}.png: {inputs.Count} frames in {atlas.Width} x {atlas.Height}");
    return 0;
}
catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or JsonException or InvalidOperationException)
{
    // Malformed JSON, a rejected setting and a failed read or write all end here as one line with
    // exit code 1. Exception types outside the filter still surface as a crash with a stack trace.
    return Fail(1, e.Message);
}

// Hands the code back so that a caller can report and leave in one return statement; the usage
// text follows only command line errors.
static int Fail(int code, string message)
{
    Console.Error.WriteLine($"AtlasPack: {message}");
    if (code == 2)
        Console.Error.WriteLine(Usage);
    return code;
}

/// <summary>
/// The pack.json settings, keyed by case-sensitive name. Read fills all three maps or throws, so a
/// caller never sees half-read settings.
/// </summary>
internal sealed class PackSettings
{
    public Dictionary<string, Vector2> Pivots { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Borders { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Rates { get; } = new(StringComparer.Ordinal);

    public static PackSettings Read(string file)
    {
        var s = new PackSettings();
        // The settings file is optional: without it the maps stay empty and packing goes on with
        // defaults.
        if (!File.Exists(file))
            return s;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), ResourceJson.Options);
        // A root or section that is not a JSON object makes EnumerateObject throw
        // InvalidOperationException, which the main program's catch turns into exit code 1.
        foreach (JsonProperty section in doc.RootElement.EnumerateObject())
        {
            foreach (JsonProperty entry in section.Value.EnumerateObject())
            {
                string where = $"{file}: {section.Name}.{entry.Name}";
                switch (section.Name)
                {
                    case "pivots":
                        float[] p = Numbers(entry.Value, 2, where);
                        s.Pivots[entry.Name] = new Vector2(p[0], p[1]);
                        break;
                    case "borders":
                        float[] b = Numbers(entry.Value, 4, where);
                        s.Borders[entry.Name] = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    case "fps":
                        // The kind is tested first because GetSingle throws its own exception on a
                        // non-number; a rate of 0 or "16" in quotes gets the message that names
                        // the entry.
                        s.Rates[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.GetSingle() > 0
                            ? entry.Value.GetSingle()
                            : throw new InvalidDataException($"{where} must be a positive number of frames a second.");
                        break;
                    default:
                        throw new InvalidDataException($"{file}: unknown section \"{section.Name}\" (known: pivots, borders, fps).");
                }
            }
        }
        return s;
    }

    private static float[] Numbers(JsonElement v, int count, string where)
    {
        // The array test has to lead, since GetArrayLength throws on any other kind. Callers index
        // the result without checks, relying on exactly count numbers: a pivot of [0.5] is refused
        // here.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{where} must be an array of {count} numbers, got {v.GetRawText()}.");
        return v.EnumerateArray().Select(n => n.GetSingle()).ToArray();
    }
}
