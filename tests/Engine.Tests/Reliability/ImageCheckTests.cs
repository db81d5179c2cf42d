/*
 * Hands Texture.Decode damaged, oversized, truncated and unsupported images and expects an
 * InvalidDataException that names the image and the reason. CraftedImages supplies encoded samples
 * and hand-built chunks, and the private helpers here patch headers or fill in data to make the
 * rows of Bombs. The refusal test also measures allocation and time, so a check that only runs
 * after pixel memory has been reserved would fail it. The remaining tests cover valid samples, the
 * memory cost of a large image, the caller's pixel budget and turning a JPEG by its EXIF
 * orientation.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using static Engine.Tests.Reliability.CraftedImages;

namespace Engine.Tests.Reliability;

/// <summary>
/// Images whose headers claim more than their bytes hold, damaged and cut-off images, formats that are not accepted,
/// the memory a legal image costs, and JPEG orientation.
/// </summary>
public sealed class ImageCheckTests
{
    /// <summary>
    /// The most a refusal may allocate. Pixels for 8192 x 8192 at 4 bytes each would take
    /// 268,435,456 bytes, sixteen times this, so reserving them breaks the limit clearly.
    /// </summary>
    private const long Budget16MiB = 16 * 1024 * 1024;

    /// <summary>
    /// The fixed seed repeats the same bytes, so a failing row can be reproduced.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(3).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Zeros with a random byte every 64: compresses, but not beyond what deflate can reach.</summary>
    private static byte[] Sparse(int length)
    {
        byte[] bytes = new byte[length];
        // The extra byte covers a length that is not a multiple of 64: for 100 the loop reads
        // noise[0] and noise[1], and 100 / 64 + 1 is 2.
        byte[] noise = Noise(length / 64 + 1);
        for (int i = 0; i < length; i += 64)
            bytes[i] = noise[i / 64];
        return bytes;
    }

    /// <summary>
    /// Writes width and then height at the given offset, as 16-bit fields for TGA or 32-bit fields
    /// for BMP. It changes the array passed in and returns that same array, so callers pass a copy;
    /// the range slices in Bombs make one.
    /// </summary>
    private static byte[] Le(int width, int height, int at, byte[] into, bool sixteen)
    {
        if (sixteen)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(into.AsSpan(at), (ushort)width);
            BinaryPrimitives.WriteUInt16LittleEndian(into.AsSpan(at + 2), (ushort)height);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(at), width);
            BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(at + 4), height);
        }
        return into;
    }

    /// <summary>
    /// Appends zeros up to the length; a head that is already longer is kept whole.
    /// </summary>
    private static byte[] Padded(byte[] head, int length) => [.. head, .. new byte[Math.Max(0, length - head.Length)]];

    public static TheoryData<string, byte[], string> Bombs()
    {
        byte[] sample = Sample("png");
        byte[] flipped = (byte[])sample.Clone();
        // Width sits at offset 16: 8 bytes of signature, 4 of chunk length and 4 of chunk type
        // come before it.
        BinaryPrimitives.WriteInt32BigEndian(flipped.AsSpan(16), 8192); // IHDR width, CRC left as it was
        byte[] jpeg = Sample("jpg");
        // Finds the baseline frame header. After the 2-byte marker come a 2-byte length and 1 byte
        // of precision, which puts height at +5 and width at +7. The scan data stays that of the
        // 24 x 16 image.
        int sof = jpeg.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 8192);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), 8192);
        // Keeps only the 54 header bytes, whose width field is at 18. The TGA rows do the same
        // with an 18-byte header and width at 12.
        byte[] bmp = Padded(Le(8192, 8192, 18, Sample("bmp")[..54], sixteen: false), 4096);
        byte[] tga = Padded(Le(8192, 8192, 12, Sample("tga")[..18], sixteen: true), 4096);
        tga[2] = 2; // uncompressed true colour
        byte[] tgaRle = Padded(Le(8192, 8192, 12, Sample("tga")[..18], sixteen: true), 4096);
        tgaRle[2] = 10;
        // A run packet here is one count byte and one 4-byte pixel, hence the step of 5 starting
        // just after the header.
        for (int i = 18; i < tgaRle.Length; i += 5)
            tgaRle[i] = 0xFF; // runs of 128 pixels: 4078 bytes cover about 104,000 of 67 million
        // The numbers in the messages can be recomputed. A PNG row is a filter byte plus 4 bytes
        // per pixel, so 1024 rows need 1024 x 4097 = 4,195,328 bytes and half of them give
        // 2,097,664. The GIF spends two 3-bit codes on each pixel: 40 bytes are 320 bits, or 106
        // whole codes, or 53 pixels, and 262,144 bytes give 349,525 in the same way. Cutting 12
        // bytes off the sample removes exactly the empty IEND chunk.
        return new()
        {
            { "PNG: a data chunk claiming 1 GiB in 300 bytes", Png(Ihdr(64, 64), Chunk("IDAT", Noise(200), claimedLength: 1 << 30), Iend), "claims 1073741824 bytes" },
            { "PNG: one changed header field (width 8192)", flipped, "CRC of chunk 'IHDR'" },
            { "PNG: 8192 x 8192, correct CRCs, 200 bytes of data", Png(Ihdr(8192, 8192), Chunk("IDAT", Zlib(new byte[20_000])), Iend), "cannot hold them" },
            { "PNG: 8192 x 8192, correct CRCs, 300 KB of noise as data", Png(Ihdr(8192, 8192), Chunk("IDAT", [0x78, 0x9C, .. Noise(300_000)]), Iend), "damaged" },
            { "PNG: 1024 x 1024, a real stream of half the rows", Png(Ihdr(1024, 1024), Chunk("IDAT", Zlib(Sparse(512 * (1 + 1024 * 4)))), Iend), "holds 2097664 of the 4195328 bytes" },
            { "PNG: no end chunk", sample[..^12], "without its end chunk (IEND)" },
            { "JPEG: 8192 x 8192 frame over a 24 x 16 scan", jpeg, "bytes of coded data" },
            { "BMP: 8192 x 8192 at 24 bits in 4 KB", bmp, "cut off" },
            { "TGA: 8192 x 8192 at 32 bits in 4 KB", tga, "cut off" },
            { "TGA: 8192 x 8192 run-length in 4 KB", tgaRle, "run-length data ends" },
            { "GIF: 8192 x 8192 canvas around a 1 x 1 frame", Gif(1, 1, 8192, 8192), "mostly outside its first frame" },
            { "GIF: 8192 x 8192 frame with 40 bytes of data", Gif(8192, 8192, codeBytes: 40), "its compressed data gives 53" },
            { "GIF: 1024 x 1024 frame with a third of its data", Gif(1024, 1024, codeBytes: 262_144), "its compressed data gives 349525" },
            { "PSD", Padded("8BPS"u8.ToArray(), 64), "PSD" },
            { "HDR", Padded("#?RADIANCE\n"u8.ToArray(), 64), "HDR" },
        };
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public void HeadersThatClaimMoreThanTheBytesHoldAreRefusedBeforeAnyPixelMemory(string what, byte[] bytes, string reason)
    {
        var clock = Stopwatch.StartNew();
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes, "crafted.img"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("'crafted.img'", e.Message);
        // Uses a plain condition so that a failure prints the row's description and the whole
        // message.
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
        Assert.True(allocated < Budget16MiB, $"{what}: refusing it took {allocated} bytes.");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{what}: refusing it took {clock.Elapsed}.");
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    [InlineData("bmp")]
    [InlineData("tga")]
    [InlineData("gif")]
    public void ValidSamplesDecodeAndTheirCutOffHalvesAreRefused(string format)
    {
        byte[] sample = Sample(format);
        Texture whole = Texture.Decode(sample, "whole");
        Assert.Equal((24, 16), (whole.Width, whole.Height));

        // Besides the half, a file short of only its final byte must be refused, in each of the
        // five formats.
        foreach (int keep in new[] { sample.Length / 2, sample.Length - 1 })
        {
            var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(sample[..keep], "cut." + format));
            Assert.Contains("'cut." + format + "'", e.Message);
        }
    }

    [Fact]
    public void AFlippedBitInAPngIsRefusedByItsCrc()
    {
        byte[] sample = Sample("png");
        int idat = sample.AsSpan().IndexOf("IDAT"u8);
        // Starts at the first data byte, just after the 4-byte type, and tries six positions. Each
        // gets a fresh clone, so exactly one bit differs from the valid file.
        for (int at = idat + 4; at < idat + 40; at += 7)
        {
            byte[] damaged = (byte[])sample.Clone();
            damaged[at] ^= 0x10;
            var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(damaged, "flipped.png"));
            Assert.Contains("CRC of chunk 'IDAT'", e.Message);
        }
    }

    [Fact]
    public void TheDecodersOwnReasonIsReadableText()
    {
        // Correct CRCs and enough data, but a scanline filter type (7) that does not exist: only the decoder sees it.
        byte[] raw = new byte[4 * (1 + 4)];
        raw[0] = 7;
        // Colour type 0 at depth 8 is one grey byte per pixel, so a row is a filter byte and 4
        // pixels, matching the 20 raw bytes. With the size right, the bad filter is the only fault
        // left to report.
        byte[] png = Png(Ihdr(4, 4, 8, 0), Chunk("IDAT", Zlib(raw)), Iend);

        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "filter.png"));

        Assert.StartsWith("Image 'filter.png' is a corrupt PNG: ", e.Message);
        // The decoder's reason is passed on inside the message, so it must hold no control
        // characters and, by the next check, must begin with a lowercase word.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        Assert.Matches(@"PNG: [a-z]{3,}", e.Message);
    }

    [Fact]
    public void ALegalLargeImageCostsLessThanTwiceItsPixels()
    {
        const int side = 2048;
        byte[] png = Sample("png", side, side, (x, y) => ((byte)(x * 31 ^ y * 17), (byte)(x * y), (byte)(x + y * 3)));
        long pixels = (long)side * side * 4;
        // Decodes a small image first so that one-time setup allocations fall outside the
        // measurement.
        Texture.Decode(Sample("png"), "warm-up");

        long before = GC.GetAllocatedBytesForCurrentThread();
        Texture texture = Texture.Decode(png, "large.png");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(pixels, texture.Pixels.Length);
        // The pixel array alone takes 16,777,216 bytes, which leaves less than one more image's
        // worth for all working buffers.
        Assert.True(allocated < 2 * pixels, $"Decoding {pixels} bytes of pixels took {allocated} bytes.");
    }

    [Fact]
    public void ABudgetBelowTheImageRefusesIt()
    {
        byte[] png = Sample("png", 64, 64);
        // The budget is inclusive: 64 x 64 x 4 = 16,384 bytes just fits, and one byte less is
        // refused.
        Assert.Equal(64, Texture.Decode(png, "fits", maxPixelBytes: 64 * 64 * 4).Width);
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "big.png", maxPixelBytes: 64 * 64 * 4 - 1));
        Assert.Contains("above the budget of 16383 bytes", e.Message);
    }

    /// <summary>
    /// The expected sides are those after turning: orientations 6 and 8 swap the stored 16 x 8 to 8
    /// x 16, while 1, 2 and 3 keep it.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 8, "red", "blue", "red", "blue")]   // as stored: left red, right blue
    [InlineData(3, 16, 8, "blue", "red", "blue", "red")]   // turned half round
    [InlineData(6, 8, 16, "red", "red", "blue", "blue")]   // stored turned left: the left side goes to the top
    [InlineData(8, 8, 16, "blue", "blue", "red", "red")]   // stored turned right: the left side goes to the bottom
    [InlineData(2, 16, 8, "blue", "red", "blue", "red")]   // mirrored
    public void AJpegIsTurnedUprightByItsExifOrientation(int orientation, int width, int height, string topLeft, string topRight, string bottomLeft, string bottomRight)
    {
        byte[] jpeg = Sample("jpg", 16, 8, (x, _) => x < 8 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255));

        Texture t = Texture.Decode(WithOrientation(jpeg, orientation), "photo.jpg");

        Assert.Equal((width, height), (t.Width, t.Height));
        // JPEG is lossy, so red and blue are told apart by the stronger channel instead of exact
        // values. The samples are taken one pixel in from each corner, well away from the colour
        // edge.
        static string Name(Color c) => c.R > c.B ? "red" : "blue";
        // GetPixel counts y from the bottom row.
        Assert.Equal(
            [topLeft, topRight, bottomLeft, bottomRight],
            new[] { Name(t.GetPixel(1, height - 2)), Name(t.GetPixel(width - 2, height - 2)), Name(t.GetPixel(1, 1)), Name(t.GetPixel(width - 2, 1)) });
    }
}
