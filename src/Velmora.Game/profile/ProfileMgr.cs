using System.Globalization;
using Defines;
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.RemoteData;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// Everything that survives a restart: the progress record and the settings record, kept as JSON in the preferences.
/// Once loaded, the profile's song list and ball list are the very lists of <see cref="Velmora.Game.Songs.SongMgr"/> and
/// <see cref="Velmora.Game.Profile.ShopMgr"/>, so a change made here shows there at once. Nothing is written before the progress
/// record has been loaded, so a partial profile never replaces a stored one.
/// </summary>
public class ProfileMgr : Singleton<ProfileMgr>
{
    public const string KEY_PROFILES = "profiles";
    public const string KEY_SETTINGS = "settings";
    /// <summary>Whole-number preference: the catalogue songs the player owns, written at every load of a stored profile.</summary>
    public const string KEY_SONG_BUY = "song_buy";
    /// <summary>Suffix of the key under which an unreadable stored text is kept ("profiles_damaged_&lt;UTC time&gt;").</summary>
    public const string DAMAGED_SUFFIX = "_damaged";

    private const string MySongsWord = SongCategory.MySongs;
    private const string HiddenTag = "hidden";

    /// <summary>The catalogue; set by the scene, else the one found in the scene.</summary>
    public SongMgr? SongMgr;
    /// <summary>The ball collection; set by the scene, else the one found in the scene.</summary>
    public ShopMgr? ShopMgr;

    private Profiles mProfiles = new();
    private ProfileSetting mSettings = new();
    private bool mIsLoaded;
    // A stored record lost members at its read: write what was read back at once, so the next start finds it sound.
    private bool mRepairPending;

    /// <summary>True once the progress record has been loaded or created; saving is refused before.</summary>
    public bool IsLoaded => mIsLoaded;

    /// <summary>The player's songs; after loading, the catalogue's own song list.</summary>
    public List<SongInfo> Songs => mProfiles.Songs;
    /// <summary>The ball skins; after loading, the collection's own skin list.</summary>
    public List<BallShopInfo> ShopBalls => mProfiles.ShopBalls;

    public bool FirstLaunch { get => mProfiles.FirstLaunch; set => mProfiles.FirstLaunch = value; }
    public bool ImportSongFree { get => mProfiles.ImportSongFree; set => mProfiles.ImportSongFree = value; }
    public int ImportSongCount { get => mProfiles.ImportSongCount; set => mProfiles.ImportSongCount = value; }
    public int LuckyEventStartSongCount { get => mProfiles.LuckyEventStartSongCount; set => mProfiles.LuckyEventStartSongCount = value; }
    public int LuckyEventImportSongCount { get => mProfiles.LuckyEventImportSongCount; set => mProfiles.LuckyEventImportSongCount = value; }
    public int LuckyEventShow { get => mProfiles.LuckyEventShow; set => mProfiles.LuckyEventShow = value; }
    public int LuckyEventClick { get => mProfiles.LuckyEventClick; set => mProfiles.LuckyEventClick = value; }
    public int ChallengeTime { get => mProfiles.ChallengeTime; set => mProfiles.ChallengeTime = value; }
    public string BallID { get => mProfiles.BallID; set => mProfiles.BallID = value; }
    public int RewardProgressCount { get => mProfiles.RewardProgressCount; set => mProfiles.RewardProgressCount = value; }
    public int RewardCompleteCount { get => mProfiles.RewardCompleteCount; set => mProfiles.RewardCompleteCount = value; }
    public string LastSongId { get => mProfiles.LastSongId; set => mProfiles.LastSongId = value; }
    public bool IsTutorial { get => mProfiles.IsTutorial; set => mProfiles.IsTutorial = value; }
    public bool IsAlreadyRate { get => mProfiles.IsAlreadyRate; set => mProfiles.IsAlreadyRate = value; }
    public int RateForUsSongCount { get => mProfiles.RateForUsSongCount; set => mProfiles.RateForUsSongCount = value; }
    public string Language { get => mSettings.Language; set => mSettings.Language = value; }
    public bool Vibrate { get => mSettings.Vibrate; set => mSettings.Vibrate = value; }
    /// <summary>Music loudness in percent (0..100, steps of 10); applied to the audio at once.</summary>
    public int MusicVolume { get => mSettings.MusicVolume; set { mSettings.MusicVolume = ProfileSetting.CleanVolume(value); ApplySound(); } }
    /// <summary>Sound-effect loudness in percent (0..100, steps of 10); applied to the audio at once.</summary>
    public int EffectsVolume { get => mSettings.EffectsVolume; set { mSettings.EffectsVolume = ProfileSetting.CleanVolume(value); ApplySound(); } }
    /// <summary>Everything silent; applied at once.</summary>
    public bool Muted { get => mSettings.Muted; set { mSettings.Muted = value; ApplySound(); } }
    /// <summary>Audio offset in milliseconds (−200..+200), taken by the next level's clock.</summary>
    public int AudioOffsetMs { get => mSettings.AudioOffsetMs; set { mSettings.AudioOffsetMs = ProfileSetting.CleanOffset(value); ApplySound(); } }

