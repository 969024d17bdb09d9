using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Analytics;

/// <summary>
/// The per-player counters and times, kept in the preferences under their property names and mirrored to Firebase
/// user properties (and to <see cref="Properties"/> for the run). Only registered keys are accepted. The stopwatch
/// of the foreground time and the level's start are read through the game's clock.
/// </summary>
public sealed class UserPropertiesTracker : SingletonMono<UserPropertiesTracker>
{
    /// <summary>The registered property keys, in registration order.</summary>
    public static readonly IReadOnlyList<string> KEYS =
    [
        "ab", "uid", "bannerads_click", "bannerads_show", "fullads_click", "fullads_finish", "fullads_show",
        "videoads_click", "videoads_finish", "videoads_show", "lvl", "screen", "session", "session_duration",
        "song_buy", "song_end", "song_start", "total_time", "play_time", "ccol", "cown", "scol", "sown",
    ];

    /// <summary>Allowed keys, each mapped to its Firebase user-property name.</summary>
    public readonly Dictionary<string, string> keyMap = new(StringComparer.Ordinal);
    /// <summary>Start of the current foreground stretch; <see cref="DateTime.MinValue"/> until first measured.</summary>
    public DateTime curTotalTime;
    /// <summary>When the current level started.</summary>
    public DateTime curPlayTime;
    /// <summary>Play time of the current level in seconds, added up by the controller.</summary>
    public float playTimePassed;

    private readonly Dictionary<string, string> mProperties = new(StringComparer.Ordinal);

    /// <summary>The user properties set in this run, by key, as text.</summary>
    public IReadOnlyDictionary<string, string> Properties => mProperties;

    /// <summary>When the current level started (set by <see cref="AddSongStart"/>).</summary>
    public DateTime CurPlayTime => curPlayTime;

    protected override void Awake()
    {
        if (IsInstanceValid && Instance != this)
        {
            Objects.Destroy(GameObject);
            return;
        }
        Initialize();
    }

    // The foreground stretch of a run starts with the run.
    protected override void Start() => curTotalTime = Clock.UtcNow;

    /// <summary>Registers the property keys.</summary>
    public void Initialize()
    {
        if (keyMap.Count > 0) return;
        foreach (var key in KEYS) keyMap[key] = key;
    }

    /// <summary>Sets one user property to the value's text; false (logged, nothing set) for a key that is not registered.</summary>
    public bool SetProperty(string key, object value)
    {
        Initialize();
        if (key == null || !keyMap.TryGetValue(key, out var propertyName))
        {
            EngineLog.Error(Name + " you are not init for this key, and it not be tracked!");
            return false;
        }
        string text = value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";
        Development.Log("UserPropertiesTracker [" + key + "] : " + text, LogLevel.Information);
        mProperties[key] = text;
        FirebaseAnalytics.SetUserProperty(propertyName, text);
        return true;
    }

    public int GetCachedInt(string key) => Preferences.GetInt(key, 0);
    public float GetCachedFloat(string key) => Preferences.GetFloat(key, 0f);
    public void CacheInt(string key, int value) => Preferences.SetInt(key, value);
    public void CacheFloat(string key, float value) => Preferences.SetFloat(key, value);
    public void CacheString(string key, string value) => Preferences.SetString(key, value);

    // ---- counters

    public void AddInterstitialClickCount() => Count("fullads_click");
    public void AddInterstitialShowCount() => Count("fullads_show");
    public void AddInterstitialFinishCount() => Count("fullads_finish");
    public void AddRewardVideoClickCount() => Count("videoads_click");
    public void AddRewardVideoShowCount() => Count("videoads_show");
    public void AddRewardVideoFinishCount() => Count("videoads_finish");
    public void AddBannerAdsClickCount() => Count("bannerads_click");
    public void AddBannerAdsShowCount() => Count("bannerads_show");
    public void AddSessionCount() => Count("session");
    public void AddSongBuy() => Count("song_buy");
    public void AddSownCount() => Count("sown");

    /// <summary>Counts a level start and starts its play time.</summary>
    public void AddSongStart()
    {
        Count("song_start");
        curPlayTime = Clock.UtcNow;
        playTimePassed = 0f;
    }

    /// <summary>Counts a completed song and adds its play time.</summary>
    public void AddSongEnd()
    {
        Count("song_end");
        UpdateTotalTimeSP();
    }

    // ---- times

    /// <summary>Adds seconds to the stored play time.</summary>
    public void AddTimeSP(float value) => AddTime("play_time", value);

    /// <summary>Adds the current level's play time to the stored play time.</summary>
    public void UpdateTotalTimeSP() => AddTime("play_time", playTimePassed);

    /// <summary>Adds seconds to the stored foreground time.</summary>
    public void AddTotalPlayTime(float value) => AddTime("total_time", value);

    /// <summary>Seconds since the stopwatch was last read, restarting it; 0 the first time.</summary>
    public float ReadTotalTimeStopwatch()
    {
        var now = Clock.UtcNow;
        if (curTotalTime == default)
        {
            curTotalTime = now;
            return 0f;
        }
        float elapsed = (float)Math.Max(0, (now - curTotalTime).TotalSeconds);
        curTotalTime = now;
        return elapsed;
    }

    // ---- plain properties

    public void AddScreen(string screen) => SetProperty("screen", screen);
    public void AddSessionDuration(int timeDuration) => SetProperty("session_duration", timeDuration);
    public void AddPlayTimePass(float time) => playTimePassed += time;
    public void SetLevel(int level) => SetProperty("lvl", level);
    public void SetUID(string value) => SetProperty("uid", value);
    public void SetABTestting(string abValue) { }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StoreForegroundTime();
        else curTotalTime = Clock.UtcNow;
    }

    protected override void OnApplicationQuit() => StoreForegroundTime();

    private void StoreForegroundTime()
    {
        AddTotalPlayTime(ReadTotalTimeStopwatch());
        Preferences.Save();
    }

    private void Count(string key)
    {
        int value = GetCachedInt(key) + 1;
        SetProperty(key, value);
        CacheInt(key, value);
    }

    private void AddTime(string key, float seconds)
    {
        float value = GetCachedFloat(key) + seconds;
        SetProperty(key, value);
        CacheFloat(key, value);
    }
}
