namespace Velmora.Utils;

/// <summary>
/// The build settings shipped with the game (content/Texts/InitialSettings.json). Member names are the
/// JSON names. Service keys live only in that file: never put them in code and never write them to a log.
/// </summary>
public class InitialSettingData
{
    /// <summary>App key of the ad helper.</summary>
    public string ironsrc_android_key = "";
    /// <summary>Unused on this platform.</summary>
    public string ironsrc_ios_key = "";
    /// <summary>The ad adapter sets up banners.</summary>
    public bool is_banner_active = true;
    /// <summary>The ad adapter defers the rewarded-video set-up.</summary>
    public bool is_intertitial_reward_active = true;
    /// <summary>Developer key of the attribution service.</summary>
    public string appsflyer_dev_key = "";
    /// <summary>Unused on this platform.</summary>
    public string appsflyer_ios_itune_app_id = "";
    /// <summary>Read by nothing.</summary>
    public bool enable_appsflyer = true;
    /// <summary>Switch of the development log.</summary>
    public bool enable_log_analytics = true;
    /// <summary>Unused on this platform.</summary>
    public string ios_team_developer_id = "";
    /// <summary>Application key of the content delivery service (20 letters and digits).</summary>
    public string tarn_app_key = "";
    /// <summary>Address of the studio's web site; the privacy and terms pages are paths below it.</summary>
    public string site_url = "https://velmora.example/";
    // The desktop's simulated ad networks: chance a load finds an ad, seconds a load takes, chance a load
    // fails and chance a loaded ad fails to show; then the length of their full-screen ads.
    public float ads_ironsource_fill_rate = 1f;
    public float ads_ironsource_load_seconds = 1.5f;
    public float ads_ironsource_load_failure_rate = 0f;
    public float ads_ironsource_show_failure_rate = 0f;
    public float ads_second_fill_rate = 1f;
    public float ads_second_load_seconds = 2f;
    public float ads_second_load_failure_rate = 0f;
    public float ads_second_show_failure_rate = 0f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float ads_interstitial_close_seconds = 3f;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float ads_rewarded_video_seconds = 6f;
}
