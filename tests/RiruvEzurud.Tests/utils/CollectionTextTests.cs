/*
 * Checks the helpers that turn collections and enums into text and back: one-line JSON, comma and
 * space joins, and strict enum name lookup. Most cases are tables of input and expected text.
 * Tests that format fractions or other culture-dependent values fix the culture with CultureScope,
 * and PrintList is observed through CaptureLog, which listens to GameLog while an action runs.
 */
using Engine.Core;

namespace RiruvEzurud.Tests.Utilities;

public class CollectionTextTests
{
    // Shaped like the framework's event list: names are case-sensitive, and 1 and 400 have no name.
    public enum SampleEvent
    {
        Event_None = 0,
        Event_NextPointMsgCallback = 2,
        Event_Max = 316,
    }

    /// <summary>
    /// Only int and long values are written as bare numbers. Other types, among them short, uint,
    /// ulong, double, bool and enums, become the quoted text of the value, so true gives "True" and
    /// 1.5 gives "1.5".
    /// </summary>
    public static TheoryData<Dictionary<string, object>, string> JsonCases() => new()
    {
        { new Dictionary<string, object>(), "{}" },
        {
            new Dictionary<string, object> { ["a"] = 1, ["b"] = "x", ["c"] = 7L, ["d"] = true },
            "{\"a\":1,\"b\":\"x\",\"c\":7,\"d\":\"True\"}"
        },
        {
            new Dictionary<string, object> { ["s"] = (short)3, ["u"] = 4u, ["ul"] = 5ul, ["f"] = 1.5, ["n"] = -7, ["no"] = false },
            "{\"s\":\"3\",\"u\":\"4\",\"ul\":\"5\",\"f\":\"1.5\",\"n\":-7,\"no\":\"False\"}"
        },
        { new Dictionary<string, object> { ["big"] = long.MinValue }, "{\"big\":-9223372036854775808}" },
        { new Dictionary<string, object> { ["kind"] = DayOfWeek.Monday }, "{\"kind\":\"Monday\"}" },
        { new Dictionary<string, object> { ["e"] = "" }, "{\"e\":\"\"}" },
        // Quotes, backslashes and control characters are escaped in keys and in value texts.
        { new Dictionary<string, object> { ["say"] = "he said \"hi\"" }, "{\"say\":\"he said \\\"hi\\\"\"}" },
        { new Dictionary<string, object> { ["k\"ey"] = 1 }, "{\"k\\\"ey\":1}" },
        { new Dictionary<string, object> { ["path"] = "C:\\tmp" }, "{\"path\":\"C:\\\\tmp\"}" },
        { new Dictionary<string, object> { ["c"] = "a\nb\rc\td\be\ff\u0001g\u001f" }, "{\"c\":\"a\\nb\\rc\\td\\be\\ff\\u0001g\\u001f\"}" },
    };

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void DictionaryToJson_writes_one_line_without_spaces(Dictionary<string, object> dict, string expected)
    {
        // Value texts such as 1.5 follow the current culture; some cultures would write 1,5.
        using var culture = CultureScope.Invariant();
        Assert.Equal(expected, Utils.DictionaryToJson(dict));
    }

    [Fact]
    public void DictionaryToJson_writes_nested_collections_as_their_default_text()
    {
        // Collections are not walked: the value's own ToString is written, which for a list is its
        // type name.
        var dict = new Dictionary<string, object> { ["list"] = new List<int> { 1 } };
        Assert.Equal("{\"list\":\"System.Collections.Generic.List`1[System.Int32]\"}", Utils.DictionaryToJson(dict));
    }

