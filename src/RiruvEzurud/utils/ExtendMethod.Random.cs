namespace RiruvEzurud;

public static partial class ExtendMethod
{
    /// <summary>
    /// A double from [<paramref name="miniDouble"/>, <paramref name="maxiDouble"/>) drawn from
    /// <paramref name="random"/>; 0 when there is no generator. With the bounds swapped the range is (maxi, mini].
    /// </summary>
    public static double NextDouble(this System.Random? random, double miniDouble, double maxiDouble)
    {
        if (random is null)
            return 0;
        return (maxiDouble - miniDouble) * random.NextDouble() + miniDouble;
    }

    /// <summary>
    /// <paramref name="min"/> when <paramref name="val"/> is below it, else <paramref name="max"/> when above that,
    /// else val. The lower bound is tested first, so with min above max the result is min or max.
    /// </summary>
    public static T Clamp<T>(this T val, T min, T max) where T : IComparable<T>
    {
        if (val is null)
            throw new ArgumentNullException(nameof(val), "Clamp needs a value to compare.");
        if (val.CompareTo(min) < 0)
            return min;
        if (val.CompareTo(max) > 0)
            return max;
        return val;
    }
}
