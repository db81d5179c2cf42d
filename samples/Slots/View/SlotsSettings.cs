using System.Globalization;
using System.Text.Json;
using Engine.Resources;

namespace Slots.View;

/// <summary>
/// The presentation's settings, read from <c>resources/slots_settings.json</c>: the display culture the money text
/// uses, the bet ladder, and the big and mega win thresholds (in total bets). Every mistake is an
/// <see cref="InvalidDataException"/> naming the file and the field.
/// </summary>
public sealed class SlotsSettings
{
    public const string ResourcePath = "slots_settings";

    /// <summary>The culture amounts are shown in, e.g. <c>en-US</c>; set as the current culture when the machine opens.</summary>
    public required CultureInfo Culture { get; init; }

    /// <summary>The bets the minus and plus buttons step through, smallest first.</summary>
    public required IReadOnlyList<long> Bets { get; init; }

    /// <summary>A win of this many total bets or more is celebrated as a big win.</summary>
    public required long BigWin { get; init; }

    /// <summary>A win of this many total bets or more is celebrated as a mega win.</summary>
    public required long MegaWin { get; init; }

    /// <summary>Reads the settings file; <paramref name="lineCount"/> is the machine's paylines, which every bet must be a multiple of.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not JSON, or a field is missing or wrong.</exception>
    public static SlotsSettings Load(int lineCount)
    {
        string file = $"resources/{ResourcePath}.json";
        string text;
        try
        {
            text = Assets.ReadText(ResourcePath, ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file} cannot be read: {e.Message}", e);
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, ResourceJson.Options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file} must hold one JSON object.");
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name is not ("culture" or "bets" or "bigWin" or "megaWin"))
                    throw new InvalidDataException($"{file}: '{p.Name}' is not a setting; the settings are culture, bets, bigWin, megaWin.");
            }
            string name = root.TryGetProperty("culture", out JsonElement c) && c.ValueKind == JsonValueKind.String
                ? c.GetString()!
                : throw new InvalidDataException($"{file}: culture: needs a culture name such as \"en-US\".");
            CultureInfo culture;
            try
            {
                culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            }
            catch (CultureNotFoundException)
            {
                throw new InvalidDataException($"{file}: culture: '{name}' is not a culture this system knows.");
            }
            if (!root.TryGetProperty("bets", out JsonElement bets) || bets.ValueKind != JsonValueKind.Array || bets.GetArrayLength() == 0)
                throw new InvalidDataException($"{file}: bets: needs a list of bets in coins, smallest first.");
            var list = new List<long>();
            int i = 0;
            foreach (JsonElement b in bets.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Number || !b.TryGetInt64(out long bet) || bet <= 0 || bet % lineCount != 0)
                    throw new InvalidDataException($"{file}: bets[{i}]: {b.GetRawText()} is not a bet; a bet is a whole number of coins on each of the {lineCount} paylines.");
                if (list.Count > 0 && bet <= list[^1])
                    throw new InvalidDataException($"{file}: bets[{i}]: {bet} does not come after {list[^1]}; list the bets smallest first.");
                list.Add(bet);
                i++;
            }
            long big = Whole(root, "bigWin", file), mega = Whole(root, "megaWin", file);
            if (mega < big)
                throw new InvalidDataException($"{file}: megaWin: {mega} is below bigWin ({big}).");
            return new SlotsSettings { Culture = culture, Bets = list, BigWin = big, MegaWin = mega };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file} is not valid JSON (line {e.LineNumber + 1}): {e.Message.Split(" LineNumber:")[0]}", e);
        }
    }

    private static long Whole(JsonElement root, string name, string file) =>
        root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v) && v > 0
            ? v
            : throw new InvalidDataException($"{file}: {name}: needs a whole number of total bets above 0.");
}
