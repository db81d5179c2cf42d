/*
 * Checks the version, time and number-base helpers of Utils, which work on plain values and need
 * no host. Most tests are tables of input and expected output that concentrate on limits, rounding
 * and failing input. The base-N tests never spell out the encoder's digit order: they recover it
 * from the encoder's own output or check that _N_to_10 undoes _10_to_N. Tests that parse signed
 * numbers or read error messages run inside an invariant culture scope so the machine's settings
 * don't matter.
 */
using System.Globalization;
using CsCheck;

namespace RiruvEzurud.Tests.Utilities;

public class TimeAndBaseTests
{
    /// <summary>
    /// The 35 allowed characters in ascending order. L is left out because it serves as the fill.
    /// </summary>
    private const string Digits = "0123456789ABCDEFGHIJKMNOPQRSTUVWXYZ";

    /// <summary>
    /// Fields compare as numbers, so 10 is above 9. Comparison stops at the shorter version, which
    /// makes "1.2" equal to "1.2.5", and an empty or null version equal to anything. Blanks and
    /// signs around a number are accepted.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "10", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2.5", 0)]
    [InlineData("1.2.5", "1.2", 0)]
    [InlineData("", "1.0", 0)]
    [InlineData("1.0", "", 0)]
    [InlineData(null, "1.0", 0)]
    [InlineData("1. 3", "1.2", 1)]
    [InlineData("1.-1", "1.0", -1)]
    [InlineData("3.0.0", "3.0.0", 0)]
    public void VersionCompare_compares_the_common_fields(string? v1, string? v2, int expected)
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal(expected, Utils.VersionCompare(v1, v2));
    }

    /// <summary>
    /// The message must point at the culprit, by its text or, for an empty field, by its position
    /// counted from 1. A field beyond 32 bits overflows instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("1.a", "1.0", typeof(FormatException), "\"a\"")]
    [InlineData("1..2", "1.0.0", typeof(FormatException), "field 2")]
    [InlineData("1.0", "1.99999999999", typeof(OverflowException), "\"99999999999\"")]
    public void VersionCompare_fails_on_a_field_that_is_not_a_32_bit_integer(string v1, string v2, Type errorType, string named)
    {
        using var culture = CultureScope.Invariant();
        Exception error = Assert.Throws(errorType, () => Utils.VersionCompare(v1, v2));
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// A tick is 100 ns, so 1,000 ms add 10,000,000 ticks to the epoch's own count. Negative input
    /// reaches back before 1970.
    /// </summary>
    [Theory]
    [InlineData(0L, 621_355_968_000_000_000L)]
    [InlineData(1_000L, 621_355_968_010_000_000L)]
    [InlineData(-1_000L, 621_355_967_990_000_000L)]
    public void EpochMillisToTicks_counts_from_the_epoch(long ms, long ticks)
    {
        Assert.Equal(ticks, Utils.EpochMillisToTicks(ms));
    }

    public static TheoryData<DateTime, long, long> UnixCases()
    {
        var epochUtc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var data = new TheoryData<DateTime, long, long>();
        // The same clock reading must give the same result for every kind, which shows that no
        // time-zone conversion takes place.
        foreach (DateTimeKind kind in Enum.GetValues<DateTimeKind>())
        {
            var epoch = new DateTime(1970, 1, 1, 0, 0, 0, kind);
            data.Add(epoch, 0, 0);
            data.Add(new DateTime(1970, 1, 2, 0, 0, 0, kind), 86_400, 86_400_000);
        }
        data.Add(epochUtc.AddTicks(15_000_000), 2, 1_500);     // 1.5 s: halves to even
        data.Add(epochUtc.AddTicks(25_000_000), 2, 2_500);     // 2.5 s
        data.Add(epochUtc.AddTicks(25_000), 0, 2);             // 2.5 ms
        data.Add(epochUtc.AddTicks(35_000), 0, 4);             // 3.5 ms
        // -1.5 lies between -2 and -1 and goes to the even -2; cutting off the fraction would give
        // -1.
        data.Add(epochUtc.AddSeconds(-1.5), -2, -1_500);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnixCases))]
    public void Unix_timestamps_take_the_value_at_face_value_and_round_halves_to_even(DateTime dateTime, long seconds, long millis)
    {
        Assert.Equal(seconds, Utils.DateTimeToUnixTimestamp(dateTime));
        Assert.Equal(millis, Utils.DateTimeToMilUnixTimestamp(dateTime));
    }

    /// <summary>
    /// The last two rows are the first and the last whole second that DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00")]
    [InlineData(-86_400L, "1969-12-31T00:00:00")]
    [InlineData(1_700_000_000L, "2023-11-14T22:13:20")]
    [InlineData(-62_135_596_800L, "0001-01-01T00:00:00")]
    [InlineData(253_402_300_799L, "9999-12-31T23:59:59")]
    public void UnixTimestampToDateTime_gives_utc(long timestamp, string expected)
    {
        DateTime result = Utils.UnixTimestampToDateTime(timestamp);
        // Checked separately because DateTime equality ignores Kind, and the parsed value has
        // none.
        Assert.Equal(DateTimeKind.Utc, result.Kind);
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), result);
    }

    /// <summary>
    /// The first two values lie one second outside the range on either side; the largest long must
    /// be rejected in the same way and not wrap into a valid date.
    /// </summary>
    [Theory]
    [InlineData(-62_135_596_801L)]
    [InlineData(253_402_300_800L)]
    [InlineData(long.MaxValue)]
    public void UnixTimestampToDateTime_rejects_instants_outside_the_date_range(long timestamp)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.UnixTimestampToDateTime(timestamp));
        Assert.Equal("timestamp", error.ParamName);
    }

    [Fact]
    public void ConvertLongToDateTime_gives_local_time_of_a_utc_tick_count()
    {
        long ticks = Utils.EpochMillisToTicks(1_700_000_000_000);
        DateTime local = Utils.ConvertLongToDateTime(ticks);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // Comparing in UTC keeps the test independent of the machine's time zone.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), local.ToUniversalTime());
    }

    /// <summary>
    /// The second value is one more than DateTime.MaxValue.Ticks.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(3_155_378_976_000_000_000L)]
    public void ConvertLongToDateTime_rejects_ticks_outside_the_date_range(long tick)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.ConvertLongToDateTime(tick));
        Assert.Equal("tick", error.ParamName);
    }

    [Fact]
    public void The_alphabet_has_each_allowed_character_once_in_an_order_of_its_own()
    {
        // Digit value k written in base 35 is the alphabet's character k followed by the fill.
        var alphabet = new char[35];
        // Starts at 1 because 0 is written as fill only and shows no digit.
        for (int k = 1; k < 35; k++)
        {
            string text = Utils._10_to_N(k, 35);
            Assert.Equal(6, text.Length);
            Assert.EndsWith("LLLLL", text);
            alphabet[k] = text[0];
        }
        // 35 in base 35 is "10", so its second character is the digit for zero.
        alphabet[0] = Utils._10_to_N(35, 35)[1];
        string order = new(alphabet);

        Assert.Equal(Digits, new string(order.Order().ToArray()));
        Assert.NotEqual(Digits, order);
        for (int k = 0; k < 35; k++)
            Assert.Equal(k, Utils._N_to_10(order[k].ToString(), 35));
        // L is not a digit: inside a text that does not end with it, it counts -1 times its place value.
        Assert.Equal(-35 + 1, Utils._N_to_10("L" + order[1], 35));
    }

    /// <summary>
    /// Shorter results are filled up with L on the right. That doesn't change the value, as L is no
    /// digit and _N_to_10 drops it from the end: 35 is two digits and four L, and still reads back
    /// as 35.
    /// </summary>
    [Fact]
    public void Base_N_texts_have_six_characters_at_least()
    {
        Assert.Equal("LLLLLL", Utils._10_to_N(0, 2));
        Assert.Equal("LLLLLL", Utils._10_to_N(0, 35));
        string thirtyFive = Utils._10_to_N(35, 35);
        Assert.Equal(Utils._10_to_N(1, 35)[0], thirtyFive[0]);
        Assert.Equal("LLLL", thirtyFive[2..]);
        Assert.Equal(35, Utils._N_to_10(thirtyFive, 35));
        Assert.Equal(7, Utils._10_to_N(64, 2).Length);   // 1000000: no fill
        // The largest long has 63 significant bits, so base 2 gives the longest text.
        Assert.Equal(63, Utils._10_to_N(long.MaxValue, 2).Length);
    }

    public static TheoryData<int> Bases()
    {
        var data = new TheoryData<int>();
        for (int b = 2; b <= 35; b++)
        {
            // Base 10 is left out because _N_to_10 reads it as ordinary decimal text and not
            // through the alphabet, so the two methods are not inverses there.
            if (b != 10)
                data.Add(b);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Base_N_round_trips_small_and_extreme_numbers(int N)
    {
        for (long number = 0; number <= 3_000; number++)
            Assert.Equal(number, Utils._N_to_10(Utils._10_to_N(number, N), N));
        // N^6 - 1 is the largest number with six digits and N^6 the first with seven, so the pair
        // straddles the point where the fill ends. The values near long.MaxValue test the
        // arithmetic at its upper limit.
        foreach (long number in new[] { long.MaxValue, long.MaxValue - 1, 1L << 62, (long)Math.Pow(N, 6), (long)Math.Pow(N, 6) - 1 })
            Assert.Equal(number, Utils._N_to_10(Utils._10_to_N(number, N), N));
    }

    /// <summary>
    /// CsCheck draws random pairs, both range ends included, and fails the test if the predicate
    /// returns false for one.
    /// </summary>
    [Fact]
    public void Base_N_round_trips_any_non_negative_number()
    {
        Gen.Select(Gen.Long[0, long.MaxValue], Gen.Int[2, 35].Where(b => b != 10))
            .Sample((number, N) => Utils._N_to_10(Utils._10_to_N(number, N), N) == number);
    }

    [Theory]
    [InlineData("LLLLLL", 2, 0L)]
    [InlineData("LLLLLL", 35, 0L)]
    [InlineData("42LLLL", 10, 42L)]
    [InlineData(" -42 ", 10, -42L)]
    public void N_to_10_drops_the_fill_and_reads_base_ten_as_decimal(string text, int N, long expected)
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal(expected, Utils._N_to_10(text, N));
    }

    [Fact]
    public void N_to_10_counts_a_character_outside_the_alphabet_as_minus_one()
    {
        string one = Utils._10_to_N(1, 35)[..1];
        // Lower-case 'a' is not in the alphabet, so the text counts as 1 x 35 - 1 = 34 and raises
        // no error.
        Assert.Equal(35 - 1, Utils._N_to_10(one + "a", 35));
    }

    [Fact]
    public void Base_conversions_fail_on_bad_input()
    {
        using var culture = CultureScope.Invariant();
        // Without its fill the text is empty, which decimal parsing refuses; in other bases the
        // same text means 0.
        Assert.Throws<FormatException>(() => Utils._N_to_10("LLLLLL", 10));
        Assert.Throws<NullReferenceException>(() => Utils._N_to_10(null!, 35));
        Assert.Contains("0 or more", Assert.Throws<IndexOutOfRangeException>(() => Utils._10_to_N(-1, 16)).Message);
        // 35 in base 36 needs a digit of value 35, but the alphabet ends at 34.
        Assert.Contains("base 36", Assert.Throws<IndexOutOfRangeException>(() => Utils._10_to_N(35, 36)).Message);
        Assert.Equal("N", Assert.Throws<ArgumentOutOfRangeException>(() => Utils._10_to_N(5, 1)).ParamName);
    }

    /// <summary>
    /// Despite the method's name the result is a long. The bits are taken as two's complement, so
    /// 64 ones give -1. Leading zeros may exceed 64 characters, and null or empty text gives 0.
    /// </summary>
    [Theory]
    [InlineData("101", 5L)]
    [InlineData("11111111", 255L)]
    [InlineData("100000000", 256L)]
    [InlineData("1111111111111111111111111111111111111111111111111111111111111111", -1L)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000000000011", 3L)]
    [InlineData("", 0L)]
    [InlineData(null, 0L)]
    public void BinaryStringToHexString_reads_base_two_as_64_bit(string? binary, long expected)
    {
        Assert.Equal(expected, Utils.BinaryStringToHexString(binary));
    }

    [Fact]
    public void BinaryStringToHexString_fails_on_a_non_binary_digit_or_more_than_64_bits()
    {
        // The position counts from 0: in "0201" the 2 is at index 1.
        Assert.Contains("'2' at position 1", Assert.Throws<FormatException>(() => Utils.BinaryStringToHexString("0201")).Message);
        // A one followed by 64 zeros needs 65 bits. Significant bits decide here and not the
        // length of the text.
        Assert.Throws<OverflowException>(() => Utils.BinaryStringToHexString("1" + new string('0', 64)));
    }
}
