/*
 * Checks the small UI helpers: a raycast target that draws nothing yet takes pointer hits, the
 * offset between a rect's local and anchored positions, and GetRect. The raycast test builds a
 * canvas in a Host, steps a frame, then looks at both the drawn items and the hit test. The
 * placement tests only build nodes and read their rects.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.ui;

/// <summary>Reaches the mesh population of a raycast target.</summary>
public sealed class ProbedRaycastTarget : RaycastTarget
{
    public void Populate(MeshBuilder mesh) => OnPopulateMesh(mesh);
}

public sealed class UiHelpersTests : IDisposable
{
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    private static Node UiNode(string name, Node parent)
    {
        var n = new Node(name, ui: true);
        // With keepWorldPlacement false the child keeps its local values and moves with the new
        // parent.
        n.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        return n;
    }

    /// <summary>
    /// An opaque and a fully transparent colour must behave alike: neither draws, and both take
    /// hits.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void RaycastTargetDrawsNothingButTakesPointerHits(float r, float g, float b, float a)
    {
        var canvas = new Node("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        Node area = UiNode("area", canvas);
        area.Rect!.SizeDelta = new Vector2(200, 100);
        ProbedRaycastTarget target = area.AddComponent<ProbedRaycastTarget>();
        target.Color = new Color(r, g, b, a);

        var mesh = new MeshBuilder();
        // The quad is put in first so that a count of 0 proves that Populate empties the mesh and
        // does not merely add nothing.
        mesh.AddQuad(new RectF(0, 0, 1, 1), Color.White);
        target.Populate(mesh);
        Assert.Equal(0, mesh.Count);
        Assert.False(target.UseLegacyMeshGeneration);
        Assert.True(target.RaycastTarget);
        Assert.Same(Material.DefaultUI, target.Material);

        _host.StepFrame();
        Assert.Empty(_host.World.BuildFrame(ApproximateTextMetrics.Instance).Items.ToArray());
        // The 200 x 100 area is centred on (360, 640), so it reaches 100 to each side and 50 up
        // and down. An offset of (90, -40) is inside; 110 to the right is outside.
        Assert.Same(target, _host.World.HitTestUI(new Vector2(360 + 90, 640 - 40))); // screen y runs down
        Assert.Null(_host.World.HitTestUI(new Vector2(360 + 110, 640)));
        FrameworkComponents.RegisterAll();
        Assert.True(ComponentRegistry.IsRegistered(nameof(RaycastTarget)), "templates can name it");
    }

    /// <summary>
    /// The expected offset is (reference point - parent pivot) * parent size. In the stretched row
    /// the reference is the child's pivot (0.25, 0.7), which gives ((0.25 - 0.5) * 200, (0.7 - 0.5)
    /// * 100) = (-50, 20).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Anchors => new()
    {
        // anchors at the parent's pivot: no redress, whatever the parent's pivot
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero },
        { new Vector2(0.2f, 0.7f), new Vector2(0.2f, 0.7f), new Vector2(0.2f, 0.7f), Vector2.Zero },
        // parent 200 x 100 with its pivot at the lower-left; anchors at its upper-right corner
        { Vector2.Zero, Vector2.One, Vector2.One, new Vector2(200, 100) },
        // stretched anchors: the reference point lies between them at the child's pivot
        { new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, new Vector2(-50, 20) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AnchoredPositionRedressIsLocalMinusAnchoredPosition(Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 expected)
    {
        var parent = new Node("parent", ui: true);
        parent.Rect!.SizeDelta = new Vector2(200, 100);
        parent.Rect!.Pivot = parentPivot;
        LayoutRect rect = UiNode("child", parent).Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // Affects the result only in the stretched row; where both anchors coincide, they are the
        // reference point themselves.
        rect.Pivot = new Vector2(0.25f, 0.7f);
        rect.AnchoredPosition = new Vector2(5, 7);

        Assert.Equal(expected, rect.GetAnchoredPositionRedress());
        Assert.Equal(expected.X, ExtendMethod.GetAnchoredPositionRedressX(rect));
        Assert.Equal(expected.Y, ExtendMethod.GetAnchoredPositionRedressY(rect));
        Assert.Equal(new Vector2(rect.LocalPosition.X, rect.LocalPosition.Y), rect.AnchoredPosition + expected);
    }

    [Fact]
    public void GetRectGivesTheNodesOwnPlacementOrFails()
    {
        var ui = new Node("ui", ui: true);
        Assert.Same(ui.Placement, ui.GetRect());
        // Written through GetRect and read back through Rect, which shows that both give the same
        // object.
        ui.GetRect().SizeDelta = new Vector2(3, 4);
        Assert.Equal(new Vector2(3, 4), ui.Rect!.SizeDelta);

        // A node made without ui has a placement that is not a LayoutRect, so the cast fails.
        Assert.Throws<InvalidCastException>(() => new Node("plain").GetRect());
        // An extension method can be called on null, so these errors come from inside the helpers.
        Assert.Throws<NullReferenceException>(() => ((Node)null!).GetRect());
        Assert.Throws<NullReferenceException>(() => ((LayoutRect)null!).GetAnchoredPositionRedress());
        Assert.Throws<NullReferenceException>(() => ExtendMethod.GetAnchoredPositionRedressX(null!));
        Assert.Throws<NullReferenceException>(() => ExtendMethod.GetAnchoredPositionRedressY(null!));
    }
}
