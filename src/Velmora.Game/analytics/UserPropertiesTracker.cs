using System.Globalization;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Analytics;

/// <summary>
/// The per-player counters, kept in the preferences under their property names and mirrored into
/// <see cref="Properties"/> (the desktop's stand-in for the remote user properties).
/// </summary>
public sealed class UserPropertiesTracker : SingletonMono<UserPropertiesTracker>
{
    private static readonly string[] sKeys =
    {
        "ab", "uid", "bannerads_click", "bannerads_show", "fullads_click", "fullads_finish", "fullads_show",
        "videoads_click", "videoads_finish", "videoads_show", "lvl", "screen", "session", "session_duration",
        "song_buy", "song_end", "song_start", "total_time", "play_time", "ccol", "cown", "scol", "sown",
    };

    private readonly Dictionary<string, string> mProperties = new(StringComparer.Ordinal);
    private DateTime mCurPlayTime;

    /// <summary>Play time of the current level, added up by the controller.</summary>
    public float playTimePassed;

    /// <summary>The user properties set in this run, by key, as text.</summary>
    public IReadOnlyDictionary<string, string> Properties => mProperties;

    /// <summary>Sets one user property; false (logged) for a key that is not registered.</summary>
    public bool SetProperty(string key, object value)
    {
        if (Array.IndexOf(sKeys, key) < 0)
        {
            EngineLog.Error(Name + " you are not init for this key, and it not be tracked!");
            return false;
        }
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        Development.Log("UserPropertiesTracker [" + key + "] : " + text, LogLevel.Information);
        mProperties[key] = text;
        return true;
    }

    public int GetCachedInt(string key) => Preferences.GetInt(key, 0);
    public float GetCachedFloat(string key) => Preferences.GetFloat(key, 0f);

    /// <summary>Property "screen" := the screen shown.</summary>
    public void AddScreen(string screen) => SetProperty("screen", screen);

    /// <summary>Property "session_duration" := whole seconds since the last hand-over.</summary>
    public void AddSessionDuration(int timeDuration) => SetProperty("session_duration", timeDuration);

    /// <summary>Adds play time of the running level.</summary>
    public void AddPlayTimePass(float time) => playTimePassed += time;

    public void AddSongStart()
    {
        Count("song_start");
        mCurPlayTime = Clock.UtcNow;
        playTimePassed = 0f;
    }

    public void AddSongEnd()
    {
        Count("song_end");
        AddTime("play_time", playTimePassed);
    }

    public void AddSongBuy() => Count("song_buy");
    public void AddSessionCount() => Count("session");
    public void AddInterstitialShowCount() => Count("fullads_show");
    public void AddRewardVideoShowCount() => Count("videoads_show");
    public void AddRewardVideoFinishCount() => Count("videoads_finish");

    /// <summary>When the current level started (set by <see cref="AddSongStart"/>).</summary>
    public DateTime CurPlayTime => mCurPlayTime;

    private void Count(string key)
    {
        int value = Preferences.GetInt(key, 0) + 1;
        SetProperty(key, value);
        Preferences.SetInt(key, value);
    }

    private void AddTime(string key, float seconds)
    {
        float value = Preferences.GetFloat(key, 0f) + seconds;
        SetProperty(key, value);
        Preferences.SetFloat(key, value);
    }
}
