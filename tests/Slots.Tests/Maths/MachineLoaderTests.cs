/*
 * Edits the JSON of a small valid machine and checks how the loader answers. Bad data must raise a
 * MachineDataException that names the file, the field and the problem, while comments, trailing
 * commas, stop weights and separate free-spin reels must be read. Parse is given text and a
 * made-up file name; Load is given a path.
 */
using Slots.Maths;

namespace Slots.Tests.Maths;

public class MachineLoaderTests
{
    // Each case edits the tiny machine's JSON (find -> replace) and names the field the error must point at.
    public static TheoryData<string, string, string, string> BadData => new()
    {
        { "\"rows\": 1,", "", "rows", "is missing" },
        { "\"rows\": 1,", "\"rows\": 0,", "rows", "is 0; expected a whole number from 1 to 9" },
        { "\"rows\": 1,", "\"rows\": \"one\",", "rows", "is the string \"one\"; expected a whole number" },
        { "\"paylines\"", "\"paylnes\"", "paylnes", "is not a field here" },
        { "[\"A\", \"B\", \"SCATTER\"]", "[\"A\", \"Q\", \"SCATTER\"]", "reels[1][1]", "'Q' is not a symbol; the symbols are A, B, WILD, SCATTER" },
        { "[\"A\", \"B\", \"SCATTER\"]", "[\"A\", 7, \"SCATTER\"]", "reels[1][1]", "is the number 7; a stop is a symbol name" },
        { "{ \"symbol\": \"A\", \"weight\": 2 }", "{ \"symbol\": \"A\", \"weight\": 0 }", "reels[0][0].weight", "is 0; expected a whole number from 1" },
        { "[\"A\", \"B\", \"SCATTER\"]", "[]", "reels[1]", "has 0 entries; expected 1 to 10000" },
        { "{ \"id\": \"B\",", "{ \"id\": \"A\",", "symbols[1].id", "'A' is already the name of symbols[0]" },
        { "{ \"id\": \"B\", \"pays\"", "{ \"id\": \"B\", \"kind\": \"wild\", \"pays\"", "symbols[2].kind", "'B' is already the wild" },
        { "\"kind\": \"wild\"", "\"kind\": \"wyld\"", "symbols[2].kind", "'wyld' is not a kind" },
        { "{ \"3\": 20 }", "{ \"4\": 20 }", "symbols[1].pays[\"4\"]", "'4' is not a count of reels from 1 to 3" },
        { "{ \"3\": 20 }", "{ \"3\": -1 }", "symbols[1].pays[\"3\"]", "is -1; expected a whole number from 0 to 100000" },
        { "[[0, 0, 0]]", "[[0, 0]]", "paylines[0]", "has 2 rows; a payline names one row on each of the 3 reels" },
        { "[[0, 0, 0]]", "[[0, 1, 0]]", "paylines[0][1]", "is 1; expected a whole number from 0 to 0" },
        { "[[0, 0, 0]]", "[[0, 0, 0], [0, 0, 0]]", "paylines[1]", "is the same as paylines[0]" },
        { "\"kind\": \"scatter\",", "", "freeSpins", "no symbol has \"kind\": \"scatter\"" },
        { "\"multiplier\": 2", "\"multiplier\": 2, \"retrigger\": true", "freeSpins.retrigger", "is not a field here" },
        { "\"spins\": 2,", "", "freeSpins.spins", "is missing" },
        // 3 scatters come 1 spin in 24: 24 spins a trigger would retrigger forever on average.
        { "\"spins\": 2,", "\"spins\": 24,", "freeSpins", "so 24 spins a retrigger never end on average" },
    };

    /// <summary>
    /// A field path counts from 0 and follows the nesting of the JSON: with one row, [[0, 1, 0]]
    /// fails at paylines[0][1], where 0 is the only row allowed. A problem between several values,
    /// such as too many free spins for the reels, names the enclosing section.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void TestBadDataNamesTheFileAndTheField(string find, string replace, string field, string problem)
    {
        // Replace does nothing when the text is not found, so without this check a changed
        // TinyJson would leave a case parsing unedited data.
        Assert.Contains(find, TestMachines.TinyJson);
        string json = TestMachines.TinyJson.Replace(find, replace);

        var e = Assert.Throws<MachineDataException>(() => MachineLoader.Parse(json, "machines/tiny.json"));

        Assert.Equal("machines/tiny.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"machines/tiny.json: {field}: ", e.Message);
    }

    [Fact]
    public void TestBrokenJsonGivesItsLine()
    {
        // Dropping the comma makes the text invalid JSON, so there is no field to name and Field
        // is empty; the message gives a line instead.
        string json = TestMachines.TinyJson.Replace("\"rows\": 1,", "\"rows\": 1");

        var e = Assert.Throws<MachineDataException>(() => MachineLoader.Parse(json, "tiny.json"));

        Assert.Equal("", e.Field);
        Assert.Contains("is not valid JSON (line 4", e.Message);
    }

    [Fact]
    public void TestMissingFileIsNamed()
    {
        // The Guid makes a name that no file in the temporary folder will have.
        string path = Path.Combine(Path.GetTempPath(), "no-such-machine-" + Guid.NewGuid().ToString("N") + ".json");

        var e = Assert.Throws<MachineDataException>(() => MachineLoader.Load(path));

        Assert.StartsWith(path + ": cannot be read", e.Message);
    }

    [Fact]
    public void TestCommentsWeightsAndOwnFreeSpinReelsAreRead()
    {
        // Strict JSON allows neither the leading // line nor the comma after the last reel, so
        // this also pins that the loader accepts both.
        string json = "// a comment\n" + TestMachines.TinyJson.Replace("\"multiplier\": 2", "\"multiplier\": 2, \"reels\": [[\"A\"], [\"A\"], [\"B\", \"SCATTER\"],]");

        Machine m = MachineLoader.Parse(json, "tiny.json");

        // The first stop weighs 2 and the two others 1 each, so three stops total 4.
        Assert.Equal(4, m.Reels[0].TotalWeight);
        Assert.Equal([2, 1, 1], m.Reels[0].Weights.ToArray());
        FreeSpinsRule rule = m.FreeSpins!;
        Assert.Equal((3, 2, 2), (rule.Scatters, rule.Spins, rule.Multiplier));
        // The added reels give the third one only B and SCATTER, so a length of 2 shows that they
        // were the ones read.
        Assert.Equal(2, rule.Reels[2].Length);
        Assert.NotSame(m.Reels, rule.Reels);
    }
}
