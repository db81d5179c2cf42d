using System.Buffers.Binary;

namespace Engine.Tests.Shared;

/// <summary>Ogg pages for crafted sound files: a page changed by a test gets its checksum made right again here, by a
/// bit-at-a-time computation of its own, so the tests do not lean on the engine's table-driven one.</summary>
internal static class OggPage
{
    /// <summary>Writes the checksum of <paramref name="page"/> (a whole page, header included) into its header.</summary>
    public static void Reseal(Span<byte> page)
    {
        page.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
    }
}
