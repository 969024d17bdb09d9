namespace Velmora.Utils;

/// <summary>One shared instance of a plain class, created with its constructor on first use.</summary>
public static class Singleton<T> where T : class, new()
{
    private sealed class State
    {
        public T? singleton;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static ref T? singleton => ref sState.Value.singleton;

    static Singleton() => SingletonRegistry.Register(static () => singleton = null);

    /// <summary>The singleton, created on first use (main thread).</summary>
    public static T Instance => singleton ??= new T();

    /// <summary>The same as <see cref="Instance"/>.</summary>
#pragma warning disable IDE1006 // the design's lower-case accessor
    public static T instance => Instance;
#pragma warning restore IDE1006
}
