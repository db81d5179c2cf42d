/*
 * Walks the chunks of an in-memory RIFF WAVE file once, front to back, and builds an AudioClip
 * from its headers alone. The format chunk fills locals that the data chunk needs, so it must come
 * first, and the first data chunk reached ends the walk. Chunks with other ids are stepped over.
 * Each refusal is thrown with an exception built by Bad, and nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads what the engine needs of a RIFF WAVE file (channels, sample rate, length) and checks that the file holds
/// the sample data its header declares. The samples themselves are decoded by the sound device.
/// </summary>
internal static class WavHeader
{
    private const ushort Pcm = 1;
    private const ushort Float = 3;
    private const ushort Extensible = 0xFFFE;

    /// <exception cref="InvalidDataException">Not a WAV file, an unsupported sample format, or a file cut short; the message names the file.</exception>
    public static AudioClip Read(string resourcePath, string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(file, "it does not start with a RIFF WAVE header");
        int pos = 12;
        int channels = 0, sampleRate = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(pos, 4);
            // Held as a long because the field is an unsigned 32-bit number: a size above
            // int.MaxValue stays positive, and adding body to it cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // This bound also keeps the narrowing of size to int just below from losing
                // anything.
                if (size < 16 || body + size > bytes.Length)
                    throw Bad(file, $"its format chunk is {size} bytes; it needs at least 16");
                ReadOnlySpan<byte> fmt = bytes.Slice(body, (int)size);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // A rate above int.MaxValue is capped rather than cast to a negative number; the
                // range check below then refuses it.
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // An extensible header keeps its real tag in the first two bytes of the sub-format
                // at offset 24, hence the 26 bytes needed. A shorter one keeps 0xFFFE and is
                // refused next.
                if (tag == Extensible && size >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (tag != Pcm && tag != Float)
                    throw Bad(file, $"its samples use format tag {tag}; only integer PCM (1) and floating-point (3) WAV files play");
                if (channels is < 1 or > 8)
                    throw Bad(file, $"it declares {channels} channels; 1 to 8 play");
                if (sampleRate is < 1000 or > 384000)
                    throw Bad(file, $"it declares a sample rate of {sampleRate} Hz; 1000 to 384000 play");
                if (bits is not (8 or 16 or 24 or 32 or 64) || (tag == Float && bits is not (32 or 64)))
                    throw Bad(file, $"it declares {bits}-bit {(tag == Float ? "floating-point" : "integer")} samples, which do not play");
                // Two channels of 16 bits must give 2 * 2 = 4. As channels and bits are already
                // checked, a match also means blockAlign is not zero when it divides the data
                // size.
                if (blockAlign != channels * (bits / 8))
                    throw Bad(file, $"its block size ({blockAlign} bytes) does not match {channels} channels of {bits}-bit samples");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw Bad(file, "its sample data comes before its format chunk");
                long held = bytes.Length - body;
                if (size > held)
                    throw Bad(file, $"it is cut short: its data chunk declares {size} bytes but the file holds {held}");
                // The length is in sample frames, and the division drops an incomplete last frame:
                // 176402 bytes at 4 a frame give 44100.
                return new AudioClip(resourcePath, file, AudioFormat.Wav, channels, sampleRate, size / blockAlign);
            }
            // Chunks are padded to an even size.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw Bad(file, haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static InvalidDataException Bad(string file, string why) => new($"{file} is not a WAV file that can play: {why}.");
}
