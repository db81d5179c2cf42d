using System.Globalization;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that is itself a tween: it can be delayed, looped, paused,
/// owned by a node, put in another sequence, and killed or completed as one. Build it before its first step; the
/// runner's <see cref="TweenRunner.Sequence"/> (or <see cref="Tweens.Sequence"/>) makes one.
/// </summary>
/// <remarks>
/// Every item has a place in time: <see cref="Append"/> puts a tween at the end, <see cref="Join"/> at the place of
/// the item added last, <see cref="Insert"/> anywhere; intervals push the end further. Each frame the sequence moves
/// its time on and brings every item that is due to its own time, in order of place (items at the same place in the
/// order they were added), so a tween appended after another reads its start value after the other wrote its end.
/// A callback runs when the sequence's time reaches its place, in that same order. The sequence's time runs
/// linearly: eases belong to its tweens, and setting one on the sequence is refused. Loops restart (the items go back
/// to their start values, last first) or yoyo (the timeline plays backward, and callbacks run again as it passes
/// them); incremental loops are not offered for sequences.
/// </remarks>
/// <example><code>
/// Sequence spin = Tweens.Sequence()
///     .Append(reel.MoveBy(new Vector3(0, -2000, 0), 1.5f).SetEase(Ease.InCubic))
///     .Join(blur.FadeTo(1f, 0.3f))
///     .AppendCallback(() => PlayStopSound())
///     .Append(reel.PunchPosition(new Vector3(0, 20, 0), 0.3f))
///     .AppendInterval(0.2f)
///     .OnComplete(ShowWin);
/// </code></example>
public sealed class Sequence : TweenBase
{
    private readonly List<Item> _items = new();
    private float _lastPlace;
    private float _time;

    internal Sequence()
        : base(0f)
    {
    }

    /// <summary>How many tweens and callbacks the sequence holds.</summary>
    public int ItemCount => _items.Count;

    public override string EndValueText => _items.Count.ToString(CultureInfo.InvariantCulture) + " items";

    public override string ValueKind => "sequence";

    internal override bool HasValueRange => false;

    /// <summary>Puts <paramref name="tween"/> at the end of the sequence, after everything added so far.</summary>
    public Sequence Append(TweenBase tween) => Place(Duration, tween, nameof(Append));

    /// <summary>Puts <paramref name="tween"/> at the same place as the item added last, so they play together.</summary>
    public Sequence Join(TweenBase tween) => Place(_lastPlace, tween, nameof(Join));

    /// <summary>Puts <paramref name="tween"/> at <paramref name="atSeconds"/> from the start of the sequence, whatever is there.</summary>
    public Sequence Insert(float atSeconds, TweenBase tween)
    {
        CheckPlace(atSeconds, nameof(Insert));
        return Place(atSeconds, tween, nameof(Insert));
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end; the next appended item starts after it.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireNotStarted(nameof(AppendInterval));
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"An interval of a sequence must be a finite number of seconds, 0 or more ({Describe()}).");
        Duration += seconds;
        _lastPlace = Duration;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(Duration, callback, nameof(AppendCallback));

