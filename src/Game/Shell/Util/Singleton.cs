using Engine;
using Engine.Scenes;

namespace Game.Shell.Util;

/// <summary>
/// A scene component of which the app has one: found in the loaded scenes, or created on an object
/// of its own that survives scene changes. Once it is destroyed or the application quits,
/// <see cref="Instance"/> gives null.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown) return null;
            lock (m_Lock)
            {
                if (m_Instance is { IsDestroyed: false }) return m_Instance;
                var scenes = EngineHost.Current?.Scenes;
                if (scenes == null) return null;
                m_Instance = scenes.FindComponents<T>().FirstOrDefault();
                if (m_Instance == null)
                {
                    var owner = scenes.CreateObject(typeof(T).FullName ?? typeof(T).Name);
                    m_Instance = owner.AddComponent<T>();
                    owner.SurviveSceneChanges();
                }
                return m_Instance;
            }
        }
    }

    /// <summary>A fresh start of the static state.</summary>
    public static void ResetDomain()
    {
        m_ShuttingDown = false;
        m_Instance = null;
    }

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    protected override void OnDestroy() => m_ShuttingDown = true;
}
