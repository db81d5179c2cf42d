using Engine.Rendering;

namespace RiruvEzurud;

/// <summary>
/// The framework's utility library. Nearly every member is static; the class keeps the little state listed here,
/// set once when the class is first used and never assigned afterwards.
/// </summary>
public partial class Utils
{
    // The base-N alphabet: the ten digits and the upper-case letters without L, in the framework's own order.
    // The character at position k is the digit of value k. Texts written with it are stored and sent, so the
    // order is fixed for good; `array` and `numStr` must always hold the same order. "L" is the fill character.
    private const string Alphabet = "IZ6O82V4TPN1XQ5BYFK9HDJER3CSU7WGMA0";

#pragma warning disable IDE1006 // the framework's contract gives these names
    private static readonly char[] array = Alphabet.ToCharArray();

    private static readonly string numStr = Alphabet;

    private static readonly string? currentBGM = null;
#pragma warning restore IDE1006

    // Camera slots kept for screens that cache their cameras here; nothing assigns or reads them yet.
#pragma warning disable CS0169, IDE0051, IDE1006 // names given by the framework's contract
    private static Camera? MainCamera;
    private static Camera? SecondCamera;
    private static Camera? HUDCamera;
#pragma warning restore CS0169, IDE0051, IDE1006

    public static string logFileName = "";

    public static bool noLog = false;
}
