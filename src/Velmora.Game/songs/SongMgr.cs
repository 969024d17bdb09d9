using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.RemoteData;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>
/// The song catalogue: the ordered list the player browses and plays, an untouched copy of the catalogue as
/// delivered, and the questions the rest of the game asks of it.
/// </summary>
public sealed class SongMgr : SingletonMono<SongMgr>
{
    /// <summary>Identifier of the song packaged with the game.</summary>
    public const string PACKAGED_SONG_ID = "varnel";
    /// <summary><c>Path</c> of the packaged song, inside the packaged "Audios" folder.</summary>
    public const string PACKAGED_SONG_PATH = "Varnel";

    private const string MySongsWord = "my songs";
    private const string NewTag = "new";
    private const string HiddenTag = "hidden";

    private sealed class State
    {
        public string SongFileServerAddress = "http://127.0.0.1:5080/tresvik/";
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>
    /// Address of the song file server, ending in "/tresvik/"; a song's <c>Path</c> is this followed by its <c>ID</c>.
    /// Start-up sets it to the embedded server's address.
    /// </summary>
    public static ref string SongFileServerAddress => ref sState.Value.SongFileServerAddress;

    /// <summary>The working list in display order; the profile store shares this list object once it has loaded.</summary>
    public List<SongInfo> SongList = new();
    /// <summary>A second, independent read of the catalogue text; never changed.</summary>
    public List<SongInfo> SongListDefault = new();

    /// <summary>
    /// Builds <see cref="SongList"/> and <see cref="SongListDefault"/> from the catalogue's JSON text, record by record:
    /// a member that is null or of the wrong type keeps its default, a record without an ID is left out, and each is
    /// logged. A text that cannot be read at all leaves the current catalogue in place and returns false.
    /// </summary>
    public bool LoadSong(string? json) => LoadSong(ReadCatalogue((json, null)));

    /// <summary>
    /// What reading a catalogue text gives, before any of it is used: the songs and their untouched copies (null when
    /// the text cannot be read, with the reason), and what was left out, for the log.
    /// </summary>
    public sealed record CatalogueRead(List<SongInfo>? Songs, List<SongInfo>? Defaults, string? Error,
        List<DroppedMember> Dropped, List<DroppedMember>? DelimitedDropped);

    /// <summary>
    /// Reads a catalogue's JSON text (with what turning its delimited form into JSON left out, if it came in that
    /// form) without touching the catalogue, so it may run on any thread.
    /// </summary>
    public static CatalogueRead ReadCatalogue((string? Json, List<DroppedMember>? DelimitedDropped) text)
    {
        List<SongInfo>? songs, defaults;
        string? error;
        var dropped = new List<DroppedMember>();
        try
        {
            songs = CatalogueReader.ReadJson(text.Json, dropped, out error);
            // The untouched copy is the same read again; copying the records costs a fraction of reading them twice.
            defaults = songs?.ConvertAll(static s => s == null ? null! : CopyOf(s));
        }
        catch (Exception e)
        {
            // The reader is built not to throw; should it still, the menu keeps the catalogue it has.
            songs = defaults = null;
            error = e.Message;
        }
        return new CatalogueRead(songs, defaults, error, dropped, text.DelimitedDropped);
    }

    /// <summary>The delimited form turned into JSON, with the records left out; nothing is logged, so any thread may call it.</summary>
    public static (string Json, List<DroppedMember> Dropped) DelimitedRead(string? text)
    {
        var dropped = new List<DroppedMember>();
        return (CatalogueReader.DelimitedToJson(text, dropped), dropped);
    }

    /// <summary>Logs what the read left out and, when it read, makes its songs the catalogue (as <see cref="LoadSong(string)"/>).</summary>
    public bool LoadSong(CatalogueRead read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (read.DelimitedDropped != null) LogDelimitedDropped(read.DelimitedDropped);
        foreach (DroppedMember member in read.Dropped)
            Development.Log("SongMgr catalogue: " + member, LogLevel.Warning);
        if (read.Songs == null || read.Defaults == null)
        {
            Development.Log("SongMgr catalogue not loaded: " + read.Error, LogLevel.Error);
            return false;
        }
        foreach (SongInfo song in read.Songs)
        {
            if (!string.IsNullOrEmpty(song.TarnID)) continue;
            song.Path = song.ID == PACKAGED_SONG_ID ? PACKAGED_SONG_PATH : SongFileServerAddress + song.ID;
        }
        SongList = read.Songs;
        SongListDefault = read.Defaults;
        return true;
    }

    /// <summary>
    /// Turns the delimited form of the catalogue into its JSON form: records split at "||", fields at ",",
    /// the first record naming the field of each column; empty fields are left out, so they keep their defaults.
    /// A record shorter than the header is left out and logged.
    /// </summary>
    public static string Csv2Json(string? text)
    {
        var (json, dropped) = DelimitedRead(text);
        LogDelimitedDropped(dropped);
        return json;
    }

    private static void LogDelimitedDropped(List<DroppedMember> dropped)
    {
        foreach (DroppedMember member in dropped)
            Development.Log($"SongMgr skips catalogue {member.Path}: {member.Reason}", LogLevel.Warning);
    }

    /// <summary>Copies stored progress onto the entry at <paramref name="index"/>; a played "new" song loses its badge.</summary>
    public void SetSong(int index, SongInfo stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        SongInfo song = SongList[index];
        song.Locked = stored.Locked;
        song.Score = stored.Score;
        song.Star = stored.Star;
        song.Percent = stored.Percent;
        song.Completed = stored.Completed;
        if (IsNew(song.Tag) && stored.Tag == HiddenTag) song.Tag = HiddenTag;
    }

