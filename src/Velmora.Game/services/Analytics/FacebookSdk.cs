using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// The Facebook SDK in its desktop form: initialisation completes on the next frame, and each app activation is
/// recorded in the "facebook" file.
/// </summary>
public static class FacebookSdk
{
    /// <summary>The service's name in the data folder.</summary>
    public const string SERVICE = "facebook";

    private sealed class State
    {
        public Action<bool>? HideHandler;
        public bool IsInitialized;
        public bool FailInit;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref Action<bool>? sHideHandler => ref sState.Value.HideHandler;

    static FacebookSdk() => SingletonRegistry.Register(static () =>
    {
        IsInitialized = false;
        FailInit = false;
        sHideHandler = null;
    });

    public static bool IsInitialized { get => sState.Value.IsInitialized; private set => sState.Value.IsInitialized = value; }

    /// <summary>When set, the next initialisation completes without initialising (as without network).</summary>
    public static bool FailInit { get => sState.Value.FailInit; set => sState.Value.FailInit = value; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main loop once it has ended.</summary>
    public static void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        sHideHandler = onHideUnity;
        EngineDispatcher.Post(() =>
        {
            if (!FailInit) IsInitialized = true;
            onInitComplete();
        });
    }

    /// <summary>Reports that the app is in use.</summary>
    public static void ActivateApp() => AnalyticsFiles.Append(SERVICE, AnalyticsJson.Record(w => w.WriteString("activate_app", "")));

    /// <summary>A Facebook screen covers the game (false) or has gone (true), as the SDK reports it.</summary>
    public static void RaiseGameShown(bool isGameShown) => sHideHandler?.Invoke(isGameShown);
}
