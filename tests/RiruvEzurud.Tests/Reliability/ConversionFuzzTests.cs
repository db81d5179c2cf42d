/*
 * Runs Utils' text conversions on thousands of texts glued together from awkward fragments and
 * checks each outcome against a rule or an independent calculation. TextOf builds most of the
 * inputs, and each test lets only the listed exception types pass, so any other exception fails
 * the sample. The binary test takes its expected value from ByWayOfHex, and the enum test from the
 * set of declared names. Null is asserted separately where it matters, because the generators do
 * not produce it.
 */
using System.Globalization;
using CsCheck;
using RiruvEzurud.Tests.Utilities;

namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// The text conversions that read outside input, on generated texts: each gives its documented result or raises its
/// documented error (format, overflow, null reference, argument), and nothing else.
/// </summary>
public sealed class ConversionFuzzTests
{
    /// <summary>
    /// Shared by the Sample calls below, so generation starts from the same case on each run.
    /// </summary>
    private const string Seed = "0N0XIzNsQ0O2";

    /// <summary>
    /// Joins zero to maxParts fragments, both ends included, so the empty text is among the
    /// results.
    /// </summary>
    private static Gen<string> TextOf(string[] fragments, int maxParts) =>
        Gen.OneOf(fragments).Array[0, maxParts].Select(parts => string.Concat(parts));

    [Fact]
    public void VersionCompareGivesAnOrderOrAFieldError()
    {
        // The fragments aim at field parsing: 2147483648 is one more than an int holds, 007 has
        // leading zeros, and the last is a digit outside ASCII.
        Gen<string> versions = TextOf(["1", "0", "10", "2", ".", ".", " ", "-", "+", "a", "", "2147483648", "007", "\u0663"], 8);
        using var culture = new CultureScope(CultureInfo.GetCultureInfo("en-US"));
        Gen.Select(versions, versions).Sample((a, b) =>
        {
            int ab, ba, aa;
            try
            {
                ab = Utils.VersionCompare(a, b);
                ba = Utils.VersionCompare(b, a);
                aa = Utils.VersionCompare(a, a);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // A refusal from any of the three calls ends the sample, but its message must
                // point to the field.
                Assert.Contains("VersionCompare: field", e.Message);
                return;
            }
            Assert.InRange(ab, -1, 1);
            // Swapping the arguments must flip the sign: if a against b gives 1, b against a gives
            // -1, and equal versions give 0 both ways.
            Assert.Equal(-ab, ba);
            Assert.Equal(0, aa);
        }, iter: 5_000, threads: 1, seed: Seed);
    }

    [Fact]
    public void NToTenReadsAnyTextInAnyBaseAndOnlyBaseTenCanFail()
    {
        // The run of twenty nines is beyond a long, and the bases drawn below include negative
        // ones, zero and values above 36.
        Gen<string> texts = TextOf(["0", "1", "9", "A", "Z", "L", "LL", "a", "-", " ", "\u0000", "é", "99999999999999999999"], 10);
        Gen.Select(texts, Gen.Int[-3, 40]).Sample((text, N) =>
        {
            try
            {
                // The result is ignored: the rule tested is that bases other than 10 return for
                // every text, while base 10 may raise a format or overflow error.
                Utils._N_to_10(text, N);
            }
            catch (Exception e) when (N == 10 && e is FormatException or OverflowException)
            {
            }
        }, iter: 5_000, threads: 1, seed: Seed);
        Assert.Throws<NullReferenceException>(() => Utils._N_to_10(null!, 35));
    }

    /// <summary>The documented conversion: pad to whole bytes, each byte as two hexadecimal digits, read back as hexadecimal.</summary>
    private static long ByWayOfHex(string binary)
    {
        // Rounds the length up to a multiple of 8: "101" has (3 + 7) / 8 * 8 = 8 digits after
        // padding, becomes "05" and reads back as 5. Sixty-four ones become sixteen F digits,
        // which parse to -1.
        string padded = binary.PadLeft((binary.Length + 7) / 8 * 8, '0');
        string hex = string.Concat(Enumerable.Range(0, padded.Length / 8).Select(i => Convert.ToByte(padded.Substring(i * 8, 8), 2).ToString("X2", CultureInfo.InvariantCulture)));
        return long.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void BinaryStringToHexStringMatchesTheHexadecimalRouteOrFailsAsDocumented()
    {
        // Up to 24 fragments of at most four digits give as many as 96 digits, so the overflow
        // branch is reached; about one text in 21 may hold characters that are not binary digits.
        Gen<string> texts = Gen.Frequency((20, TextOf(["0", "1", "1111", "0000"], 24)), (1, TextOf(["0", "1", "2", " ", "-", "b"], 12)));
        texts.Sample(text =>
        {
            if (text.Length == 0)
            {
                Assert.Equal(0, Utils.BinaryStringToHexString(text));
                return;
            }
            if (text.Any(c => c is not ('0' or '1')))
            {
                Assert.Throws<FormatException>(() => Utils.BinaryStringToHexString(text));
                return;
            }
            // Leading zeros do not count: 70 digits of which the first six are 0 still fit in 64
            // bits.
            if (text.TrimStart('0').Length > 64)
            {
                Assert.Throws<OverflowException>(() => Utils.BinaryStringToHexString(text));
                return;
            }
            Assert.Equal(ByWayOfHex(text), Utils.BinaryStringToHexString(text));
        }, iter: 5_000, threads: 1, seed: Seed);
    }

    [Fact]
    public void ParseStringToEnumAcceptsExactlyTheNames()
    {
        string[] names = Enum.GetNames<GameEventEnum>();
        var known = new HashSet<string>(names, StringComparer.Ordinal);
        // Mixes real names with near misses: changed case, a leading space, a comma list, a lost
        // last letter, a trailing null character and the numeric value. Several of these are forms
        // Enum.Parse itself accepts.
        Gen<string> texts = Gen.Frequency(
            (3, Gen.OneOf(names)),
            (3, Gen.Select(Gen.OneOf(names), Gen.Int[0, 5]).Select((n, k) => k switch
            {
                0 => n.ToLowerInvariant(),
                1 => " " + n,
                2 => n + ", " + names[0],
                3 => n[..^1],
                4 => n + "\u0000",
                _ => ((int)Enum.Parse<GameEventEnum>(n)).ToString(CultureInfo.InvariantCulture),
            })),
            (1, Gen.String[0, 12]));
        texts.Sample(text =>
        {
            // The set decides, not the way the text was made, so a near miss that happens to be
            // another declared name is expected to parse.
            if (known.Contains(text))
            {
                Assert.Equal(text, Utils.ParseStringToEnum<GameEventEnum>(text).ToString());
                return;
            }
            var e = Assert.ThrowsAny<ArgumentException>(() => Utils.ParseStringToEnum<GameEventEnum>(text));
            Assert.Contains("is not a name of GameEventEnum", e.Message);
        }, iter: 5_000, threads: 1, seed: Seed);
        Assert.Throws<ArgumentNullException>(() => Utils.ParseStringToEnum<GameEventEnum>(null!));
    }
}