    /// <summary>The stored sound settings onto the audio and the level clock.</summary>
    public void ApplySound()
    {
        AudioSystem.MusicVolume = mSettings.MusicVolume / 100f;
        AudioSystem.EffectsVolume = mSettings.EffectsVolume / 100f;
        AudioSystem.Muted = mSettings.Muted;
        Velmora.Game.Level.LevelClock.PlayerOffset = mSettings.AudioOffsetMs / 1000.0;
    }

    /// <summary>
    /// Reads the stored settings, if any, member by member: a member that does not read keeps its default, the text as
    /// stored is kept aside, and the player is told on the menu. An unreadable text is kept aside and the defaults stay.
    /// </summary>
    public void InitSettings()
    {
        DataNotice.Attach();
        DataNotice.CollectPreferences(KEY_PROFILES, KEY_SETTINGS);
        if (!Preferences.HasKey(KEY_SETTINGS)) return;
        string text = Preferences.GetString(KEY_SETTINGS);
        var dropped = new List<DroppedMember>();
        ProfileSetting? stored = Parse<ProfileSetting>(text, dropped, out string? error);
        if (stored == null || dropped.Count > 0)
        {
            KeepDamaged(KEY_SETTINGS, text, error ?? string.Join("; ", dropped));
            DataNotice.Reset(DataNotice.Kind.Settings, stored == null ? [] : MemberNames(dropped));
            mRepairPending = true;
        }
        if (stored == null) return;
        stored.Language ??= new ProfileSetting().Language;
        stored.CleanSound();
        mSettings = stored;
        ApplySound();
    }

    /// <summary>Loads the stored progress record, or on the first run starts one on the catalogue's and the collection's lists.</summary>
    public void Init()
    {
        if (Preferences.HasKey(KEY_PROFILES)) Load();
        else CreateProfile();
    }

    /// <summary>
    /// Merges the stored progress record into the catalogue and the ball collection: stored progress onto catalogue
    /// songs, imported songs in front in their stored order, stored lock states onto the packaged skins. Stored songs
    /// that are neither in the catalogue nor imported, and stored skins no longer packaged, are dropped.
    /// The record is read member by member: a member of the wrong type or null keeps its default and every other
    /// member is kept (the stored text is kept aside and the player told). With no stored record, or one that is not
    /// readable at all (kept aside), the run goes on as a first run.
    /// </summary>
    public void Load()
    {
        if (!Preferences.HasKey(KEY_PROFILES))
        {
            CreateProfile();
            return;
        }
        string text = Preferences.GetString(KEY_PROFILES);
        // Read on a worker while the splash showed, when that read was of this very text.
        var (stored, dropped, error) = StartupPrefetch.TakeProfile(text) ?? ReadStored(text);
        if (stored == null || dropped.Count > 0)
        {
            // Only what did not read is lost; the text as stored stays beside for whoever wants it back.
            KeepDamaged(KEY_PROFILES, text, error ?? string.Join("; ", dropped));
            DataNotice.Reset(DataNotice.Kind.Progress, stored == null ? [] : MemberNames(dropped));
            mRepairPending = true;
        }
        if (stored == null)
        {
            CreateProfile();
            return;
        }
        Normalize(stored);
        mProfiles = stored;

        SongMgr songMgr = Catalogue();
        List<SongInfo> songList = songMgr.SongList;
        List<SongInfo> storedSongs = stored.Songs;
        // One pass over each list: a returning player's record can hold as many songs as the catalogue.
        var storedIndex = IdIndex.Of(storedSongs, static s => s.ID);
        for (int i = 0; i < songList.Count; i++)
        {
            int found = storedIndex.Find(songList[i].ID);
            if (found >= 0) songMgr.SetSong(i, storedSongs[found]);
        }
        for (int i = storedSongs.Count - 1; i >= 0; i--)
            if (IsMySong(storedSongs[i])) songList.Insert(0, storedSongs[i]);
        mProfiles.Songs = songList;

        Preferences.SetInt(KEY_SONG_BUY, CountOwnedCatalogueSongs(songList));

        ShopMgr shop = Collection();
        List<BallShopInfo> storedBalls = stored.ShopBalls;
        List<BallShopInfo> balls = shop.LoadBall();
        var ballIndex = IdIndex.Of(storedBalls, static b => b.ID);
        for (int i = 0; i < balls.Count; i++)
        {
            int found = ballIndex.Find(balls[i].ID);
            if (found >= 0) shop.SetBall(i, storedBalls[found]);
        }
        mProfiles.ShopBalls = balls;
        mIsLoaded = true;
        SaveRepair();
    }