    /// <summary>Runs <paramref name="callback"/> together with the item added last.</summary>
    public Sequence JoinCallback(Action callback) => PlaceCallback(_lastPlace, callback, nameof(JoinCallback));

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        CheckPlace(atSeconds, nameof(InsertCallback));
        return PlaceCallback(atSeconds, callback, nameof(InsertCallback));
    }

    private protected override void ReadStart()
    {
    }

    private protected override void RenderAt(int loop, float localTime, bool forward) =>
        MoveItems(forward ? localTime : Duration - localTime, callbacks: true);

    private protected override void RenderLoopEnd(int loop, bool forward) => MoveItems(forward ? Duration : 0f, callbacks: true);

    private protected override void RenderStart() => MoveItems(0f, callbacks: false);

    private protected override void OnLoopEnded(int endedLoop, bool forward)
    {
        // Everything due before the loop's end happens first; a restart then takes the items back to their starts.
        MoveItems(forward ? Duration : 0f, callbacks: true);
        if (LoopType == LoopType.Restart)
            MoveItems(0f, callbacks: false);
    }

    private protected override void OnEnded(TweenState state)
    {
        foreach (Item item in _items)
            item.Tween?.EndInSequence(state);
    }

    // Brings every item to the sequence time `time`: forward in order of place, backward in reverse order.
    private void MoveItems(float time, bool callbacks)
    {
        float from = _time;
        _time = time;
        List<Item> items = _items;
        if (time >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                Item item = items[i];
                if (item.Place > time)
                    break;
                if (item.Tween is { } tween)
                {
                    tween.Seek(Math.Min(time - item.Place, item.Span));
                }
                else if (!item.Passed)
                {
                    item.Passed = true;
                    items[i] = item;
                    if (callbacks)
                        RunCallback(item.Callback!);
                }
                if (State == TweenState.Killed)
                    return;
            }
            return;
        }
        for (int i = items.Count - 1; i >= 0; i--)
        {
            Item item = items[i];
            if (item.Place > from)
                continue;
            if (item.Tween is { } tween)
            {
                tween.Seek(Math.Max(time - item.Place, 0f));
            }
            else if (item.Passed && (item.Place > time || time == 0f))
            {
                item.Passed = false;
                items[i] = item;
                // Passing a callback backward runs it again; arriving back at the very start only rearms those at 0.
                if (callbacks && item.Place > time)
                    RunCallback(item.Callback!);
            }
            if (State == TweenState.Killed)
                return;
        }
    }

    private void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            GameLog.Exception(e, $"tween {Describe()} callback");
        }
    }

    private Sequence Place(float place, TweenBase tween, string operation)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireNotStarted(operation);
        string problem =
            ReferenceEquals(tween, this) ? "is this sequence itself"
            : tween.State != TweenState.Running ? $"has already ended ({tween.State})"
            : tween.Sequence is not null ? "is already in a sequence"
            : tween.HasStarted ? "has already started; add tweens to a sequence in the frame they are made"
            : tween.Loops < 0 ? "loops forever, so it would never let the sequence end"
            : tween.IsSpeedBased ? "is speed-based, so its duration is not known until it starts"
            : IsAncestor(tween) ? "holds this sequence"
            : "";
        if (problem.Length > 0)
            throw new InvalidOperationException($"{operation}: tween ({tween.Describe()}) {problem}; it cannot be put in sequence ({Describe()}).");
        tween.Sequence = this;
        Add(new Item { Place = place, Span = tween.TotalDuration, Tween = tween });
        return this;
    }

    private Sequence PlaceCallback(float place, Action callback, string operation)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireNotStarted(operation);
        Add(new Item { Place = place, Callback = callback });
        return this;
    }

    private void Add(Item item)
    {
        // Kept in order of place; an item goes after those already at its place.
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Place > item.Place)
            at--;
        _items.Insert(at, item);
        _lastPlace = item.Place;
        Duration = Math.Max(Duration, item.Place + item.Span);
    }

    private bool IsAncestor(TweenBase tween)
    {
        for (Sequence? s = Sequence; s is not null; s = s.Sequence)
        {
            if (ReferenceEquals(s, tween))
                return true;
        }
        return false;
    }

    private void CheckPlace(float atSeconds, string operation)
    {
        if (!float.IsFinite(atSeconds) || atSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, $"{operation}: a place in a sequence must be a finite number of seconds, 0 or more ({Describe()}).");
    }

    private void RequireNotStarted(string operation)
    {
        if (HasStarted || State != TweenState.Running)
            throw new InvalidOperationException($"{operation}: sequence ({Describe()}) has already started or ended; build a sequence before its first step.");
        if (Sequence is not null)
            throw new InvalidOperationException($"{operation}: sequence ({Describe()}) is already inside another sequence; fill it before putting it there.");
    }

    private struct Item
    {
        public float Place;
        public float Span;
        public TweenBase? Tween;
        public Action? Callback;
        public bool Passed;
    }
}
