using BenchmarkDotNet.Attributes;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// tweens-seq-10k: one frame of 10,000 running float tweens (default ease) held by 1,000 sequences of 10 each
/// (appended, joined and inserted, all playing at once, with a callback waiting at the end), through
/// <see cref="TweenRunner.Advance(float)"/>, against the hand-written loop of <see cref="TweenAdvanceBenchmarks"/>
/// computing the same eased values and calling the same setters.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("tweens-seq-10k")]
public class TweenSequenceBenchmarks
{
    public const int Count = 10_000;
    private const int PerSequence = 10;
    private const float Delta = 1f / 60f;

    // Long enough that no tween ends however many frames are measured, short enough that progress is never 0.
    private const float Duration = 1e6f;

    private readonly float[] _values = new float[Count];
    private readonly Action<float>[] _setters = new Action<float>[Count];
    private readonly float[] _start = new float[Count];
    private readonly float[] _end = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly float[] _duration = new float[Count];
    private readonly Ease[] _ease = new Ease[Count];
    private TweenRunner _runner = null!;
    private int _callbacks;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new TweenRunner(Count + Count / PerSequence);
        Sequence? sequence = null;
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            _values[k] = k;
            _setters[k] = v => _values[k] = v;
            float end = k + 100f;
            Tween<float> tween = _runner.To(() => _values[k], _setters[k], end, Duration);
            int slot = k % PerSequence;
            if (slot == 0)
            {
                sequence = _runner.Sequence().Append(tween);
            }
            else if (slot < PerSequence / 2)
            {
                sequence!.Join(tween);
            }
            else
            {
                sequence!.Insert(0f, tween);
                if (slot == PerSequence - 1)
                    sequence.AppendCallback(() => _callbacks++);
            }
            _start[k] = k;
            _end[k] = end;
            _duration[k] = Duration;
            _ease[k] = tween.Ease;
        }
        // The first advance starts the sequences and reads the start values; from then on every advance is a plain frame.
        _runner.Advance(Delta);
        HandWritten();
        if (_runner.RunningCount != Count / PerSequence || _callbacks != 0)
            throw new InvalidOperationException($"Set-up expected {Count / PerSequence} running sequences and no callback yet; found {_runner.RunningCount} and {_callbacks}.");
    }

    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        float[] elapsed = _elapsed, duration = _duration, start = _start, end = _end;
        Ease[] ease = _ease;
        Action<float>[] setters = _setters;
        for (int i = 0; i < elapsed.Length; i++)
        {
            float e = elapsed[i] += Delta;
            if (e >= duration[i])
            {
                setters[i](end[i]);
                continue;
            }
            float eased = Easing.Evaluate(ease[i], e / duration[i]);
            setters[i](start[i] + (end[i] - start[i]) * eased);
        }
    }

    [Benchmark]
    public void Runner() => _runner.Advance(Delta);
}
