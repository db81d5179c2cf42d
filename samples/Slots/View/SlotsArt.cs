using Engine.Rendering;

namespace Slots.View;

/// <summary>
/// The machine's art and sounds: one atlas (<c>images/slots</c>, drawn by <c>tools/make_slots_art.py</c>) holding
/// the symbols, buttons, panels, the reel frame and the coin frames, so reels, lines and the coin shower draw from
/// one texture; the cabinet background; and the sounds made by <c>tools/make_slots_sounds.sh</c>.
/// </summary>
public static class SlotsArt
{
    public const string Atlas = "images/slots";
    public const string Background = "images/slots_bg";
    public const string CoinFrames = Atlas + "#coin";

    public const string ClickSound = "sounds/slots_click";
    public const string SpinSound = "sounds/slots_spin";
    public const string StopSound = "sounds/slots_stop";
    public const string AnticipationSound = "sounds/slots_anticipation";
    public const string WinSound = "sounds/slots_win";
    public const string BigWinSound = "sounds/slots_bigwin";
    public const string FreeSpinsSound = "sounds/slots_freespins";
    public const string Music = "sounds/slots_music";

    /// <summary>A frame of the atlas, e.g. <c>"button"</c>.</summary>
    public static Sprite Sprite(string frame) => SpriteAtlas.Load(Atlas).GetSprite(frame);

    /// <summary>The picture of a machine's symbol: the frame named after its id in lower case (<c>SEVEN</c> is <c>seven</c>).</summary>
    /// <exception cref="InvalidDataException">The atlas has no picture for the symbol; the message names both.</exception>
    public static Sprite Symbol(string id)
    {
        SpriteAtlas atlas = SpriteAtlas.Load(Atlas);
        string frame = id.ToLowerInvariant();
        return atlas.TryGetSprite(frame, out Sprite s)
            ? s
            : throw new InvalidDataException($"Atlas '{Atlas}' has no picture '{frame}' for symbol '{id}'; draw one in tools/make_slots_art.py.");
    }
}
