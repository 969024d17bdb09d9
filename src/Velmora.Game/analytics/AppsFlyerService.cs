using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Analytics;

/// <summary>
/// Starts attribution at launch: hands the SDK the developer key and the app id, reports the launch, opens the
/// AppsFlyer gate of <see cref="AnalyticService"/> and sends the one start-up event. One per run; a later copy
/// destroys its object.
/// </summary>
public sealed class AppsFlyerService : Component
{
    /// <summary>The app's package identifier, the app id AppsFlyer knows the game by.</summary>
    public const string APP_ID = "com.velmora.rhythm";
    /// <summary>The object conversion data is delivered to.</summary>
    public const string CONVERSION_DATA_OBJECT = "StartUp";

    private sealed class State
    {
        public AppsFlyerService? Instance;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref AppsFlyerService? sInstance => ref sState.Value.Instance;

    static AppsFlyerService() => SingletonRegistry.Register(static () => sInstance = null);

    /// <summary>The service of the scene; null (logged) when there is none.</summary>
    public static AppsFlyerService? Instance
    {
        get
        {
            if (sInstance == null || sInstance.IsDestroyed)
            {
                sInstance = Objects.FindObjectOfType<AppsFlyerService>();
                if (sInstance == null) EngineLog.Error("AppsFlyerService instance is null, is this an error?");
            }
            return sInstance;
        }
    }

    /// <summary>True when a service exists in the scene (no error is logged).</summary>
    public static bool Exists => (sInstance != null && !sInstance.IsDestroyed) || Objects.FindObjectOfType<AppsFlyerService>() != null;

    protected override void Awake()
    {
        if (sInstance != null && sInstance != this && !sInstance.IsDestroyed)
        {
            Objects.Destroy(GameObject);
            return;
        }
        sInstance = this;
        Objects.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Starts the SDK with the build settings' developer key.</summary>
    public void Init()
    {
        Development.Log("AppsFlyerService: starting AppsFlyer", LogLevel.Information);
        try
        {
            string devKey = InitialSettings.Data.appsflyer_dev_key ?? "";
            AppsFlyerSdk.SetAppID(APP_ID);
            AppsFlyerSdk.InitSDK(devKey, CONVERSION_DATA_OBJECT);
            AppsFlyerSdk.StartSDK();
            AnalyticService.Instance.IsInitAppFlyerSuccess = true;
            AppsFlyerSdk.SendEvent(AnalyticsEventConst.AF_OPEN_SESSION, new Dictionary<string, string> { ["af_count"] = "1" });
        }
        catch (Exception e)
        {
            EngineLog.Error("AppsFlyerService: start-up failed: " + e.Message);
        }
    }
}
