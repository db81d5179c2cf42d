using Engine.Input;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The desktop's clipboard, through the window library, for text inputs (set <see cref="InputQueue.Clipboard"/> to
/// <see cref="RaylibWindow.Clipboard"/>). Used on the window's thread, like the window.
/// </summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }
}