    /// <summary>What reading a stored progress text gives: the record (null when unreadable, with the reason) and what it lost.</summary>
    public sealed record StoredRead(Profiles? Stored, List<DroppedMember> Dropped, string? Error);

    /// <summary>Reads a stored progress text without touching the profile, so it may run on any thread.</summary>
    public static StoredRead ReadStored(string text)
    {
        var dropped = new List<DroppedMember>();
        Profiles? stored = Parse<Profiles>(text, dropped, out string? error);
        return new StoredRead(stored, dropped, error);
    }

    /// <summary>
    /// Writes both records to the preferences and the preferences file to disk; refused (nothing written) until the
    /// progress record has been loaded. The main thread only copies the records; the writing is done by
    /// <see cref="ProfileSaver"/>, in order, so a level's end never waits on the disk.
    /// </summary>
    public void Save()
    {
        if (!mIsLoaded)
        {
            Development.Log("ProfileMgr: save refused, the profile is not loaded yet", LogLevel.Warning);
            return;
        }
        ProfileSaver.Write(CopyOf(mProfiles), CopyOf(mSettings));
    }

    /// <summary>Longest wait at quit for the last save to reach the disk.</summary>
    public static readonly TimeSpan QuitSaveWait = TimeSpan.FromSeconds(30);

    /// <summary>Waits until every save asked for so far has been written; false (logged) after <paramref name="timeout"/>.</summary>
    public static bool WaitForSaves(TimeSpan timeout)
    {
        if (ProfileSaver.WaitForIdle(timeout)) return true;
        Development.Log($"ProfileMgr: the profile was still being written after {timeout.TotalSeconds:0} s", LogLevel.Error);
        return false;
    }

    /// <summary>Puts an imported song at the top of the song list.</summary>
    public void AddSong(SongInfo song)
    {
        ArgumentNullException.ThrowIfNull(song);
        mProfiles.Songs.Insert(0, song);
    }

    /// <summary>Removes that song record from the song list.</summary>
    public void DeleteSong(SongInfo song) => mProfiles.Songs.Remove(song);

    /// <summary>A new list of the imported songs, in list order.</summary>
    public List<SongInfo> GetMySongs()
    {
        var mine = new List<SongInfo>();
        foreach (SongInfo song in mProfiles.Songs)
            if (IsMySong(song)) mine.Add(song);
        return mine;
    }

    /// <summary>Unlocks the song at <paramref name="index"/> and saves at once.</summary>
    public void UnlockSong(int index)
    {
        mProfiles.Songs[index].Locked = false;
        Save();
    }

    public bool IsSongLocked(int index) => mProfiles.Songs[index].Locked;

    /// <summary>Raises the song's best stars and percent where the new ones are higher; true when either rose.</summary>
    public bool SetSongProgressInfo(int index, int stars, int percent)
    {
        SongInfo song = mProfiles.Songs[index];
        bool raised = false;
        if (stars > song.Star)
        {
            song.Star = stars;
            raised = true;
        }
        if (percent > song.Percent)
        {
            song.Percent = percent;
            raised = true;
        }
        return raised;
    }

    /// <summary>Clears the song's badge: its <c>Tag</c> becomes "hidden".</summary>
    public void TagSelected(int index)
    {
        SongInfo song = mProfiles.Songs[index];
        if ((song.Tag ?? "").Trim() != HiddenTag) song.Tag = HiddenTag;
    }

    public void CompleteSong(int index) => mProfiles.Songs[index].Completed = true;

    /// <summary>Unlocks the skin at <paramref name="index"/> and saves at once.</summary>
    public void UnlockShopBall(int index)
    {
        mProfiles.ShopBalls[index].Locked = false;
        Save();
    }

    public int GetDiamond() => mProfiles.Diamond;

    /// <summary>Adds <paramref name="value"/> (which may be negative) to the balance, which never goes below 0.</summary>
    public void AddDiamond(int value) => mProfiles.Diamond = (int)Math.Clamp((long)mProfiles.Diamond + value, 0, int.MaxValue);

    /// <summary>Spends <paramref name="value"/> diamonds and saves when the balance allows it; otherwise changes nothing and returns false.</summary>
    public bool UseDiamond(int value)
    {
        long left = (long)mProfiles.Diamond - value;
        if (left < 0) return false;
        mProfiles.Diamond = (int)Math.Min(left, int.MaxValue);
        Save();
        return true;
    }

