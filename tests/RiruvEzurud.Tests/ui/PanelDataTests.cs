/*
 * Checks panels that are shown with data, the order in which PopupQueue shows popups, and the
 * release of a component's event registrations. The panel types write to static lists as their
 * hooks run, and the tests compare whole lists, so a missing, extra or misplaced call fails. The
 * constructor clears those lists, renews the event manager and writes a small template per panel
 * type into a temporary folder that becomes Assets.Root. PopupOrder is static as well, so Dispose
 * sets it back to 0.
 */
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud.Tests.ui;

/// <summary>A panel shown with a coin amount; it writes what each hook read.</summary>
public sealed class win_panel : UI_Base<win_panel, long>
{
    /// <summary>
    /// One entry per hook call with the Args value read at that moment, so a single comparison
    /// checks both order and data. It is shared by all win_panel instances and must be cleared
    /// before each stretch a test measures.
    /// </summary>
    public static readonly List<string> Seen = new();

    public static win_panel? Open(Node node, long coins) => ShowOn(node, coins);

    public static win_panel? OpenFrom(string template, long coins) => ShowFromTemplate(template, coins);

    public override void OnShow() => Seen.Add($"OnShow {Args}");
    public override void RegistEvents() => Seen.Add($"RegistEvents {Args}");
    public override void RefreshUI() => Seen.Add($"RefreshUI {Args}");
    public override void OnHide()
    {
    }
    public override void AfterShow() => Seen.Add($"AfterShow {Args}");
}

public sealed class popup_bonus : UI_Base<popup_bonus>
{
    public override void OnShow() => PanelDataTests.Shown.Add("bonus");
    public override void RegistEvents() { }
    public override void RefreshUI() { }
    public override void OnHide() { }
}

public sealed class popup_levelup : UI_Base<popup_levelup>
{
    public override void OnShow() => PanelDataTests.Shown.Add("levelup");
    public override void RegistEvents() { }
    public override void RefreshUI() { }
    public override void OnHide() { }
}

public sealed class popup_news : UI_Base<popup_news, string>
{
    public override void OnShow() => PanelDataTests.Shown.Add($"news {Args}");
    public override void RegistEvents() { }
    public override void RefreshUI() { }
    public override void OnHide() { }
}

/// <summary>A component that is not a panel and listens to the bus.</summary>
public sealed class coin_counter : EventBehaviour
{
    public int Runs;
    /// <summary>
    /// Kept in a field so that registering and Drop pass the same delegate.
    /// </summary>
    public GameEvent<long> Handler = null!;

    protected override void OnCreated()
    {
        Handler = OnMoney;
        Events.AddEventHandler(GameEventEnum.Event_Global_RefreshMoney, Handler);
        // The same handler is registered twice on purpose: one event must then run it twice, and
        // one removal must take away just one of the two.
        Events.AddEventHandler(GameEventEnum.Event_Global_RefreshMoney, Handler);
        // Adds 100 instead of 1, so a leaked run of this handler cannot be mistaken for a money
        // event. The cast selects the delegate form without an argument.
        Events.AddEventHandler(GameEventEnum.Event_Slots_Win_Coin, (GameEvent)(() => Runs += 100));
    }

    public void Drop() => Events.RmvEventHandler(GameEventEnum.Event_Global_RefreshMoney, Handler);

    public int Registrations => Events.Count;

    private void OnMoney(ref long coins) => Runs++;
}

public sealed class PanelDataTests : IDisposable
{
    /// <summary>
    /// Public because the popup types, which stand outside this class, record their OnShow here.
    /// </summary>
    public static readonly List<string> Shown = new();

