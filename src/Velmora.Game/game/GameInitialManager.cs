using System.Collections;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The shared-services starter, one for the whole run: reads the build settings, starts the main-thread queue and
/// the Firebase services, and a moment later the advertising and attribution services. Settings that cannot be read
/// leave those two services unstarted; the rest of start-up goes on.
/// </summary>
public sealed class GameInitialManager : Singleton<GameInitialManager>
{
    /// <summary>What every line of <see cref="ShowLog"/> starts with.</summary>
    public const string LOG_PREFIX = "GameInitialManager->";
    /// <summary>Seconds between the start and the start of the advertising and attribution services.</summary>
    public const float SERVICE_DELAY = 0.1f;

    /// <summary>The build settings' packaged text, relative to the packaged files.</summary>
    public string settingJson = InitialSettings.RelativePath;
    /// <summary>The developer console object, shown only on request; none in this build.</summary>
    public GameObject? gmCommand;
    /// <summary>The parsed build settings (the defaults when they could not be read).</summary>
    public InitialSettingData initSettingData = new();
    /// <summary>The build settings were missing or unreadable.</summary>
    public bool errorConfig;

    private bool mStarted;

    /// <summary>The build settings.</summary>
    public InitialSettingData InitSettingData => initSettingData;

    /// <summary>True when the settings are missing or allow the services' logs.</summary>
    public bool IsCanShowLog => errorConfig || initSettingData.enable_log_analytics;

    /// <summary>True once the advertising and attribution step has run (whether or not it could start them).</summary>
    public bool ServicesStarted { get; private set; }

    /// <summary>A warning line with the prefix, written only when <see cref="IsCanShowLog"/> holds.</summary>
    public void ShowLog(string text)
    {
        if (IsCanShowLog) EngineLog.Warning(LOG_PREFIX + text);
    }

    /// <summary>Shows or hides the developer console object, if there is one.</summary>
    public void ShowGM(bool isShow) => gmCommand?.SetActive(isShow);

    protected override void Start()
    {
        if (!IsTheInstance || mStarted) return;
        mStarted = true;
        // A missing, damaged or empty settings text is logged by the reader and leaves the defaults.
        if (string.IsNullOrEmpty(settingJson)) initSettingData = InitialSettings.Parse(null, out errorConfig);
        else
        {
            initSettingData = InitialSettings.Load(Path.Combine(AppPaths.Packaged, settingJson));
            errorConfig = InitialSettings.ErrorConfig;
        }
        DoOnMainThread.Instance.Initial();
        FirebaseManager.Instance.Init();
        StartRoutine(InitialService());
        ShowGM(false);
    }

    /// <summary>After <see cref="SERVICE_DELAY"/>: the services' log switch, the ad helper and the attribution service.</summary>
    public IEnumerator InitialService()
    {
        yield return new WaitForSecondsRealtime(SERVICE_DELAY);
        ServicesStarted = true;
        if (errorConfig)
        {
            EngineLog.Warning(LOG_PREFIX + "the build settings are missing or damaged: no ad or attribution service is started");
            yield break;
        }
        Development.Enabled = initSettingData.enable_log_analytics;
        StartAds();
        StartAttribution();
        ShowLog("Finish Initilal all third party services");
    }

    // The app key goes to the ad helper and is never logged.
    private void StartAds()
    {
        if (!AdHelper.Exists)
        {
            ShowLog("no AdHelper in this scene: ads are not shown");
            return;
        }
        AdHelper.Instance!.Initialize(initSettingData.ironsrc_android_key, Velmora.Game.Analytics.UserPropertiesTracker.Instance);
    }

    // The attribution stand-in opens its session and its gate for the later events.
    private static void StartAttribution() => Velmora.Game.Analytics.AppsFlyerService.Instance?.Init();
}
