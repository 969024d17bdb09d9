using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.DevTools;

/// <summary>
/// The messaging token for the cheat view: the last one the messaging service issued, or a task that completes when
/// it issues one. Listening starts with the first request (the cheat view asks when the scene is built).
/// </summary>
public static class CheatToken
{
    private sealed class State
    {
        public readonly object Lock = new();
        public readonly List<TaskCompletionSource<string>> Waiting = new();
        public string? Token;
        public bool Listening;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static List<TaskCompletionSource<string>> sWaiting => sState.Value.Waiting;
    private static ref string? sToken => ref sState.Value.Token;
    private static ref bool sListening => ref sState.Value.Listening;

    static CheatToken() => SingletonRegistry.Register(static () =>
    {
        List<TaskCompletionSource<string>> waiting;
        lock (sLock)
        {
            if (sListening) CloudMessaging.TokenReceived -= OnToken;
            sListening = false;
            sToken = null;
            waiting = new List<TaskCompletionSource<string>>(sWaiting);
            sWaiting.Clear();
        }
        foreach (var w in waiting) w.TrySetCanceled();
    });

    /// <summary>Starts listening for tokens (idempotent).</summary>
    public static void Listen()
    {
        lock (sLock)
        {
            if (sListening) return;
            sListening = true;
        }
        CloudMessaging.TokenReceived += OnToken;
    }

    /// <summary>The token: at once when one was issued, else when the service issues one. Completes on any thread.</summary>
    public static Task<string> RequestAsync()
    {
        Listen();
        lock (sLock)
        {
            sToken ??= CloudMessaging.CurrentToken;
            if (sToken != null) return Task.FromResult(sToken);
            var waiting = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            sWaiting.Add(waiting);
            return waiting.Task;
        }
    }

    private static void OnToken(string token)
    {
        List<TaskCompletionSource<string>> waiting;
        lock (sLock)
        {
            sToken = token;
            waiting = new List<TaskCompletionSource<string>>(sWaiting);
            sWaiting.Clear();
        }
        foreach (var w in waiting) w.TrySetResult(token);
    }
}
