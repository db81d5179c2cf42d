/*
 * Guards the rule that a running UI scene allocates no managed memory per frame. One test builds a
 * scene mixing images, sorting groups, a button, a label with a sprite, a slider, masks, a shared
 * material and tweens. It then steps and draws frames, first uncounted and then measured, while a
 * pointer presses and releases the button.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void SteadyFramesWithTweensLabelsMasksMaterialsAndInputAllocateNothing()
    {
        using var host = new Host();
        Camera camera = UiScene.Camera("cam", 0, CameraClearMode.SolidColor);
        Canvas canvas = UiScene.Canvas("c", camera);
        var texture = new Texture(16, 16);
        var sprite = new Sprite(texture, new RectF(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var images = new List<Image>();
        // Variants overlap on purpose: even images have a sprite, each fourth is sliced, and each
        // tenth gets a sorting group with orders 0, -10 down to -40.
        for (int i = 0; i < 50; i++)
        {
            Image image = UiScene.Image(canvas, $"i{i}", new Vector2(40, 40), new Vector2(i * 5 - 125, i * 3));
            image.Sprite = i % 2 == 0 ? sprite : null;
            image.Type = i % 4 == 0 ? ImageType.Sliced : ImageType.Simple;
            image.Border = new Vector4(4, 4, 4, 4);
            if (i % 10 == 0)
                image.Node.AddComponent<SortingGroup>().SortingOrder = -i;
            images.Add(image);
        }
        int clicks = 0;
        Image buttonImage = UiScene.Image(canvas, "button", new Vector2(80, 80), new Vector2(0, -400));
        buttonImage.Node.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        images[7].Node.AddComponent<GroupOpacity>().Alpha = 0.5f;
        var set = new SpriteSet();
        set.Add("7", sprite);
        Label label = UiScene.Rect(canvas, "label", new Vector2(300, 100)).Node.AddComponent<Label>();
        label.Text = "Loading, please wait <sprite name=\"7\" tint=1> tips go here";
        label.SpriteSet = set;
        Slider slider = UiScene.Rect(canvas, "slider", new Vector2(300, 20)).Node.AddComponent<Slider>();
        slider.FillRect = images[3].Layout;
        Tweens.To(() => 0f, v => slider.NormalizedValue = v, 1f, 100f);
        Tweens.To(() => images[1].Color, c => images[1].Color = c, Color.Red, 100f);
        Tweens.Alpha(() => images[2].Color, c => images[2].Color = c, 0.2f, 100f);
        Tweens.To(() => Vector3.Zero, v => images[4].Placement.LocalScale = v, Vector3.One, 100f);
        // A rotated reel window with a blurred strip, inside an image mask, sharing one material whose value tweens.
        LayoutRect window = UiScene.Rect(canvas, "window", new Vector2(200, 300), new Vector2(0, 300));
        window.Node.AddComponent<Image>().Sprite = sprite;
        window.Node.AddComponent<ImageMask>();
        LayoutRect reel = UiScene.Rect(window, "reel", new Vector2(150, 250));
        reel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        reel.Node.AddComponent<RectMask>();
        var blur = new Material("Spin", Shaders.MotionBlur);
        for (int i = 0; i < 10; i++)
            UiScene.Image(reel, $"symbol{i}", new Vector2(140, 60), new Vector2(0, i * 60 - 270)).Material = blur;
        Tweens.To(() => 0f, v => blur.SetFloat("_strength", v), 30f, 100f);
        Vector2 buttonAt = UiLayout.ScreenCenter(buttonImage.Node);

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // The pointer is held for ten frames and up for ten, so a click lands on frame 10
                // of each 20.
                host.World.Pointer = UiScene.At(buttonAt, down: f % 20 < 10);
                host.StepFrame();
                host.World.BuildFrame(UiScene.Metrics.Instance);
            }
        }

        // Each click is logged; with nothing printing the log, a click allocates nothing either.
        bool console = GameLog.WriteToConsole;
        // This switch is static, so the finally block puts it back even when a frame throws.
        GameLog.WriteToConsole = false;
        long allocated;
        try
        {
            // Warm-up frames absorb one-time allocations, such as buffers growing to size, before
            // the counter is read.
            Run(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(200);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            GameLog.WriteToConsole = console;
        }

        Assert.Equal(0, allocated);
        // The 30 warm-up frames give one click and end with the pointer down. The measured 200
        // start still down and release ten times, which makes 11.
        Assert.Equal(11, clicks);
        // Guards against a pass by drawing nothing: a zero count means little unless the frame
        // really holds the scene.
        Assert.True(host.World.LastFrame.Count > 50);
    }
}
