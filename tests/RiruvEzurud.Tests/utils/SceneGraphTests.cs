/*
 * Checks the scene-graph, canvas-position and device helpers of Utils against a running Host. Each
 * test builds a small node tree, mostly through Child, calls one helper and reads the result back
 * from the nodes. Removal is deferred, so that test must step a frame before it sees the effect.
 * The screen and phone tests build no nodes: they set the static Display or Device state first and
 * then call the helper, which reads it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.Utilities;

public sealed class SceneGraphTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test runs with its own
    /// host, and Dispose ends it before the results can leak into the next.
    /// </summary>
    private readonly Host _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// With keepWorldPlacement false the child keeps its local values under the new parent. New
    /// children go to the end, so the order of the calls is the sibling order that the tests rely
    /// on.
    /// </summary>
    private static Node Child(Node parent, string name, bool ui = false)
    {
        var n = new Node(name, ui);
        n.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        return n;
    }

    [Fact]
    public void RemoveAllChildTakesEveryChildAtTheEndOfTheFrame()
    {
        var root = new Node("root");
        Node a = Child(root, "a"), b = Child(root, "b"), c = Child(root, "c");
        Child(a, "a1");
        Utils.RemoveAllChild(root);
        // The count is still 3 here because the call only schedules the removal; StepFrame carries
        // it out.
        Assert.Equal(3, root.Placement.ChildCount);
        _host.StepFrame();
        Assert.Equal(0, root.Placement.ChildCount);
        // The variables still hold their references, so this passes only because Node's own ==
        // treats a destroyed node as null. A pattern such as "is null" would not see it.
        Assert.True(a == null && b == null && c == null);
        Assert.True(root != null);
    }

    [Fact]
    public void GetAllChildrenRecursionAppendsDepthFirstAfterExistingEntries()
    {
        var root = new Node("root");
        Node a = Child(root, "A");
        Node a1 = Child(a, "A1");
        Node b = Child(root, "B");
        var existing = new Node("existing");
        var list = new List<Node> { existing };
        Utils.GetAllChildrenRecursion(ref list, root);
        // Depth first puts A1 before B. The entry already in the list stays in front, and the
        // starting node itself is not added.
        Assert.Equal(new[] { existing, a, a1, b }, list);

        var leaf = new List<Node>();
        Utils.GetAllChildrenRecursion(ref leaf, b);
        Assert.Empty(leaf);
    }

    [Fact]
    public void ChangeLayersSetsTheDeepestFirstAndTheRootLast()
    {
        var root = new Node("root");
        // A1 sits two levels down, so a change that reached direct children alone would fail the
        // check.
        Node a = Child(root, "A");
        Node a1 = Child(a, "A1");
        Node b = Child(root, "B");
        Utils.ChangeLayers(root, 8);
        Assert.All(new[] { root, a, a1, b }, n => Assert.Equal(8, n.Layer));
    }

    [Fact]
    public void SetParticleOrderInLayerKeepsOneSortingGroupWithTheLastOrder()
    {
        var particle = new Node("particle");
        Utils.SetParticleOrderInLayer(particle, 5);
        Utils.SetParticleOrderInLayer(particle, -3);
        var groups = new List<SortingGroup>();
        particle.GetComponents(groups);
        // Assert.Single shows that the second call reused the group added by the first; the value
        // -3 shows that it overwrote 5.
        Assert.Equal(-3, Assert.Single(groups).SortingOrder);
        Assert.Throws<NullReferenceException>(() => Utils.SetParticleOrderInLayer(null!, 1));
    }

    /// <summary>
    /// The full view maps onto 1280 x 720 with the origin in the centre. Half the design width to
    /// the right gives 640, and a quarter to the left gives -320; half the design height up gives
    /// 360, and a quarter gives 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]                                             // centre of the view
    [InlineData(Display.DesignWidth / 2f, Display.DesignHeight / 2f, 640f, 360f)] // upper-right corner
    [InlineData(-Display.DesignWidth / 4f, Display.DesignHeight / 4f, -320f, 180f)]
    public void GetLocalPositionToAdvMapsTheCamerasViewOntoTheReferenceCanvas(float dx, float dy, float x, float y)
    {
        // The camera stands off the origin, so the result follows the view and not world coordinates.
        var eye = new Node("eye");
        eye.Placement.LocalPosition = new Vector3(100, -50, -10);
        Camera camera = eye.AddComponent<Camera>();
        var target = new Node("target");
        // The depth of 7 differs from the camera's -10, yet the expected Z is 0, so depth must not
        // reach the result.
        target.Placement.LocalPosition = new Vector3(100 + dx, -50 + dy, 7);
        Assert.Equal(new Vector3(x, y, 0), Utils.GetLocalPositionToAdv(target.Placement, camera));
    }

    [Fact]
    public void GetLocalPositionToAdvRefusesAMissingNodeOrCamera()
    {
        Camera camera = new Node("eye").AddComponent<Camera>();
        Assert.Throws<NullReferenceException>(() => Utils.GetLocalPositionToAdv(null!, camera));
        Assert.Throws<NullReferenceException>(() => Utils.GetLocalPositionToAdv(new Node("n").Placement, null!));
    }

    [Fact]
    public void GetRectReturnsTheNodesOwnRectangleAndRefusesNonUiNodes()
    {
        var ui = new Node("ui", ui: true);
        // A UI node's placement is itself the layout rectangle, hence Same rather than Equal. A
        // plain node's placement is of another type, so the cast inside GetRect throws.
        Assert.Same(ui.Placement, Utils.GetRect(ui));
        Assert.Same(ui.Placement, Utils.GetRect(ui.Placement));
        Assert.Null(Utils.GetRect((Placement?)null));
        Assert.Throws<InvalidCastException>(() => Utils.GetRect(new Node("plain")));
    }

    [Fact]
    public void GetLocalPositionToMeasuresAgainstTheNearestNamedAncestorAndPutsTheNodeBack()
    {
        // Two ancestors share the name "target" so that the test can tell which one is used.
        // Measured from the nearer one, self is at (1+3, 2+4) = (4, 6); from the outer one X would
        // be 14.
        var top = new Node("target");
        top.Placement.LocalPosition = new Vector3(100, 0, 0);
        Node mid = Child(top, "target");
        mid.Placement.LocalPosition = new Vector3(10, 0, 0);
        Node parent = Child(mid, "parent");
        parent.Placement.LocalPosition = new Vector3(1, 2, 0);
        Node sibling = Child(parent, "first");
        Node self = Child(parent, "self");
        // The sibling after self matters: a node put back at the end of the row would have index
        // 2, not 1.
        Child(parent, "last");
        self.Placement.LocalPosition = new Vector3(3, 4, 0);
        Vector3 worldBefore = self.Placement.WorldPosition;

        Vector3 nearest = Utils.GetLocalPositionTo(self.Placement, "target");
        Assert.Equal(new Vector3(4, 6, 0), nearest);
        Assert.Same(parent.Placement, self.Placement.Parent);
        Assert.Equal(1, self.Placement.SiblingIndex);
        Assert.Equal(worldBefore, self.Placement.WorldPosition);
        Assert.Same(sibling.Placement, parent.Placement.GetChild(0));

        // An unknown name gives zero instead of an exception. A null placement measures in world
        // space: 100+10+1+3 = 114. The cast picks the Placement overload over the string one. A
        // node without a parent throws.
        Assert.Equal(Vector3.Zero, Utils.GetLocalPositionTo(self.Placement, "nobody"));
        Assert.Equal(new Vector3(114, 6, 0), Utils.GetLocalPositionTo(self.Placement, (Placement?)null));
        Assert.Throws<NullReferenceException>(() => Utils.GetLocalPositionTo(top.Placement, "x"));
    }

    /// <summary>
    /// With three nodes of 100 and gaps of 10 the row is 320 wide, so the first centre is -160+50 =
    /// -110 and each step adds 110. The index counts from 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 500f, 3, 100f, 1, -110f)]
    [InlineData(10f, 500f, 3, 100f, 2, 0f)]
    [InlineData(10f, 500f, 3, 100f, 3, 110f)]
    [InlineData(0f, 500f, 2, 100f, 1, -50f)]
    [InlineData(0f, 500f, 2, 100f, 2, 50f)]
    public void GetPosInArrCentresTheRow(float lenth, float parentWidth, int num, float nodeWidth, int now, float expected) =>
        Assert.Equal(expected, Utils.GetPosInArr(lenth, parentWidth, num, nodeWidth, now), 3);

    /// <summary>
    /// The ratio is width over height, and both limits are exclusive: 1.5 is not low and 1.8 is not
    /// high, while 1.801 is. A portrait size such as 1080 x 1920 has a ratio below 1 and counts as
    /// low.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, true, false)]
    [InlineData(1080, 1920, true, false)]
    [InlineData(1500, 1000, false, false)]
    [InlineData(1920, 1080, false, false)]
    [InlineData(1920, 1200, false, false)]
    [InlineData(1800, 1000, false, false)]
    [InlineData(2340, 1300, false, false)]
    [InlineData(1801, 1000, false, true)]
    [InlineData(2160, 1080, false, true)]
    [InlineData(2400, 1080, false, true)]
    public void AspectRatioTests(int width, int height, bool low, bool high)
    {
        Display.SetSize(width, height);
        Assert.Equal(low, Utils.isLowAspectRatioScreen());
        Assert.Equal(high, Utils.isHighAspectRatioScreen());
    }

    /// <summary>
    /// The lower-case row shows that the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("iPhone11,8", true)]
    [InlineData("iPhone10,3", true)]
    [InlineData("iPhone12,5", true)]
    [InlineData("iphone11,8", false)]
    [InlineData("iPhone13,1", false)]
    public void IsIPhoneXComparesModelsExactly(string model, bool expected)
    {
        Device.Model = model;
        Assert.Equal(expected, Utils.isIPhoneX());
    }

    [Fact]
    public void IsLandScapeLeftLogsTheOrientation()
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string m) => lines.Add(m);
        GameLog.MessageLogged += Listen;
        try
        {
            Display.SetSize(1920, 1080);
            Assert.True(Utils.isLandScapeLeft());
            Display.SetSize(1080, 1920);
            Assert.False(Utils.isLandScapeLeft());
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            GameLog.MessageLogged -= Listen;
        }
        // Comparing the whole list also proves that each call logs exactly one line.
        Assert.Equal(new[] { "Display.Orientation....LandscapeLeft", "Display.Orientation....Portrait" }, lines);
    }
}
