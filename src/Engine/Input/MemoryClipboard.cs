namespace Engine.Input;

/// <summary>A clipboard kept in memory: what was copied in this world can be pasted in it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
