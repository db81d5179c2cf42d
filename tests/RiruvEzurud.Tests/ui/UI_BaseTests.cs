/*
 * Checks the life of a UI_Base panel: hook order, showing, hiding, destroying, event registration
 * and camera binding. test_panel writes each hook with its frame number into a static list and
 * re-exposes inherited members so that the tests can drive them. Adding the component to a node
 * runs the first hooks, and stepping the Host moves frames and time on for whatever is delayed.
 * The call list, the Registering callback and the event manager are shared between tests, so the
 * constructor resets them before each one. Slots for the current panel are static too, which is
 * why Hide, Show and DestroyUI need no instance.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.ui;

/// <summary>A panel that records its hooks, with the frame each ran in.</summary>
public sealed class test_panel : UI_Base<test_panel>
{
    /// <summary>
    /// Static, so the hooks of a second panel would land in the same list; that is how a test
    /// proves that they did not run.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Must be set before the panel is made, because RegistEvents runs while the component is being
    /// added.
    /// </summary>
    public static Action<test_panel>? Registering;

    public override void OnShow() => Calls.Add($"OnShow@{World.Require().Frame}");
    public override void RegistEvents()
    {
        Calls.Add($"RegistEvents@{World.Require().Frame}");
        // Runs after the entry is written, so handlers added here belong to the creation phase of
        // the panel.
        Registering?.Invoke(this);
    }
    public override void RefreshUI() => Calls.Add($"RefreshUI@{World.Require().Frame}");
    public override void OnHide() => Calls.Add($"OnHide@{World.Require().Frame}");
    public override void AfterShow() => Calls.Add($"AfterShow@{World.Require().Frame}");

    public static Node? InstanceNode => m_instanceObj;
    public static UI_Base<test_panel>? InstanceComp => m_instanceComp;
    public static bool NeedsCreate => IsNeedCreateObj();
    public static void Show() => BaseShow();
    public void Bind() => BindCamera();
    public void Add(GameEventEnum e, GameEvent<int> h) => AddEventHandler(e, h);
    public void Add(GameEventEnum e, GameEvent h) => AddEventHandler(e, h);
    public void Rmv(GameEventEnum e, GameEvent<int> h) => RmvEventHandler(e, h);
    public void ReleaseAll() => RemoveEvents();
    /// <summary>
    /// Counts the panel's own records, not the subscriptions held by the manager. The two can
    /// differ, as after a refused registration.
    /// </summary>
    public int Records => EventRecords.Count;
}

public sealed class UI_BaseTests : IDisposable
{
    private readonly Host _host = new();

    public UI_BaseTests()
    {
        test_panel.Calls.Clear();
        test_panel.Registering = null;
        // Drops the shared manager, so that handlers left subscribed by an earlier test cannot be
        // called in this one.
        Singleton<GameEventManager>.Destory();
    }

    public void Dispose()
    {
        _host.Dispose();
        test_panel.Registering = null;
    }

    /// <summary>
    /// OnShow, RegistEvents and RefreshUI have already run when this returns; AfterShow still needs
    /// a frame.
    /// </summary>
    private static test_panel MakePanel(string name = "panel") => new Node(name, ui: true).AddComponent<test_panel>();

    [Fact]
    public void CreationRunsShowRegisterRefreshThenAfterShowOneFrameLater()
    {
        test_panel panel = MakePanel();
        Assert.Equal(new[] { "OnShow@0", "RegistEvents@0", "RefreshUI@0" }, test_panel.Calls);
        // One frame is enough for AfterShow; the other two show that it does not run again.
        _host.StepFrames(3);
        Assert.Equal(new[] { "OnShow@0", "RegistEvents@0", "RefreshUI@0", "AfterShow@1" }, test_panel.Calls);
        Assert.Same(panel, test_panel.InstanceComp);
        Assert.Same(panel.Node, test_panel.InstanceNode);
        Assert.True(test_panel.isShow());
    }

    [Fact]
    public void SecondComponentOfALiveTypeRunsNoHookAndItsDestructionEmptiesTheSlots()
    {
        test_panel first = MakePanel("first");
        int handlerRuns = 0;
        GameEvent<int> h = (ref int _) => handlerRuns++;
        first.Add(GameEventEnum.Event_Slots_Win_Coin, h);
        // Lets the AfterShow of the first panel run now, so that it cannot appear in the list
        // after the clear.
        _host.StepFrame();
        test_panel.Calls.Clear();

        test_panel second = MakePanel("second");
        // Two frames give an AfterShow of the second panel time to appear, if one had been
        // scheduled.
        _host.StepFrames(2);
        Assert.Empty(test_panel.Calls);
        Assert.Same(first, test_panel.InstanceComp);

        // The slots still point at the first panel, yet destroying the second empties them and
        // ends the first panel's subscription: the event sent below leaves handlerRuns at 0.
        _host.World.Destroy(second);
        _host.StepFrame();
        Assert.Null(test_panel.InstanceNode);
        Assert.True(test_panel.NeedsCreate);
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Slots_Win_Coin, 1);
        Assert.Equal(0, handlerRuns);
    }

    /// <summary>
    /// NaN fails every ordering comparison, so a test such as delay &lt;= 0 would treat it as a
    /// real delay; only a delay greater than zero may postpone the hide.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void HideWithoutPositiveDelayDeactivatesAtOnce(float delay)
    {
        test_panel panel = MakePanel();
        test_panel.Calls.Clear();
        test_panel.Hide(delay);
        Assert.Equal(new[] { "OnHide@0" }, test_panel.Calls);
        Assert.False(panel.Node.ActiveSelf);
        Assert.False(test_panel.isShow());
    }

    [Fact]
    public void HideWithDelayCallsOnHideAtOnceAndDeactivatesLater()
    {
        test_panel panel = MakePanel();
        test_panel.Calls.Clear();
        test_panel.Hide(0.5f);
        Assert.Equal(new[] { "OnHide@0" }, test_panel.Calls);
        // The two times bracket the 0.5 second delay: still shown at 0.45, hidden at 0.51.
        _host.StepUntil(0.45f);
        Assert.True(test_panel.isShow());
        _host.StepUntil(0.51f);
        Assert.False(test_panel.isShow());
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void HideOnAHiddenOrAbsentPanelCallsNoHook()
    {
        // No panel has been made yet, so this is the absent case; the last Hide below is the
        // hidden one.
        test_panel.Hide();
        Assert.Empty(test_panel.Calls);
        MakePanel();
        test_panel.Hide();
        test_panel.Calls.Clear();
        test_panel.Hide();
        Assert.Empty(test_panel.Calls);
    }

    [Fact]
    public void BaseShowStopsAPendingDelayedHideAndReactivates()
    {
        test_panel panel = MakePanel();
        test_panel.Hide(0.5f);
        test_panel.Calls.Clear();
        test_panel.Show();
        // The panel exists and is still active, so showing it again only refreshes it: no OnShow
        // and no second registration.
        Assert.Equal(new[] { "RefreshUI@0" }, test_panel.Calls);
        // Goes well past the 0.5 seconds, when a hide that was still pending would have taken
        // effect.
        _host.StepUntil(1f);
        Assert.True(test_panel.isShow());

        test_panel.Hide();
        test_panel.Show();
        Assert.True(panel.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void DestroyUIEmptiesTheSlotsAtOnceAndDestroysAfterTheDelay(float delay)
    {
        test_panel panel = MakePanel();
        test_panel.DestroyUI(delay);
        Assert.True(test_panel.NeedsCreate);
        Assert.False(test_panel.isShow());
        // The node outlives the call even with a delay of 0, because destruction waits for a frame
        // step. The slots do not wait, so a new panel can be created meanwhile.
        Assert.True(EngineObject.IsAlive(panel.Node));
        if (delay > 0)
        {
            _host.StepUntil(delay - 0.1f);
            Assert.True(EngineObject.IsAlive(panel.Node));
        }
        _host.StepUntil(delay + 0.05f);
        Assert.False(EngineObject.IsAlive(panel.Node));
    }

    [Fact]
    public void DestroyedPanelNoLongerReceivesItsEvents()
    {
        int runs = 0;
        GameEvent<int> h = (ref int _) => runs++;
        test_panel.Registering = p => p.Add(GameEventEnum.Event_Global_RefreshMoney, h);
        MakePanel();
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, 5);
        Assert.Equal(1, runs);

        // No frame is stepped before the next event, so the handler has to be released inside this
        // call and not when the node dies.
        test_panel.DestroyUI();
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, 5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RegistrationsAreRecordedOncePerCallAndReleasedOneByOne()
    {
        test_panel panel = MakePanel();
        int runs = 0;
        GameEvent<int> h = (ref int _) => runs++;
        panel.Add(GameEventEnum.Event_Slots_Win_Coin, h);
        // The same handler twice gives two records and two subscriptions; nothing is merged.
        panel.Add(GameEventEnum.Event_Slots_Win_Coin, h);
        Assert.Equal(2, panel.Records);

        // Another identifier: no record matches, the manager is still asked (and finds nothing there).
        panel.Rmv(GameEventEnum.Event_Slots_Spin_Click, h);
        Assert.Equal(2, panel.Records);

        // Takes away one of the two pairs: one record stays, and the event below runs the handler
        // once.
        panel.Rmv(GameEventEnum.Event_Slots_Win_Coin, h);
        Assert.Equal(1, panel.Records);
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Slots_Win_Coin, 1);
        Assert.Equal(1, runs);

        panel.ReleaseAll();
        // Releasing ends the subscription but leaves the record in the list, so the second call
        // meets the same record again and must not throw.
        panel.ReleaseAll();
        Assert.Equal(1, panel.Records);
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Slots_Win_Coin, 1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ARefusedRegistrationKeepsItsRecord()
    {
        test_panel panel = MakePanel();
        GameEvent<int> typed = (ref int _) => { };
        panel.Add(GameEventEnum.Event_Slots_Win_Coin, typed);
        GameEvent plain = () => { };
        // This event already holds a handler that takes an int, so a plain one cannot join it. The
        // record is written before the manager is asked, so the count still goes from 1 to 2.
        Assert.Throws<InvalidCastException>(() => panel.Add(GameEventEnum.Event_Slots_Win_Coin, plain));
        Assert.Equal(2, panel.Records);
        Assert.Throws<IndexOutOfRangeException>(() => panel.Add(GameEventEnum.Event_Max, plain));
        Assert.Equal(3, panel.Records);
    }

    [Fact]
    public void BindCameraUsesTheHudCameraAndLayerEight()
    {
        // A main camera is present as well, so the test shows that the HUD camera is preferred and
        // not just the only one.
        var main = new Node("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        var hud = new Node("HUD_Camera").AddComponent<Camera>();
        var node = new Node("panel", ui: true);
        node.AddComponent<Canvas>();
        var child = new Node("a", ui: true);
        child.Placement.SetParent(node.Placement);
        var grandchild = new Node("a1", ui: true);
        grandchild.Placement.SetParent(child.Placement);
        test_panel panel = node.AddComponent<test_panel>();

        panel.Bind();
        // The grandchild shows that the layer is set on the whole subtree and not only on direct
        // children.
        Assert.All(new[] { node, child, grandchild }, n => Assert.Equal(8, n.Layer));
        Assert.Same(hud, node.GetComponent<Canvas>()!.Camera);
    }

    [Fact]
    public void BindCameraFallsBackToTheMainCameraAndLayerZero()
    {
        var main = new Node("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        // Starts on layer 5, so a 0 afterwards must have been written by BindCamera.
        var node = new Node("panel", ui: true) { Layer = 5 };
        node.AddComponent<Canvas>();
        var child = new Node("a", ui: true) { Layer = 5 };
        child.Placement.SetParent(node.Placement);
        test_panel panel = node.AddComponent<test_panel>();

        panel.Bind();
        Assert.Equal(0, node.Layer);
        Assert.Equal(0, child.Layer);
        Assert.Same(main, node.GetComponent<Canvas>()!.Camera);
    }

    [Fact]
    public void BindCameraWithoutACanvasChangesNothing()
    {
        // With a HUD camera available, only the missing Canvas can explain why the layer stays 3.
        new Node("HUD_Camera").AddComponent<Camera>();
        var node = new Node("panel", ui: true) { Layer = 3 };
        test_panel panel = node.AddComponent<test_panel>();
        panel.Bind();
        Assert.Equal(3, node.Layer);
    }
}
