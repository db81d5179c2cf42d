using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class MaskTests
{
    private static readonly Color Background = Color.Black;

    private static Texture Draw(Host host) =>
        new SoftwareRenderer().RenderToTexture(host.World.BuildFrame(ApproximateTextMetrics.Instance), Display.DesignWidth, Display.DesignHeight, PixelFormat.Rgba32);

    /// <summary>The pixel at design point (x, y), y down from the canvas top.</summary>
    private static Color At(Texture t, int x, int y) => t.GetPixel(x, t.Height - 1 - y);

    private static T Under<T>(Component parent, string name, Vector2 size, Vector2 position = default, float rotation = 0) where T : Component, new()
    {
        LayoutRect rect = UiScene.Rect(parent, name, size, position);
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        return rect.Node.AddComponent<T>();
    }

    private static Sprite CircleSprite()
    {
        var tex = new Texture(64, 64) { Name = "circle" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 32 * 32 ? Color.White : Color.Clear);
        tex.Apply();
        return new Sprite(tex, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void RectMasksCutGraphicsLabelsAndNestedMasksIntersect()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // Mask A covers screen x 260..460, y 540..740.
        RectMask a = Under<RectMask>(canvas, "A", new Vector2(200, 200));
        UiScene.Image(a, "wide", new Vector2(400, 100), color: Color.Red);
        Label label = Under<Label>(a, "label", new Vector2(400, 60), new Vector2(0, -70));
        label.Text = "WWWWWWWWWWWWWWWW";
        label.FontSize = 30;
        label.Color = Color.White;
        // Mask B straddles A's right edge: only x 410..460, y 590..690 is left.
        RectMask b = Under<RectMask>(a, "B", new Vector2(100, 100), new Vector2(100, 0));
        UiScene.Image(b, "big", new Vector2(300, 300), color: Color.Green);
        // Opted out: drawn whole, above A.
        Image free = UiScene.Image(a, "free", new Vector2(50, 50), new Vector2(0, 200), Color.Blue);
        free.Maskable = false;

        Texture t = Draw(host);

        Assert.Equal(Color.Red, At(t, 300, 640));
        Assert.Equal(Background, At(t, 200, 640)); // the red rectangle reaches x 160 unmasked
        Assert.Equal(Color.Green, At(t, 430, 640));
        Assert.Equal(Color.Red, At(t, 400, 640)); // inside A, left of B
        Assert.Equal(Background, At(t, 480, 640)); // inside B, outside A
        Assert.Equal(Color.Blue, At(t, 360, 440));
        Assert.NotEqual(Background, At(t, 268, 695)); // a character box of the label, just inside the mask
        // Nothing leaves A but the opted-out square.
        for (int y = 0; y < t.Height; y += 2)
        {
            for (int x = 0; x < t.Width; x += 2)
            {
                bool inA = x >= 260 && x < 460 && y >= 540 && y < 740;
                bool inFree = x >= 335 && x < 385 && y >= 415 && y < 465;
                if (!inA && !inFree)
                    Assert.True(At(t, x, y) == Background, $"pixel ({x}, {y}) is drawn outside the mask");
            }
        }

        // A press outside the mask never reaches what it cuts; inside it does.
        Assert.Null(host.World.HitTestUI(new Vector2(200, 640)));
        Assert.Equal("wide", host.World.HitTestUI(new Vector2(300, 640))?.Node.Name);
        Assert.Equal("free", host.World.HitTestUI(new Vector2(360, 440))?.Node.Name);

        a.Enabled = false;
        Assert.Equal(Color.Red, At(Draw(host), 200, 640));
    }

    [Fact]
    public void RotatedMaskCutsAlongItsRotatedShapeForDrawingAndHits()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        RectMask diamond = Under<RectMask>(canvas, "diamond", new Vector2(200, 200), rotation: 45);
        Under<Image>(diamond, "fill", new Vector2(400, 400), rotation: -45).Color = Color.White;

        Texture t = Draw(host);

        // The diamond reaches 141 pixels from the centre along the axes and 70 along the diagonals.
        Assert.Equal(Color.White, At(t, 360, 640));
        Assert.Equal(Color.White, At(t, 490, 640));
        Assert.Equal(Color.White, At(t, 360, 515));
        Assert.Equal(Background, At(t, 280, 560)); // in the square's bounds, outside the diamond
        Assert.Equal(Background, At(t, 510, 640));
        Assert.Null(host.World.HitTestUI(new Vector2(280, 560)));
        Assert.Equal("fill", host.World.HitTestUI(new Vector2(490, 640))?.Node.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ImageMaskCutsToTheSpritesAlphaAndShowsItsImageOnlyWhenAsked(bool showGraphic)
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image maskImage = Under<Image>(canvas, "avatar", new Vector2(200, 200));
        maskImage.Sprite = CircleSprite();
        maskImage.Color = Color.Blue;
        ImageMask mask = maskImage.Node.AddComponent<ImageMask>();
        mask.ShowGraphic = showGraphic;
        UiScene.Image(maskImage, "picture", new Vector2(300, 120), color: Color.Red);

        Texture t = Draw(host);

        Assert.Equal(Color.Red, At(t, 360, 640));
        Assert.Equal(Color.Red, At(t, 265, 640)); // inside the circle, near its left edge
        Assert.Equal(Background, At(t, 265, 590)); // in the rectangle's corner, outside the circle
        Assert.Equal(Background, At(t, 240, 640)); // the picture is wider than the mask
        Assert.Equal(showGraphic ? Color.Blue : Background, At(t, 360, 560)); // the ring above the picture
        Assert.NotEqual("picture", host.World.HitTestUI(new Vector2(265, 590))?.Node.Name);
        Assert.Equal("picture", host.World.HitTestUI(new Vector2(265, 640))?.Node.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => mask.AlphaThreshold = 1f);
    }
}
