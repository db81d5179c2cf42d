/// <summary>
/// Gives a plain class <typeparamref name="T"/> one process-wide instance, made on first use.
/// Each closed type has its own slot and its own lock object.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> tests the slot without the lock and again under it, so two threads that ask at once
/// create one instance. The slot is filled before <see cref="init"/> runs, so code reached from <see cref="init"/>
/// gets the instance being initialised (the lock is re-entrant for the thread that holds it). If the constructor
/// raises, the slot stays empty; if <see cref="init"/> raises, the slot keeps the new instance. Either error passes
/// to the caller with the lock released.
/// </remarks>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
#pragma warning disable IDE1006 // the framework's contract gives these names
    private static readonly object sync = new object();

    private static T? m_Instance;
#pragma warning restore IDE1006

    /// <summary>
    /// The one instance of <typeparamref name="T"/>, created (and its <see cref="init"/> run) on first use.
    /// </summary>
    public static T Instance
    {
        get
        {
            T? instance = Volatile.Read(ref m_Instance);
            if (instance != null)
            {
                return instance;
            }

            lock (sync)
            {
                instance = m_Instance;
                if (instance == null)
                {
                    instance = new T();
                    Volatile.Write(ref m_Instance, instance);
                    instance.init();
                }

                return instance;
            }
        }
    }

    /// <summary>Forgets the instance without telling it; the next <see cref="Instance"/> makes a new one.</summary>
    public static void Destory()
    {
        Volatile.Write(ref m_Instance, null);
    }

    /// <summary>One-time set-up of a newly created instance. The base version does nothing.</summary>
    protected virtual void init()
    {
    }
}
