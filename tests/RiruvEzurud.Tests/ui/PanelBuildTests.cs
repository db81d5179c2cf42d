/*
 * Checks when a UI_Base panel first appears and what happens when one of its hooks throws. Adding
 * fragile_panel to a node runs OnShow, RegistEvents and RefreshUI at once, while AfterShow waits
 * for the next frame; the hook named in FailIn throws. A failure is logged and the panel removed,
 * then an error dialog opens, or without a display the host quits with exit code 1. FailIn,
 * MoneyRuns and the event manager are static, so the constructor resets them before it makes the
 * host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.ui;

/// <summary>A panel with a red mask that fades in from AfterShow, and that can be told to throw in one hook.</summary>
public sealed class fragile_panel : UI_Base<fragile_panel>
{
    /// <summary>
    /// Name of the hook that throws; null lets them all pass. Set it before the panel is added,
    /// because three of the hooks run inside AddComponent.
    /// </summary>
    public static string? FailIn;
    public static int MoneyRuns;

    private Image _mask = null!;

    public static Node? InstanceNode => m_instanceObj;

    public override void OnShow()
    {
        Fail(nameof(OnShow));
        _mask = Node.GetComponent<Image>()!;
    }

    public override void RegistEvents()
    {
        // Registers before the possible throw, so a failure in this hook leaves a handler behind
        // that the panel's removal has to release.
        AddEventHandler<long>(GameEventEnum.Event_Global_RefreshMoney, OnMoney);
        Fail(nameof(RegistEvents));
    }

    public override void RefreshUI() => Fail(nameof(RefreshUI));

    public override void OnHide()
    {
    }

    public override void AfterShow()
    {
        Fail(nameof(AfterShow));
        // The drawing test depends on these numbers: the mask goes from transparent to alpha 0.6
        // in 0.2 s.
        PlayMaskShowAni(_mask, 0.6f, 0.2f);
    }

    private static void Fail(string hook)
    {
        if (FailIn == hook)
            throw new InvalidOperationException($"{hook} broke");
    }

    private static void OnMoney(ref long coins) => MoneyRuns++;
}

public sealed class PanelBuildTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 0.8f);
    private readonly SoftwareRenderer _screen = new();
    private readonly LogRecorder _log = new(quiet: true);
    /// <summary>
    /// Not readonly, because the test without a display swaps in another host; Dispose then
    /// releases whichever one is current.
    /// </summary>
    private Host _host;

    public PanelBuildTests()
    {
        fragile_panel.FailIn = null;
        fragile_panel.MoneyRuns = 0;
        Singleton<GameEventManager>.Destory();
        _host = new Host(_screen);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        fragile_panel.FailIn = null;
    }

    /// <summary>
    /// The Image must be on the node before fragile_panel, since adding the panel runs OnShow,
    /// which fetches that Image.
    /// </summary>
    private static Node MakePanel(string name = "fragile")
    {
        var node = new Node(name, ui: true);
        node.AddComponent<Canvas>();
        node.AddComponent<Image>().Color = Red;
        node.AddComponent<fragile_panel>();
        return node;
    }

    /// <summary>
    /// Counts items by red, green and blue only, so the mask is found at any stage of its fade. The
    /// alpha returned is that of the last match, or -1 when nothing matched.
    /// </summary>
    private static int RedItems(DrawList frame, out float alpha)
    {
        int count = 0;
        alpha = -1;
        foreach (DrawItem item in frame.Items)
        {
            if (item.Color.R == 1 && item.Color.G == 0 && item.Color.B == 0)
            {
                count++;
                alpha = item.Color.A;
            }
        }
        return count;
    }

    private void SendMoney()
    {
        long coins = 5;
        GameEventManager.Instance.SendEvent(GameEventEnum.Event_Global_RefreshMoney, ref coins);
    }

    [Fact]
    public void APanelIsFirstDrawnAndClickedOnTheFrameItsAfterShowStartsItsAnimation()
    {
        Node panel = MakePanel();
        Vector2 centre = new(Display.DesignWidth / 2f, Display.DesignHeight / 2f);

        // The creation frame: the mask is still at the template's full strength, and nothing of it is drawn or hit.
        Assert.Equal(0, RedItems(_host.World.BuildFrame(_screen.Text), out _));
        Assert.Null(_host.World.HitTestUI(centre));

        _host.StepFrame();                                 // AfterShow: the mask starts its fade from transparent
        Assert.Equal(0f, panel.GetComponent<Image>()!.Color.A);
        Assert.Same(panel.GetComponent<Image>(), _host.World.HitTestUI(centre));
        _host.StepFrame();
        Assert.Equal(1, RedItems(_host.World.LastFrame, out float second));
        // One frame into the fade is 1/60 s of 0.2 s, about 8 percent, or near 0.05 if linear. The
        // upper bound of 0.18 rules out a mask drawn at its template strength of 0.8.
        Assert.InRange(second, 0.01f, 0.6f * 0.3f);

        _host.StepUntil(0.5f);
        RedItems(_host.World.LastFrame, out float settled);
        Assert.Equal(0.6f, settled, 3);
    }

    [Theory]
    [InlineData("OnShow", 0)]
    [InlineData("RegistEvents", 0)]
    [InlineData("RefreshUI", 0)]
    [InlineData("AfterShow", 1)]
    public void AHookThatThrowsRemovesThePanelReleasesItsRegistrationsAndNamesTheHook(string hook, int frame)
    {
        fragile_panel.FailIn = hook;
        Node panel = MakePanel();
        // Zero frames for the hooks that have already run inside MakePanel, one for AfterShow.
        _host.StepFrames(frame);

        string error = Assert.Single(_log.Errors());
        Assert.Equal($"fragile_panel.{hook} failed, so the panel was removed: InvalidOperationException: {hook} broke", error);
        Assert.Null(fragile_panel.InstanceNode);
        Assert.False(panel.ActiveSelf);                    // off the screen at once
        SendMoney();
        Assert.Equal(0, fragile_panel.MoneyRuns);          // what RegistEvents registered is released

        // A new panel made before the broken one is destroyed keeps its slots when the old one goes.
        fragile_panel.FailIn = null;
        // Made while the broken panel still awaits destruction, so the old one's late cleanup
        // could wipe the new one's instance slot or handlers. The frames that follow let that
        // cleanup happen.
        Node replacement = MakePanel("replacement");
        _host.StepFrames(2);
        // The variable still refers to an object, so this holds through Node's own == operator,
        // which treats a destroyed node as null. Assert.Null would look at the reference and fail.
        Assert.True(panel == null);
        Assert.Same(replacement, fragile_panel.InstanceNode);
        SendMoney();
        Assert.Equal(1, fragile_panel.MoneyRuns);
    }

    [Fact]
    public void APanelThatCannotBeBuiltLeavesOneErrorDialogWhoseButtonQuitsWithExitCodeOne()
    {
        fragile_panel.FailIn = nameof(fragile_panel.OnShow);
        MakePanel();
        _host.StepFrame();
        // Adds a second log line but no second dialog; the open one keeps the first failure's
        // text.
        MakePanel("again");                                // a second failure while the dialog is open
        _host.StepFrame();

        Node dialog = Assert.Single(_host.World.Roots, r => r.Name == PanelErrorDialog.NodeName);
        Assert.StartsWith("fragile_panel.OnShow failed", dialog.Find("Panel_Root/Message")!.GetComponent<Label>()!.Text);
        Assert.Equal(2, _log.Errors().Length);
        Assert.False(_host.HasQuit);

        UiLayout.QueueClick(_host, dialog.Find("Panel_Root/button_quit")!);
        _host.StepFrames(3);
        Assert.True(_host.HasQuit);
        Assert.Equal(PanelErrorDialog.ExitCode, App.ExitCode);
    }

    [Fact]
    public void WithoutADisplayAPanelThatCannotBeBuiltQuitsWithExitCodeOne()
    {
        _host.Dispose();
        // A host made without a renderer counts as having no display, which selects the quit path
        // instead of the dialog.
        _host = new Host();
        fragile_panel.FailIn = nameof(fragile_panel.RefreshUI);
        MakePanel();
        _host.StepFrame();

        Assert.True(_host.HasQuit);
        Assert.Equal(1, App.ExitCode);
        Assert.DoesNotContain(_host.World.Roots, r => r.Name == PanelErrorDialog.NodeName);
        // The exit notice comes last, after the line that reports the hook's failure.
        Assert.Contains("exit code 1", _log.Errors()[^1]);
    }
}
