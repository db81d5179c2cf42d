/*
 * Checks the random lists, shuffles, even numbers, scaled doubles and the clamp in Utils. Since
 * most results are random, the tests assert properties that hold for any draw, such as
 * distinctness, range or being a permutation, and repeat them over many rounds. Exact values are
 * compared only where the draw is controlled, through a fixed seed, supplied fractions or a shared
 * tick count.
 */
namespace RiruvEzurud.Tests.Utilities;

public class RandomTests
{
    private const int Repeats = 50;

    /// <summary>
    /// Both ends belong to the range: ten distinct values from 0 to 9 need all of them. The last
    /// row ends at int.MaxValue, where an upper bound of max + 1 would overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 9, 10)]
    [InlineData(10, 50, 5)]
    [InlineData(-5, 5, 11)]
    [InlineData(int.MaxValue - 3, int.MaxValue, 2)]
    public void GetRandomList_gives_num_distinct_values_from_the_range(int min, int max, int num)
    {
        List<int> list = Utils.GetRandomList(min, max, num);
        Assert.Equal(num, list.Count);
        Assert.Equal(num, new HashSet<int>(list).Count);
        Assert.All(list, v => Assert.InRange(v, min, max));
    }

    /// <summary>
    /// The length is max - min + 1 in 32 bits. From -1 to int.MaxValue it should be 2,147,483,649,
    /// which wraps to -2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 1)]
    [InlineData(0, 9, 11)]
    [InlineData(0, 9, 0)]
    [InlineData(0, 9, -1)]
    [InlineData(int.MinValue, int.MaxValue, 1)]   // the length wraps to 0
    [InlineData(-1, int.MaxValue, 1)]             // the length wraps below 0
    public void Random_lists_reject_illegal_params(int min, int max, int num)
    {
        Assert.Equal("GetRandomList params are illegal.", Assert.Throws<IndexOutOfRangeException>(() => Utils.GetRandomList(min, max, num)).Message);
        // The sorted variant reports the same text, naming GetRandomList.
        Assert.Equal("GetRandomList params are illegal.", Assert.Throws<IndexOutOfRangeException>(() => Utils.GetSortedRandomList(min, max, num)).Message);
    }

