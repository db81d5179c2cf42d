using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Scene;

/// <summary>
/// The running game: the scene's nodes, game time, and the frame loop. One world is current at a time
/// (<see cref="Current"/>); a host makes it and steps it. Everything here runs on the main thread.
/// </summary>
/// <remarks>
/// Frame order (<see cref="Step"/>): continuations posted from other threads; input and UI clicks; first-frame entries;
/// per-frame entries; routines; tweens; sounds; deferred destructions; a scene change asked for with <see cref="Scenes"/>.
/// Drawing is a separate call, <see cref="Render"/>.
/// </remarks>
public sealed partial class World
{
    private readonly List<Node> _roots = new();
    private readonly List<Behaviour> _behaviours = new();

    // The behaviours whose type overrides the per-frame hook, in the order of _behaviours.
    private readonly List<Behaviour> _frameBehaviours = new();
    private readonly List<PendingDestroy> _destroyQueue = new();
    private readonly List<EngineObject> _dueNow = new();
    private bool _behavioursRemoved;

    /// <summary>A world on <paramref name="services"/>; a host makes it (see <see cref="Host"/>).</summary>
    internal World(EngineServices services)
    {
        Services = services;
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadContext();
        InitTweens();
        InitAudio();
    }

    /// <summary>The world of the current host (<see cref="EngineServices.Current"/>); null while no host is alive.</summary>
    public static World? Current => EngineServices.Current.Host?.World;

    /// <summary>The run's state this world works with: its host's services.</summary>
    public EngineServices Services { get; }

    /// <summary>The current world, or an error that says a host must run first.</summary>
    public static World Require() =>
        Current ?? throw new InvalidOperationException("No world is running. Create a host (for tests: new Engine.Hosting.Host()) first.");

    /// <summary>Frames stepped so far; 0 while the first scene loads.</summary>
    public long Frame { get; private set; }

    /// <summary>Game seconds since the world started, as a double so long runs keep their precision.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public float Time => (float)TimeExact;

    /// <summary>Game seconds the current frame advanced (already scaled).</summary>
    public float DeltaTime { get; private set; }

    private float _timeScale = 1f;

