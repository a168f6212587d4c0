using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Base of the once-per-scene managers. The first access finds the scene's instance or creates an object
/// named after the type that carries one. Duplicates are not destroyed and nothing survives scene loads here;
/// a manager that must survive does so itself.
/// </summary>
public abstract class DYVO_Singleton<T> : DYVO_GenericComponent where T : Component, new()
{
    private static T? m_Instance;
    private static readonly object m_Lock = new();

    /// <summary>The instance: the kept one while it exists, else one found in the loaded scenes, else a new one.</summary>
    public static T Instance
    {
        get
        {
            // Parts read their managers many times a step: the kept instance is returned without taking the lock,
            // which only guards finding or making one (destroying one never took it).
            var kept = Volatile.Read(ref m_Instance);
            if (IsAlive(kept)) return kept!;
            lock (m_Lock)
            {
                if (IsAlive(m_Instance)) return m_Instance!;
                m_Instance = SceneObject.FindObjectOfType<T>();
                if (m_Instance is null)
                {
                    var owner = new SceneObject(typeof(T).Name);
                    m_Instance = owner.AddComponent<T>();
                }
                return m_Instance;
            }
        }
    }

    /// <summary>The kept instance when it still exists, without searching or creating.</summary>
    public static T? ExistingInstance
    {
        get
        {
            var kept = Volatile.Read(ref m_Instance);
            return IsAlive(kept) ? kept : null;
        }
    }
}
