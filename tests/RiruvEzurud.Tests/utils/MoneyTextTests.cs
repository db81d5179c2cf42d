/*
 * Pins the exact text and numbers that the Utils formatting and arithmetic helpers return, mostly
 * as tables of input and expected output. The rows sit on the edges where a helper changes
 * behaviour: unit limits, rounding halves, negative values and integer overflow. Tests of
 * culture-dependent text first open a CultureScope, because separators come from the current
 * culture and would otherwise vary with the machine.
 */
namespace RiruvEzurud.Tests.Utilities;

public class MoneyTextTests
{
    /// <summary>
    /// A unit starts strictly above its limit: 1,000 stays whole in the short form and 1,001
    /// becomes 1K. The short form rounds to two decimals, so 999,999 / 1000 = 999.999 shows as
    /// 1000K, while the other three cut, so 1,999,999 gives 1,999K. Those three also keep values up
    /// to a million whole, and the last has no billion tier, hence 1,000,000m. Negative amounts
    /// pass no limit and print in full.
    /// </summary>
    [Theory]
    //          amount             short        KMB           lowerKMB      lowerKM
    [InlineData(0L, "0", "0", "0", "0")]
    [InlineData(999L, "999", "999", "999", "999")]
    [InlineData(1_000L, "1000", "1,000", "1,000", "1,000")]
    [InlineData(1_001L, "1K", "1,001", "1,001", "1,001")]
    [InlineData(1_500L, "1.5K", "1,500", "1,500", "1,500")]
    [InlineData(999_999L, "1000K", "999,999", "999,999", "999,999")]
    [InlineData(1_000_000L, "1000K", "1,000,000", "1,000,000", "1,000,000")]
    [InlineData(1_000_001L, "1M", "1,000K", "1,000k", "1,000k")]
    [InlineData(1_234_567L, "1.23M", "1,234K", "1,234k", "1,234k")]
    [InlineData(1_999_999L, "2M", "1,999K", "1,999k", "1,999k")]
    [InlineData(999_999_999L, "1000M", "999,999K", "999,999k", "999,999k")]
    [InlineData(1_000_000_000L, "1000M", "1,000,000K", "1,000,000k", "1,000,000k")]
    [InlineData(1_000_000_001L, "1B", "1,000M", "1,000m", "1,000m")]
    [InlineData(1_234_567_890L, "1.23B", "1,234M", "1,234m", "1,234m")]
    [InlineData(1_000_000_000_000L, "1000B", "1,000,000M", "1,000,000m", "1,000,000m")]
    [InlineData(1_000_000_000_001L, "1000B", "1,000B", "1,000b", "1,000,000m")]
    [InlineData(1_234_567_890_123L, "1234.57B", "1,234B", "1,234b", "1,234,567m")]
    [InlineData(-1_500L, "-1500", "-1,500", "-1,500", "-1,500")]
    [InlineData(long.MinValue, "-9223372036854775808", "-9,223,372,036,854,775,808", "-9,223,372,036,854,775,808", "-9,223,372,036,854,775,808")]
    public void Money_formatters_follow_their_tiers(long money, string shortText, string kmb, string lowerKmb, string lowerKm)
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal(shortText, Utils.GetShortMoneyKMBStr(money));
        Assert.Equal(kmb, Utils.GetMoneyKMBStr(money));
        Assert.Equal(lowerKmb, Utils.GetMoneyLowerKMBStr(money));
        Assert.Equal(lowerKm, Utils.GetMoneyLowerKMStr(money));
    }

    /// <summary>
    /// Zeros go only when a full stop is present, so "100" keeps its zeros while "100.0" loses both
    /// the zero and the stop.
    /// </summary>
    [Theory]
    [InlineData("12.50", "12.5")]
    [InlineData("12.00", "12")]
    [InlineData("0.00", "0")]
    [InlineData("12.", "12")]
    [InlineData("100", "100")]
    [InlineData("100.0", "100")]
    [InlineData("1,50", "1,50")]
    [InlineData("", "")]
    public void RemoveEnd_cuts_trailing_decimal_zeros_only_after_a_full_stop(string text, string expected)
    {
        Assert.Equal(expected, Utils.removeEnd(text));
    }

    [Fact]
    public void RemoveEnd_of_null_is_a_null_reference()
    {
        Assert.Throws<NullReferenceException>(() => Utils.removeEnd(null!));
    }

    /// <summary>
    /// The amount is split into groups of three; the number of groups picks the unit and num picks
    /// a digit of the second group. For 1,234,567 that group is 234, so num 1, 2 and 3 give 1.2M,
    /// 1.3M and 1.4M, and num 4 gives empty text. Nothing is rounded: 1,290,000 stays 1.2M. A
    /// second group of 000 drops the decimal, but 050 keeps its leading zero as 1.0M.
    /// </summary>
    [Theory]
    [InlineData(1_234_567L, 1, "1.2M")]
    [InlineData(1_234_567L, 2, "1.3M")]
    [InlineData(1_234_567L, 3, "1.4M")]
    [InlineData(1_234_567L, 4, "")]
    [InlineData(1_290_000L, 1, "1.2M")]
    [InlineData(1_000_000L, 1, "1M")]
    [InlineData(1_000_999L, 1, "1M")]
    [InlineData(1_050_000L, 1, "1.0M")]
    [InlineData(12_345L, 3, "12.5K")]
    [InlineData(1_000L, 1, "1K")]
    [InlineData(999L, 1, "999")]
    [InlineData(5L, 1, "05")]
    [InlineData(0L, 1, "")]
    [InlineData(-1_234L, 1, "-1.2K")]
    [InlineData(1_234_567_890L, 1, "1.2B")]
    [InlineData(1_234_567_890_123L, 1, "1.2T")]
    [InlineData(999_999_999_999_999L, 3, "999.9T")]
    public void DigitKMBFormt_shows_one_cut_digit_of_the_second_group(long digit, int num, string expected)
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal(expected, Utils.DigitKMBFormt(digit, num));
    }

    [Fact]
    public void DigitKMBFormt_defaults_to_the_first_digit()
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal("1.2M", Utils.DigitKMBFormt(1_234_567));
    }

    /// <summary>
    /// 1,000,000,000,000,000 has six groups, one more than the T unit covers, and long.MinValue has
    /// seven. The parameter name tells which argument was refused.
    /// </summary>
    [Theory]
    [InlineData(1_234_567L, 0, "num")]
    [InlineData(1_000_000_000_000_000L, 1, "digit")]
    [InlineData(long.MinValue, 1, "digit")]
    public void DigitKMBFormt_rejects_num_below_one_and_amounts_beyond_the_units(long digit, int num, string param)
    {
        using var culture = CultureScope.Invariant();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.DigitKMBFormt(digit, num));
        Assert.Equal(param, error.ParamName);
        Assert.Contains("DigitKMBFormt", error.Message);
    }

    [Fact]
    public void A_culture_with_other_separators_keeps_its_own_text()
    {
        using var culture = CultureScope.Named("de-DE");
        // The group separator is a full stop, so the split on commas finds one group and no unit.
        Assert.Equal("1.234.567", Utils.DigitKMBFormt(1_234_567));
        // The decimal separator is a comma, so removeEnd finds no point and both decimals stay.
        Assert.Equal("1,50K", Utils.GetShortMoneyKMBStr(1_500));
        Assert.Equal("1,23M", Utils.GetShortMoneyKMBStr(1_234_567));
        Assert.Equal("1.234K", Utils.GetMoneyKMBStr(1_234_567));
        Assert.Equal("1.000", Utils.GetMoneyLowerKMStr(1_000));
    }

    /// <summary>
    /// The factor becomes whole thousandths, halves going to even: 0.0125 is 12.5 and gives 12,
    /// 0.0135 is 13.5 and gives 14. The product is then divided by 1000 and cut toward zero, so -7
    /// * 2500 / 1000 = -17.5 gives -17. The last row wraps: long.MaxValue * 2000 leaves -2000 in 64
    /// bits, which gives -2.
    /// </summary>
    [Theory]
    [InlineData(12_345L, 1.5, 18_517L)]
    [InlineData(-7L, 2.5, -17L)]
    [InlineData(1_000L, 0.0125, 12L)]
    [InlineData(1_000L, 0.0135, 14L)]
    [InlineData(1_000_000L, 1.2345, 1_234_000L)]
    [InlineData(1_000L, 0.0004, 0L)]
    [InlineData(long.MaxValue, 2.0, -2L)]
    public void X_multiplies_by_the_factor_counted_to_three_decimals(long num1, double num2, long expected)
    {
        Assert.Equal(expected, Utils.X(num1, num2));
    }

    /// <summary>
    /// 1e16 is refused because its thousandths, 1e19, exceed the largest long, about 9.22e18.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e16)]
    [InlineData(-1e16)]
    public void X_rejects_a_factor_beyond_the_64_bit_range(double num2)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.X(1, num2));
        Assert.Equal("num2", error.ParamName);
    }

    /// <summary>
    /// A negative acc rounds left of the decimal point: with -2, 1250 is 12.5 hundreds, and the
    /// half goes to the even 12, giving 1200.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(1.2345f, 2, 1.23f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(1234f, -1, 1230f)]
    [InlineData(1250f, -2, 1200f)]
    public void Round_takes_halves_to_even(float f, int acc, float expected)
    {
        Assert.Equal(expected, Utils.Round(f, acc));
    }

    /// <summary>
    /// Only the last digit decides, so 11, 12 and 13 take the same endings as 1, 2 and 3. The
    /// negative ranks take "th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11st")]
    [InlineData(12, "12nd")]
    [InlineData(13, "13rd")]
    [InlineData(21, "21st")]
    [InlineData(111, "111st")]
    [InlineData(100, "100th")]
    [InlineData(0, "0th")]
    [InlineData(-1, "-1th")]
    [InlineData(-2, "-2th")]
    public void GetRank_picks_the_suffix_by_the_last_digit(int rank, string expected)
    {
        using var culture = CultureScope.Invariant();
        Assert.Equal(expected, Utils.GetRank(rank));
    }

    /// <summary>
    /// Only null and empty text count as missing; a single space comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "NULL")]
    [InlineData("", "NULL")]
    [InlineData(" ", " ")]
    [InlineData("abc", "abc")]
    public void CheckNullString_marks_missing_text(string? text, string expected)
    {
        Assert.Equal(expected, Utils.CheckNullString(text));
    }

    /// <summary>
    /// The last row pins unchecked subtraction, where int.MinValue - 1 wraps to int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IndexOf_subtracts_one(int num, int expected)
    {
        Assert.Equal(expected, Utils.IndexOf(num));
    }

    /// <summary>
    /// Each nonzero digit of a negative number carries the sign. int.MinValue is included because
    /// negating it first would overflow.
    /// </summary>
    [Theory]
    [InlineData(1203, new[] { 1, 2, 0, 3 })]
    [InlineData(0, new[] { 0 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(-45, new[] { -4, -5 })]
    [InlineData(-305, new[] { -3, 0, -5 })]
    [InlineData(int.MinValue, new[] { -2, -1, -4, -7, -4, -8, -3, -6, -4, -8 })]
    public void DigitArr_lists_the_digits_most_significant_first(int n, int[] expected)
    {
        Assert.Equal(expected, Utils.digitArr(n));
    }
}
