/*
 * Checks a camera's coordinate mapping, the choice of the main camera, and rendering into a target
 * whose pixels are read back. Every test starts its own Host before creating nodes and disposes it
 * on leaving. The two render tests differ in who draws: one gives the host no graphics and checks
 * real pixels, the other passes RecordingGraphics, which notes the request and hands back a white
 * texture.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0.5f, 0.5f)]
    [InlineData(0, 0, 360, 640, 1f, 1f)]
    [InlineData(0, 0, -360, -640, 0f, 0f)]
    [InlineData(100, 640, 460, 640, 1f, 0.5f)]
    [InlineData(100, 640, 100, 0, 0.5f, 0f)]
    public void WorldToViewportMapsTheDesignCanvasAroundTheCamera(float camX, float camY, float x, float y, float vx, float vy)
    {
        // The view spans 720 x 1280 units centred on the camera, so with camX 100 the point x =
        // 460 gives (460 - 100) / 720 + 0.5 = 1.
        using var host = new Host();
        Camera camera = new Node("cam").AddComponent<Camera>();
        camera.Placement.LocalPosition = new Vector3(camX, camY, -10);

        Vector3 viewport = camera.WorldToViewportPoint(new Vector3(x, y, 0));

        Assert.Equal(vx, viewport.X, 4);
        Assert.Equal(vy, viewport.Y, 4);
        // The way back is compared exactly in all three parts, so the viewport point has to carry
        // depth as well: z must return to 0 although the camera stands at -10.
        Vector3 back = camera.ViewportToWorldPoint(viewport);
        Assert.Equal(new Vector3(x, y, 0), back);
    }

    [Fact]
    public void MainIsTheFirstLiveMarkedCameraOnAnActiveNode()
    {
        using var host = new Host();
        Assert.Null(Camera.Main);
        Camera hidden = new Node("a").AddComponent<Camera>();
        hidden.IsMain = true;
        hidden.Node.SetActive(false);
        new Node("b").AddComponent<Camera>();
        Camera main = new Node("c").AddComponent<Camera>();
        main.IsMain = true;
        Assert.Same(main, Camera.Main);
        // Once active again, the camera created first takes over from the later one that was
        // already the answer.
        hidden.Node.SetActive(true);
        Assert.Same(hidden, Camera.Main);
        host.World.Destroy(hidden.Node);
        host.StepFrame();
        Assert.Same(main, Camera.Main);
    }

    [Fact]
    public void RenderIntoATargetAndReadItsPixelsBack()
    {
        using var host = new Host();
        Camera camera = UiScene.Camera("cam", 0, CameraClearMode.SolidColor, Color.Blue);
        Canvas canvas = UiScene.Canvas("c", camera);
        // The right half of the canvas red; an overlay canvas is not part of the camera's picture.
        Image half = UiScene.Image(canvas, "half", new Vector2(360, 1280), new Vector2(180, 0), Color.Red);
        // Drawn through the camera, this full-canvas green would hide both the blue and the red
        // checked below.
        UiScene.Image(UiScene.Canvas("overlay"), "o", new Vector2(720, 1280), color: Color.Green);
        // One pixel stands for ten canvas units, so the red half starts at column 36 and column 10
        // stays blue.
        camera.Target = new RenderTarget(72, 128);

        camera.Render();
        RenderTarget.Active = camera.Target;
        var shot = new Texture(72, 128, PixelFormat.Rgb24);
        shot.ReadPixels(new RectF(0, 0, 72, 128), 0, 0);

        Assert.Equal(Color.Blue, shot.GetPixel(10, 10));
        Assert.Equal(Color.Red, shot.GetPixel(60, 100));
        var corner = new Texture(10, 10);
        // This block ends exactly on the target's edge (62 + 10 = 72, 118 + 10 = 128) and is
        // allowed. The two after it overrun the target (70 + 10 > 72) and the receiving texture (5
        // + 10 > 10).
        corner.ReadPixels(new RectF(62, 118, 10, 10), 0, 0);
        Assert.Equal(Color.Red, corner.GetPixel(9, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => corner.ReadPixels(new RectF(70, 0, 10, 10), 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => corner.ReadPixels(new RectF(0, 0, 10, 10), 5, 0));
        RenderTarget.Active = null;
        var error = Assert.Throws<InvalidOperationException>(() => shot.ReadPixels(new RectF(0, 0, 1, 1), 0, 0));
        Assert.Contains("no render target is active", error.Message);
        _ = half;
    }

    [Fact]
    public void RenderGoesThroughTheHostsGraphicsWhenThereAreSome()
    {
        var graphics = new RecordingGraphics();
        using var host = new Host(graphics);
        Camera camera = UiScene.Camera("cam", 0, CameraClearMode.SolidColor, Color.Green);
        UiScene.Image(UiScene.Canvas("c", camera), "i", new Vector2(10, 10));
        camera.Target = new RenderTarget(4, 4);

        camera.Render();

        Assert.Equal((4, 4), (graphics.LastWidth, graphics.LastHeight));
        Assert.Equal(Color.Green, graphics.LastClear);
        Assert.Equal(1, graphics.LastCount);
        // The frame was cleared to green, so white here shows that the texture returned by the
        // graphics reached the camera's target.
        Assert.Equal(Color.White, camera.Target.ColorTexture.GetPixel(0, 0));
    }

    private sealed class RecordingGraphics : IGraphics
    {
        public int LastWidth, LastHeight, LastCount;
        public Color LastClear;
        public int ScreenWidth => 720;
        public int ScreenHeight => 1280;
        public ITextMetrics Text => UiScene.Metrics.Instance;

        public void Present(DrawList frame)
        {
        }

        public Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format)
        {
            (LastWidth, LastHeight, LastCount, LastClear) = (width, height, frame.Count, frame.ClearColor);
            var t = new Texture(width, height, format);
            Array.Fill(t.Pixels, (byte)255);
            return t;
        }
    }
}
