namespace Bench;

/// <summary>
/// A handler object of the event benchmarks: one method of each handler shape, each doing a little observable
/// work so no call can be left out.
/// </summary>
public sealed class EventSink
{
    public int Calls;
    public int Sum;

    public void OnEvent() => Calls++;

    public void OnInt(ref int value) => Sum += value;

    public void OnText(ref string text) => Sum += text.Length;

    public void OnNext(int value) => Sum += value;
}