    [Fact]
    public void GetRandomList_draws_the_same_list_within_one_millisecond()
    {
        // The generator is seeded with the tick count, so calls inside one tick agree; retry until both land in one.
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            int before = Environment.TickCount;
            List<int> first = Utils.GetRandomList(0, 99, 20);
            List<int> second = Utils.GetRandomList(0, 99, 20);
            // An unchanged count after both calls proves that both used the same seed; otherwise
            // the pair says nothing and is drawn again.
            if (Environment.TickCount == before)
            {
                Assert.Equal(first, second);
                return;
            }
        }
        Assert.Fail("No two calls fell within one millisecond.");
    }

    [Fact]
    public void GetSortedRandomList_sorts_ascending()
    {
        // Taking all 11 values of the range leaves just one possible sorted result, so it can be
        // compared exactly.
        Assert.Equal(Enumerable.Range(-5, 11), Utils.GetSortedRandomList(-5, 5, 11));
        List<int> some = Utils.GetSortedRandomList(0, 1000, 30);
        Assert.Equal(some.Order(), some);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    public void KDShuffle_gives_a_permutation(int length)
    {
        for (int r = 0; r < Repeats; r++)
        {
            int[] array = Enumerable.Range(100, length).ToArray();
            Utils.KDShuffle(array);
            // Sorting the shuffled array must restore the start, which shows that no element was
            // lost or doubled. Lengths 0 and 1 must pass without an error.
            Assert.Equal(Enumerable.Range(100, length), array.Order());
        }
    }

    [Fact]
    public void KDShuffle_moves_elements()
    {
        int[] start = Enumerable.Range(0, 20).ToArray();
        bool moved = false;
        // A shuffle may by chance return the starting order, so one changed round is enough and
        // only 50 unchanged rounds fail.
        for (int r = 0; r < Repeats && !moved; r++)
        {
            int[] array = (int[])start.Clone();
            Utils.KDShuffle(array);
            moved = !array.SequenceEqual(start);
        }
        Assert.True(moved);
    }

    /// <summary>
    /// The index is the fraction times the count, cut to a whole number. For 0.99999994, which is 1
    /// - 2^-24, and a count of 2^25 that is 2^25 - 2, still below the count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0.5f }, 4, 2)]          // exactly 1 is drawn again
    [InlineData(new[] { 1f, 1f, 0f }, 1, 0)]
    [InlineData(new[] { 0.99999994f }, 1 << 25, (1 << 25) - 2)]
    [InlineData(new[] { 0.75f }, 4, 3)]
    public void The_shuffle_index_stays_below_the_unfixed_count(float[] fractions, int count, int expected)
    {
        int next = 0;
        Assert.Equal(expected, Utils.DrawIndexBelow(count, () => fractions[next++]));
        // Confirms how many fractions were used: one for each rejected 1 and one for the accepted
        // draw.
        Assert.Equal(fractions.Length, next);
    }

    [Fact]
    public void KDShuffle_fails_on_a_missing_array()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.KDShuffle(null!));
    }

    /// <summary>
    /// With a single cycle no element can stay in place, so two elements must swap and three have
    /// just two possible outcomes.
    /// </summary>
    [Fact]
    public void Shuffle_makes_one_cycle_through_all_positions()
    {
        for (int r = 0; r < Repeats; r++)
        {
            var two = new List<string> { "a", "b" };
            Utils.shuffle(two);
            Assert.Equal(new[] { "b", "a" }, two);

            var three = new List<int> { 1, 2, 3 };
            Utils.shuffle(three);
            Assert.True(three.SequenceEqual(new[] { 2, 3, 1 }) || three.SequenceEqual(new[] { 3, 1, 2 }), string.Join(",", three));

            // Following where each position's element came from visits every position once.
            var ten = Enumerable.Range(0, 10).ToList();
            Utils.shuffle(ten);
            int at = 0, steps = 0;
            do
            {
                // Each value equals its starting position, so it doubles as the next position to
                // visit. A shorter cycle would return to 0 in fewer than ten steps.
                at = ten[at];
                steps++;
            }
            while (at != 0);
            Assert.Equal(10, steps);
        }
    }

    /// <summary>
    /// An empty list is refused with the parameter name "args", while a single element is accepted
    /// and stays put.
    /// </summary>
    [Fact]
    public void Shuffle_leaves_one_element_and_fails_on_none()
    {
        var one = new List<int> { 7 };
        Utils.shuffle(one);
        Assert.Equal(new[] { 7 }, one);

        var empty = new List<int>();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.shuffle(empty));
        Assert.Equal("args", error.ParamName);
        Assert.Empty(empty);
        Assert.Throws<ArgumentNullException>(() => Utils.shuffle<int>(null!));
    }

    /// <summary>
    /// An odd draw moves up by one, so 3 to 3 gives 4, above max. The upper end is left out unless
    /// both ends are equal: 0 to 1 gives only 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 4)]
    [InlineData(2, 2, 2, 2)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(-3, -3, -2, -2)]
    [InlineData(1, 4, 2, 4)]
    [InlineData(-4, -1, -4, -2)]
    public void RandomNumberEven_gives_an_even_number(int min, int max, int low, int high)
    {
        for (int r = 0; r < Repeats; r++)
        {
            int value = Utils.RandomNumberEven(min, max);
            Assert.Equal(0, value & 1);
            Assert.InRange(value, low, high);
        }
    }

    [Fact]
    public void RandomNumberEven_fails_when_min_is_above_max()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.RandomNumberEven(5, 4));
    }

    [Fact]
    public void NextDouble_scales_the_generators_draw()
    {
        // A missing generator yields 0 instead of an exception, which works because NextDouble is
        // called here as an extension method.
        Assert.Equal(0, ((System.Random?)null).NextDouble(2, 5));
        double draw = new System.Random(7).NextDouble();
        // A new generator with the same seed repeats the draw, so the scaled value can be compared
        // exactly. With the bounds reversed the result runs down from 5, so the first bound can be
        // reached and the second cannot, as the loop below also checks.
        Assert.Equal((5 - 2) * draw + 2, new System.Random(7).NextDouble(2, 5));
        Assert.Equal((2 - 5) * draw + 5, new System.Random(7).NextDouble(5, 2));

        var random = new System.Random(11);
        for (int r = 0; r < 1000; r++)
        {
            double up = random.NextDouble(2, 5);
            Assert.True(up >= 2 && up < 5, up.ToString());
            double down = random.NextDouble(5, 2);
            Assert.True(down > 2 && down <= 5, down.ToString());
        }
    }

    /// <summary>
    /// The order of the tests matters only when min is above max: with 10 and 5, 7 is below min and
    /// gives 10, while 12 passes that test and is cut to 5.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 3, 3)]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 2)]
    [InlineData(1, 1, 3, 1)]
    [InlineData(3, 1, 3, 3)]
    [InlineData(7, 10, 5, 10)]
    [InlineData(12, 10, 5, 5)]
    public void Clamp_tests_the_lower_bound_first(int val, int min, int max, int expected)
    {
        Assert.Equal(expected, val.Clamp(min, max));
    }

    [Fact]
    public void Clamp_compares_any_comparable_and_fails_on_a_missing_value()
    {
        Assert.Equal("b", "z".Clamp("a", "b"));
        Assert.Equal(2.5, 2.5.Clamp(1.0, 3.0));
        Assert.Equal("val", Assert.Throws<ArgumentNullException>(() => ((string)null!).Clamp("a", "b")).ParamName);
    }
}
