using System.Text;

namespace RiruvEzurud;

// Versions, Unix times, tick counts and the base-N text form of integers.
public partial class Utils
{
    private const long EpochTicks = 621_355_968_000_000_000;
    private const long MinUnixSeconds = -62_135_596_800;     // 0001-01-01 00:00:00
    private const long MaxUnixSeconds = 253_402_300_799;     // 9999-12-31 23:59:59
    private const int MinBaseDigits = 6;
    private const char FillChar = 'L';

    /// <summary>
    /// Compares version texts field by field over the fields both have: 1 when <paramref name="v1"/> is higher,
    /// -1 when lower, else 0 (extra fields never decide). A missing or empty text gives 0. Fields are read as
    /// 32-bit integers in the current culture; a bad field fails with a format or overflow error.
    /// </summary>
    public static int VersionCompare(string? v1, string? v2)
    {
        if (string.IsNullOrEmpty(v1) || string.IsNullOrEmpty(v2))
            return 0;
        string[] fields1 = v1.Split('.');
        string[] fields2 = v2.Split('.');
        int common = Math.Min(fields1.Length, fields2.Length);
        for (int i = 0; i < common; i++)
        {
            int a = ParseVersionField(fields1[i], v1, i);
            int b = ParseVersionField(fields2[i], v2, i);
            if (a > b)
                return 1;
            if (a < b)
                return -1;
        }
        return 0;
    }

    private static int ParseVersionField(string field, string version, int index)
    {
        try
        {
            return int.Parse(field);
        }
        catch (FormatException e)
        {
            throw new FormatException($"VersionCompare: field {index + 1} (\"{field}\") of version \"{version}\" is not a whole number.", e);
        }
        catch (OverflowException e)
        {
            throw new OverflowException($"VersionCompare: field {index + 1} (\"{field}\") of version \"{version}\" does not fit a 32-bit integer.", e);
        }
    }

    /// <summary>The tick count of the instant <paramref name="ms"/> milliseconds after 1970-01-01 00:00:00, no time-zone shift (wrapping).</summary>
    public static long EpochMillisToTicks(long ms) => unchecked(EpochTicks + ms * 10_000);

    /// <summary>Whole seconds (halves to even) from the epoch of the same kind; the value is taken at its face value.</summary>
    public static long DateTimeToUnixTimestamp(DateTime dateTime)
    {
        long ticks = (dateTime - new DateTime(1970, 1, 1, 0, 0, 0, dateTime.Kind)).Ticks;
        return (long)Math.Round(ticks / (double)TimeSpan.TicksPerSecond, MidpointRounding.ToEven);
    }

    /// <summary>Whole milliseconds (halves to even) from the epoch of the same kind; the value is taken at its face value.</summary>
    public static long DateTimeToMilUnixTimestamp(DateTime dateTime)
    {
        long ticks = (dateTime - new DateTime(1970, 1, 1, 0, 0, 0, dateTime.Kind)).Ticks;
        return (long)Math.Round(ticks / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.ToEven);
    }

    /// <summary>The UTC date-time <paramref name="timestamp"/> seconds after the epoch (not converted to local time).</summary>
    public static DateTime UnixTimestampToDateTime(long timestamp)
    {
        if (timestamp < MinUnixSeconds || timestamp > MaxUnixSeconds)
            throw new ArgumentOutOfRangeException(nameof(timestamp), timestamp,
                $"UnixTimestampToDateTime: {timestamp} seconds after 1970-01-01 falls outside the years 1 to 9999.");
        return new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(timestamp);
    }

    /// <summary>The UTC instant with tick count <paramref name="tick"/>, converted to local time with the device's time zone.</summary>
    public static DateTime ConvertLongToDateTime(long tick)
    {
        if (tick < DateTime.MinValue.Ticks || tick > DateTime.MaxValue.Ticks)
            throw new ArgumentOutOfRangeException(nameof(tick), tick,
                $"ConvertLongToDateTime: tick count {tick} is outside 0 to {DateTime.MaxValue.Ticks}.");
        return new DateTime(tick, DateTimeKind.Utc).ToLocalTime();
    }

    /// <summary>
    /// <paramref name="number"/> (0 or more) in base <paramref name="N"/> (2 to 35) over the framework's alphabet,
    /// most significant digit first, filled with "L" at the end up to six characters: 0 gives LLLLLL.
    /// </summary>
    public static string _10_to_N(long number, int N)
    {
        if (N < 2)
            throw new ArgumentOutOfRangeException(nameof(N), N, $"_10_to_N needs a base from 2 to {array.Length}, got {N}.");
        if (number < 0)
            throw new IndexOutOfRangeException($"_10_to_N needs a number of 0 or more, got {number}.");

        Span<char> digits = stackalloc char[64];
        int count = 0;
        while (number != 0)
        {
            long q = number / N;
            long r = number - q * N;
            if (r >= array.Length)
                throw new IndexOutOfRangeException($"_10_to_N: digit value {r} in base {N} has no character; the alphabet has {array.Length}.");
            digits[count++] = array[r];
            number = q;
        }

        var text = new StringBuilder(Math.Max(count, MinBaseDigits));
        for (int i = count - 1; i >= 0; i--)
            text.Append(digits[i]);
        while (text.Length < MinBaseDigits)
            text.Append(FillChar);
        return text.ToString();
    }

    /// <summary>
    /// Reads a base-<paramref name="N"/> text of the framework's alphabet. A text ending with "L" loses every "L"
    /// first. Base 10 is read as a decimal integer in the current culture. A character outside the alphabet counts
    /// as -1 (wrapping 64-bit arithmetic).
    /// </summary>
    public static long _N_to_10(string number, int N)
    {
        if (number.EndsWith(FillChar))
            number = number.Replace("L", "", StringComparison.Ordinal);
        if (N == 10)
            return long.Parse(number);

        long sum = 0;
        long place = 1;
        unchecked
        {
            for (int i = number.Length - 1; i >= 0; i--)
            {
                sum += numStr.IndexOf(number[i]) * place;
                place *= N;
            }
        }
        return sum;
    }

    /// <summary>
    /// The value of a text of base-2 digits as a 64-bit two's-complement integer (64 ones give -1); missing or
    /// empty text gives 0. A character other than 0 or 1 is a format error, more than 64 significant bits an overflow.
    /// </summary>
    public static long BinaryStringToHexString(string? binary)
    {
        if (string.IsNullOrEmpty(binary))
            return 0;
        // Same result as writing each byte in hexadecimal and reading the hexadecimal text back, without the texts.
        ulong value = 0;
        int significantBits = 0;
        for (int i = 0; i < binary.Length; i++)
        {
            char c = binary[i];
            if (c != '0' && c != '1')
                throw new FormatException($"BinaryStringToHexString: character '{c}' at position {i} of \"{binary}\" is not a binary digit.");
            if (significantBits > 0 || c == '1')
                significantBits++;
            if (significantBits > 64)
                throw new OverflowException($"BinaryStringToHexString: \"{binary}\" needs more than 64 bits.");
            value = (value << 1) | (uint)(c - '0');
        }
        return unchecked((long)value);
    }
}
