namespace RiruvEzurud;

// Text forms of coin amounts and small numbers. Every conversion uses the current culture.
public partial class Utils
{
    private static readonly string[] KmbtUnits = { "", "K", "M", "B", "T" };

    /// <summary>The amount in B, M or K with up to two decimals, trailing zeros cut (1,234,567 gives 1.23M).</summary>
    public static string GetShortMoneyKMBStr(long money)
    {
        // The amount goes through single precision on purpose: 999,999,999 becomes 1e9 and shows as 1000M.
        float value = money;
        if (money > 1_000_000_000)
            return removeEnd((value / 1_000_000_000f).ToString("#0.00")) + "B";
        if (money > 1_000_000)
            return removeEnd((value / 1_000_000f).ToString("#0.00")) + "M";
        if (money > 1_000)
            return removeEnd((value / 1_000f).ToString("#0.00")) + "K";
        return removeEnd(money.ToString());
    }

    /// <summary>
    /// Cuts zeros at the end of the decimal part and a bare point: 12.50 gives 12.5, 12.00 gives 12, 100 stays.
    /// Only a full stop counts as the decimal point.
    /// </summary>
    public static string removeEnd(string s)
    {
        while (s.Contains('.'))
        {
            if (s.EndsWith('.'))
                return s.Substring(0, s.IndexOf('.'));
            if (!s.EndsWith('0'))
                return s;
            s = s.TrimEnd('0');
        }
        return s;
    }

    /// <summary>The amount in whole B, M or K with group separators; each unit starts one step above it.</summary>
    public static string GetMoneyKMBStr(long money)
    {
        if (money > 1_000_000_000_000)
            return (money / 1_000_000_000).ToString("#,0") + "B";
        if (money > 1_000_000_000)
            return (money / 1_000_000).ToString("#,0") + "M";
        if (money > 1_000_000)
            return (money / 1_000).ToString("#,0") + "K";
        return money.ToString("#,0");
    }

    /// <summary>As <see cref="GetMoneyKMBStr"/> with the units "b", "m", "k".</summary>
    public static string GetMoneyLowerKMBStr(long money)
    {
        if (money > 1_000_000_000_000)
            return (money / 1_000_000_000).ToString("#,0") + "b";
        if (money > 1_000_000_000)
            return (money / 1_000_000).ToString("#,0") + "m";
        if (money > 1_000_000)
            return (money / 1_000).ToString("#,0") + "k";
        return money.ToString("#,0");
    }

    /// <summary>As <see cref="GetMoneyLowerKMBStr"/> without the billions: large amounts stay in millions.</summary>
    public static string GetMoneyLowerKMStr(long money)
    {
        if (money > 1_000_000_000)
            return (money / 1_000_000).ToString("#,0") + "m";
        if (money > 1_000_000)
            return (money / 1_000).ToString("#,0") + "k";
        return money.ToString("#,0");
    }

    /// <summary>
    /// Compact form with units K, M, B, T and at most one digit after the point: the digit at position
    /// <paramref name="num"/> (1 to 3) of the second group, cut and not rounded. 1,234,567 gives 1.2M with num 1.
    /// The text is split at commas whatever the culture's group separator is. A <paramref name="num"/> above 3
    /// or a <paramref name="digit"/> of 0 gives the empty text.
    /// </summary>
    public static string DigitKMBFormt(long digit, int num = 1)
    {
        if (digit == 0 || num > 3)
            return "";
        if (num < 1)
            throw new ArgumentOutOfRangeException(nameof(num), num, $"DigitKMBFormt needs num from 1 to 3, got {num}.");

        string[] groups = string.Format("{0:0,0}", digit).Split(',');
        if (groups.Length > KmbtUnits.Length)
            throw new ArgumentOutOfRangeException(nameof(digit), digit, $"DigitKMBFormt handles amounts below 10^15 in magnitude, got {digit}.");

        string unit = KmbtUnits[groups.Length - 1];
        if (groups.Length == 1)
            return groups[0];

        string head = groups[0];
        string second = groups[1];
        // A culture may group by other sizes than three; a position past the group shows no decimal.
        if (second != "000" && num <= second.Length)
            head = groups[0] + "." + second[num - 1];
        return head + unit;
    }

    /// <summary>
    /// <paramref name="num1"/> times <paramref name="num2"/> counted to three decimals (halves to even), truncated:
    /// (num1 × round(num2 × 1000)) / 1000 in wrapping 64-bit arithmetic.
    /// </summary>
    public static long X(long num1, double num2)
    {
        double thousandths = Math.Round(num2 * 1000, MidpointRounding.ToEven);
        // 2^63 is exactly representable; every double in [-2^63, 2^63) converts to a long without loss of range.
        if (double.IsNaN(thousandths) || thousandths < -9.223372036854775808E18 || thousandths >= 9.223372036854775808E18)
            throw new ArgumentOutOfRangeException(nameof(num2), num2, $"X: num2 × 1000 must fit a 64-bit integer, got {num2}.");
        long k = (long)thousandths;
        return unchecked(num1 * k) / 1000;
    }

    /// <summary><paramref name="f"/> taken to <paramref name="acc"/> decimals in single precision, halves to even; a negative acc rounds to tens, hundreds...</summary>
    public static float Round(float f, int acc)
    {
        float p = (float)Math.Pow(10, acc);
        float v = p * f;
        float rounded = MathF.Round(v, MidpointRounding.ToEven);
        return rounded / p;
    }

    /// <summary>Ordinal text by the last digit only: 1st, 2nd, 3rd, 4th, and also 11st, 12nd, 13rd; negative ranks take "th".</summary>
    public static string GetRank(int rank)
    {
        switch (rank % 10)
        {
            case 1:
                return string.Format("{0}st", rank);
            case 2:
                return string.Format("{0}nd", rank);
            case 3:
                return string.Format("{0}rd", rank);
            default:
                return string.Format("{0}th", rank);
        }
    }

    /// <summary>"NULL" for missing or empty text, else the text itself (a blank included).</summary>
    public static string CheckNullString(string? str) => string.IsNullOrEmpty(str) ? "NULL" : str;

    /// <summary>One-based position to zero-based index, without a check.</summary>
    public static int IndexOf(int num) => num - 1;

    /// <summary>The decimal digits of <paramref name="n"/>, most significant first; for a negative n each digit carries the sign.</summary>
    public static int[] digitArr(int n)
    {
        if (n == 0)
            return new[] { 0 };
        int count = 0;
        for (int rest = n; rest != 0; rest /= 10)
            count++;
        int[] digits = new int[count];
        for (int i = count - 1; i >= 0; i--)
        {
            digits[i] = n % 10;
            n /= 10;
        }
        return digits;
    }
}
