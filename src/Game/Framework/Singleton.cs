using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Base of manager components with one reachable instance per type. <see cref="Instance"/> adopts a component
/// placed in a loaded scene or creates a persistent one; once the app quits or a T component is destroyed,
/// every later request answers null for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static bool m_ShuttingDown;
    static readonly object m_Lock = new();
    static T? m_Instance;

    static Singleton() => World.OnReset(ResetStatics);

    static void ResetStatics()
    {
        lock (m_Lock)
        {
            m_ShuttingDown = false;
            m_Instance = null;
        }
    }

    /// <summary>The one instance of T, or null after shutdown.</summary>
    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (m_Instance is null || m_Instance.IsDestroyed)
                {
                    m_Instance = EngineObject.FindObjectOfType<T>();
                    if (m_Instance is null)
                    {
                        var go = new GameObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = go.AddComponent<T>();
                        EngineObject.DontDestroyOnLoad(go);
                    }
                }
                return m_Instance;
            }
        }
    }

    /// <summary>True once shutdown has been reached for T (for tests and callers at shutdown).</summary>
    public static bool IsShuttingDown => m_ShuttingDown;

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    protected override void OnDestroy() => m_ShuttingDown = true;
}