    [Fact]
    public void DictionaryToJson_fails_on_a_missing_dictionary_or_value()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.DictionaryToJson(null!));
        // The good entry comes first, so the failure has to name the key at fault and not just the
        // first one.
        var dict = new Dictionary<string, object> { ["ok"] = 1, ["gone"] = null! };
        var error = Assert.Throws<ArgumentException>(() => Utils.DictionaryToJson(dict));
        Assert.Contains("\"gone\"", error.Message);
    }

    /// <summary>
    /// A null item counts as empty text but keeps its place, so n items always give n - 1 commas:
    /// two nulls give a single comma.
    /// </summary>
    public static TheoryData<string?[], string> JoinCases() => new()
    {
        { new string?[] { "1", "2", "3" }, "1,2,3" },
        { Array.Empty<string?>(), "" },
        { new string?[] { "only" }, "only" },
        { new string?[] { "a", null, "b" }, "a,,b" },
        { new string?[] { null, null }, "," },
        { new string?[] { "x y", "" }, "x y," },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void ToString_joins_lists_and_arrays_with_commas(string?[] items, string expected)
    {
        // Called by class name because the ToString that each object already has would win over an
        // extension method.
        Assert.Equal(expected, ExtendMethod.ToString(new List<string?>(items)));
        Assert.Equal(expected, ExtendMethod.ToString(items));
    }

    [Fact]
    public void ToString_uses_each_elements_own_text()
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal("1,2,3", ExtendMethod.ToString(new List<int> { 1, 2, 3 }));
        Assert.Equal("1.5,-2", ExtendMethod.ToString(new[] { 1.5, -2.0 }));
    }

    [Fact]
    public void ToString_fails_on_a_missing_collection()
    {
        // The casts choose between the list and the array overload, since a bare null fits both.
        Assert.Throws<ArgumentNullException>(() => ExtendMethod.ToString((List<int>)null!));
        Assert.Throws<ArgumentNullException>(() => ExtendMethod.ToString((int[])null!));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, "1 2 3")]
    [InlineData(new[] { 42 }, "42")]
    [InlineData(new int[0], "")]
    public void PrintList_logs_one_info_line_joined_by_spaces(int[] items, string expected)
    {
        var lines = CaptureLog(() => Utils.PrintList(new List<int>(items)));
        Assert.Equal(new[] { (LogLevel.Info, expected) }, lines);
    }

    [Fact]
    public void PrintList_logs_nothing_for_a_missing_list_or_element()
    {
        var lines = CaptureLog(() =>
        {
            // The failures are asserted inside the captured action, so a line logged before the
            // exception would be seen. The "a" before the null shows that no partial line is
            // written.
            Assert.Throws<ArgumentNullException>(() => Utils.PrintList<string>(null!));
            var error = Assert.Throws<ArgumentException>(() => Utils.PrintList(new List<string?> { "a", null }));
            Assert.Contains("index 1", error.Message);
        });
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("Event_Max", 316)]
    [InlineData("Event_None", 0)]
    [InlineData("Event_NextPointMsgCallback", 2)]
    public void ParseStringToEnum_finds_exact_names(string name, int expected)
    {
        Assert.Equal((SampleEvent)expected, Utils.ParseStringToEnum<SampleEvent>(name));
    }

    /// <summary>
    /// Enum.Parse would accept several of these: digits, surrounding spaces and comma lists. The
    /// helper must take only the exact, case-sensitive name.
    /// </summary>
    [Theory]
    [InlineData("event_max")]
    [InlineData("EVENT_MAX")]
    [InlineData("")]
    [InlineData("Nope")]
    [InlineData("316")]
    [InlineData("-1")]
    [InlineData(" Event_Max")]
    [InlineData("Event_None, Event_Max")]
    public void ParseStringToEnum_fails_on_anything_but_an_exact_name(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => Utils.ParseStringToEnum<SampleEvent>(text));
        Assert.Contains(nameof(SampleEvent), error.Message);
        Assert.Equal("value", error.ParamName);
    }

    [Fact]
    public void ParseStringToEnum_fails_on_missing_text()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.ParseStringToEnum<SampleEvent>(null!));
    }

    /// <summary>
    /// The values 1 and 400 have no name and give null, where the enum's own ToString would give
    /// the digits.
    /// </summary>
    [Theory]
    [InlineData(2, "Event_NextPointMsgCallback")]
    [InlineData(316, "Event_Max")]
    [InlineData(0, "Event_None")]
    [InlineData(1, null)]
    [InlineData(400, null)]
    public void ParseEnumToString_gives_the_name_or_null(int value, string? expected)
    {
        Assert.Equal(expected, Utils.ParseEnumToString((SampleEvent)value));
    }

    /// <summary>
    /// Returns the lines that GameLog raises while the action runs, in order. An exception from the
    /// action passes through, after the log settings are put back.
    /// </summary>
    private static List<(LogLevel, string)> CaptureLog(Action action)
    {
        var lines = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message) => lines.Add((level, message));
        // WriteToConsole is shared state, so the earlier value is kept and restored instead of
        // assuming that it was on.
        bool toConsole = GameLog.WriteToConsole;
        GameLog.WriteToConsole = false;
        GameLog.MessageLogged += Listen;
        try
        {
            action();
        }
        finally
        {
            // Removing Listen works because delegates to the same method and target compare equal,
            // though this is a new delegate object.
            GameLog.MessageLogged -= Listen;
            GameLog.WriteToConsole = toConsole;
        }
        return lines;
    }
}