    private readonly string _resources = Path.Combine(Path.GetTempPath(), "quillmoss-popups-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host = new();

    public PanelDataTests()
    {
        Shown.Clear();
        win_panel.Seen.Clear();
        Singleton<GameEventManager>.Destory();
        Directory.CreateDirectory(_resources);
        // In a raw string with two dollar signs only double braces insert a value, so the single
        // braces are plain JSON.
        foreach (string name in new[] { "popup_bonus", "popup_levelup", "popup_news", "win_panel" })
            File.WriteAllText(Path.Combine(_resources, name + ".json"), $$"""{ "name": "{{name}}", "rect": { "size": [720, 1280] } }""");
        Assets.Root = _resources;
    }

    public void Dispose()
    {
        _host.Dispose();
        popup_bonus.PopupOrder = 0;
        popup_levelup.PopupOrder = 0;
        popup_news.PopupOrder = 0;
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void HooksReadTheDataFromOnShowOnAndALiveShowRefreshesWithNewData()
    {
        win_panel first = win_panel.Open(new Node("win", ui: true), 1250)!;
        _host.StepFrame();
        Assert.Equal(new[] { "OnShow 1250", "RegistEvents 1250", "RefreshUI 1250", "AfterShow 1250" }, win_panel.Seen);

        win_panel.Seen.Clear();
        // Hiding leaves the panel alive, so the next OpenFrom reuses it: only RefreshUI runs, now
        // with 99, and the panel is visible again.
        win_panel.Hide();
        Assert.Same(first, win_panel.OpenFrom("win_panel", 99));   // live: no new panel, shown again with the new amount
        Assert.True(win_panel.isShow());
        Assert.Equal(new[] { "RefreshUI 99" }, win_panel.Seen);

        win_panel.DestroyUI();
        // The frame lets the destruction finish, so the following OpenFrom builds a new panel. No
        // frame is stepped after that, which is why AfterShow is missing from the last list.
        _host.StepFrame();
        win_panel.Seen.Clear();
        win_panel? fromTemplate = win_panel.OpenFrom("win_panel", 7);
        Assert.NotSame(first, fromTemplate);
        Assert.Equal(new[] { "OnShow 7", "RegistEvents 7", "RefreshUI 7" }, win_panel.Seen);
    }

    [Fact]
    public void APanelAddedWithoutDataSeesTheDefault()
    {
        // Added directly, the panel is given no amount, so Args reads as the default of long, 0.
        new Node("win", ui: true).AddComponent<win_panel>();
        Assert.Equal("OnShow 0", win_panel.Seen[0]);
    }

    [Fact]
    public void QueuedPopupsShowOneAtATimeHighestOrderFirstTiesInQueueOrder()
    {
        // With bonus on screen, news (0) and levelup (5) wait. Levelup overtakes news although it
        // was queued later, but it does not displace the bonus already showing.
        popup_levelup.PopupOrder = 5;
        popup_news.PopupOrder = 0;
        popup_bonus.PopupOrder = 0;

        PopupQueue.Enqueue<popup_bonus>("popup_bonus");                  // nothing on screen: shown at once
        PopupQueue.Enqueue<popup_news, string>("popup_news", "reels");
        PopupQueue.Enqueue<popup_levelup>("popup_levelup");
        Assert.Equal(new[] { "bonus" }, Shown);
        Assert.Equal(2, PopupQueue.Instance.WaitingCount);

        // Passing frames alone do not move the queue on; the current popup has to be destroyed or
        // hidden first.
        _host.StepFrames(3);
        Assert.Equal(new[] { "bonus" }, Shown);                          // the bonus is still on screen

        popup_bonus.DestroyUI();
        _host.StepFrame();
        Assert.Equal(new[] { "bonus", "levelup" }, Shown);               // order 5 before the earlier-queued 0

        popup_levelup.Hide();                                             // a hidden popup is gone too
        _host.StepFrame();
        Assert.Equal(new[] { "bonus", "levelup", "news reels" }, Shown);
        Assert.Equal(nameof(popup_news), PopupQueue.Instance.Showing);

        popup_news.DestroyUI();
        _host.StepFrames(2);
        Assert.Null(PopupQueue.Instance.Showing);
        Assert.Equal(0, PopupQueue.Instance.WaitingCount);
    }

    [Fact]
    public void APopupThatCannotBeBuiltIsSkipped()
    {
        using var log = new LogRecorder(quiet: true);
        // Nothing is showing, so this popup is tried at once and its error is logged before any
        // frame runs. The failure must not hold up the one queued next.
        PopupQueue.Enqueue<popup_bonus>("missing/popup");
        PopupQueue.Enqueue<popup_levelup>("popup_levelup");
        Assert.StartsWith("popup_bonus: template 'missing/popup' cannot be used", log.Errors()[0]);
        _host.StepFrame();
        Assert.Equal(new[] { "levelup" }, Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AComponentsRegistrationsGoWithItOrWithItsNode(bool destroyNode)
    {
        coin_counter counter = new Node("counter").AddComponent<coin_counter>();
        long coins = 1;
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, ref coins);
        Assert.Equal(2, counter.Runs);                                   // registered twice, recorded twice

        counter.Drop();                                                  // one record and one registration go
        // OnCreated made three registrations; after Drop, one for money and one for the win event
        // remain. The next money event therefore takes Runs from 2 to 3.
        Assert.Equal(2, counter.Registrations);
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, ref coins);
        Assert.Equal(3, counter.Runs);

        // Destroying the component alone must release its handlers just as destroying the whole
        // node does.
        _host.World.Destroy(destroyNode ? counter.Node : counter);
        _host.StepFrame();
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, ref coins);
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Slots_Win_Coin);
        // Runs stays at 3; a leaked money handler would make it 4, and a leaked win handler would
        // add 100.
        Assert.Equal(3, counter.Runs);
        Assert.Equal(0, counter.Registrations);
    }
}
