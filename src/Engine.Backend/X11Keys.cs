using Engine.Input;

namespace Engine.Backend;

/// <summary>X key symbols to our key names and to typed characters.</summary>
internal static class X11Keys
{
    public static Key ToKey(nuint keysym) => keysym switch
    {
        >= 'a' and <= 'z' => Key.A + (int)(keysym - 'a'),
        >= 'A' and <= 'Z' => Key.A + (int)(keysym - 'A'),
        >= '0' and <= '9' => Key.Digit0 + (int)(keysym - '0'),
        ' ' => Key.Space,
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(keysym - 0xffbe),
        0xff1b => Key.Escape,
        0xff0d or 0xff8d => Key.Enter,
        0xff09 => Key.Tab,
        0xff08 => Key.Backspace,
        0xffff => Key.Delete,
        0xff63 => Key.Insert,
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        0xff55 => Key.PageUp,
        0xff56 => Key.PageDown,
        0xffe1 or 0xffe2 => Key.Shift,
        0xffe3 or 0xffe4 => Key.Control,
        0xffe9 or 0xffea => Key.Alt,
        _ => Key.Unknown,
    };

    /// <summary>The code point a symbol types: Latin-1 symbols are their own, Unicode symbols carry theirs; else the looked-up byte.</summary>
    public static int ToCodePoint(nuint keysym, byte latin1) => keysym switch
    {
        >= 0x20 and <= 0xff => (int)keysym,
        >= 0x01000100 and <= 0x0110ffff => (int)(keysym - 0x01000000),
        _ => latin1 >= 0x20 ? latin1 : 0,
    };
}
