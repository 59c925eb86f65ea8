using Shutterbug.Platform.Core;

namespace Shutterbug.Game.UI;

/// <summary>A component of which one instance should exist; later copies remove their whole object.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? _instance;

    /// <summary>The first live instance; null until one was created.</summary>
    public static T Instance => _instance!;

    /// <summary>Whether a live instance exists (a destroyed one, e.g. after a runtime reset, does not count).</summary>
    public static bool HasInstance => IsAlive(_instance);

    protected sealed override void Awake()
    {
        if (IsAlive(_instance))
        {
            Destroy(GameObject);
            return;
        }
        _instance = GetComponent<T>();
        SceneManager.DontDestroyOnLoad(GameObject);
        AwakeInternal();
    }

    protected virtual void AwakeInternal() { }
}
