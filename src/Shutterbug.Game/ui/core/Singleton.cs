using Shutterbug.Platform.Core;

namespace Shutterbug.Game.UI;

/// <summary>A component of which one instance should exist; later copies remove their whole object.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // One instance per runtime, so runtimes side by side each have their own.
    private sealed class Slot { public T? Instance; }

    private static Slot Current => Runtime.Current.State<Slot>();

    /// <summary>The first live instance; null until one was created.</summary>
    public static T Instance => Current.Instance!;

    /// <summary>Whether a live instance exists (a destroyed one, e.g. after a runtime reset, does not count).</summary>
    public static bool HasInstance => IsAlive(Current.Instance);

    protected sealed override void Awake()
    {
        var slot = Current;
        if (IsAlive(slot.Instance))
        {
            Destroy(GameObject);
            return;
        }
        slot.Instance = GetComponent<T>();
        SceneManager.DontDestroyOnLoad(GameObject);
        AwakeInternal();
    }

    protected virtual void AwakeInternal() { }
}
