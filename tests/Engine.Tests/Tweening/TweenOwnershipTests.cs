/*
 * Tests tweens tied to nodes, with a Host stepping the world and its tween runner frame by frame.
 * Such a tween holds still while its node is inactive and is killed when the node is destroyed.
 * The tie comes either from a shortcut such as MoveTo or from SetOwner on an ordinary tween. Nodes
 * are destroyed through the world and frames are stepped before the outcome is checked.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenOwnershipTests
{
    [Fact]
    public void TestShortcutTweenPausesWhileItsNodeIsInactiveAndDiesWithIt()
    {
        using var host = new Host();
        var parent = new Node("reels");
        var reel = new Node("reel");
        reel.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        var log = new List<string>();
        var move = reel.MoveTo(new Vector3(0, -600, 0), 1f).SetEase(Ease.Linear).OnKill(() => log.Add("killed")).OnComplete(() => log.Add("completed"));

        host.StepFrames(15);
        float atPause = reel.Placement.LocalPosition.Y;
        parent.SetActive(false); // an ancestor switched off
        host.StepFrames(30);
        Assert.Equal(atPause, reel.Placement.LocalPosition.Y);
        Assert.Equal(TweenState.Running, move.State);

        parent.SetActive(true);
        host.StepFrame();
        // The 30 paused frames aren't caught up: the next frame moves 10 px, the share of 1/60 s
        // at 600 px a second.
        Assert.Equal(atPause - 10f, reel.Placement.LocalPosition.Y, 3); // one frame on: 600 px a second
        host.World.Destroy(reel);
        host.StepFrames(2);

        Assert.Equal(TweenState.Killed, move.State);
        // Destruction runs OnKill but not OnComplete.
        Assert.Equal(["killed"], log);
        Assert.Same(reel, move.Owner);
        Assert.Equal(0, host.World.Tweens.RunningCount);
    }

    [Fact]
    public void TestSetOwnerAloneTiesAnyTweenToANode()
    {
        using var host = new Host();
        var node = new Node("counter");
        long shown = 0;
        int kills = 0;
        var countUp = host.World.Tweens.To(() => shown, v => shown = v, 1_000_000L, 1f).SetOwner(node).OnKill(() => kills++);
        Assert.Null(countUp.Target);

        node.SetActive(false);
        host.StepFrames(10);
        // The node was inactive from before the first step, so the tween hasn't even begun.
        Assert.False(countUp.HasStarted);
        node.SetActive(true);
        host.StepFrames(10);
        Assert.True(shown > 0);

        host.World.Destroy(node);
        host.StepFrames(2);
        Assert.Equal(TweenState.Killed, countUp.State);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void TestNodeAndGraphicShortcutsReachTheirEnds()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image image = UiScene.Image(canvas, "symbol", new Vector2(100, 100), color: new Color(1, 0, 0, 1));
        Node node = image.Node;
        node.Placement.LocalPosition = new Vector3(10, 20, 0);

        node.MoveBy(new Vector3(5, 0, 0), 0.5f);
        node.ScaleTo(2f, 0.5f);
        node.RotateTo(90f, 0.5f);
        // The fade outlasts the colour tween by 0.25 s and must change alpha alone. Writing back
        // the red it started with would undo the green asserted below.
        image.FadeTo(0.25f, 0.5f);
        image.ColorTo(new Color(0, 1, 0, 0.25f), 0.25f);
        // 40 frames are about 0.67 s, past the longest duration of 0.5 s.
        host.StepFrames(40);

        Assert.Equal(new Vector3(15, 20, 0), node.Placement.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), node.Placement.LocalScale);
        // A turn about Z by angle a has Z = sin(a/2) and W = cos(a/2), so atan2 gives 45° here and
        // doubling it 90°.
        float degrees = 2f * MathF.Atan2(node.Placement.LocalRotation.Z, node.Placement.LocalRotation.W) * 180f / MathF.PI;
        Assert.Equal(90f, degrees, 3);
        Assert.Equal(new Color(0, 1, 0, 0.25f), image.Color);
        Assert.Equal(0, host.World.Tweens.RunningCount);
        // Finished tweens no longer belong to the node, so there is nothing left to kill.
        Assert.Equal(0, node.KillTweens());

        host.World.Destroy(node);
        host.StepFrame();
        Assert.Contains("destroyed", Assert.Throws<InvalidOperationException>(() => node.MoveTo(Vector3.Zero, 1f)).Message);
    }
}
