using Engine.Core;

namespace RiruvEzurud;

// Random lists and shuffles. GetRandomList, GetSortedRandomList and RandomNumberEven seed a new generator with
// the tick count at every call, so two calls in the same millisecond draw the same numbers. KDShuffle and shuffle
// use the engine's shared generator.
public partial class Utils
{
    /// <summary>
    /// <paramref name="num"/> distinct values from [<paramref name="min"/>, <paramref name="max"/>] in random order.
    /// The whole range is shuffled, so cost grows with max - min. Fails with an index-range error when num is below 1
    /// or the range holds fewer than num values.
    /// </summary>
    public static List<int> GetRandomList(int min, int max, int num)
    {
        int length = unchecked(max - min + 1);
        if (num < 1 || length < num)
            throw new IndexOutOfRangeException("GetRandomList params are illegal.");

        var random = new System.Random(Environment.TickCount);
        int[] values = new int[length];
        for (int i = 0; i < length; i++)
            values[i] = min + i;
        for (int n = length - 1; n >= 0; n--)
        {
            int j = random.Next(length);
            (values[j], values[n]) = (values[n], values[j]);
        }

        var result = new List<int>(num);
        for (int i = 0; i < num; i++)
            result.Add(values[i]);
        return result;
    }

    /// <summary><see cref="GetRandomList"/> sorted ascending.</summary>
    public static List<int> GetSortedRandomList(int min, int max, int num)
    {
        List<int> list = GetRandomList(min, max, num);
        // The difference cannot overflow: a successful range spans less than 2^31 - 1.
        list.Sort((a, b) => a - b);
        return list;
    }

    /// <summary>
    /// Shuffles in place (Fisher-Yates, Durstenfeld's form) on the engine's shared generator, after reseeding that
    /// generator with the tick count plus a draw below 100; later shared draws continue from the new seed.
    /// </summary>
    public static void KDShuffle(int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        int r = SharedRandom.Range(0, 100);
        SharedRandom.Seed(unchecked(Environment.TickCount + r));

        int a = array.Length;
        while (a != 0)
        {
            int j = DrawIndexBelow(a, SharedFraction);
            a--;
            (array[j], array[a]) = (array[a], array[j]);
        }
    }

    private static readonly Func<float> SharedFraction = () => SharedRandom.Value;

    /// <summary>
    /// floor(f × count) for a fraction f from <paramref name="fraction"/>, the product in single precision. The shared
    /// fraction may be exactly 1, which would give the count itself and point past the positions not yet fixed, so
    /// such a draw is made again.
    /// </summary>
    internal static int DrawIndexBelow(int count, Func<float> fraction)
    {
        while (true)
        {
            float product = fraction() * count;
            int j = (int)MathF.Floor(product);
            if (j < count)
                return j;
        }
    }

    /// <summary>
    /// Shuffles in place into one cycle through all positions (Sattolo's algorithm) on the engine's shared generator:
    /// no element keeps its place. A one-element list is left as it is; an empty list fails.
    /// </summary>
    public static void shuffle<T>(List<T> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int count = args.Count;
        if (count == 1)
            return;
        if (count == 0)
            throw new ArgumentOutOfRangeException(nameof(args), "shuffle needs at least one element; the list is empty.");
        for (int i = 1; i != count; i++)
        {
            int j = SharedRandom.Range(i, count);
            (args[i - 1], args[j]) = (args[j], args[i - 1]);
        }
    }

    /// <summary>
    /// An even number near a draw from [<paramref name="min"/>, <paramref name="max"/>): an odd draw moves up by one
    /// (so the result may equal max), or down when up would pass max. Fails when min is above max.
    /// </summary>
    public static int RandomNumberEven(int min, int max)
    {
        if (min > max)
            throw new ArgumentOutOfRangeException(nameof(min), min, $"RandomNumberEven: min {min} is above max {max}.");
        int a = new System.Random(Environment.TickCount).Next(min, max);
        if ((a & 1) == 0)
            return a;
        unchecked
        {
            if (a + 1 <= max)
                return a + 1;
            if (a - 1 >= min)
                return a - 1;
            return a + 1;
        }
    }
}
