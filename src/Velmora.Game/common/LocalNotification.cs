using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Utils;

/// <summary>
/// Keeps one reminder scheduled for a day after the main menu last started, naming a suggested song. Each start
/// cancels the previous reminder by the id kept in the preferences under "NotifyID" (so it holds across restarts) and
/// schedules the next: a player who comes back every day never sees one. Lives on the main menu's object.
/// </summary>
public sealed class LocalNotification : Component
{
    public const string CHANNEL_ID = "tresvik";
    public const string KEY_NOTIFY_ID = "NotifyID";
    public const string TITLE = "Music time!!!";
    public const string LARGE_ICON = "icon_notification";
    public const string SONG_MARK = "[SONG]";
    /// <summary>How far ahead of the menu's start the reminder falls due.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromDays(1);

    /// <summary>The channel every reminder goes to.</summary>
    public static readonly NotificationChannel Channel = new()
    {
        Id = CHANNEL_ID,
        Name = "Default Channel",
        Description = "Generic notifications",
        Importance = 4,
        CanShowBadge = false,
        EnableLights = false,
        EnableVibration = false,
        LockScreenVisibility = LockScreenVisibility.Private,
        CanBypassDnd = false,
    };

    /// <summary>The templates' text keys, in the order of <see cref="mNotificationInfo"/>.</summary>
    public static readonly string[] TemplateKeys = { "TEXT_REMINDER_01", "TEXT_REMINDER_02", "TEXT_REMINDER_03", "TEXT_REMINDER_04" };
    public const string TITLE_KEY = "TEXT_REMINDER_TITLE";

    /// <summary>The reminder being prepared.</summary>
    public GameNotification mNotification = new();
    /// <summary>The message templates ("[SONG]" is the song's name); the current language's wording once set up.</summary>
    public List<string> mNotificationInfo = new()
    {
        "[SONG] is LIVE! Show off your CRAZY dunk skillz now!",
        "Your dunk shot is SOOO impressive!! Do it again NOW! >>",
        "[NEW] [SONG] is in da house. Play that LIT song now!",
        "Ting! You got FREE GIFT! Get it NOW or I'll take it",
    };
    /// <summary>The channel has been registered in this run.</summary>
    public bool mIsRegistered;
    /// <summary>Id of the scheduled reminder; -1 for none.</summary>
    public int mNotifyID = -1;

    /// <summary>Seconds between two looks for a reminder that has fallen due while the game runs.</summary>
    public const float DUE_CHECK_SECONDS = 1f;
    private float mSinceCheck;

    /// <summary>Prepares the channel (once a run) and the reminder's title, message and icon; reads the kept id.</summary>
    public void Setup(string songName)
    {
        Development.Log("NotificationsMgr Setup", LogLevel.Information);
        if (!mIsRegistered)
        {
            NotificationService.RegisterChannel(Channel);
            mIsRegistered = true;
        }
        LocalizeTemplates();
        string message = "";
        if (mNotificationInfo.Count > 0)
        {
            message = mNotificationInfo[GameRandom.Range(0, mNotificationInfo.Count)] ?? "";
            if (message.Contains(SONG_MARK, StringComparison.Ordinal)) message = message.Replace(SONG_MARK, songName ?? "", StringComparison.Ordinal);
        }
        mNotification = new GameNotification
        {
            Title = Localized(TITLE_KEY, TITLE),
            Text = message,
            LargeIcon = LARGE_ICON,
        };
        if (Preferences.HasKey(KEY_NOTIFY_ID)) mNotifyID = Preferences.GetInt(KEY_NOTIFY_ID, -1);
    }

    /// <summary>Replaces the scheduled reminder by one due a day from now.</summary>
    public void AddNotification(string songName)
    {
        Setup(songName);
        Development.Log("NotificationsMgr AddNewNotification", LogLevel.Information);
        mNotification.FireTime = Clock.UtcNow + Delay;
        NotificationService.CancelNotification(mNotifyID);
        mNotifyID = NotificationService.SendNotification(mNotification, CHANNEL_ID);
        Preferences.SetInt(KEY_NOTIFY_ID, mNotifyID);
        // Written now, on the profile's writer: a game killed before its next save must still find the id to cancel.
        Velmora.Game.Profile.ProfileSaver.SavePreferences();
    }

    protected override void Start() => ShowDue();

    protected override void Update()
    {
        mSinceCheck += Time.UnscaledDeltaTime;
        if (mSinceCheck < DUE_CHECK_SECONDS) return;
        mSinceCheck = 0f;
        ShowDue();
    }

    // A reminder that fell due while the game was closed shows at the next start, one that falls due while it runs
    // shows then.
    private static void ShowDue()
    {
        try { NotificationService.ShowDue(Clock.UtcNow); }
        catch (Exception e) { EngineLog.Exception(e, "LocalNotification"); }
    }

    // The wording follows the player's language; a key the table lacks keeps the English template.
    private void LocalizeTemplates()
    {
        for (int i = 0; i < TemplateKeys.Length && i < mNotificationInfo.Count; i++)
            mNotificationInfo[i] = Localized(TemplateKeys[i], mNotificationInfo[i]);
    }

    private static string Localized(string key, string fallback)
    {
        string? text = Velmora.Game.Utils.GetText(key);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }
}

/// <summary>A title and a line of text of a reminder; kept for the reminder's content, read by nothing.</summary>
public sealed class NotificationInfo
{
    public string Title = "";
    public string Info = "";
}
