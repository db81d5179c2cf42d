/*
 * Packs small generated pictures with AtlasPacker, parses the resulting data and image back with
 * SpriteAtlas, and compares the sprites with their inputs. Going through both classes checks that
 * the written data and the packed pixels agree, not just that packing succeeds. Picture supplies
 * the inputs, with colours that reveal a shifted or swapped frame. The last test packs nothing: it
 * compares the atlases stored in the repository with the art folders they come from.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class AtlasPackerTests
{
    /// <summary>A picture of <paramref name="w"/> x <paramref name="h"/> with a block of distinct opaque pixels at (x, yTop) and a transparent margin elsewhere.</summary>
    private static Texture Picture(int w, int h, int x, int yTop, int bw, int bh, int seed)
    {
        // SetPixel's rows run the other way from yTop, hence the flip. For "gem" (height 30, yTop
        // 7, block height 12) the block fills rows 22 down to 11. Red varies by column, green by
        // row and blue by seed; the byte casts wrap, so seed 11 starts red at 440 - 256 = 184.
        var t = new Texture(w, h);
        for (int y = 0; y < bh; y++)
        {
            for (int i = 0; i < bw; i++)
                t.SetPixel(x + i, h - 1 - (yTop + y), Color.FromBytes((byte)(seed * 40 + i), (byte)(y * 9), (byte)seed, 255));
        }
        t.Apply();
        return t;
    }

    [Fact]
    public void PackedFramesReadBackWithTheSamePixelsWhereverTheyWereTrimmed()
    {
        // The cases differ in what can be trimmed: "gem" has uneven margins, "bar" has none, "dot"
        // is a single pixel, and "panel" has margins but also a border.
        var inputs = new List<AtlasInput>
        {
            new("gem", Picture(40, 30, 5, 7, 20, 12, 1), new Vector2(0.5f, 0.2f)),
            new("bar", Picture(64, 16, 0, 0, 64, 16, 2)),
            new("dot", Picture(9, 9, 4, 4, 1, 1, 3)),
            new("panel", Picture(24, 24, 4, 4, 16, 16, 4), Border: new Vector4(6, 6, 6, 6)),
        };
        PackedAtlas packed = new AtlasPacker().Pack(inputs);
        SpriteAtlas atlas = SpriteAtlas.Parse("packed", packed.Data, packed.Image);

        foreach (AtlasInput input in inputs)
        {
            Sprite s = atlas.GetSprite(input.Name);
            Assert.Equal(new Vector2(input.Image.Width, input.Image.Height), s.FrameSize);
            Assert.Equal(input.Pivot ?? new Vector2(0.5f, 0.5f), s.Pivot);
            Assert.Equal(input.Border, s.Border);
            // Every pixel of the whole picture: inside the kept rectangle it is in the atlas, outside it is transparent.
            for (int y = 0; y < input.Image.Height; y++)
            {
                for (int x = 0; x < input.Image.Width; x++)
                {
                    Color want = input.Image.GetPixel(x, y);
                    // Moves from whole-picture to kept-rectangle coordinates. With "gem" trimmed
                    // to its block the offset is (5, 11), so pixel (5, 11) maps to (0, 0), while
                    // (4, 11) gives ax = -1 and counts as trimmed away.
                    int ax = x - (int)s.TrimOffset.X, ay = y - (int)s.TrimOffset.Y;
                    bool kept = ax >= 0 && ay >= 0 && ax < s.Rect.Width && ay < s.Rect.Height;
                    Color got = kept ? packed.Image.GetPixel((int)s.Rect.X + ax, (int)s.Rect.Y + ay) : Color.Clear;
                    // Two fully transparent pixels match whatever their colour channels hold. An
                    // opaque pixel that was trimmed away fails, because it is compared with
                    // Color.Clear.
                    Assert.True(want == got || (want.A == 0 && got.A == 0), $"{input.Name} pixel ({x}, {y}): {want} != {got}");
                }
            }
        }
        Assert.Equal(new Vector2(1, 1), atlas.GetSprite("dot").Rect.Size);
        Assert.False(atlas.GetSprite("panel").IsTrimmed); // a sliced frame keeps its margin
    }

    [Fact]
    public void FramesAreApartAndTheirPaddingRepeatsTheirEdge()
    {
        // Twelve opaque pictures of differing sizes, 10 to 21 wide and 8 to 10 high, with no
        // margin to trim.
        var inputs = Enumerable.Range(0, 12).Select(i => new AtlasInput($"f{i}", Picture(10 + i, 8 + i % 3, 0, 0, 10 + i, 8 + i % 3, i))).ToList();
        PackedAtlas packed = new AtlasPacker { Padding = 2 }.Pack(inputs);
        SpriteAtlas atlas = SpriteAtlas.Parse("packed", packed.Data, packed.Image);
        var rects = atlas.SpriteNames.Select(n => atlas.GetSprite(n).Rect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                RectF a = rects[i], b = rects[j];
                // Each frame has 2 pixels of padding of its own, so neighbours need 2 + 2 = 4
                // between them, on one axis only. With a.XMax = 20, b.X = 24 passes, and 23 passes
                // only if the frames are apart vertically.
                bool apart = a.XMax + 4 <= b.X || b.XMax + 4 <= a.X || a.YMax + 4 <= b.Y || b.YMax + 4 <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than twice the padding");
            }
        }
        Sprite f0 = atlas.GetSprite("f0");
        for (int d = 1; d <= 2; d++)
        {
            // Steps diagonally out of the corner, where the padding has to repeat the corner pixel
            // itself.
            Assert.Equal(packed.Image.GetPixel((int)f0.Rect.X, (int)f0.Rect.Y), packed.Image.GetPixel((int)f0.Rect.X - d, (int)f0.Rect.Y - d));
            // XMax is exclusive, so XMax - 1 is the last column; the padding to its right repeats
            // that pixel along the same row.
            Assert.Equal(packed.Image.GetPixel((int)f0.Rect.XMax - 1, (int)f0.Rect.Y + 3), packed.Image.GetPixel((int)f0.Rect.XMax - 1 + d, (int)f0.Rect.Y + 3));
        }
    }

    [Fact]
    public void NumberedNamesBecomeSequencesInNumberOrder()
    {
        // "lone_0" has no second frame, "plain" no number and "x_" no digits, so none of them
        // forms a sequence. "a_b_3" is split at its last underscore, and its sequence need not
        // start at 0.
        var names = new[] { "spin_10", "spin_2", "spin_1", "spin_0", "lone_0", "plain", "a_b_3", "a_b_4", "x_" };
        var sequences = AtlasPacker.Sequences(names);
        Assert.Equal(new[] { "a_b", "spin" }, sequences.Select(s => s.Name));
        // Ordered by numeric value: as text, "spin_10" would come before "spin_2".
        Assert.Equal(new[] { "spin_0", "spin_1", "spin_2", "spin_10" }, sequences[1].Frames);

        // Only "spin" is given a rate, so "a_b" shows the default coming back from the parsed
        // atlas.
        PackedAtlas packed = new AtlasPacker { SequenceRates = new Dictionary<string, float> { ["spin"] = 24 } }
            .Pack(names.Select((n, i) => new AtlasInput(n, Picture(4, 4, 0, 0, 4, 4, i))).ToList());
        SpriteAtlas atlas = SpriteAtlas.Parse("packed", packed.Data, packed.Image);
        Assert.Equal(24f, atlas.GetSequence("spin").FramesPerSecond);
        Assert.Equal(FrameSequence.DefaultFramesPerSecond, atlas.GetSequence("a_b").FramesPerSecond);
        // The index is a position, not the number in the name: the frames are 0, 1, 2 and 10, so
        // index 3 is "spin_10".
        Assert.Equal("spin_10", atlas.GetSequence("spin")[3].Name);
    }

    [Fact]
    public void BadInputIsRefusedWithTheNameOfThePicture()
    {
        Texture t = Picture(8, 8, 0, 0, 8, 8, 1);
        var packer = new AtlasPacker { MaxSide = 64 };
        Assert.Contains("at least one", Assert.Throws<ArgumentException>(() => packer.Pack([])).Message);
        Assert.Contains("'a' is given twice", Assert.Throws<ArgumentException>(() => packer.Pack([new("a", t), new("a", t)])).Message);
        Assert.Contains("'a#b' must be non-empty and hold no '#'", Assert.Throws<ArgumentException>(() => packer.Pack([new("a#b", t)])).Message);
        // The two borders of 5 need 10 pixels, more than the 8 the picture has.
        Assert.Contains("'a': border", Assert.Throws<ArgumentException>(() => packer.Pack([new("a", t, Border: new Vector4(5, 0, 5, 0))])).Message);
        Assert.Contains("at most 64 x 64", Assert.Throws<ArgumentException>(() => packer.Pack([new("big", Picture(70, 8, 0, 0, 70, 8, 1))])).Message);
    }

    [Fact]
    public void TheGalleryAtlasesHoldEveryFrameOfTheirArtFolders()
    {
        // The art script packs tools/art/<atlas>: a frame added or resized there and not packed again shows here.
        string root = FindRepositoryRoot();
        foreach (string name in new[] { "symbols", "fx" })
        {
            string folder = Path.Combine(root, "tools", "art", name);
            // The file name without its extension is the frame name, so renaming a picture in the
            // art folder also counts as a difference.
            var inputs = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
                .Select(f => new AtlasInput(Path.GetFileNameWithoutExtension(f), Texture.Load(f))).ToList();
            string data = File.ReadAllText(Path.Combine(root, "resources", "images", name + SpriteAtlas.DataExtension));
            Texture image = Texture.Load(Path.Combine(root, "resources", "images", name + ".png"));
            SpriteAtlas atlas = SpriteAtlas.Parse(name, data, image);
            // Both sides are sorted, so the packing order does not matter, but a frame missing
            // from either side fails.
            Assert.Equal(inputs.Select(i => i.Name).Order(StringComparer.Ordinal), atlas.SpriteNames.Order(StringComparer.Ordinal));
            foreach (AtlasInput input in inputs)
                Assert.Equal(new Vector2(input.Image.Width, input.Image.Height), atlas.GetSprite(input.Name).FrameSize);
        }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file. Parent is null
    /// above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RiruvEzurud.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (with RiruvEzurud.sln) was not found above the test folder.");
    }
}
