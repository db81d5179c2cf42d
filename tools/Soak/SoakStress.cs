using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using RiruvEzurud;

namespace Soak;

/// <summary>
/// The soak's stress load, once per frame: a panel is created (odd frames) or destroyed (even frames), an event handler
/// is registered, sent to and removed, and tweens are started and killed. It checks what it can see of leaks as it
/// goes (an event reaching more or fewer handlers than are registered, tweens or root nodes piling up) and logs an
/// error when one shows, so the soak fails on it.
/// </summary>
internal sealed class SoakStress : Behaviour
{
    private const int MaxRunningTweens = 200;
    private const int MaxRootNodes = 40;

    private readonly object _tweenId = new();
    private long _ownRuns;
    private float _value;
    private int _frame;
    private bool _reported;

    public long Frames => _frame;

    protected override void OnFrame()
    {
        _frame++;

        // Open on odd frames, close on even ones. A panel's destruction hook empties its type's slots whichever
        // instance they hold, so a panel opened in the frame that destroys the previous one would lose its slot.
        bool open = _frame % 2 == 1;
        if (open)
            SoakPanel.Open();
        else
            SoakPanel.Close();

        long panelRunsBefore = SoakPanel.HandlerRuns;
        long ownBefore = _ownRuns;
        GameEvent<int> handler = OnCoin;
        GameEventManager events = GameEventManager.Instance;
        events.AddEventHandler(GameEventEnum.Event_Slots_Win_Coin, handler);
        int coins = _frame;
        events.SendEvent(GameEventEnum.Event_Slots_Win_Coin, ref coins);
        events.RmvEventHandler(GameEventEnum.Event_Slots_Win_Coin, handler);
        long panelRuns = SoakPanel.HandlerRuns - panelRunsBefore;
        long ownRuns = _ownRuns - ownBefore;
        int panelHandlers = open ? 1 : 0;
        if (panelRuns != panelHandlers || ownRuns != 1)
            Report($"frame {_frame}: one send reached {panelRuns} panel handler(s) and {ownRuns} own handler(s); {panelHandlers} and 1 are registered.");

        float duration = 0.1f + (_frame % 10) * 0.1f;
        Tweens.To(() => _value, v => _value = v, _frame % 2, duration).SetId(_tweenId);
        if (_frame % 3 == 0)
            Tweens.KillById(_tweenId);

        if (_frame % 600 == 0)
        {
            int running = TweenRunner.Current.RunningCount;
            if (running > MaxRunningTweens)
                Report($"frame {_frame}: {running} tweens are running; killed and finished tweens are piling up.");
            int roots = Node.World.Roots.Count;
            if (roots > MaxRootNodes)
                Report($"frame {_frame}: the scene has {roots} root nodes; destroyed panels are piling up.");
        }
    }

    private void OnCoin(ref int coins) => _ownRuns++;

    // One report per problem kind is enough to fail the run; a flood of identical lines helps nobody.
    private void Report(string problem)
    {
        if (_reported)
            return;
        _reported = true;
        GameLog.Error($"Soak: {problem}");
    }
}
