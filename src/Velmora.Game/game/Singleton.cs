using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The accessor through which the managers reach each other: one scene component of type T for the whole run.
/// The first one created wins and survives scene changes; a later copy destroys its object.
/// A subclass that overrides <see cref="Awake"/> must call this base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class State
    {
        public T? instance;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref T? instance => ref sState.Value.instance;

    static Singleton() => SingletonRegistry.Register(static () => instance = null);

    /// <summary>The stored instance; else one found in the scene; else one created on a new object named after T.</summary>
    public static T Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var found = Objects.FindObjectOfType<T>() ?? new GameObject(typeof(T).Name).AddComponent<T>();
                // Inside a build scope the new component wakes later; claim it now so its Awake keeps it.
                if (instance == null || instance.IsDestroyed) Claim(found);
            }
            return instance!;
        }
    }

    /// <summary>True when an instance is stored.</summary>
    public static bool HasInstance => instance != null && !instance.IsDestroyed;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Objects.Destroy(GameObject);
            return;
        }
        Claim((T)this);
    }

    /// <summary>True when this component is the stored instance (false for a copy about to be destroyed).</summary>
    protected bool IsTheInstance => instance == this;

    private static void Claim(T component)
    {
        instance = component;
        Objects.DontDestroyOnLoad(component.GameObject);
    }
}
