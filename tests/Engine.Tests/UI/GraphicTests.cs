/*
 * Builds small canvases with the UiScene helpers, has the world build a frame and checks the draw
 * items, hit tests and sizes that come out. The cases are a graphic with an empty mesh, an image
 * cut into nine pieces and an image taking the size of its sprite. The screen is 720 x 1280 with
 * its centre at (360, 640), and positions in draw items grow downwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>A graphic that draws nothing but still takes hits, built the way a derived graphic turns off the legacy flag.</summary>
    private sealed class HitArea : MaskableGraphic
    {
        public HitArea() => UseLegacyMeshGeneration = false;

        protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.Clear();
    }

    [Fact]
    public void GraphicWithAnEmptyMeshDrawsNothingButTakesHits()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // Lies below the hit area at the same centre. It accounts for the single draw item, and a
        // hit test that skipped graphics without items would return it.
        UiScene.Image(canvas, "under", new Vector2(100, 100));
        var node = new Node("area");
        node.Placement.SetParent(canvas.Placement, keepWorldPlacement: false);
        HitArea area = node.AddComponent<HitArea>();

        // The node was made without ui: true, yet once it is parented and has a graphic its
        // Placement is a LayoutRect.
        Assert.IsType<LayoutRect>(node.Placement);
        Assert.False(area.UseLegacyMeshGeneration);
        Assert.True(new Node("plain", ui: true).AddComponent<Image>().UseLegacyMeshGeneration);
        Assert.Same(Material.DefaultUI, area.Material);
        Assert.Equal(1, host.World.BuildFrame(UiScene.Metrics.Instance).Count);
        Assert.Same(area, host.World.HitTestUI(new Vector2(360, 640)));
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAtPixelSize()
    {
        using var host = new Host();
        var texture = new Texture(30, 30);
        Image image = UiScene.Image(UiScene.Canvas(), "panel", new Vector2(200, 100));
        image.Sprite = new Sprite(texture, new RectF(0, 0, 30, 30), new Vector2(0.5f, 0.5f));
        image.Type = ImageType.Sliced;
        // All four borders are equal, so the check does not depend on which component stands for
        // which side.
        image.Border = new Vector4(10, 10, 10, 10);

        DrawItem[] items = host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray();

        // Three columns by three rows. The 200 x 100 image is centred, so it covers x 260 to 460
        // and y 590 to 690.
        Assert.Equal(9, items.Length);
        // First piece: the bottom-left corner, from the bottom-left 10 x 10 of the texture (rows 20..30 from the top).
        UiLayoutTests.AssertRect(new RectF(260, 680, 10, 10), items[0].Dest);
        UiLayoutTests.AssertRect(new RectF(0, 20, 10, 10), items[0].Source);
        // Centre piece stretched to fill.
        UiLayoutTests.AssertRect(new RectF(270, 600, 180, 80), items[4].Dest);
        // The middle piece is what the borders leave: 200 - 20 = 180 wide and 100 - 20 = 80 high,
        // filled from the middle 10 x 10 of the texture.
        UiLayoutTests.AssertRect(new RectF(10, 10, 10, 10), items[4].Source);
    }

    [Fact]
    public void SetNativeSizeTakesTheSpritesPixelSize()
    {
        using var host = new Host();
        Image image = UiScene.Image(UiScene.Canvas(), "i", new Vector2(5, 5));
        // Without a sprite there is no size to take, so the old one stays.
        image.SetNativeSize();
        Assert.Equal(new Vector2(5, 5), image.Layout.Size);
        // The sprite covers only 48 of the texture's 64 pixels in width, which tells its own size
        // from that of the texture.
        image.Sprite = new Sprite(new Texture(64, 32), new RectF(8, 0, 48, 32), new Vector2(0.5f, 0.5f));
        image.SetNativeSize();
        Assert.Equal(new Vector2(48, 32), image.Layout.Size);
    }
}
