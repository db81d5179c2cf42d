namespace Engine.Tweening;

/// <summary>
/// The runner's look-up of tweens by identifier or by target, so killing or listing them costs the number of
/// tweens found rather than the number running. Entries of tweens that ended or changed key stay in their bucket
/// until more than half of it is stale, then the bucket is pruned in one pass; an emptied bucket is kept for reuse.
/// </summary>
internal sealed class TweenIndex
{
    private readonly Dictionary<object, Bucket> _buckets;
    private readonly Stack<Bucket> _spare = new();
    private readonly bool _byTarget;

    public TweenIndex(bool byTarget)
    {
        _byTarget = byTarget;
        _buckets = byTarget ? new Dictionary<object, Bucket>(ReferenceEqualityComparer.Instance) : new Dictionary<object, Bucket>();
    }

    /// <summary>Keys with a bucket (some of whose tweens may have ended since); for tests of the index itself.</summary>
    internal int BucketCount => _buckets.Count;

    /// <summary>Moves <paramref name="tween"/> from the bucket of its old key (if any) to that of <paramref name="key"/> (none when null).</summary>
    public void Set(TweenBase tween, object? key)
    {
        ref IndexSlot slot = ref SlotOf(tween);
        Leave(ref slot);
        if (key is null)
            return;
        if (!_buckets.TryGetValue(key, out Bucket? bucket))
        {
            bucket = _spare.Count > 0 ? _spare.Pop() : new Bucket();
            bucket.Key = key;
            _buckets.Add(key, bucket);
        }
        slot.Bucket = bucket;
        slot.Stamp++;
        bucket.Items.Add(new Entry(tween, slot.Stamp));
    }

    /// <summary>Takes an ended tween out of its bucket.</summary>
    public void Remove(TweenBase tween) => Leave(ref SlotOf(tween));

    /// <summary>Kills the running tweens under <paramref name="key"/> in the order they got it; returns how many.</summary>
    public int Kill(object key)
    {
        if (!_buckets.TryGetValue(key, out Bucket? bucket))
            return 0;
        int killed = 0;
        bucket.Walkers++;
        try
        {
            // A kill callback may add tweens under the same key; they are killed too, as a scan of all tweens would.
            for (int i = 0; i < bucket.Items.Count; i++)
            {
                Entry entry = bucket.Items[i];
                if (IsCurrent(entry, bucket) && entry.Tween.State == TweenState.Running)
                {
                    entry.Tween.Kill();
                    killed++;
                }
            }
        }
        finally
        {
            bucket.Walkers--;
            PruneIfStale(bucket);
        }
        return killed;
    }

    /// <summary>Appends the running tweens under <paramref name="key"/> to <paramref name="results"/>; returns how many.</summary>
    public int Collect(object key, List<TweenBase> results)
    {
        if (!_buckets.TryGetValue(key, out Bucket? bucket))
            return 0;
        int n = 0;
        foreach (Entry entry in bucket.Items)
        {
            if (IsCurrent(entry, bucket) && entry.Tween.State == TweenState.Running)
            {
                results.Add(entry.Tween);
                n++;
            }
        }
        return n;
    }

    private ref IndexSlot SlotOf(TweenBase tween) => ref _byTarget ? ref tween.Extras.TargetSlot : ref tween.Extras.IdSlot;

    private bool IsCurrent(Entry entry, Bucket bucket)
    {
        ref IndexSlot slot = ref SlotOf(entry.Tween);
        return ReferenceEquals(slot.Bucket, bucket) && slot.Stamp == entry.Stamp;
    }

    private void Leave(ref IndexSlot slot)
    {
        if (slot.Bucket is not { } bucket)
            return;
        slot.Bucket = null;
        slot.Stamp++;
        bucket.Stale++;
        PruneIfStale(bucket);
    }

    private void PruneIfStale(Bucket bucket)
    {
        if (bucket.Walkers > 0 || bucket.Stale * 2 < bucket.Items.Count)
            return;
        List<Entry> items = bucket.Items;
        int write = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (IsCurrent(items[i], bucket))
                items[write++] = items[i];
        }
        items.RemoveRange(write, items.Count - write);
        bucket.Stale = 0;
        if (write > 0)
            return;
        _buckets.Remove(bucket.Key!);
        bucket.Key = null;
        _spare.Push(bucket);
    }

    internal sealed class Bucket
    {
        public readonly List<Entry> Items = new();
        public object? Key;
        public int Stale;
        public int Walkers;
    }

    internal readonly record struct Entry(TweenBase Tween, int Stamp);
}
