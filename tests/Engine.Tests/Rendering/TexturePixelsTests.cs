/*
 * Checks when a decoded texture may drop its pixels from memory and get them back by decoding its
 * bytes again. Png makes the encoded image; one test follows a texture through release and second
 * decoding, the other covers the uses after which ReleasePixels must refuse.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TexturePixelsTests
{
    // A 3 x 2 image with distinct, partly transparent pixels, as PNG bytes.
    private static byte[] Png()
    {
        var source = new Texture(3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                source.SetPixel(x, y, Color.FromBytes((byte)(40 * x + 10), (byte)(90 * y + 5), (byte)(x * y * 60), (byte)(200 - 50 * x)));
        // PngWriter saves to a path, so the bytes take a detour through a file; the GUID keeps
        // tests running side by side apart.
        string path = Path.Combine(Path.GetTempPath(), $"texture-pixels-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Save(source, path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Let_go_pixels_decode_again_to_the_same_bytes()
    {
        byte[] png = Png();
        Texture texture = Texture.Decode(png, "test.png");
        // The reference bytes come from a second texture, because reading Pixels on the one under
        // test would make it refuse to let them go.
        byte[] original = (byte[])Texture.Decode(png, "test.png").Pixels.Clone();
        Color corner = texture.GetPixel(2, 1);

        Assert.True(texture.ReleasePixels());
        Assert.False(texture.PixelsInMemory);
        Assert.Equal(corner, texture.GetPixel(2, 1)); // read without keeping them
        Assert.True(texture.ReleasePixels());
        Assert.Equal(original, texture.Pixels);
        Assert.True(texture.PixelsInMemory);
        Assert.Equal(1, texture.Version); // decoding again is no change a renderer uploads
    }

    /// <summary>
    /// The names are also the switch keys below, except "made in code", which only selects how the
    /// texture is created.
    /// </summary>
    public static TheoryData<string> Keeps => new() { "Pixels read", "SetPixel", "Apply", "made in code" };

    [Theory]
    [MemberData(nameof(Keeps))]
    public void Pixels_a_caller_may_hold_or_changed_are_never_let_go(string use)
    {
        Texture texture = use == "made in code" ? new Texture(3, 2) : Texture.Decode(Png(), "test.png");
        byte[]? held = null;
        switch (use)
        {
            case "Pixels read": held = texture.Pixels; break;
            case "SetPixel": texture.SetPixel(0, 0, Color.White); break;
            case "Apply": texture.Apply(); break;
        }

        Assert.False(texture.ReleasePixels());
        Assert.True(texture.PixelsInMemory);
        // The caller must still hold the live array, not an equal copy, or its later writes would
        // be lost.
        if (held is not null)
            Assert.Same(held, texture.Pixels);
    }
}
