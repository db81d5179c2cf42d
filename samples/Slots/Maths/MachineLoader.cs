/*
 * Turns the JSON text of one machine into a checked Machine. Load reads the text and hands it to
 * Parse, which opens the document and passes its root to a private Reader. The Reader works in
 * order of need: rows and reel count first, as they bound pays and paylines, then the symbols,
 * whose name-to-index map the strips are read with, and the free spins last. Its helpers carry the
 * path of the field being read and throw at the first mistake, so a caller gets a whole Machine or
 * an exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Slots.Maths;

/// <summary>
/// Reads a machine from its JSON data file (comments and trailing commas allowed) and checks every field. The
/// format is described in docs/sample-slots.md. Any mistake is a <see cref="MachineDataException"/> naming the file
/// and the field.
/// </summary>
public static class MachineLoader
{
    private const int MaxReels = 9;
    private const int MaxRows = 9;
    // Keeps every pay of a spin, all lines and the scatter, well inside an int.
    private const int MaxPay = 100_000;
    /// <summary>
    /// With up to 10,000 stops on a strip, a strip's total weight can reach 10,000 x 1,000,000 =
    /// 10^10, more than an int holds.
    /// </summary>
    private const int MaxWeight = 1_000_000;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// These lists are closed: a name outside them is an error, so a misspelt optional field such
    /// as "freeSpin" is reported instead of silently leaving the feature out. A new field must be
    /// added here as well as read below.
    /// </summary>
    private static readonly string[] RootFields = ["name", "rows", "symbols", "reels", "paylines", "freeSpins"];
    private static readonly string[] SymbolFields = ["id", "kind", "pays"];
    private static readonly string[] FreeSpinsFields = ["scatters", "spins", "multiplier", "reels"];

    /// <summary>Reads the machine in the file at <paramref name="path"/>.</summary>
    public static Machine Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since FileNotFoundException is an IOException. The
            // empty field makes the message start with the path alone.
            throw new MachineDataException(path, "", $"cannot be read ({e.Message}).");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a machine from <paramref name="json"/>; <paramref name="file"/> names it in errors.</summary>
    public static Machine Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, while editors count from 1.
            throw new MachineDataException(file, "", $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}");
        }
        // Elements cannot be used once the document is disposed. The Reader copies all it keeps
        // into strings, ints and arrays, so the Machine outlives the document.
        using (doc)
            return new Reader(file).Machine(doc.RootElement);
    }

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Error(...)",
        /// which the compiler knows ends the path and which also fits inside ?: and switch
        /// expressions.
        /// </summary>
        private Exception Error(string field, string problem) => new MachineDataException(file, field, problem);

        public Machine Machine(JsonElement root)
        {
            Object(root, "", RootFields);
            string name = String(Required(root, "name", ""), "name");
            // The name becomes the name of the wallet's journal file. Refusing a leading dot also
            // rules out "." and "..".
            if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
                throw Error("name", $"'{name}' cannot name a file; use letters, digits, '-' or '_'.");
            int rows = Int(Required(root, "rows", ""), "rows", 1, MaxRows);

            JsonElement reelsJson = Required(root, "reels", "");
            // The strips are read in two steps: their count is needed now to bound the symbols'
            // pays, but their stops can only be resolved once the symbols are known.
            int reelCount = ArrayLength(reelsJson, "reels", 1, MaxReels);

            List<Symbol> symbols = Symbols(Required(root, "symbols", ""), reelCount, rows);
            var ids = new Dictionary<string, int>();
            foreach (Symbol s in symbols)
                ids[s.Id] = s.Index;

            IReadOnlyList<ReelStrip> reels = Reels(reelsJson, "reels", ids, reelCount);
            IReadOnlyList<IReadOnlyList<int>> paylines = Paylines(Required(root, "paylines", ""), reelCount, rows);

            // A position in this list is also the symbol's Index, because Symbols numbers them in
            // file order; -1 means there is no scatter.
            int scatter = symbols.FindIndex(s => s.Kind == SymbolKind.Scatter);
            FreeSpinsRule? freeSpins = null;
            if (root.TryGetProperty("freeSpins", out JsonElement fs) && fs.ValueKind != JsonValueKind.Null)
            {
                Object(fs, "freeSpins", FreeSpinsFields);
                if (scatter < 0)
                    throw Error("freeSpins", "the free spins are started by scatters, but no symbol has \"kind\": \"scatter\".");
                int need = Int(Required(fs, "scatters", "freeSpins"), "freeSpins.scatters", 1, reelCount * rows);
                int spins = Int(Required(fs, "spins", "freeSpins"), "freeSpins.spins", 1, 1000);
                int multiplier = Int(Required(fs, "multiplier", "freeSpins"), "freeSpins.multiplier", 1, 1000);
                // Without strips of their own, the free spins share the base game's strip objects.
                IReadOnlyList<ReelStrip> freeReels = reels;
                if (fs.TryGetProperty("reels", out JsonElement fr) && fr.ValueKind != JsonValueKind.Null)
                {
                    int n = ArrayLength(fr, "freeSpins.reels", 1, MaxReels);
                    if (n != reelCount)
                        throw Error("freeSpins.reels", $"has {n} reels; the base game has {reelCount}, and both show the same grid.");
                    freeReels = Reels(fr, "freeSpins.reels", ids, reelCount);
                }
                // Each free spin awards Spins more with this probability; at Spins * p >= 1 the feature would never end on average.
                double retrigger = ScatterOdds.AtLeast(freeReels, rows, scatter, need);
                // Below 1 the mean length is finite, spins / (1 - spins * retrigger): 10 spins at
                // probability 0.05 average 10 / 0.5 = 20. At probability 0.1 the product is 1 and
                // the machine is refused.
                if (spins * retrigger >= 1)
                    throw Error("freeSpins", $"a free spin retriggers with probability {retrigger:G4}, so {spins} spins a retrigger never end on average; "
                        + "use fewer spins or fewer scatters on the free-spins reels.");
                freeSpins = new FreeSpinsRule(need, spins, multiplier, freeReels);
            }
            return new Machine(name, rows, symbols, reels, paylines, freeSpins);
        }

        private List<Symbol> Symbols(JsonElement json, int reelCount, int rows)
        {
            int n = ArrayLength(json, "symbols", 1, 64);
            var list = new List<Symbol>(n);
            string? wild = null, scatter = null;
            for (int i = 0; i < n; i++)
            {
                string at = $"symbols[{i}]";
                JsonElement e = json[i];
                Object(e, at, SymbolFields);
                string id = String(Required(e, "id", at), at + ".id");
                if (id.Length == 0 || id.Any(char.IsWhiteSpace))
                    throw Error(at + ".id", $"'{id}' is not a symbol name; use letters and digits without spaces.");
                // Names must be unique because stops refer to symbols by name; in the
                // name-to-index map a second entry would replace the first.
                if (list.Any(s => s.Id == id))
                    throw Error(at + ".id", $"'{id}' is already the name of symbols[{list.FindIndex(s => s.Id == id)}].");
                // A symbol without "kind" is regular. An explicit null is an error here, unlike
                // for "freeSpins", where null means absent.
                SymbolKind kind = SymbolKind.Regular;
                if (e.TryGetProperty("kind", out JsonElement k))
                {
                    kind = String(k, at + ".kind") switch
                    {
                        "regular" => SymbolKind.Regular,
                        "wild" => SymbolKind.Wild,
                        "scatter" => SymbolKind.Scatter,
                        string other => throw Error(at + ".kind", $"'{other}' is not a kind; use \"regular\", \"wild\" or \"scatter\"."),
                    };
                }
                // Machine keeps a single index for the wild and one for the scatter, so a second
                // of either would displace the first. The ids are remembered only for the error
                // message.
                if (kind == SymbolKind.Wild)
                {
                    if (wild is not null)
                        throw Error(at + ".kind", $"'{wild}' is already the wild; a machine has at most one.");
                    wild = id;
                }
                if (kind == SymbolKind.Scatter)
                {
                    if (scatter is not null)
                        throw Error(at + ".kind", $"'{scatter}' is already the scatter; a machine has at most one.");
                    scatter = id;
                }
                // Scatters count anywhere on the grid, other symbols once a reel along a payline:
                // with 5 reels and 3 rows the limits are 15 and 5.
                int maxCount = kind == SymbolKind.Scatter ? reelCount * rows : reelCount;
                // Indexed directly by count, hence the extra entry for 0. Counts the file does not
                // list stay 0, which is no pay.
                int[] pays = new int[maxCount + 1];
                if (e.TryGetProperty("pays", out JsonElement p))
                {
                    // The names in "pays" are counts, not fixed fields, so only the object itself
                    // is checked here and the loop checks each name.
                    Object(p, at + ".pays", null);
                    foreach (JsonProperty pay in p.EnumerateObject())
                    {
                        string field = $"{at}.pays[\"{pay.Name}\"]";
                        // NumberStyles.None admits digits only, so "+3", "-3" and " 3" are
                        // refused.
                        if (!int.TryParse(pay.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > maxCount)
                        {
                            string what = kind == SymbolKind.Scatter ? $"a count of scatters from 1 to {maxCount} (reels x rows)" : $"a count of reels from 1 to {maxCount}";
                            throw Error(field, $"'{pay.Name}' is not {what}.");
                        }
                        pays[count] = Int(pay.Value, field, 0, MaxPay);
                    }
                }
                list.Add(new Symbol(i, id, kind, pays));
            }
            return list;
        }

        /// <summary>
        /// Serves both the base game and the free spins; the path passed in tells their errors
        /// apart. The caller must already have checked that the array has reelCount entries, as it
        /// is indexed without a further check.
        /// </summary>
        private IReadOnlyList<ReelStrip> Reels(JsonElement json, string at, Dictionary<string, int> ids, int reelCount)
        {
            var reels = new ReelStrip[reelCount];
            for (int r = 0; r < reelCount; r++)
            {
                string reelAt = $"{at}[{r}]";
                JsonElement strip = json[r];
                int n = ArrayLength(strip, reelAt, 1, 10_000);
                int[] symbols = new int[n];
                int[] weights = new int[n];
                for (int i = 0; i < n; i++)
                {
                    string stopAt = $"{reelAt}[{i}]";
                    JsonElement stop = strip[i];
                    string id;
                    // A stop given as a plain name weighs 1, the same as an object without
                    // "weight".
                    int weight = 1;
                    if (stop.ValueKind == JsonValueKind.Object)
                    {
                        Object(stop, stopAt, ["symbol", "weight"]);
                        id = String(Required(stop, "symbol", stopAt), stopAt + ".symbol");
                        // The minimum of 1 keeps every stop possible and a strip's total weight
                        // above zero.
                        if (stop.TryGetProperty("weight", out JsonElement w))
                            weight = Int(w, stopAt + ".weight", 1, MaxWeight);
                    }
                    else if (stop.ValueKind == JsonValueKind.String)
                        id = stop.GetString()!;
                    else
                        throw Error(stopAt, $"is {Kind(stop)}; a stop is a symbol name or {{\"symbol\": NAME, \"weight\": N}}.");
                    if (!ids.TryGetValue(id, out int index))
                        throw Error(stopAt, $"'{id}' is not a symbol; the symbols are {string.Join(", ", ids.Keys)}.");
                    symbols[i] = index;
                    weights[i] = weight;
                }
                reels[r] = new ReelStrip(symbols, weights);
            }
            return reels;
        }

        private IReadOnlyList<IReadOnlyList<int>> Paylines(JsonElement json, int reelCount, int rows)
        {
            // At 1000 lines and the largest pay, the lines give at most 10^8 line bets and the
            // scatter another 10^8, before any multiplier.
            int n = ArrayLength(json, "paylines", 1, 1000);
            var lines = new List<IReadOnlyList<int>>(n);
            for (int l = 0; l < n; l++)
            {
                string at = $"paylines[{l}]";
                // The open range lets any array through, so that a wrong length gets the more
                // telling message below.
                int len = ArrayLength(json[l], at, 0, int.MaxValue);
                if (len != reelCount)
                    throw Error(at, $"has {len} rows; a payline names one row on each of the {reelCount} reels.");
                int[] line = new int[reelCount];
                // Rows run from 0 to rows - 1, which keeps the evaluator's cell, reel * rows +
                // row, within its own reel: with 3 rows, row 1 of reel 2 is cell 7.
                for (int r = 0; r < reelCount; r++)
                    line[r] = Int(json[l][r], $"{at}[{r}]", 0, rows - 1);
                // A repeated line would pay the same run twice.
                int same = lines.FindIndex(other => other.SequenceEqual(line));
                if (same >= 0)
                    throw Error(at, $"is the same as paylines[{same}].");
                lines.Add(line);
            }
            return lines;
        }

        /// <summary>
        /// Must run before fields are looked up, because TryGetProperty throws its own exception on
        /// anything but an object. Null for the field list skips the check of names.
        /// </summary>
        private void Object(JsonElement e, string at, string[]? fields)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Error(at, $"is {Kind(e)}; expected an object.");
            if (fields is null)
                return;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (Array.IndexOf(fields, p.Name) < 0)
                    throw Error(Join(at, p.Name), $"is not a field here; the fields are {string.Join(", ", fields)}.");
            }
        }

        /// <summary>
        /// Treats an explicit null like an absent field, so callers get an element with a real
        /// value.
        /// </summary>
        private JsonElement Required(JsonElement obj, string name, string at)
        {
            if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
                throw Error(Join(at, name), "is missing.");
            return v;
        }

        private string String(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(at, $"is {Kind(e)}; expected a string.");

        private int Int(JsonElement e, string at, int min, int max)
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. For numbers it
            // returns false on 2.5 or 3000000000, which are reported as they were written.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
                throw Error(at, $"is {Kind(e)}; expected a whole number from {min} to {max}.");
            if (v < min || v > max)
                throw Error(at, $"is {v}; expected a whole number from {min} to {max}.");
            return v;
        }

        private int ArrayLength(JsonElement e, string at, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw Error(at, $"is {Kind(e)}; expected an array.");
            int n = e.GetArrayLength();
            if (n < min || n > max)
                throw Error(at, max == int.MaxValue ? $"has {n} entries; needs at least {min}." : $"has {n} entries; expected {min} to {max}.");
            return n;
        }

        /// <summary>
        /// Fields of the root have no prefix: "rows", but "freeSpins.spins".
        /// </summary>
        private static string Join(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

        /// <summary>
        /// Worded to follow "is" in the messages, as in: rows: is the string "3"; expected a whole
        /// number from 1 to 9.
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => "null",
        };
    }
}
