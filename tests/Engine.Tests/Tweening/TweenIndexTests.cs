/*
 * Checks the lookup of tweens by id and by target, both its cost and its upkeep. One test counts
 * calls to Equals and GetHashCode to show that a kill doesn't scan all tweens. The others change
 * ids and targets, end tweens, and start new ones during a kill, then check that the results and
 * the number of buckets still agree with what is running.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenIndexTests
{
    private const int Count = 10_000;
    private readonly TweenRunner _runner = new();

    /// <summary>An identifier that counts how often it is compared or hashed.</summary>
    private sealed class CountingId(int value)
    {
        /// <summary>
        /// Static, so it sums over all instances; it has to be reset after setup, because filing
        /// the tweens under their ids hashes them too.
        /// </summary>
        public static int Comparisons;

        public override bool Equals(object? obj)
        {
            Comparisons++;
            return obj is CountingId other && other.Value == Value;
        }

        public override int GetHashCode()
        {
            Comparisons++;
            return Value;
        }

        private int Value { get; } = value;
    }

    [Fact]
    public void TestKillingByIdComparesOnlyTheTweensItFinds()
    {
        var ids = new CountingId[Count];
        for (int i = 0; i < Count; i++)
        {
            ids[i] = new CountingId(i % (Count / 2)); // two tweens an identifier
            _runner.To(() => 0f, _ => { }, 1f, 1f).SetId(ids[i]);
        }
        _runner.Advance(0.1f);
        CountingId.Comparisons = 0;

        int killed = 0;
        // Each key is a new object that equals two stored ids, those at i and i + 5000, hence 200
        // kills.
        for (int i = 0; i < 100; i++)
            killed += _runner.KillById(new CountingId(i));

        Assert.Equal(200, killed);
        // A scan would compare 10,000 tweens for each of the 100 kills; the index hashes once and compares a few.
        Assert.InRange(CountingId.Comparisons, 100, 100 * 4);
        Assert.Equal(Count - 200, _runner.RunningCount);
    }

    [Fact]
    public void TestIndexFollowsIdAndTargetChangesAndEmptiesWhenTweensEnd()
    {
        object panel = new(), other = new();
        var a = _runner.To(() => 0f, _ => { }, 1f, 1f).SetId("fade").SetTarget(panel);
        var b = _runner.To(() => 0f, _ => { }, 1f, 0.5f).SetId("fade").SetTarget(panel);
        a.SetId("moved").SetTarget(other);
        a.SetId("fade"); // back again: listed once

        // Setting an id again moves the tween to the end of that id's list, so b now comes before
        // a.
        Assert.Equal([b, a], _runner.ById("fade"));
        Assert.Equal(1, _runner.KillByTarget(panel));
        Assert.Equal(TweenState.Killed, b.State);
        Assert.Equal([a], _runner.ById("fade"));

        _runner.Advance(1f);
        Assert.Empty(_runner.ById("fade"));
        // Buckets must go when their last tween ends; otherwise ids and targets no longer in use
        // would pile up.
        Assert.Equal(0, _runner.Ids.BucketCount);
        Assert.Equal(0, _runner.Targets.BucketCount);
    }

    /// <summary>
    /// KillById goes on until the id has no tweens left. Here made counts kills: the first and
    /// second each start a successor, the third raises it to 3 and stops, so the result is 3.
    /// </summary>
    [Fact]
    public void TestKillCallbackThatStartsATweenWithTheSameIdGetsItKilledToo()
    {
        int made = 0;
        void Make() => _runner.To(() => 0f, _ => { }, 1f, 1f).SetId("chain").OnKill(() =>
        {
            if (++made < 3)
                Make();
        });
        Make();

        Assert.Equal(3, _runner.KillById("chain"));
        Assert.Empty(_runner.ById("chain"));
    }
}
