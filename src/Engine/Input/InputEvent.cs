using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One thing the player did, as the host received it: a pointer press, release or move, a wheel step, a key or a
/// typed character. Positions are in design-canvas pixels (720 x 1280, y down), whatever the window's size.
/// Events reach the world in the order they happened (see <see cref="InputQueue"/>).
/// </summary>
public readonly record struct InputEvent
{
    public InputEventKind Kind { get; init; }

    /// <summary>Where the pointer was, in design pixels; for key events, where it was last seen.</summary>
    public Vector2 Position { get; init; }

    /// <summary>False when the pointer was outside the window or on the letterbox bars.</summary>
    public bool OverCanvas { get; init; }

    /// <summary>The button of a pointer down or up.</summary>
    public PointerButton Button { get; init; }

    /// <summary>Wheel steps: positive y away from the player (scroll up), positive x to the right.</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>The key of a key down or up.</summary>
    public Key Key { get; init; }

    /// <summary>The Unicode code point of a <see cref="InputEventKind.Char"/> event.</summary>
    public int Char { get; init; }

    public KeyModifiers Modifiers { get; init; }

    /// <summary>
    /// When it happened, in seconds on the host's input clock: real seconds since the window opened, or game time for
    /// events a headless host is given. Only differences between events' times mean anything.
    /// </summary>
    public double Time { get; init; }

    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove or InputEventKind.PointerLeave;

    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Char;

    public static InputEvent PointerDown(Vector2 position, double time, PointerButton button = PointerButton.Primary) =>
        new() { Kind = InputEventKind.PointerDown, Position = position, OverCanvas = true, Button = button, Time = time };

    public static InputEvent PointerUp(Vector2 position, double time, PointerButton button = PointerButton.Primary) =>
        new() { Kind = InputEventKind.PointerUp, Position = position, OverCanvas = true, Button = button, Time = time };

    public static InputEvent PointerMove(Vector2 position, double time) =>
        new() { Kind = InputEventKind.PointerMove, Position = position, OverCanvas = true, Time = time };

    public static InputEvent WheelStep(Vector2 position, Vector2 steps, double time) =>
        new() { Kind = InputEventKind.Wheel, Position = position, OverCanvas = true, Wheel = steps, Time = time };

    public static InputEvent KeyDown(Key key, double time, KeyModifiers modifiers = KeyModifiers.None) =>
        new() { Kind = InputEventKind.KeyDown, Key = key, Modifiers = modifiers, Time = time };

    public static InputEvent KeyUp(Key key, double time, KeyModifiers modifiers = KeyModifiers.None) =>
        new() { Kind = InputEventKind.KeyUp, Key = key, Modifiers = modifiers, Time = time };

    public static InputEvent Typed(int codePoint, double time) =>
        new() { Kind = InputEventKind.Char, Char = codePoint, Time = time };

    public override string ToString()
    {
        string t = Time.ToString("0.000", CultureInfo.InvariantCulture);
        return Kind switch
        {
            InputEventKind.PointerDown or InputEventKind.PointerUp => $"{Kind} {Button} ({Position.X:0}, {Position.Y:0}) at {t}",
            InputEventKind.PointerMove or InputEventKind.PointerLeave => $"{Kind} ({Position.X:0}, {Position.Y:0}) at {t}",
            InputEventKind.Wheel => $"{Kind} ({Wheel.X:0.##}, {Wheel.Y:0.##}) at {t}",
            InputEventKind.Char => $"{Kind} U+{Char:X4} at {t}",
            _ => $"{Kind} {Key} {Modifiers} at {t}",
        };
    }
}