    public int GetPlayerLevel() => mProfiles.Level;

    public void PlayerLevelUp() => mProfiles.Level++;

    /// <summary>Index of the first song with exactly this <c>ID</c>; -1 when there is none.</summary>
    public static int FindSongIndex(List<SongInfo> songs, string? id)
    {
        for (int i = 0; i < songs.Count; i++)
            if (songs[i].ID == id) return i;
        return -1;
    }

    /// <summary>Index of the first skin with exactly this <c>ID</c>; -1 when there is none.</summary>
    public static int FindBallShopIndex(List<BallShopInfo> balls, string? id)
    {
        for (int i = 0; i < balls.Count; i++)
            if (balls[i].ID == id) return i;
        return -1;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    // The process ends right after the quit event: the last save must be on the disk first.
    protected override void OnApplicationQuit()
    {
        Save();
        WaitForSaves(QuitSaveWait);
    }

    // The first run: the profile starts on the catalogue's and the collection's own lists.
    private void CreateProfile()
    {
        mProfiles.Songs = Catalogue().SongList;
        mProfiles.ShopBalls = Collection().LoadBall();
        mIsLoaded = true;
        SaveRepair();
    }

    private void SaveRepair()
    {
        if (!mRepairPending) return;
        mRepairPending = false;
        Save();
    }

    // Every member of these records is a value or an immutable text, so copying each record shallowly copies it whole;
    // the lists are new, so the main thread may change them while the copy is written.
    private static Profiles CopyOf(Profiles profiles)
    {
        var copy = (Profiles)ShallowCopy(profiles);
        copy.Songs = profiles.Songs.ConvertAll(static s => s == null ? null! : (SongInfo)ShallowCopy(s));
        copy.ShopBalls = profiles.ShopBalls.ConvertAll(static b => b == null ? null! : (BallShopInfo)ShallowCopy(b));
        return copy;
    }

    private static ProfileSetting CopyOf(ProfileSetting settings) => (ProfileSetting)ShallowCopy(settings);

    internal static readonly Func<object, object> ShallowCopy = typeof(object)
        .GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    private SongMgr Catalogue() => SongMgr ??= Objects.FindObjectOfType<SongMgr>() ?? SongMgr.Instance;

    private ShopMgr Collection() => ShopMgr ??= Objects.FindObjectOfType<ShopMgr>() ?? ShopMgr.Instance;

    private static bool IsMySong(SongInfo song) => song.Category != null && song.Category.Contains(MySongsWord, StringComparison.Ordinal);

    private static int CountOwnedCatalogueSongs(List<SongInfo> songs)
    {
        int count = 0;
        foreach (SongInfo song in songs)
            if (!song.Locked && !IsMySong(song)) count++;
        return count;
    }

    // A stored JSON null where the records hold lists or texts would break every reader later; put the defaults back.
    private static void Normalize(Profiles stored)
    {
        var defaults = new Profiles();
        stored.Songs ??= new List<SongInfo>();
        stored.Songs.RemoveAll(static s => s == null);
        stored.ShopBalls ??= new List<BallShopInfo>();
        stored.ShopBalls.RemoveAll(static b => b == null);
        stored.LastSongId ??= defaults.LastSongId;
        stored.BallID ??= defaults.BallID;
    }

    private static T? Parse<T>(string text, List<DroppedMember> dropped, out string? error) where T : class, new()
    {
        try
        {
            return TolerantJson.Read<T>(text, dropped, out error);
        }
        catch (Exception e)
        {
            // The reader is built not to throw; should it still, the record counts as unreadable and is kept aside.
            error = e.Message;
            return null;
        }
    }

    // The record's member names for the player ("Diamond", "Songs"), each once, in the order found.
    private static List<string> MemberNames(List<DroppedMember> dropped)
    {
        var names = new List<string>();
        foreach (DroppedMember member in dropped)
        {
            int end = member.Path.IndexOfAny(['.', '[']);
            string name = end < 0 ? member.Path : member.Path[..end];
            if (!names.Contains(name)) names.Add(name);
        }
        return names;
    }

    // The stored text goes, unchanged, under a key of its own that no earlier copy holds, and is written to disk at
    // once: the next save replaces the stored record with what was read of it.
    private static void KeepDamaged(string key, string text, string? error)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string backup = key + DAMAGED_SUFFIX + "_" + stamp;
        for (int n = 2; Preferences.HasKey(backup); n++)
            backup = key + DAMAGED_SUFFIX + "_" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(backup, text);
        Preferences.Save();
        Development.Log($"ProfileMgr: the stored \"{key}\" did not read whole ({error}); kept under \"{backup}\", the rest is used", LogLevel.Error);
    }
}
