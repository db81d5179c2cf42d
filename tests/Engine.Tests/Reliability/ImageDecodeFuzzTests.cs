using System.Buffers.Binary;
using CsCheck;
using Engine.Platform.Web;
using Engine.Rendering;
using Engine.Tests.Platform;
using StbImageWriteSharp;

namespace Engine.Tests.Reliability;

/// <summary>
/// Image decoding of downloaded bodies against corrupt bytes: mutations of valid PNG, JPEG, BMP, TGA and GIF images, and
/// headers that claim huge sizes. Each body either decodes into a texture whose pixels match its size, or is refused
/// with an <see cref="InvalidDataException"/> naming the source.
/// </summary>
public sealed class ImageDecodeFuzzTests
{
    private const int Iterations = 1_500;

    private static byte[] Encoded(string format)
    {
        byte[] png = TestImages.Png(24, 16);
        if (format == "png")
            return png;
        if (format == "gif")
            return CraftedImages.Gif(24, 16);
        Texture t = Texture.Decode(png, "sample");
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "jpg": writer.WriteJpg(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, stream, 90); break;
            case "bmp": writer.WriteBmp(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, stream); break;
            default: writer.WriteTga(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, stream); break;
        }
        return stream.ToArray();
    }

    /// <summary>Decodes on a worker, so that data the decoder never returns on fails the test instead of hanging it.</summary>
    private static Task<Texture> DecodeWithin5s(byte[] bytes, string source)
    {
        Task<Texture> decode = Task.Run(() => Texture.Decode(bytes, source, WebRead.MaxTextureSide));
        Assert.True(decode.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(5)), $"Decoding {bytes.Length} bytes did not return within 5 s.");
        return decode;
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    [InlineData("bmp")]
    [InlineData("tga")]
    [InlineData("gif")]
    public void CorruptImagesDecodeToAConsistentTextureOrAreRefused(string format)
    {
        byte[] sample = Encoded(format);
        Assert.Equal(24, Texture.Decode(sample, "sample").Width);
        Mutations.Of(sample).Sample(bytes =>
        {
            Task<Texture> decode = DecodeWithin5s(bytes, "http://127.0.0.1/img");
            if (decode.Exception?.InnerException is { } error)
            {
                Assert.Contains("http://127.0.0.1/img", Assert.IsType<InvalidDataException>(error).Message);
                return;
            }
            Texture texture = decode.Result;
            Assert.InRange(texture.Width, 1, WebRead.MaxTextureSide);
            Assert.InRange(texture.Height, 1, WebRead.MaxTextureSide);
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels.Length);
        }, iter: Iterations, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    public static TheoryData<string, byte[]> HugeHeaders()
    {
        byte[] png = TestImages.Png(4, 4);
        byte[] wide = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(wide.AsSpan(16), 100_000);   // IHDR width
        byte[] tall = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(tall.AsSpan(20), 50_000);    // IHDR height
        byte[] negative = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(negative.AsSpan(16), -1);
        return new()
        {
            { "100,000 wide", wide },
            { "50,000 tall", tall },
            { "width -1", negative },
            // A JPEG cut off inside its first segment: the decoder used to loop on it for ever.
            { "JPEG cut off after 6 bytes", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x12] },
            { "JPEG scan before its frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0x00, 0x00, 0xFF, 0xD9] },
        };
    }

    [Theory]
    [MemberData(nameof(HugeHeaders))]
    public void HeadersThatWouldExhaustOrHangTheDecoderAreRefused(string what, byte[] bytes)
    {
        long before = GC.GetTotalAllocatedBytes();
        Task decode = DecodeWithin5s(bytes, "huge.png");
        var e = Assert.IsType<InvalidDataException>(decode.Exception?.InnerException);
        Assert.Contains("huge.png", e.Message);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 16 * 1024 * 1024, $"{what}: the refusal must not allocate the image.");
    }
}