    /// <summary>The entry at <paramref name="index"/>, which must be valid.</summary>
    public SongInfo GetSong(int index) => SongList[index];

    /// <summary>Index of the first entry with this exact <c>ID</c>; 0 when there is none.</summary>
    public int GetSongIndexById(string? id)
    {
        for (int i = 0; i < SongList.Count; i++)
            if (SongList[i].ID == id) return i;
        return 0;
    }

    /// <summary>The first entry of the untouched catalogue with this <c>ID</c>; null when there is none.</summary>
    public SongInfo? GetSongDefaultById(string? id)
    {
        List<SongInfo> list = SongListDefault;
        // The untouched list never changes once loaded; it is indexed once per list (and again should its length change).
        if (!ReferenceEquals(mDefaultIndexOf, list) || mDefaultIndexCount != list.Count)
        {
            mDefaultIndex = IdIndex.Of(list, static s => s?.ID);
            mDefaultIndexOf = list;
            mDefaultIndexCount = list.Count;
        }
        int at = mDefaultIndex.Find(id);
        return at >= 0 ? list[at] : null;
    }

    private List<SongInfo>? mDefaultIndexOf;
    private int mDefaultIndexCount;
    private IdIndex mDefaultIndex;

    // Every member of a record is a value or an immutable text, so a shallow copy is a whole one.
    private static SongInfo CopyOf(SongInfo song) => (SongInfo)ProfileMgr.ShallowCopy(song);

    /// <summary>Whether the entry found for this identifier is an imported song.</summary>
    public bool IsMySong(string? id)
    {
        if (SongList.Count == 0) return false;
        return SongList[GetSongIndexById(id)]?.Category?.Contains(MySongsWord, StringComparison.Ordinal) == true;
    }

    /// <summary>Whether the entry at <paramref name="index"/> (which must be valid) is completed.</summary>
    public bool IsSongCompleted(int index) => SongList[index].Completed;

    /// <summary>Number of completed entries.</summary>
    public int GetCompleteSongCount()
    {
        int count = 0;
        foreach (SongInfo song in SongList)
            if (song.Completed) count++;
        return count;
    }

    /// <summary>Number of entries played at least partly.</summary>
    public int GetPlayedSongCount()
    {
        int count = 0;
        foreach (SongInfo song in SongList)
            if (song.Percent > 0) count++;
        return count;
    }

    /// <summary>
    /// A random song to play after the one at <paramref name="current"/>: one not yet completed; when every other
    /// song is completed, a completed one or the first song. Null only for an empty catalogue.
    /// </summary>
    public SongInfo? GetNextSong(int current)
    {
        var candidates = new List<SongInfo>();
        for (int i = 0; i < SongList.Count; i++)
            if (i != current && !SongList[i].Completed) candidates.Add(SongList[i]);
        if (candidates.Count == 0)
        {
            for (int i = 0; i < SongList.Count; i++)
                if (i != current && SongList[i].Completed) candidates.Add(SongList[i]);
            if (SongList.Count > 0) candidates.Add(SongList[0]);
        }
        return candidates.Count == 0 ? null : candidates[GameRandom.Range(0, candidates.Count)];
    }

    /// <summary>
    /// The song to suggest: the first of the catalogue (imported songs aside) of the first kind in
    /// <c>SuggestSong.Order</c> that has one, else a random song. <paramref name="current"/> does not narrow the choice.
    /// Null only for an empty catalogue.
    /// </summary>
    public SongInfo? GetSuggestSongs(int current)
    {
        var pool = new List<SongInfo>();
        foreach (SongInfo song in SongList)
            if (song != null && !(song.Category ?? "").ToLowerInvariant().Contains(MySongsWord, StringComparison.Ordinal)) pool.Add(song);

        foreach (string kind in Config.Firebase.SuggestSong.Order.Split(','))
        {
            Func<SongInfo, bool>? match = SuggestKind(kind);
            if (match == null) continue;
            foreach (SongInfo song in pool)
                if (match(song)) return song;
        }
        return SongList.Count == 0 ? null : SongList[GameRandom.Range(0, SongList.Count)];
    }

    /// <summary>
    /// How the song is unlocked, for analytics, read from the untouched catalogue:
    /// "Default" (free), "Diamond", "Ad", or "MySong" for an identifier the catalogue does not hold.
    /// </summary>
    public string GetSongKind(string? id)
    {
        SongInfo? song = GetSongDefaultById(id);
        if (song == null) return "MySong";
        if (!song.Locked) return "Default";
        return song.Diamond > 0 ? "Diamond" : "Ad";
    }

    private static Func<SongInfo, bool>? SuggestKind(string kind) => kind switch
    {
        "video_new" => s => s.Locked && s.Diamond == 0 && IsNew(s.Tag),
        "diamond_new" => s => s.Locked && s.Diamond > 0 && IsNew(s.Tag),
        "video" => s => s.Locked && s.Diamond == 0 && !IsNew(s.Tag),
        "diamond" => s => s.Locked && s.Diamond > 0 && !IsNew(s.Tag),
        "uncomplete" => s => !s.Locked && !s.Completed,
        _ => null,
    };

    private static bool IsNew(string? tag) => string.Equals(tag, NewTag, StringComparison.OrdinalIgnoreCase);
}