    /// <summary>Multiplies the game time each frame advances; 0 pauses game time. Must be a finite number, 0 or more.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // Game time only moves forward: waits, delayed destructions and tweens are measured against it.
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TimeScale)} must be a finite number, 0 or more; 0 pauses game time.");
            _timeScale = value;
        }
    }

    public RoutineScheduler Routines { get; }

    /// <summary>
    /// True while a window runs the frames, each advancing by the real time since the last; false on the headless
    /// host, where every frame is a fixed step and outside work must land on frames that game time decides.
    /// </summary>
    public bool FollowsWallClock { get; internal set; }

    internal MainThreadContext MainThread { get; }

    /// <summary>
    /// The pointer: after the input phase, where the last event left it. A host (or a test) may set a new state before
    /// a frame; the difference becomes pointer events at the start of the input phase.
    /// </summary>
    public PointerState Pointer { get; set; }

    /// <summary>The input events of the next frame, the focus, and a handler for every event (see <see cref="InputQueue"/>).</summary>
    public InputQueue Input { get; } = new();

    /// <summary>
    /// When true, the world asks its window for a frame every frame (<see cref="SecondsUntilFrameNeeded"/> is 0),
    /// for games that draw something moving all the time. Off by default: an idle window then costs nothing.
    /// </summary>
    public bool ContinuousFrames { get; set; }

    /// <summary>
    /// Game seconds until the world next needs a frame: 0 when it needs one now (input waiting, work posted from
    /// another thread, a component's first frame, a running tween, a routine resuming next frame, a component that
    /// <see cref="Behaviour.AnimatesEveryFrame"/>, <see cref="ContinuousFrames"/>); the time to the earliest routine
    /// wait, delayed destruction or long press otherwise; infinity when nothing is scheduled at all.
    /// </summary>
    public double SecondsUntilFrameNeeded()
    {
        if (ContinuousFrames || _inspector is { Visible: true } || Input.PendingCount > 0 || MainThread.HasWork || Tweens.RunningCount > 0)
            return 0;
        foreach (Behaviour b in _behaviours)
        {
            if (b.IsDestroyed || !b.Created)
                continue;
            if ((!b.Started || b.AnimatesEveryFrame) && b.IsActiveAndEnabled)
                return 0;
        }
        double due = Math.Min(Routines.SecondsUntilDue(), Ui.SecondsUntilDue());
        foreach (PendingDestroy d in _destroyQueue)
            due = Math.Min(due, Math.Max(0, d.Due - TimeExact));
        for (int i = _requestedFrames.Count - 1; i >= 0; i--)
        {
            if (_requestedFrames[i] <= TimeExact + 1e-9)
                _requestedFrames.RemoveAt(i);
            else
                due = Math.Min(due, _requestedFrames[i] - TimeExact);
        }
        return due;
    }

    private readonly List<double> _requestedFrames = new();

    /// <summary>
    /// Asks for a frame at <paramref name="gameTime"/> seconds of game time, for something that changes then without
    /// a routine or a tween (a clock's next second, an automated screenshot). A time already reached asks for none.
    /// </summary>
    public void RequestFrameAt(double gameTime)
    {
        if (double.IsNaN(gameTime))
            throw new ArgumentOutOfRangeException(nameof(gameTime), gameTime, $"{nameof(RequestFrameAt)} needs a game time, not NaN.");
        if (gameTime > TimeExact)
            _requestedFrames.Add(gameTime);
    }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Advances game time by <paramref name="deltaSeconds"/> (times <see cref="TimeScale"/>) and runs one frame.</summary>
    public void Step(float deltaSeconds)
    {
        _inspector?.FrameStarting();
        Frame++;
        DeltaTime = deltaSeconds * TimeScale;
        TimeExact += DeltaTime;
        BeginTweenFrame();

        MainThread.Drain();
        DispatchInput();
        RunFirstFrames();
        RunFrames();
        Routines.Update();
        AdvanceTweens(DeltaTime, deltaSeconds);
        AdvanceAudio(deltaSeconds);
        ProcessDestructions();
        if (_behavioursRemoved)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _frameBehaviours.RemoveAll(static b => b.IsDestroyed);
            _behavioursRemoved = false;
        }
        ApplySceneChange();
    }

    private void RunFirstFrames()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.Started || !b.Created || b.IsDestroyed || !b.IsActiveAndEnabled)
                continue;
            b.Started = true;
            Trace.Hook(b, "FirstFrame");
            HookContext.Run(b, Behaviour.FirstFrameHook, static x => x.CallFirstFrame());
        }
    }

    private void RunFrames()
    {
        int count = _frameBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = _frameBehaviours[i];
            if (!b.Started || b.IsDestroyed || !b.IsActiveAndEnabled)
                continue;
            HookContext.Run(b, Behaviour.FrameHook, static x => x.CallFrame());
        }
    }

    partial void DispatchInput();

    partial void InitTweens();

    partial void BeginTweenFrame();

    partial void AdvanceTweens(float delta, float unscaledDelta);

    partial void InitAudio();

    partial void AdvanceAudio(float frameSeconds);

    partial void ShutdownAudio();

    // ---- hierarchy -------------------------------------------------------------------------------------------

    internal void AddRoot(Node node)
    {
        _roots.Add(node);
        node.InScene = true;
        UiStructureChanged();
    }

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void MoveSibling(Placement p, int index)
    {
        List<Placement>? siblings = p.ParentPlacement?.ChildList;
        if (siblings is not null)
        {
            siblings.Remove(p);
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), p);
        }
        else if (_roots.Remove(p.Node))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), p.Node);
        }
        UiStructureChanged();
    }

    internal void Reparent(Placement child, Placement? parent)
    {
        Node node = child.Node;
        bool wasActive = node.ActiveInHierarchy;
        if (child.ParentPlacement is { } oldParent)
            oldParent.ChildList.Remove(child);
        else
            _roots.Remove(node);
        child.ParentPlacement = parent;
        bool inScene = parent is null ? node.InScene || !node.IsDestroyed : parent.Node.InScene;
        if (parent is null)
            _roots.Add(node);
        else
            parent.ChildList.Add(child);
        if (inScene != node.InScene)
            SetInScene(node, inScene);
        if (inScene && !wasActive && node.ActiveInHierarchy)
            CreateSubtree(node);
    }

    internal void ReplacePlacement(Placement old, Placement replacement)
    {
        replacement.ParentPlacement = old.ParentPlacement;
        if (old.ParentPlacement is { } parent)
            parent.ChildList[parent.ChildList.IndexOf(old)] = replacement;
        foreach (Placement c in old.ChildList)
        {
            c.ParentPlacement = replacement;
            replacement.ChildList.Add(c);
        }
        old.ChildList.Clear();
    }

    private static void SetInScene(Node node, bool inScene)
    {
        node.InScene = inScene;
        foreach (Placement c in node.Placement.ChildList)
            SetInScene(c.Node, inScene);
    }

    /// <summary>Attaches a tree built off-scene (a template copy) and brings its active components to life.</summary>
    internal void AttachBuiltTree(Node root, Placement? parent, bool bringToLife = true)
    {
        if (parent is null)
        {
            _roots.Add(root);
            UiStructureChanged();
        }
        else
        {
            root.Placement.ParentPlacement = parent;
            parent.ChildList.Add(root.Placement);
        }
        SetInScene(root, parent is null || parent.Node.InScene);
        if (bringToLife)
            BringToLife(root);
    }

    /// <summary>Runs the creation hooks of an attached tree when it is active in the scene.</summary>
    internal void BringToLife(Node root)
    {
        if (root.InScene && !root.IsDestroyed && root.ActiveInHierarchy)
            CreateSubtree(root);
    }

    // ---- lifecycle ---------------------------------------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        if (b.Registered)
            return;
        b.Registered = true;
        _behaviours.Add(b);
        if (b.HasFrameWork)
            _frameBehaviours.Add(b);
    }

    internal void CreateBehaviour(Behaviour b, bool raiseHookErrors = false)
    {
        if (b.Created || b.IsDestroyed)
            return;
        b.Created = true;
        Trace.Hook(b, "Create");
        if (raiseHookErrors)
            b.CallCreated();
        else
            HookContext.Run(b, Behaviour.CreatedHook, static x => x.CallCreated());
    }

    /// <summary>Runs the creation hooks of the subtree's components that have not come to life, depth first.</summary>
    internal void CreateSubtree(Node node)
    {
        if (node.IsDestroyed || !node.ActiveSelf)
            return;
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Created && node.ActiveInHierarchy)
                CreateBehaviour(b);
        }
        List<Placement> children = node.Placement.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (node.ActiveInHierarchy)
                CreateSubtree(children[i].Node);
        }
    }

    // ---- lookups -----------------------------------------------------------------------------------------------

    /// <summary>The first node named <paramref name="name"/> that is active in the hierarchy, depth first from the roots; null if none.</summary>
    public Node? FindNode(string name)
    {
        foreach (Node root in _roots)
        {
            if (FindNodeIn(root, name) is { } found)
                return found;
        }
        return null;
    }

    private static Node? FindNodeIn(Node node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return null;
        if (node.Name == name)
            return node;
        foreach (Placement c in node.Placement.ChildList)
        {
            if (FindNodeIn(c.Node, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Finds a node that is active in the hierarchy by a path from a root ("Canvas/Panel_Root/button_close"), or,
    /// for a bare name, anywhere in the scene (see <see cref="FindNode"/>).
    /// </summary>
    public Node? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        if (slash < 0)
            return FindNode(path);
        string rootName = path[..slash];
        foreach (Node root in _roots)
        {
            if (root.Name == rootName && !root.IsDestroyed && root.Find(path[(slash + 1)..]) is { } found && found.ActiveInHierarchy)
                return found;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on a node active in the hierarchy, depth first; null if none.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (Node root in _roots)
        {
            if (FindComponentIn<T>(root) is { } found)
                return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(Node node) where T : class
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return null;
        if (node.GetComponent<T>() is { } c)
            return c;
        foreach (Placement child in node.Placement.ChildList)
        {
            if (FindComponentIn<T>(child.Node) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Visits every node of the scene depth first, each before its children, inactive ones included.</summary>
    public void VisitNodes(Action<Node> visit)
    {
        for (int i = 0; i < _roots.Count; i++)
            Visit(_roots[i], visit);
    }

    private static void Visit(Node node, Action<Node> visit)
    {
        visit(node);
        List<Placement> children = node.Placement.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Node, visit);
    }

    // ---- destruction -------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for <paramref name="obj"/> (a node with its subtree, or one component) to be destroyed once
    /// <paramref name="delaySeconds"/> of game time have passed, at the end of a frame, after its updates.
    /// </summary>
    public void Destroy(EngineObject? obj, float delaySeconds = 0)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        double due = TimeExact + (delaySeconds > 0 ? delaySeconds : 0);
        _destroyQueue.Add(new PendingDestroy(obj, due));
    }

    private void ProcessDestructions()
    {
        if (_destroyQueue.Count == 0)
            return;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i].Due <= TimeExact + 1e-9)
            {
                _dueNow.Add(_destroyQueue[i].Target);
                _destroyQueue.RemoveAt(i--);
            }
        }
        foreach (EngineObject obj in _dueNow)
            DestroyNow(obj);
        _dueNow.Clear();
    }

    /// <summary>Destroys at once, running destruction hooks. Used at the end of a frame, on scene loads and on shutdown.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case Node node when !node.IsDestroyed:
                RunDestroyHooks(node);
                Detach(node);
                MarkDestroyed(node);
                break;
            case Placement p when !p.IsDestroyed:
                GameLog.Error($"A placement cannot be destroyed on its own; destroy node '{p.Node.Path}' instead.");
                break;
            case Component c when !c.IsDestroyed:
                if (c is Behaviour b)
                    RunDestroyHook(b);
                c.CallDetached();
                c.Node.RemoveComponent(c);
                c.IsDestroyed = true;
                _behavioursRemoved |= c is Behaviour;
                break;
            case Node or Component:
                break;
            default:
                obj.IsDestroyed = true;
                // A sprite, texture or material that graphics draw with may be among them.
                _ui?.InvalidateAll();
                break;
        }
    }

    private void RunDestroyHooks(Node node)
    {
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
                RunDestroyHook(b);
        }
        List<Placement> children = node.Placement.ChildList;
        for (int i = 0; i < children.Count; i++)
            RunDestroyHooks(children[i].Node);
    }

    private static void RunDestroyHook(Behaviour b)
    {
        if (!b.Created || b.IsDestroyed)
            return;
        Trace.Hook(b, "Destroy");
        HookContext.Run(b, Behaviour.DestroyedHook, static x => x.CallDestroyed());
    }

    private void Detach(Node node)
    {
        Placement p = node.Placement;
        if (p.ParentPlacement is { } parent)
            parent.ChildList.Remove(p);
        else
            _roots.Remove(node);
        UiStructureChanged();
    }

    private void MarkDestroyed(Node node)
    {
        node.InScene = false;
        foreach (Component c in node.Components)
        {
            if (c.IsDestroyed)
                continue;
            c.CallDetached();
            c.IsDestroyed = true;
        }
        _behavioursRemoved = true;
        foreach (Placement child in node.Placement.ChildList)
            MarkDestroyed(child.Node);
        node.IsDestroyed = true;
    }

    /// <summary>Destroys every scene node that is not marked to stay across loads, now, with their destruction hooks.</summary>
    internal void UnloadScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count && !_roots[i].KeepAcrossLoads)
                DestroyNow(_roots[i]);
        }
    }

    /// <summary>Runs every live behaviour's quit hook, then destroys the whole scene.</summary>
    internal void Shutdown(bool runQuitHooks)
    {
        if (runQuitHooks)
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = _behaviours[i];
                if (b.IsDestroyed || !b.Created)
                    continue;
                Trace.Hook(b, "Quit");
                HookContext.Run(b, Behaviour.QuitHook, static x => x.CallQuit());
            }
        }
        // Destruction hooks may make new nodes (a singleton asked for once more after its slot was emptied); each
        // round destroys what the last one left. Hooks that make a node every time would never let the scene empty.
        for (int round = 0; _roots.Count > 0; round++)
        {
            if (round == MaxShutdownRounds)
            {
                GameLog.Error($"Shutdown: destruction hooks keep making nodes; left without destruction: {string.Join(", ", _roots.Select(static n => n.Name))}.");
                break;
            }
            for (int i = _roots.Count - 1; i >= 0; i--)
            {
                if (i < _roots.Count)
                    DestroyNow(_roots[i]);
            }
        }
        _destroyQueue.Clear();
        ShutdownAudio();
    }

    private const int MaxShutdownRounds = 16;

    private readonly record struct PendingDestroy(EngineObject Target, double Due);
}
