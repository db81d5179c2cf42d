namespace Engine.Input;

/// <summary>Text copied and pasted by text inputs (<see cref="InputQueue.Clipboard"/>).</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
