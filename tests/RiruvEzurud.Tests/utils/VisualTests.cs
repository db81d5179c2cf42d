/*
 * Tests the visual helpers of Utils (screenshots, material copies, tweens, tree fades, the dimming
 * mask) and SkeletonCaller against a headless Host that is stepped by hand. A typical test builds
 * nodes with UiNode, calls one helper, advances the host with StepFrame or StepUntil, and then
 * reads back colours, material values, tween states or pixels. Time is the host's own: StepUntil
 * takes an absolute time since the host was created, so successive calls need rising values.
 * Tweens and routines move only when a frame is stepped, so what is asserted straight after a call
 * is its immediate effect.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud.Tests.Utilities;

public sealed class VisualTests : IDisposable
{
    /// <summary>
    /// The length of one stepped frame in seconds. Expected tween values are computed from it, as
    /// in Frame / 2f for the progress of a two-second tween after one frame.
    /// </summary>
    private const float Frame = Host.FixedDelta;
    /// <summary>
    /// Not readonly, because tests that need real pixels swap in a host with a SoftwareRenderer.
    /// They dispose the old host before building the new one, and Dispose then closes whichever
    /// host is current.
    /// </summary>
    private Host _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Makes a UI node, as a root when no parent is given. The parent is set without keeping the
    /// world placement, so the child's local placement is taken relative to the parent, and
    /// positions given later count from there.
    /// </summary>
    private static Node UiNode(string name, Node? parent = null)
    {
        var n = new Node(name, ui: true);
        if (parent is not null)
            n.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        return n;
    }

    // ---- screenshots -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 1920, 0.5f, 540, 960)]
    [InlineData(1081, 1920, 0.5f, 540, 960)]
    [InlineData(720, 1280, 1f, 720, 1280)]
    public void ScreenShotIsTheScaledScreenTruncatedWithItsPivotAtTheCentre(int screenW, int screenH, float scale, int w, int h)
    {
        // The second case pins the rounding: 1081 * 0.5 = 540.5, which must give a width of 540
        // and not 541.
        Display.SetSize(screenW, screenH);
        Camera camera = new Node("cam").AddComponent<Camera>();
        // A target of a size unlike any expected one, so a shot that used it would have the wrong
        // size, and so the null check below proves that the camera's target really changed.
        camera.Target = new RenderTarget(10, 10);

        Sprite shot = Utils.ScreenShot(camera, scale);

        Assert.Equal((w, h), (shot.Texture.Width, shot.Texture.Height));
        Assert.Equal(new RectF(0, 0, w, h), shot.Rect);
        Assert.Equal(PixelFormat.Rgb24, shot.Texture.Format);
        Assert.Equal(new Vector2(0.5f, 0.5f), shot.Pivot);
        Assert.Equal(100f, shot.PixelsPerUnit);
        Assert.Null(camera.Target); // back to the screen, not to the target it had
        Assert.Null(RenderTarget.Active);
    }

    [Fact]
    public void ScreenShotFailsClearlyWithoutACameraOrAWholePixel()
    {
        Assert.Throws<NullReferenceException>(() => Utils.ScreenShot(null!));
        Camera camera = new Node("cam").AddComponent<Camera>();
        // The scale leaves less than one whole pixel, which is reported as an argument error that
        // quotes the offending value instead of yielding an empty texture.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.ScreenShot(camera, 0.001f));
        Assert.Contains("0.001", e.Message);
    }

    [Fact]
    public void ScreenShotReadsBackWhatTheCameraDraws()
    {
        // The pixels have to come from a renderer that really draws, so the default host is closed
        // and replaced by one drawing in software at 1080 by 1920. Half of that is the 540 by 960
        // expected below.
        _host.Dispose();
        _host = new Host(new SoftwareRenderer(1080, 1920));
        Camera camera = TwoRectScene.Build();

        Sprite shot = Utils.ScreenShot(camera, 0.5f);

        Assert.Equal((540, 960), (shot.Texture.Width, shot.Texture.Height));
        TwoRectScene.AssertPixels(shot.Texture);
    }

    [Fact]
    public void ScreenShotWithoutAWindowDrawsLabelsAsTheWindowDoes()
    {
        Display.SetSize(720, 1280);
        Camera camera = new Node("cam").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        var canvasNode = new Node("Canvas", ui: true);
        canvasNode.AddComponent<Canvas>().Camera = camera;
        Label label = UiNode("label", canvasNode).AddComponent<Label>();
        label.Layout.SizeDelta = new Vector2(700, 120);
        label.Text = "JACKPOT";
        label.FontSize = 100;
        label.Alignment = LabelAlignment.Center;
        label.Color = Color.White;

        Sprite shot = Utils.ScreenShot(camera, 0.25f);

        // The shot is 720 * 0.25 = 180 by 1280 * 0.25 = 320 pixels. White text on black is counted
        // by its red channel, and the bound of 100 pixels is loose on purpose: it tells drawn text
        // from a blank picture without depending on exact glyph shapes.
        int lit = 0;
        for (int y = 0; y < shot.Texture.Height; y++)
            for (int x = 0; x < shot.Texture.Width; x++)
                if (shot.Texture.GetPixel(x, y).R > 0.5f) lit++;
        Assert.True(lit > 100, $"the label drew {lit} pixels");
    }

    /// <summary>A canvas at the screen with a white image of the given material over black; returns the image.</summary>
    private static Image DrawnImage(Node canvasNode, string name, Vector2 position, Material? material)
    {
        Image image = UiNode(name, canvasNode).AddComponent<Image>();
        image.Layout.SizeDelta = new Vector2(100, 100);
        image.Layout.AnchoredPosition = position;
        image.Material = material;
        return image;
    }

    [Fact]
    public void MaterialFadesShowInWhatIsDrawn()
    {
        _host.Dispose();
        // At 72 by 128 the canvas comes out at a tenth of its units: an image 100 wide covers
        // about 10 pixels, and x = -200 lands at 36 - 20 = 16. Without bilinear filtering the
        // sampled pixels are not blended with their neighbours.
        var renderer = new SoftwareRenderer(72, 128) { BilinearFiltering = false };
        _host = new Host(renderer);
        var canvasNode = new Node("Canvas", ui: true);
        canvasNode.AddComponent<Canvas>();
        Node root = UiNode("root", canvasNode);
        DrawnImage(root, "plain", new Vector2(-200, 0), null);
        DrawnImage(root, "custom", new Vector2(200, 0), new Material("Glow"));
        var tinted = new Material("Flash", Shaders.Tint);
        // Parented to the canvas and not to root, so fading root's tree leaves it alone and its
        // brightness depends on the TweenMaterial call only.
        DrawnImage(canvasNode, "flash", new Vector2(0, 300), tinted);
        // Takes y counted from the top and turns it round for GetPixel, whose rows count from the
        // bottom: 34 from the top becomes row 127 - 34 = 93. That is where the flash sits, 300
        // units or 30 pixels above the middle.
        float Brightness(int x, int yTop) => renderer.LastFrame!.GetPixel(x, 127 - yTop).R;

        Utils.TweenAllChildAlpha(root, 0f, 1f, 1f);
        Utils.TweenMaterial(tinted, "_alpha", 1f, 0f, 1f);
        _host.StepFrame();
        Assert.True(Brightness(16, 64) < 0.05f, "the default-material image fades through its colour");
        // The bound is looser than for the plain image because this fade takes 0.3 s instead of 1
        // s, so a single frame carries it further.
        Assert.True(Brightness(56, 64) < 0.2f, "the custom-material image fades through its material's _alpha");
        Assert.True(Brightness(36, 34) > 0.9f, "the flash starts opaque");

        _host.StepUntil(0.5f);
        // Halfway through one second the OutQuad easing stands at 1 - 0.5 * 0.5 = 0.75, so this
        // image is near 0.75 and the flash, running from 1 to 0, near 0.25. The ranges leave room
        // for frame timing.
        Assert.InRange(Brightness(16, 64), 0.3f, 0.95f);
        Assert.Equal(1f, Brightness(56, 64)); // the material fade lasts 0.3 s
        Assert.InRange(Brightness(36, 34), 0.05f, 0.7f);

        _host.StepUntil(1.1f);
        Assert.Equal(1f, Brightness(16, 64));
        Assert.Equal(0f, Brightness(36, 34));
    }

    // ---- materials and tweens by identifier --------------------------------------------------------------------

    [Fact]
    public void ReplaceMaterialAssignsANewCopyEachTimeThatKeepsTheName()
    {
        Image image = UiNode("img").AddComponent<Image>();
        var original = new Material("Glow");
        original.SetFloat("_alpha", 0.25f);
        image.Material = original;

        Material first = Utils.ReplaceMaterial(image);
        Material second = Utils.ReplaceMaterial(image);

        // Every call copies whatever material the image holds at that moment and assigns the copy,
        // so the second result is a copy of the first. Name and float values must survive both
        // steps, and a caller holding an earlier result no longer holds the image's material.
        Assert.NotSame(original, first);
        Assert.NotSame(first, second);
        Assert.Same(second, image.Material);
        Assert.Equal("Glow", second.Name);
        Assert.Equal(0.25f, second.GetFloat("_alpha"));
        Assert.Equal(Material.DefaultUIName, Utils.ReplaceMaterial(UiNode("plain").AddComponent<Image>()).Name);
        Assert.Throws<NullReferenceException>(() => Utils.ReplaceMaterial(null!));
    }

    [Fact]
    public void KillTweenSequenceStopsTheTweensOfThatIdentifierWhereTheyAre()
    {
        float a = 0, b = 0, c = 0;
        // Three equal tweens from 0 to 1 over one second, told apart by their identifiers: one
        // string, one number, and one that is not killed and shows that the others would otherwise
        // have finished.
        Tween<float> byName = Tweens.To(() => a, v => a = v, 1, 1).SetId("fade");
        Tween<float> byNumber = Tweens.To(() => b, v => b = v, 1, 1).SetId(7);
        Tween<float> other = Tweens.To(() => c, v => c = v, 1, 1).SetId("other");
        _host.StepFrame();
        float aThen = a;

        Utils.KillTweenSequence("fade");
        // An identifier that no tween carries is accepted and changes nothing.
        Utils.KillTweenSequence("nobody");
        Utils.KillTweenSequenceByID(7);
        _host.StepUntil(2);

        Assert.Equal(TweenState.Killed, byName.State);
        Assert.Equal(TweenState.Killed, byNumber.State);
        Assert.Equal(aThen, a); // not jumped to the end
        Assert.True(b < 0.1f);
        Assert.Equal(TweenState.Completed, other.State);
        Assert.Equal(1f, c);
    }

    [Fact]
    public void TweenMaterialStartsFromFromWhateverThePropertyHolds()
    {
        var m = new Material("m");
        // The starting values differ from the `from` arguments below, so a tween that began at the
        // property's current value would be caught. From 5, for instance, the float would still be
        // near 5 after one frame, while the test expects a value just above 0.
        m.SetFloat("f", 5);
        m.SetInt("i", 50);
        m.SetColor("c", Color.Red);
        m.SetVector("v", new Vector4(5, 5, 5, 5));

        Utils.TweenMaterial(m, "f", 0f, 1f, 1f);
        Utils.TweenMaterial(m, "i", 0, 100, 1f);
        Utils.TweenMaterial(m, "c", Color.Black, Color.White, 1f);
        Utils.TweenMaterial(m, "v", Vector3.Zero, new Vector3(1, 2, 3), 1f);
        _host.StepFrame();

        float eased = Easing.Evaluate(Ease.OutQuad, Frame); // the default easing, one frame into one second
        Assert.Equal(eased, m.GetFloat("f"), 5);
        // Integers are interpolated as fractions and rounded to the nearest whole, with halves
        // away from zero. Truncating would give a different result whenever the fraction is a half
        // or more.
        Assert.Equal((int)Math.Round(100 * eased, MidpointRounding.AwayFromZero), m.GetInt("i"));
        Assert.Equal(eased, m.GetColor("c").R, 5);
        Assert.Equal(1f, m.GetColor("c").A);
        // A Vector3 tween writes the whole Vector4 and sets W to 0, so the 5 stored there earlier
        // is lost in the first step.
        Assert.Equal(new Vector4(eased, 2 * eased, 3 * eased, 0), m.GetVector("v"));

        _host.StepUntil(1.1f);
        Assert.Equal(1f, m.GetFloat("f"));
        Assert.Equal(100, m.GetInt("i"));
        Assert.Equal(Color.White, m.GetColor("c"));
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("v"));
    }

    [Fact]
    public void TweenMaterialWithoutAMaterialFailsOnlyInItsFirstStep()
    {
        int before = _host.World.Tweens.RunningCount;
        Utils.TweenMaterial(null!, "f", 0f, 1f, 1f);
        // The call itself does not throw: the tween is registered like any other, and the null
        // material is first touched when a frame runs the setter. A caller therefore cannot catch
        // this mistake around the call.
        Assert.Equal(before + 1, _host.World.Tweens.RunningCount);
        _host.StepFrame(); // the setter's error is logged by the tween runner, which drops the tween
        Assert.Equal(before, _host.World.Tweens.RunningCount);
    }

    // ---- fading a tree -------------------------------------------------------------------------------------------

    [Fact]
    public void TweenAllChildAlphaFadesTheFirstVisibleElementOfEachActiveNode()
    {
        Node root = UiNode("root");
        Image rootImage = root.AddComponent<Image>();
        rootImage.Color = new Color(1, 0, 0, 1);

        Node hidden = UiNode("hidden", root);
        Image hiddenImage = hidden.AddComponent<Image>();
        // The image on this node and the label below it must both be skipped. The label's own node
        // is not switched off, so the walk has to stop at an inactive node and not merely pass
        // over it.
        hidden.SetActive(false);
        Label underHidden = UiNode("underHidden", hidden).AddComponent<Label>();

        Node custom = UiNode("custom", root);
        Image customImage = custom.AddComponent<Image>();
        var glow = new Material("Glow");
        glow.SetFloat("_alpha", 1);
        customImage.Material = glow;

        Node both = UiNode("both", root);
        // Image and Label share one node to show which of them wins: the image is faded and the
        // label keeps its alpha of 1.
        Image bothImage = both.AddComponent<Image>();
        Label bothLabel = both.AddComponent<Label>();
        Label label = UiNode("label", root).AddComponent<Label>();
        SkeletonGraphic skeleton = UiNode("skeleton", root).AddComponent<SkeletonGraphic>();

        Utils.TweenAllChildAlpha(root, 0f, 1f, 2f);

        // Images got their own copy of their material; the inactive subtree was left alone.
        Assert.NotSame(Material.DefaultUI, rootImage.Material);
        // The copy keeps the default material's name, and the image is still faded through its
        // colour, as the alpha check after the first frame shows. An image with a custom material
        // is faded through the _alpha of its copy instead.
        Assert.Equal(Material.DefaultUIName, rootImage.Material.Name);
        Assert.NotSame(glow, customImage.Material);
        Assert.Equal("Glow", customImage.Material.Name);
        Assert.Same(Material.DefaultUI, hiddenImage.Material);

        _host.StepFrame();
        // Progress after one frame is the frame length over the duration: 2 s, as passed in, for
        // the colour fade, and a fixed 0.3 s for the material fade.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, Frame / 2f), rootImage.Color.A, 5);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, Frame / 0.3f), customImage.Material.GetFloat("_alpha"), 5);
        Assert.Equal(1f, customImage.Color.A); // faded through the material, not the colour
        // The shared original stays at 1 because the fade writes to the image's copy. Without the
        // copy, every image using this material would fade along.
        Assert.Equal(1f, glow.GetFloat("_alpha"));
        Assert.Equal(1f, hiddenImage.Color.A);
        Assert.Equal(1f, underHidden.Color.A);
        Assert.True(bothImage.Color.A < 0.1f);
        Assert.Equal(1f, bothLabel.Color.A); // a node with an image is faded as an image only
        Assert.True(label.Color.A < 0.1f && skeleton.Color.A < 0.1f);

        // Each step keeps the colour the element has now, replacing only the alpha.
        rootImage.Color = new Color(0, 0, 1, rootImage.Color.A);
        _host.StepUntil(0.35f);
        Assert.Equal(1f, customImage.Material.GetFloat("_alpha")); // 0.3 s, not `interal`
        // At 0.35 s of 2 s the progress is 0.175, which OutQuad turns into 1 - 0.825 * 0.825,
        // about 0.32. The colour fade is thus well under way while the material fade has already
        // ended.
        Assert.InRange(rootImage.Color.A, 0.1f, 0.9f);
        Assert.Equal((0f, 0f, 1f), (rootImage.Color.R, rootImage.Color.G, rootImage.Color.B));

        _host.StepUntil(2.1f);
        Assert.All(new Graphic[] { rootImage, bothImage, label, skeleton }, g => Assert.Equal(1f, g.Color.A));
    }

    [Fact]
    public void TweenAllChildAlphaOnAnInactiveRootDoesNothing()
    {
        Node root = UiNode("root");
        Image image = root.AddComponent<Image>();
        root.SetActive(false);
        Utils.TweenAllChildAlpha(root, 0f, 1f, 1f);
        // Still the shared default material, so the root's activity is checked before any material
        // is copied or tween made.
        Assert.Same(Material.DefaultUI, image.Material);
        Assert.Equal(0, _host.World.Tweens.RunningCount);
        Assert.Throws<NullReferenceException>(() => Utils.TweenAllChildAlpha(null!, 0, 1, 1));
    }

    // ---- dimming mask ------------------------------------------------------------------------------------------

    public static TheoryData<bool, bool, float, bool, float, bool, float, float, bool> MaskCases => new()
    {
        // group: inactive, shown: activated at 0, fades to alpha
        { true, false, 1.0f, true, 0.7f, false, 0f, 0.7f, true },
        // group above alpha: left alone without overite; faded down with it
        { true, true, 0.8f, true, 0.5f, false, 0.8f, 0.8f, false },
        { true, true, 0.8f, true, 0.5f, true, 0.8f, 0.5f, true },
        // group at exactly alpha: the fade is restarted
        { true, true, 0.7f, true, 0.7f, false, 0.7f, 0.7f, true },
        // group below alpha: raised
        { true, true, 0.3f, true, 0.7f, false, 0.3f, 0.7f, true },
        // group hidden: fades to 0, active or not
        { true, true, 0.8f, false, 0.7f, false, 0.8f, 0f, true },
        { true, false, 0.8f, false, 0.7f, true, 0.8f, 0f, true },
        // image: the same, except that at exactly alpha it is left alone
        { false, false, 1.0f, true, 0.7f, false, 0f, 0.7f, true },
        { false, true, 0.8f, true, 0.5f, false, 0.8f, 0.8f, false },
        { false, true, 0.8f, true, 0.5f, true, 0.8f, 0.5f, true },
        { false, true, 0.7f, true, 0.7f, false, 0.7f, 0.7f, false },
        { false, true, 0.3f, true, 0.7f, false, 0.3f, 0.7f, true },
        { false, true, 0.8f, false, 0.7f, false, 0.8f, 0f, true },
        { false, false, 0.8f, false, 0.7f, true, 0.8f, 0f, true },
    };

    /// <summary>
    /// In each row, afterCall is the alpha straight after the call and end the alpha once the half
    /// second is over. Take the group at 0.8, shown with alpha 0.5 and overite: it still reads 0.8
    /// after the call, lies between 0.51 and 0.79 at 0.25 s, and ends at 0.5 with the earlier fade
    /// killed.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskCases))]
    public void BlackMaskShowHideFadesTheGroupOrTheImage(bool group, bool active, float start, bool isShow, float alpha, bool overite, float afterCall, float end, bool earlierFadeKilled)
    {
        Node go = UiNode("mask");
        Func<float> read;
        TweenBase earlier;
        if (group)
        {
            GroupOpacity g = go.AddComponent<GroupOpacity>();
            g.Alpha = start;
            read = () => g.Alpha;
            earlier = g.Fade(0.2f, 1000f); // a slow fade of an earlier call
        }
        else
        {
            Image img = go.AddComponent<Image>();
            img.Color = new Color(0.1f, 0.2f, 0.3f, start);
            read = () => img.Color.A;
            // Over 1000 s this fade moves the alpha by far less than a hundredth within the test.
            // A mask that is left alone therefore still reads as its start value to two decimals,
            // while the tween's state tells whether the call killed it.
            earlier = img.Fade(0.2f, 1000f);
        }
        go.SetActive(active);

        Utils.BlackMaskShowHide(go, isShow, alpha, 0.5f, overite);

        // Hiding neither activates nor deactivates the node. A mask hidden while inactive stays
        // inactive, yet its alpha is still brought to 0.
        Assert.True(go.ActiveSelf == (active || isShow), "only showing activates");
        Assert.Equal(afterCall, read(), 5);
        _host.StepUntil(0.25f);
        // Rows whose alpha does not change have no range to lie in and skip this. For the others,
        // the margin of 0.01 rules out a jump to the end as well as a fade that never started.
        if (end != afterCall)
            Assert.InRange(read(), MathF.Min(afterCall, end) + 0.01f, MathF.Max(afterCall, end) - 0.01f);
        _host.StepUntil(0.5f);
        Assert.Equal(end, read(), 2);
        Assert.Equal(earlierFadeKilled, earlier.State == TweenState.Killed);
        if (!group)
            Assert.Equal((0.1f, 0.2f, 0.3f), (go.GetComponent<Image>()!.Color.R, go.GetComponent<Image>()!.Color.G, go.GetComponent<Image>()!.Color.B));
    }

    [Fact]
    public void BlackMaskShowHideOnAGroupWithAnImageActivatesThroughTheGroupOnly()
    {
        Node go = UiNode("mask");
        GroupOpacity group = go.AddComponent<GroupOpacity>();
        Image image = go.AddComponent<Image>();
        go.SetActive(false);

        Utils.BlackMaskShowHide(go, true);

        Assert.True(go.ActiveSelf);
        // The group is handled first: it finds the node inactive, activates it and starts from 0.
        // The image then meets an active node, so the order of the two decides what the image
        // does.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, image.Color.A); // found active, so not reset to 0, and already above 0.7
        _host.StepUntil(0.6f);
        Assert.Equal(0.7f, group.Alpha, 5);
        Assert.Equal(1f, image.Color.A);

        Utils.BlackMaskShowHide(go, false, duration: 0.2f);
        // The second fade starts at 0.6 s and lasts 0.2 s, so it is over by 0.8 s. Hiding brings
        // both alphas to 0, although showing moved only the group's.
        _host.StepUntil(0.9f);
        Assert.Equal((0f, 0f), (group.Alpha, image.Color.A));
        Assert.True(go.ActiveSelf);
        Assert.Throws<NullReferenceException>(() => Utils.BlackMaskShowHide(null!, true));
    }

    // ---- skeleton animation ------------------------------------------------------------------------------------

    private static SkeletonGraphic Skeleton(Node? node = null)
    {
        // The mix time is deliberately not 0, since Play sets it to 0: a test can then tell a
        // skeleton that was played from one left alone. The lengths, 1 s for idle and 0.5 s for
        // win, are what the completion times in the tests are worked out from.
        var data = new SkeletonData("hero") { DefaultMix = 0.2f };
        data.AddAnimation("idle", 1f);
        data.AddAnimation("win", 0.5f);
        SkeletonGraphic sg = (node ?? UiNode("hero")).AddComponent<SkeletonGraphic>();
        sg.SkeletonData = data;
        return sg;
    }

    [Fact]
    public void EachCallAddsTheHandlerOnceMoreAndTheTimeScaleAppliesAtOnce()
    {
        SkeletonGraphic sg = Skeleton();
        // Something has to be playing already, or there would be nothing to cross-fade from and
        // the MixingFrom check below would prove nothing.
        sg.AnimationState!.SetAnimation(0, "idle", true);
        var caller = new SkeletonCaller();
        var runs = new List<string>();
        TrackEntryHandler handler = e => runs.Add(e.Animation.Name);

        for (int i = 0; i < 3; i++)
            caller.Play(sg, "win", false, 2f, handler);

        AnimationState state = sg.AnimationState;
        Assert.Equal(0f, state.Data.DefaultMix);
        Assert.Equal("win", state.GetCurrent(0)!.Animation.Name);
        Assert.Null(state.GetCurrent(0)!.MixingFrom); // replaced at once, no cross-fade
        Assert.Equal(2f, state.TimeScale);
        _host.StepUntil(0.2f);
        Assert.Empty(runs);
        // The completion falls at 0.5 / 2 = 0.25 s, between the two times checked. A single
        // completion runs the handler three times because each Play adds it again without removing
        // the earlier one.
        _host.StepUntil(0.27f); // 0.5 s of animation at twice the speed
        Assert.Equal(new[] { "win", "win", "win" }, runs);
        _host.StepUntil(2f);
        Assert.Equal(3, runs.Count); // not looping: one completion
    }

    [Fact]
    public void ANegativeTimeScaleSetsTheAnimationAndHoldsIt()
    {
        SkeletonGraphic sg = Skeleton();
        int runs = 0;

        new SkeletonCaller().Play(sg, "win", false, -1f, _ => runs++);
        _host.StepUntil(2f);

        AnimationState state = sg.AnimationState!;
        Assert.Equal("win", state.GetCurrent(0)!.Animation.Name);
        // A negative scale is turned into 0 and does not play backwards. The track stays at time
        // 0, so the animation never completes and the handler does not run.
        Assert.Equal(0f, state.TimeScale);
        Assert.Equal(0f, state.GetCurrent(0)!.TrackTime);
        Assert.Equal(0, runs);
    }

    public enum Unplayable { InactiveNode, InactiveParent, Destroyed, NotOnANode, NoData, Missing }

    [Theory]
    [InlineData(Unplayable.InactiveNode)]
    [InlineData(Unplayable.InactiveParent)]
    [InlineData(Unplayable.Destroyed)]
    [InlineData(Unplayable.NotOnANode)]
    [InlineData(Unplayable.NoData)]
    [InlineData(Unplayable.Missing)]
    public void SetSkeletonAnimationLeavesAnUnplayableSkeletonAlone(Unplayable how)
    {
        Node parent = UiNode("parent");
        Node node = UiNode("hero", parent);
        SkeletonGraphic sg = Skeleton(node);
        // Data and state are taken while the skeleton is still usable, so they can be inspected
        // after it has been destroyed.
        SkeletonData data = sg.SkeletonData!;
        AnimationState state = sg.AnimationState!;
        SkeletonGraphic? target = sg;
        switch (how)
        {
            case Unplayable.InactiveNode: node.SetActive(false); break;
            case Unplayable.InactiveParent: parent.SetActive(false); break;
            // A frame is stepped after Destroy so that Play meets a component whose removal has
            // gone through.
            case Unplayable.Destroyed: _host.World.Destroy(sg); _host.StepFrame(); break;
            // This skeleton was made without AddComponent and belongs to no node. It has a state
            // of its own, so the checks below are pointed at that one.
            case Unplayable.NotOnANode: target = new SkeletonGraphic { SkeletonData = data }; state = target.AnimationState!; break;
            case Unplayable.NoData: target = UiNode("bare").AddComponent<SkeletonGraphic>(); break;
            case Unplayable.Missing: target = null; break;
        }
        int runs = 0;

        new SkeletonCaller().Play(target!, "win", true, 3f, _ => runs++);
        _host.StepUntil(1f);

        Assert.Equal(0.2f, data.DefaultMix);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(1f, state.TimeScale);
        // The state is now driven by hand through the whole 0.5 s animation. Had Play added its
        // handler before giving up, it would run here and raise the count.
        state.SetAnimation(0, "win", false);
        state.Update(1f);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void AnUnknownAnimationIsRejectedAfterTheMixWasSetToZero()
    {
        SkeletonGraphic sg = Skeleton();
        var e = Assert.Throws<ArgumentException>(() => new SkeletonCaller().Play(sg, "dance"));
        Assert.Contains("dance", e.Message);
        // The mix is written before the animation is looked up, and the exception does not undo
        // it, so a failed call still changes the shared skeleton data.
        Assert.Equal(0f, sg.SkeletonData!.DefaultMix);
        Assert.Equal(1f, sg.AnimationState!.TimeScale);
    }
}
