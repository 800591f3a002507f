using Brindle.Platform;

namespace Brindle.Framework;

/// <summary>
/// The game-side lazily created singleton component. The instance lives on an object that
/// survives scene loads; after the application began to quit, no instance is handed out.
/// </summary>
/// <remarks>
/// The static state belongs to one engine: a new engine (each test builds its own) starts
/// afresh rather than inheriting the last one's instance or shutdown flag.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static bool m_ShuttingDown;
    static readonly object m_Lock = new();
    static T? m_Instance;
    static Engine? owner;

    public static T? Instance
    {
        get
        {
            lock (m_Lock)
            {
                var engine = Engine.Current;
                if (owner != engine)
                {
                    owner = engine;
                    m_Instance = null;
                    m_ShuttingDown = false;
                }
                if (m_ShuttingDown)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                    return null;
                }
                if (m_Instance == null || m_Instance.IsDestroyed)
                {
                    m_Instance = engine.FindComponent<T>();
                    if (m_Instance == null)
                    {
                        var node = new Node(typeof(T).Name + " (Singleton)");
                        m_Instance = node.AddComponent<T>();
                    }
                    m_Instance.Node.SurviveSceneLoads();
                }
                return m_Instance;
            }
        }
    }

    /// <summary>Does nothing; reading <see cref="Instance"/> to call it forces creation.</summary>
    public virtual void Init()
    {
    }

    protected override void OnApplicationQuit()
    {
        lock (m_Lock) m_ShuttingDown = true;
    }
}
