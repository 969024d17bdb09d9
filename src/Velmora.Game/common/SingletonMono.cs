using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>
/// A scene component of which one instance is used: the one found in the scene, or one created on demand
/// on a new object named "[@" + the type's name + "]".
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private sealed class State
    {
        public T? singleton;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref T? singleton => ref sState.Value.singleton;

    static SingletonMono() => SingletonRegistry.Register(static () => singleton = null);

    /// <summary>The singleton; found in the scene or created on first use.</summary>
    public static T Instance
    {
        get
        {
            if (singleton == null || singleton.IsDestroyed)
            {
                singleton = Objects.FindObjectOfType<T>();
                singleton ??= new GameObject("[@" + typeof(T).Name + "]").AddComponent<T>();
            }
            return singleton;
        }
    }

    /// <summary>The same as <see cref="Instance"/>; the desktop game is always running.</summary>
#pragma warning disable IDE1006 // the design's lower-case accessor
    public static T instance => Instance;
#pragma warning restore IDE1006

    /// <summary>A singleton exists.</summary>
    public static bool IsInstanceValid => singleton != null && !singleton.IsDestroyed;
}
