using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Checks an Ogg Vorbis file page by page (capture pattern, page checksum, one logical stream from its first page to
/// its last) and reads its channels, sample rate and length (the last page's granule position, in sample frames).
/// The samples themselves are decoded by the sound device.
/// </summary>
internal static class OggVorbisHeader
{
    private const byte FirstPage = 0x02;
    private const byte LastPage = 0x04;
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <exception cref="InvalidDataException">Not an Ogg Vorbis file, a damaged page, or a file cut short; the message names the file.</exception>
    public static AudioClip Read(string resourcePath, string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual("OggS"u8))
            throw Bad(file, "it does not start with an Ogg page");
        int pos = 0, pages = 0, channels = 0, sampleRate = 0;
        uint serial = 0;
        long granule = 0;
        bool ended = false;
        while (pos < bytes.Length)
        {
            if (ended)
                throw Bad(file, $"it goes on after the last page of its stream (byte {pos})");
            if (pos + 27 > bytes.Length)
                throw Bad(file, $"it is cut short inside page {pages + 1}");
            ReadOnlySpan<byte> head = bytes.Slice(pos, 27);
            if (!head[..4].SequenceEqual("OggS"u8) || head[4] != 0)
                throw Bad(file, $"page {pages + 1} (byte {pos}) is not an Ogg page");
            byte flags = head[5];
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(head[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[22..]);
            int segments = head[26];
            if (pos + 27 + segments > bytes.Length)
                throw Bad(file, $"it is cut short inside page {pages + 1}");
            int bodyLength = 0;
            foreach (byte lacing in bytes.Slice(pos + 27, segments))
                bodyLength += lacing;
            int pageLength = 27 + segments + bodyLength;
            if (pos + pageLength > bytes.Length)
                throw Bad(file, $"it is cut short inside page {pages + 1}");
            ReadOnlySpan<byte> page = bytes.Slice(pos, pageLength);
            if (Crc(page) != crc)
                throw Bad(file, $"page {pages + 1} (byte {pos}) is damaged: its checksum does not match");
            if (pages == 0)
            {
                if ((flags & FirstPage) == 0)
                    throw Bad(file, "its first page does not begin a stream");
                ReadOnlySpan<byte> id = page[(27 + segments)..];
                if (id.Length < 30 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
                    throw Bad(file, "its stream is not Vorbis audio");
                channels = id[11];
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(id[12..]));
                if (channels < 1 || sampleRate < 1)
                    throw Bad(file, $"its Vorbis header declares {channels} channels at {sampleRate} Hz");
                serial = pageSerial;
            }
            else if (pageSerial != serial)
            {
                throw Bad(file, $"page {pages + 1} belongs to a second stream; only files of one stream play");
            }
            // A granule position of -1 marks a page on which no packet ends.
            if (pageGranule >= 0)
                granule = pageGranule;
            ended = (flags & LastPage) != 0;
            pos += pageLength;
            pages++;
        }
        if (!ended)
            throw Bad(file, $"it is cut short: page {pages} is not the last page of its stream");
        return new AudioClip(resourcePath, file, AudioFormat.OggVorbis, channels, sampleRate, granule);
    }

    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum is computed with its own four bytes (22..25) read as zero.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    private static InvalidDataException Bad(string file, string why) => new($"{file} is not an Ogg Vorbis file that can play: {why}.");
}
