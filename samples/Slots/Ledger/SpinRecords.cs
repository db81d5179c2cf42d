/*
 * Turns a spin's rounds into JSON inside a journal record and rebuilds them from it.
 * Wallet.StartSpin calls WriteRounds while the record is being appended; at opening, Wallet.Replay
 * calls ReadRounds, and reads the other fields of its records through Long and TextField. Reading
 * goes through small typed getters that throw FormatException on a missing or mistyped field.
 * Replay turns that exception into a reason, and the journal then sets aside that record and
 * everything after it.
 */
using System.Text.Json;

namespace Slots.Ledger;

/// <summary>
/// The JSON of a spin's rounds in the journal, written and read back. A journaled spin carries everything the
/// history and the recovery need (grid, paying lines, amounts), so neither depends on the machine's data staying
/// the same.
/// </summary>
internal static class SpinRecords
{
    /// <summary>
    /// Adds one property to the object Journal.Append has already opened and will close, so the
    /// writer must be inside an object here. The field names must stay those ReadRounds asks for,
    /// or journals already on disk stop being readable.
    /// </summary>
    public static void WriteRounds(Utf8JsonWriter w, IReadOnlyList<SpinRound> rounds)
    {
        w.WriteStartArray("rounds");
        foreach (SpinRound r in rounds)
        {
            w.WriteStartObject();
            w.WriteBoolean("free", r.Free);
            w.WriteStartArray("stops");
            foreach (int s in r.Stops)
                w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteStartArray("grid");
            foreach (IReadOnlyList<string> reel in r.Grid)
            {
                w.WriteStartArray();
                foreach (string s in reel)
                    w.WriteStringValue(s);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("lines");
            foreach (PaidLine l in r.Lines)
            {
                w.WriteStartObject();
                w.WriteNumber("line", l.Line);
                w.WriteString("symbol", l.Symbol);
                w.WriteNumber("count", l.Count);
                w.WriteNumber("win", l.Win);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("scatters", r.Scatters);
            w.WriteNumber("scatterWin", r.ScatterWin);
            w.WriteNumber("win", r.Win);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <exception cref="FormatException">A field is missing or of the wrong type, or the amounts do not add up.</exception>
    public static List<SpinRound> ReadRounds(JsonElement record, long win)
    {
        var rounds = new List<SpinRound>();
        long total = 0;
        foreach (JsonElement r in Array(record, "rounds"))
        {
            // ToList runs the checks at once and copies the values out, which matters because
            // Journal.Check disposes the JsonDocument behind them when the record is done.
            var stops = Array(r, "stops").Select(s => (int)Number(s, "stops")).ToList();
            var grid = Array(r, "grid").Select(reel => (IReadOnlyList<string>)reel.EnumerateArray().Select(s => Text(s, "grid")).ToList()).ToList();
            var lines = Array(r, "lines").Select(l => new PaidLine((int)Long(l, "line"), TextField(l, "symbol"), (int)Long(l, "count"), Long(l, "win"))).ToList();
            long scatterWin = Long(r, "scatterWin");
            long roundWin = Long(r, "win");
            // Line wins of 20 and 5 with a scatter win of 10 need a round win of 35.
            if (roundWin != lines.Sum(l => l.Win) + scatterWin)
                throw new FormatException("a round's win is not the sum of its lines and its scatters");
            total += roundWin;
            rounds.Add(new SpinRound(Bool(r, "free"), stops, grid, lines, (int)Long(r, "scatters"), scatterWin, roundWin));
        }
        // Spin.FreeSpins is the round count less one, so it relies on exactly one base round, in
        // first place.
        if (rounds.Count == 0 || rounds[0].Free || rounds.Skip(1).Any(r => !r.Free))
            throw new FormatException("a spin's rounds are not one base spin followed by free spins");
        // The win passed in is what settling credits, so it has to match the rounds: 35, 0 and 15
        // need 50.
        if (total != win)
            throw new FormatException($"a spin's rounds add up to {total}, not to its win {win}");
        return rounds;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws InvalidOperationException on anything
    /// but an object.
    /// </summary>
    public static long Long(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out JsonElement v) ? Number(v, name) : throw new FormatException($"no field \"{name}\"");

    public static string TextField(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out JsonElement v) ? Text(v, name) : throw new FormatException($"no field \"{name}\"");

    private static JsonElement.ArrayEnumerator Array(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : throw new FormatException($"no array \"{name}\"");

    /// <summary>
    /// Does not test for an object itself; ReadRounds calls it after Array has done so for the same
    /// element.
    /// </summary>
    private static bool Bool(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : throw new FormatException($"no true/false field \"{name}\"");

    /// <summary>
    /// TryGetInt64 returns false for 1.5 or a value beyond the range of long, so those are refused
    /// along with negatives.
    /// </summary>
    private static long Number(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : throw new FormatException($"\"{name}\" is not a whole number of 0 or more");

    /// <summary>
    /// A JSON null has its own kind and is refused, so GetString cannot return null here; an empty
    /// string passes.
    /// </summary>
    private static string Text(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not a string");
}
