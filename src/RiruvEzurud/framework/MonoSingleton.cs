using Engine.Core;
using Engine.Scene;

/// <summary>
/// Gives a component class one process-wide instance that lives on a scene node. The first <see cref="Instance"/>
/// finds a component of the type in the scene, or adds one to the shared node "___SingletonObj___" (created, and
/// kept across scene loads, when there is none) and calls <see cref="init"/> on it. A found component gets no
/// <see cref="init"/>. The slot is tested with the engine's null test, so a destroyed instance counts as none.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>, new()
{
    private const string HolderNodeName = "___SingletonObj___";

#pragma warning disable IDE1006 // the framework's contract gives these names
    private static readonly object sync = new();
    private static T? m_Instance;
#pragma warning restore IDE1006

    /// <summary>
    /// The one instance, made on first use. Returns null (after logging an error) when its node or component
    /// cannot be made; the next call tries again. An exception thrown by a new component's creation hook or by
    /// <see cref="init"/> passes to the caller.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (m_Instance != null)
                return m_Instance;
            lock (sync)
            {
                if (m_Instance != null)
                    return m_Instance;
                World world = World.Require();
                m_Instance = world.FindComponent<T>();
                if (m_Instance != null)
                    return m_Instance;

                Node? holder = world.FindNode(HolderNodeName);
                if (holder == null)
                {
                    holder = new Node(HolderNodeName);
                    if (holder == null)
                    {
                        GameLog.Error($"单例模式对象\"{HolderNodeName}\"创建失败!");
                        return null!;
                    }
                    holder.KeepAcrossLoads = true;
                }
                // The component's creation hook runs during the add; what it throws reaches the caller of Instance
                // (the lock is released on the way out, and the slot stays empty).
                m_Instance = holder.AddComponentRaisingHookErrors<T>();
                if (m_Instance == null)
                {
                    GameLog.Error("单例模式脚本\"" + typeof(T).FullName + "\"添加失败!");
                    return null!;
                }
                m_Instance.init();
                return m_Instance;
            }
        }
    }

    /// <summary>Runs <see cref="init"/> again on this component.</summary>
    public virtual void Reset() => init();

    /// <summary>One-time set-up of a newly made instance; the base does nothing.</summary>
    protected virtual void init()
    {
    }

    /// <summary>When the application quits, the type's slot is emptied (whichever component it holds).</summary>
    protected sealed override void OnQuit()
    {
        m_Instance = null;
    }
}
