/*
 * Checks the node tree and its geometry: parenting, paths, sibling order, anchors, the swap from a
 * plain placement to a layout rect, and values derived from ancestors. Tests build small trees in
 * a Host, often with LifecycleTests.Child, change something and compare positions through the Near
 * helpers. The last two tests read world matrix, size or activity first and change an ancestor or
 * the node afterwards, because a remembered result must not outlive such a change. LayoutTree and
 * ChangeLayout serve the first of these, with the strings in LayoutChanges selecting the change.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class PlacementTests
{
    /// <summary>
    /// Compares by distance with a tolerance, because rotations by fractions of pi leave small
    /// float errors that an exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPlacementOrLocalValues(bool keepWorld)
    {
        using var host = new Host();
        var parent = new Node("parent");
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        parent.Placement.LocalScale = new Vector3(2, 2, 2);
        parent.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = new Node("child");
        child.Placement.LocalPosition = new Vector3(4, 6, 0);

        child.Placement.SetParent(parent.Placement, keepWorld);

        Assert.Same(parent.Placement, child.Placement.Parent);
        Assert.Equal(0, child.Placement.SiblingIndex);
        Assert.DoesNotContain(child, host.World.Roots);
        if (keepWorld)
        {
            // The local values are worked out backwards from the unchanged world position: (4, 6)
            // less the parent's 10 is (-6, 6), turned back a quarter is (6, 6), halved is (3, 3).
            // The scale is halved to cancel the parent's doubling.
            Near(new Vector3(4, 6, 0), child.Placement.WorldPosition);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Placement.LocalScale);
            Near(new Vector3(3, 3, 0), child.Placement.LocalPosition);
        }
        else
        {
            Near(new Vector3(4, 6, 0), child.Placement.LocalPosition);
            Near(new Vector3(-2, 8, 0), child.Placement.WorldPosition); // rotated a quarter turn, doubled, moved by 10
        }
        // A null parent makes the node a root again.
        child.Placement.SetParent(null, keepWorld);
        Assert.Contains(child, host.World.Roots);
        Near(new Vector3(4, 6, 0), child.Placement.LocalPosition); // either way: the world position it had, or the local values it kept
    }

    [Fact]
    public void SetParentRefusesItsOwnDescendantAndADestroyedParent()
    {
        using var host = new Host();
        var a = new Node("a");
        var b = LifecycleTests.Child(a, "b");
        var c = LifecycleTests.Child(b, "c");
        // Node "a" is above "c", so accepting this would close a loop in the tree. The message
        // names both ends by path.
        var error = Assert.Throws<InvalidOperationException>(() => a.Placement.SetParent(c.Placement));
        Assert.Contains("'a'", error.Message);
        Assert.Contains("'a/b/c'", error.Message);

        var gone = new Node("gone");
        host.World.Destroy(gone);
        // The step is needed because the node counts as destroyed only once the frame has ended.
        host.StepFrame();
        Assert.Throws<ArgumentException>(() => c.Placement.SetParent(gone.Placement));
        // A refused call leaves the old parent in place.
        Assert.Same(b.Placement, c.Placement.Parent);
    }

    [Fact]
    public void FindFollowsChildNamesAndFindRequiredNamesWhatIsMissing()
    {
        using var host = new Host();
        var root = new Node("Canvas");
        var panel = LifecycleTests.Child(root, "Panel_Root");
        var first = LifecycleTests.Child(panel, "button");
        // A second child of the same name; Find is expected to return the earlier sibling.
        LifecycleTests.Child(panel, "button");
        var hidden = LifecycleTests.Child(panel, "hidden");
        hidden.SetActive(false);

        Assert.Same(first, root.Find("Panel_Root/button"));
        Assert.Same(hidden, root.Find("Panel_Root/hidden")); // finding a child does not care whether it is active
        // A trailing slash is tolerated and gives the node before it.
        Assert.Same(panel, root.Find("Panel_Root/"));
        Assert.Null(root.Find("Panel_Root/nothing/button"));
        Assert.Equal("Canvas/Panel_Root/button", first.Path);
        // Find returns null for a missing path, while FindRequired throws and names both the
        // starting node and the path.
        var error = Assert.Throws<KeyNotFoundException>(() => root.Placement.FindRequired("Panel_Root/nothing"));
        Assert.Contains("'Canvas'", error.Message);
        Assert.Contains("'Panel_Root/nothing'", error.Message);
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndRoots()
    {
        using var host = new Host();
        var parent = new Node("p");
        Node[] kids = { LifecycleTests.Child(parent, "0"), LifecycleTests.Child(parent, "1"), LifecycleTests.Child(parent, "2") };
        // Moves the child and shifts the others: the order becomes 2, 0, 1.
        kids[2].Placement.SiblingIndex = 0;
        // An index past the end is taken as the last place, so the order becomes 2, 1, 0 and the
        // stored index reads 2, not 99.
        kids[0].Placement.SiblingIndex = 99;
        Assert.Equal("210", string.Concat(Enumerable.Range(0, 3).Select(i => parent.Placement.GetChild(i).Node.Name)));
        Assert.Equal(new[] { 2, 1, 0 }, kids.Select(k => k.Placement.SiblingIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Placement.GetChild(3));

        var other = new Node("other");
        // Roots are ordered by the same property, so moving this one to the front pushes "p" from
        // 0 to 1.
        other.Placement.SiblingIndex = 0;
        Assert.Same(other, host.World.Roots[0]);
        Assert.Equal(1, parent.Placement.SiblingIndex);
    }

    // Parent: 200 x 100. The anchor reference point is where the anchored position is measured from, in the
    // parent's local space (whose origin is the parent's pivot).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> AnchorCases => new()
    {
        // parent pivot, anchor min, anchor max, own pivot -> reference point
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(0.5f, 0.5f), new(0, 0) },
        { new(1, 1), new(1, 1), new(1, 1), new(0, 0), new(0, 0) },
        { new(0.5f, 0.5f), new(0, 0), new(0, 0), new(0.5f, 0.5f), new(-100, -50) },
        { new(0.5f, 0.5f), new(1, 1), new(1, 1), new(0, 1), new(100, 50) },
        { new(0.5f, 0.5f), new(0, 1), new(0, 1), new(0.5f, 0.5f), new(-100, 50) },
        { new(0, 0), new(0, 0), new(1, 1), new(0.5f, 0.5f), new(100, 50) },
        { new(0, 0), new(0, 0), new(1, 0), new(1, 0), new(200, 0) },
    };

    /// <summary>
    /// The reference point is the parent's size times (the point between the two anchors chosen by
    /// the child's own pivot, less the parent's pivot). In the last row, pivot x = 1 picks the
    /// right-hand anchor, so x is 200 * (1 - 0) = 200. In the fourth row it is 200 * (0 - 0.5) =
    /// -100.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void LocalPositionIsTheAnchorReferencePlusTheAnchoredPosition(Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 reference)
    {
        using var host = new Host();
        LayoutRect parent = new Node("parent", ui: true).Rect!;
        parent.SizeDelta = new Vector2(200, 100);
        parent.Pivot = parentPivot;
        LayoutRect child = new Node("child", ui: true).Rect!;
        // The local values are kept, and the anchors, pivot and anchored position are set
        // afterwards, so the result depends only on the row.
        child.SetParent(parent, keepWorldPlacement: false);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = new Vector2(7, -3);

        Near(new Vector3(reference.X + 7, reference.Y - 3, 0), child.LocalPosition);
        Near(reference, child.AnchorReference());

        // Now the other way round: writing the local position recomputes the anchored one. Placing
        // the child exactly on the reference point gives zero, and the depth passes through
        // unchanged.
        child.LocalPosition = new Vector3(reference.X, reference.Y, 5);
        Near(Vector2.Zero, child.AnchoredPosition);
        Assert.Equal(5, child.AnchoredPosition3D.Z);
        // Size is the parent's size times the spread between the anchors, plus SizeDelta. When
        // both anchors coincide the spread is zero and SizeDelta is the whole size.
        Near(new Vector2(200, 100) * (anchorMax - anchorMin) + child.SizeDelta, child.Size);
    }

    [Fact]
    public void EnsureLayoutRectKeepsParentChildrenAndLocalValues()
    {
        using var host = new Host();
        var parent = new Node("parent");
        var node = LifecycleTests.Child(parent, "node");
        var sibling = LifecycleTests.Child(parent, "sibling");
        var kidA = LifecycleTests.Child(node, "a");
        var kidB = LifecycleTests.Child(node, "b");
        kidA.Placement.LocalPosition = new Vector3(1, 2, 3);
        // Kept to show that this object is replaced, not converted, by the call below.
        Placement old = node.Placement;
        old.LocalPosition = new Vector3(5, 6, 7);
        old.LocalScale = new Vector3(2, 3, 4);
        old.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // Taken before the swap, so that a child's world position can be compared across it.
        Vector3 kidWorld = kidA.Placement.WorldPosition;

        LayoutRect rect = node.EnsureLayoutRect();

        Assert.Same(rect, node.Placement);
        Assert.Same(rect, node.Rect);
        Assert.Same(rect, node.GetComponent<Placement>());
        // A node that already has a layout rect gets the same one back, so calling this repeatedly
        // is harmless to references held elsewhere.
        Assert.Same(rect, node.EnsureLayoutRect());
        Assert.True(old == null, "the replaced placement is gone");
        Assert.Same(parent.Placement, rect.Parent);
        Assert.Equal(0, rect.SiblingIndex);
        Assert.Same(node, parent.Find("node"));
        // The children have to move to the new placement in their old order, and their Parent must
        // point to it as well.
        Assert.Equal(new[] { kidA, kidB }, Enumerable.Range(0, rect.ChildCount).Select(i => rect.GetChild(i).Node));
        Assert.Same(rect, kidB.Placement.Parent);
        Near(new Vector3(5, 6, 7), rect.LocalPosition);
        Near(new Vector3(2, 3, 4), rect.LocalScale);
        // The old placement compares equal to null, but its C# object still holds the rotation it
        // had, which serves as the expected value.
        Assert.Equal(old!.LocalRotation, rect.LocalRotation);
        Near(kidWorld, kidA.Placement.WorldPosition);
        Assert.Equal("parent/node/b", kidB.Path);
        Assert.Same(sibling, parent.Placement.GetChild(1).Node);
    }

    /// <summary>
    /// These strings are the keys of the switch in ChangeLayout, so a new entry here needs a case
    /// there.
    /// </summary>
    public static TheoryData<string> LayoutChanges =>
    [
        "top size", "top scale", "top rotation", "middle anchors", "middle pivot", "middle position",
        "leaf depth", "middle moved under another node", "root becomes a layout rect",
    ];

    // root (a plain node) > top > middle > leaf, all UI but the root; "other" is a second root to move to.
    private static (Node Root, Node Top, Node Middle, Node Leaf, Node Other) LayoutTree()
    {
        var root = new Node("root");
        var top = new Node("top", ui: true);
        top.Placement.SetParent(root.Placement, keepWorldPlacement: false);
        top.Rect!.AnchorMin = Vector2.Zero;
        top.Rect.AnchorMax = Vector2.One;
        top.Rect.SizeDelta = new Vector2(400, 300);
        var middle = new Node("middle", ui: true);
        middle.Placement.SetParent(top.Placement, keepWorldPlacement: false);
        // Stretches across the parent's width less 20 but has a fixed height of 60, since both y
        // anchors are 0.5.
        middle.Rect!.AnchorMin = new Vector2(0, 0.5f);
        middle.Rect.AnchorMax = new Vector2(1, 0.5f);
        middle.Rect.SizeDelta = new Vector2(-20, 60);
        var leaf = new Node("leaf", ui: true);
        leaf.Placement.SetParent(middle.Placement, keepWorldPlacement: false);
        // Takes the middle half of its parent's width and the full height less 10. Under "other",
        // 250 wide, middle is 230 by 60 and the leaf 115 by 50, so a change high in the tree
        // reaches the leaf.
        leaf.Rect!.AnchorMin = new Vector2(0.25f, 0);
        leaf.Rect.AnchorMax = new Vector2(0.75f, 1);
        leaf.Rect.SizeDelta = new Vector2(0, -10);
        var other = new Node("other", ui: true);
        // Placed off the origin and sized unlike "top", so moving middle here changes the leaf's
        // position as well as its size.
        other.Placement.LocalPosition = new Vector3(50, -40, 0);
        other.Rect!.SizeDelta = new Vector2(250, 90);
        return (root, top, middle, leaf, other);
    }

    private static void ChangeLayout(string change, (Node Root, Node Top, Node Middle, Node Leaf, Node Other) t)
    {
        switch (change)
        {
            case "top size": t.Top.Rect!.SizeDelta = new Vector2(500, 320); break;
            case "top scale": t.Top.Placement.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "top rotation": t.Top.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "middle anchors": t.Middle.Rect!.AnchorMax = new Vector2(0.5f, 0.5f); break;
            case "middle pivot": t.Middle.Rect!.Pivot = new Vector2(0, 1); break;
            case "middle position": t.Middle.Placement.LocalPosition = new Vector3(7, 9, 0); break;
            case "leaf depth": t.Leaf.Rect!.AnchoredPosition3D = new Vector3(1, 2, 30); break;
            case "middle moved under another node": t.Middle.Placement.SetParent(t.Other.Placement, keepWorldPlacement: false); break;
            // Top's anchors span its parent, so its size changes once the root has a size of its
            // own.
            case "root becomes a layout rect": t.Root.EnsureLayoutRect().SizeDelta = new Vector2(600, 800); break;
            // A name without a case fails loudly instead of testing nothing.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Two identical trees get the same change, one before anything is read from it and one after.
    /// The first gives the expected values, so the second can differ from it only if a result from
    /// before the change is still in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void WorldMatrixAndSizeFollowAChangeMadeAfterTheyWereRead(string change)
    {
        using var host = new Host();
        var untouched = LayoutTree();
        ChangeLayout(change, untouched);
        var read = LayoutTree();
        Matrix4x4 before = read.Leaf.Placement.WorldMatrix;
        Vector2 sizeBefore = read.Leaf.Rect!.Size;
        // Read for its effect only: middle's size is now known before the change as well as the
        // leaf's.
        _ = read.Middle.Rect!.Size;

        ChangeLayout(change, read);

        Matrix4x4 expected = untouched.Leaf.Placement.WorldMatrix, actual = read.Leaf.Placement.WorldMatrix;
        // Guards the test itself: a change that leaves the leaf where it was would pass even if
        // stale values were returned.
        Assert.False(expected == before && untouched.Leaf.Rect!.Size == sizeBefore, $"'{change}' should move or resize the leaf");
        Near(expected.Translation, actual.Translation);
        // Together with the translation, the images of the unit x and y points also cover rotation
        // and scale in the plane.
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual));
        Near(Vector3.Transform(new Vector3(0, 1, 0), expected), Vector3.Transform(new Vector3(0, 1, 0), actual));
        Near(untouched.Leaf.Rect!.Size, read.Leaf.Rect!.Size);
    }

    [Theory]
    [InlineData("grandparent off", false)]
    [InlineData("grandparent off and on again", true)]
    [InlineData("moved under an inactive node", false)]
    [InlineData("moved out from under an inactive node", true)]
    [InlineData("its own placement replaced under an inactive parent", false)]
    public void ActiveInHierarchyFollowsAChangeMadeAfterItWasRead(string change, bool expected)
    {
        using var host = new Host();
        var grandparent = new Node("g");
        var parent = new Node("p");
        parent.Placement.SetParent(grandparent.Placement);
        var leaf = new Node("leaf");
        leaf.Placement.SetParent(parent.Placement);
        var off = new Node("off");
        off.SetActive(false);
        // This case has to begin under the inactive node, before the first read, so that the value
        // read is false.
        if (change == "moved out from under an inactive node")
            parent.Placement.SetParent(off.Placement);
        // Read and thrown away, so that each case changes the tree after the leaf's activity has
        // been worked out once.
        _ = leaf.ActiveInHierarchy;

        switch (change)
        {
            case "grandparent off": grandparent.SetActive(false); break;
            // The read in the middle makes the leaf see "inactive" first; switching back on must
            // then undo that too.
            case "grandparent off and on again": grandparent.SetActive(false); _ = leaf.ActiveInHierarchy; grandparent.SetActive(true); break;
            case "moved under an inactive node": parent.Placement.SetParent(off.Placement); break;
            case "moved out from under an inactive node": parent.Placement.SetParent(grandparent.Placement); break;
            // Replacing the parent's placement must neither lose the leaf nor make it active
            // again, since the parent itself is still off.
            case "its own placement replaced under an inactive parent": parent.SetActive(false); _ = leaf.ActiveInHierarchy; parent.EnsureLayoutRect(); break;
        }

        Assert.Equal(expected, leaf.ActiveInHierarchy);
    }
}
