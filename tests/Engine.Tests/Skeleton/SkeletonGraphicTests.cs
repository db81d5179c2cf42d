/*
 * Tests SkeletonGraphic as a component on a UI node: it owns an AnimationState made from its data,
 * moves it on with the host's frames and turns the current frame into quads. The timing test lets
 * the host step the component, while the drawing tests call Update and CallPopulateMesh directly
 * and inspect the MeshBuilder. Data must be assigned before an animation can be set, because
 * without data the state is null.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Tests.Resources;
using Engine.UI;

namespace Engine.Tests.Skeleton;

public sealed class SkeletonGraphicTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host, which
    /// Dispose ends afterwards.
    /// </summary>
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two frames over 0.5 s show each frame for 0.25 s, which the drawing test relies on.
    /// </summary>
    private static SkeletonData Data()
    {
        var data = new SkeletonData("hero");
        data.AddAnimation("idle", 0.5f, frames: 2);
        return data;
    }

    public enum Setting { Playing, NodeInactive, GraphicDisabled, WorldAtHalfSpeed }

    /// <summary>
    /// Sixty frames are one second, so the 0.5 s loop ends twice. At half world speed only 0.5 s
    /// passes, giving one completion, and an inactive node or disabled graphic gets no time at all.
    /// </summary>
    [Theory]
    [InlineData(Setting.Playing, 2, 1f)]
    [InlineData(Setting.NodeInactive, 0, 0f)]
    [InlineData(Setting.GraphicDisabled, 0, 0f)]
    [InlineData(Setting.WorldAtHalfSpeed, 1, 0.5f)]
    public void TheStateMovesOnOncePerFrameInGameTime(Setting setting, int completions, float trackTime)
    {
        var node = new Node("hero", ui: true);
        SkeletonGraphic sg = node.AddComponent<SkeletonGraphic>();
        Assert.Null(sg.AnimationState);
        sg.SkeletonData = Data();
        AnimationState state = sg.AnimationState!;
        TrackEntry entry = state.SetAnimation(0, "idle", true);
        int runs = 0;
        state.Complete += _ => runs++;
        switch (setting)
        {
            case Setting.NodeInactive: node.SetActive(false); break;
            case Setting.GraphicDisabled: sg.Enabled = false; break;
            case Setting.WorldAtHalfSpeed: _host.World.TimeScale = 0.5f; break;
        }

        _host.StepFrames(60); // one second of frames

        Assert.Equal(completions, runs);
        Assert.Equal(trackTime, entry.TrackTime, 4);
    }

    [Fact]
    public void NewDataMakesANewStateAndNoDataNone()
    {
        SkeletonGraphic sg = new Node("hero", ui: true).AddComponent<SkeletonGraphic>();
        sg.SkeletonData = Data();
        AnimationState first = sg.AnimationState!;
        sg.SkeletonData = Data();
        // Replacing the data drops the old state, so code that keeps a reference to a state, or
        // handlers on it, must fetch the new one and attach again.
        Assert.NotSame(first, sg.AnimationState);
        sg.SkeletonData = null;
        Assert.Null(sg.AnimationState);
        Assert.True(ComponentRegistry.IsRegistered(nameof(SkeletonGraphic)));
    }

    [Fact]
    public void ItDrawsTheCurrentFrameFromTheSheetOrAPlainRectangle()
    {
        var texture = new Texture(20, 10) { Name = "sheet" };
        var sheet = new SpriteSet();
        // Sprites are looked up by animation name, underscore and frame index counted from 0, so
        // these names must match the "idle" animation.
        sheet.Add("idle_0", new Sprite(texture, new RectF(0, 0, 10, 10), new Vector2(0.5f, 0.5f)));
        sheet.Add("idle_1", new Sprite(texture, new RectF(10, 0, 10, 10), new Vector2(0.5f, 0.5f)));
        SkeletonGraphic sg = new Node("hero", ui: true).AddComponent<SkeletonGraphic>();
        sg.Color = Color.Red;
        var mesh = new MeshBuilder();

        sg.CallPopulateMesh(mesh);
        Assert.Equal(DrawKind.Rect, mesh.Quads[0].Kind); // nothing playing

        sg.SkeletonData = Data();
        sg.Frames = sheet;
        sg.AnimationState!.SetAnimation(0, "idle", true);
        sg.AnimationState.Update(0.3f); // second half of the 0.5 s loop: frame 1
        // The builder keeps what it was given, so without clearing, Quads[0] would still be the
        // rectangle from the previous call.
        mesh.Clear();
        sg.CallPopulateMesh(mesh);
        Assert.Equal(1, mesh.Count);
        // A source X of 10 is the right half of the 20-wide texture, which tells frame 1 from
        // frame 0.
        Assert.Equal((DrawKind.Sprite, 10f, Color.Red), (mesh.Quads[0].Kind, mesh.Quads[0].Source.X, mesh.Quads[0].Color));
        Assert.Equal(sg.Layout.Rect, mesh.Quads[0].Rect);

        sheet.Remove("idle_1");
        mesh.Clear();
        sg.CallPopulateMesh(mesh);
        Assert.Equal(DrawKind.Rect, mesh.Quads[0].Kind); // the sheet lacks the frame
    }

    [Fact]
    public void WhileMixingTheOldFrameFadesOutUnderTheNewOne()
    {
        SkeletonGraphic sg = new Node("hero", ui: true).AddComponent<SkeletonGraphic>();
        SkeletonData data = Data();
        data.AddAnimation("win", 1f);
        // The mix is set before the animations, so the second SetAnimation starts a mix rather
        // than a cut.
        data.DefaultMix = 0.4f;
        sg.SkeletonData = data;
        sg.AnimationState!.SetAnimation(0, "idle", true);
        sg.AnimationState.SetAnimation(0, "win", false);
        sg.AnimationState.Update(0.1f);
        var mesh = new MeshBuilder();

        sg.CallPopulateMesh(mesh);

        // After 0.1 s of a 0.4 s mix the new frame has alpha 0.25 and the old one 0.75. The old
        // quad comes first because later quads are drawn over earlier ones.
        Assert.Equal(2, mesh.Count);
        Assert.Equal(0.75f, mesh.Quads[0].Color.A, 4);
        Assert.Equal(0.25f, mesh.Quads[1].Color.A, 4);
    }

    [Fact]
    public void ATemplateCanLoadTheDataFromAFile()
    {
        using var resources = new TempResources();
        resources.Write("skeletons/hero", """{ "defaultMix": 0.1, "animations": { "idle": 1 } }""");
        SkeletonGraphic sg = new Node("hero", ui: true).AddComponent<SkeletonGraphic>();

        sg.SkeletonDataFile = "skeletons/hero";

        Assert.Equal(0.1f, sg.SkeletonData!.DefaultMix);
        Assert.NotNull(sg.AnimationState);
        // Assigning the file name loads at once, so a missing file throws from the assignment
        // itself and not from a later frame.
        Assert.Throws<InvalidDataException>(() => sg.SkeletonDataFile = "skeletons/nobody");
    }
}
