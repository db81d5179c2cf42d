using System.Buffers.Binary;

namespace Engine.Backend;

/// <summary>
/// Vertical metrics of a TrueType/OpenType face, read from its 'head' and 'hhea' tables, in units of the em.
/// The rasteriser scales a face so that ascent minus descent is the requested pixel size; these numbers let the
/// window turn an em size (what a font size means to a layout) into that pixel size.
/// </summary>
internal readonly record struct FontFaceMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Ascent to descent, in ems (descent is negative).</summary>
    public float Height => Ascent - Descent;

    /// <summary>Reads the metrics, or returns null when the data is not a face with those tables.</summary>
    public static FontFaceMetrics? TryRead(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
            return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > file.Length)
                return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(file[record..]);
            int offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[(record + 8)..]), int.MaxValue);
            if (tag == Tag("head"))
                head = offset;
            else if (tag == Tag("hhea"))
                hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > file.Length || hhea + 10 > file.Length)
            return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(file[(head + 18)..]);
        short ascent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]);
        short descent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 8)..]);
        if (unitsPerEm < 16 || ascent - descent <= 0)
            return null;
        return new FontFaceMetrics(ascent / (float)unitsPerEm, descent / (float)unitsPerEm, Math.Max(0, (int)lineGap) / (float)unitsPerEm);
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
}
