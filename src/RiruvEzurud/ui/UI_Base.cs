using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Scene;

namespace RiruvEzurud;

/// <summary>
/// Base of every UI panel. A panel class names itself as <typeparamref name="T"/>, so each panel type keeps its own
/// registry of one live instance (<see cref="m_instanceObj"/>, <see cref="m_instanceComp"/>).
/// </summary>
/// <remarks>
/// Creation sequence, all in the frame the component comes to life: it becomes the live instance (unless one exists,
/// then nothing happens at all), then <see cref="OnShow"/>, <see cref="RegistEvents"/>, <see cref="BaseShow"/>
/// (which calls <see cref="RefreshUI"/>), then the after-show routine starts; <see cref="AfterShow"/> runs exactly
/// once, on the next frame. The panel is not drawn, and takes no clicks, until <see cref="AfterShow"/> has run, so
/// the first frame the player sees is the first frame of the animations it starts.
/// <para>
/// An error in any of these hooks (or in <see cref="AfterShow"/>) ends the sequence at that step and removes the
/// half-made panel: its registrations are released, its slots emptied and its node destroyed; one log line names the
/// panel, the hook and the error, and the built-in <see cref="PanelErrorDialog"/> gives the player a way out.
/// </para>
/// </remarks>
public abstract partial class UI_Base<[DynamicallyAccessedMembers(PanelConstructors.Kept)] T> : Behaviour
    where T : UI_Base<T>
{
    /// <summary>The priority of this panel type in the <see cref="PopupQueue"/>: higher goes first; read when a panel is queued.</summary>
    public static int PopupOrder = 0;

    /// <summary>The node of the live instance; empty (engine null test) when there is none.</summary>
    protected static Node? m_instanceObj;

    /// <summary>The live instance's component; empty when there is none.</summary>
    protected static UI_Base<T>? m_instanceComp;

    /// <summary>Whether the live instance exists and its node is active in the hierarchy.</summary>
    public static bool isShow() => m_instanceObj != null && m_instanceObj.ActiveInHierarchy;

    /// <summary>True when no live instance exists.</summary>
    protected static bool IsNeedCreateObj() => m_instanceObj == null;

    /// <summary>Stores <paramref name="comp"/> as the instance component; the node slot is not touched.</summary>
    protected static void SetComp(T comp) => m_instanceComp = comp;

    /// <summary>
    /// Makes the live instance visible and refreshes it: stops its pending delayed hide, activates its node when it is
    /// not active in the hierarchy, then calls <see cref="RefreshUI"/>.
    /// </summary>
    protected static void BaseShow()
    {
        Node node = m_instanceObj!;
        bool activeInHierarchy = node.ActiveInHierarchy;
        m_instanceComp!.StopRoutine(nameof(HideRoutine));
        if (!activeInHierarchy)
            node.SetActive(true);
        m_instanceComp.TraceHook(nameof(RefreshUI));
        m_instanceComp.RefreshUI();
    }

    /// <summary>
    /// Hides the live instance: <see cref="OnHide"/> runs at once; the node is deactivated at once when
    /// <paramref name="_dealy"/> is 0 or less (or not a number), else after that many seconds of game time.
    /// Does nothing when there is no live instance or it is already hidden.
    /// </summary>
    public static void Hide(float _dealy = 0)
    {
        if (m_instanceObj == null || !m_instanceObj.ActiveInHierarchy)
            return;
        m_instanceComp!.TraceHook(nameof(OnHide));
        m_instanceComp.OnHide();
        if (_dealy > 0)
            m_instanceComp.StartRoutine(m_instanceComp.HideRoutine(_dealy));
        else
            m_instanceObj.SetActive(false);
    }

    /// <summary>
    /// Withdraws the live instance's event registrations, asks the engine to destroy its node after
    /// <paramref name="_dealy"/> seconds, and empties both slots at once (so a new instance can be made right away).
    /// </summary>
    public static void DestroyUI(float _dealy = 0)
    {
        if (m_instanceObj == null)
            return;
        m_instanceComp!.RemoveEvents();
        m_instanceObj.World.Destroy(m_instanceObj, _dealy);
        m_instanceComp = null;
        m_instanceObj = null;
    }

    /// <summary>Refreshes what the panel shows; called by <see cref="BaseShow"/>.</summary>
    public abstract void RefreshUI();

    /// <summary>Registers the panel's event handlers (through <see cref="AddEventHandler(GameEventEnum, GameEvent)"/> and its forms).</summary>
    public abstract void RegistEvents();

    /// <summary>Looks up the panel's children and prepares it; first hook of the creation sequence.</summary>
    public abstract void OnShow();

    /// <summary>Runs when <see cref="Hide"/> starts hiding the panel.</summary>
    public abstract void OnHide();

    /// <summary>Runs once, one frame after the creation sequence. The base does nothing.</summary>
    public virtual void AfterShow()
    {
    }

    /// <summary>The creation sequence; panel classes fill its hooks but cannot replace it.</summary>
    protected sealed override void OnCreated()
    {
        if (m_instanceObj != null)
            return;
        m_instanceObj = Node;
        m_instanceComp = this;
        OnBecameInstance();
        // Drawn from the frame AfterShow runs in: a mask or a box never shows at its template values first.
        Node.DrawSuppressed = true;
        string hook = nameof(OnShow);
        try
        {
            TraceHook(nameof(OnShow));
            OnShow();
            hook = nameof(RegistEvents);
            TraceHook(nameof(RegistEvents));
            RegistEvents();
            hook = nameof(RefreshUI);
            BaseShow();
            hook = nameof(AfterShowRoutine);
            StartRoutine(AfterShowRoutine());
        }
        catch (Exception error)
        {
            FailBuild(hook, error);
        }
    }

    /// <summary>Runs when this component has just become the live instance, before <see cref="OnShow"/>.</summary>
    private protected virtual void OnBecameInstance()
    {
    }

    /// <summary>
    /// Runs when any component of this panel type is destroyed: releases the registrations of whichever component the
    /// instance slot holds, then empties both slots. A panel whose creation failed has done both already and touches
    /// nothing (the slots may hold a newer instance by then).
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_buildFailed)
            return;
        if (m_instanceComp != null)
            m_instanceComp.RemoveEvents();
        m_instanceObj = null;
        m_instanceComp = null;
    }

    /// <summary>The after-show routine: waits one frame, then calls <see cref="AfterShow"/>.</summary>
    protected IEnumerator AfterShowRoutine()
    {
        yield return null;
        if (_buildFailed)
            yield break;
        Node.DrawSuppressed = false;
        TraceHook(nameof(AfterShow));
        try
        {
            AfterShow();
        }
        catch (Exception error)
        {
            FailBuild(nameof(AfterShow), error);
        }
    }

    /// <summary>The delayed-hide routine: waits <paramref name="_dealy"/> seconds of game time, then deactivates this panel's node.</summary>
    public IEnumerator HideRoutine(float _dealy)
    {
        yield return new WaitSeconds(_dealy);
        Node.SetActive(false);
    }

    private void TraceHook(string hook) => Trace.Hook(this, hook);
}
