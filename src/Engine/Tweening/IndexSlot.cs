namespace Engine.Tweening;

/// <summary>Where a tween sits in one of the runner's indexes: its bucket, and a stamp that tells its live entry from stale ones.</summary>
internal struct IndexSlot
{
    public TweenIndex.Bucket? Bucket;
    public int Stamp;
}
