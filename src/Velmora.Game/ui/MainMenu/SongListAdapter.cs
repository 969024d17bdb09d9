using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services.Ads;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The song list of the main menu on the engine's <see cref="RecyclingList"/>: it owns the list's data (the
/// catalogue's songs of the chosen category, after the import placeholder at index 0) and creates, fills and
/// recycles the row holders (<see cref="SongItem"/> for songs, <see cref="ImportSongItem"/> for the import row).
/// </summary>
public sealed class SongListAdapter : Component
{
    /// <summary>Height of a row holder; the gap between cards is inside it.</summary>
    public const float ITEM_HEIGHT = SongItem.HEIGHT;
    /// <summary>Seconds of the scroll to the last played song when the menu shows.</summary>
    public const float SCROLL_TIME = 1f;

    private const int TYPE_SONG = 0;
    private const int TYPE_IMPORT = 1;

    /// <summary>The row templates.</summary>
    public sealed class MyParams
    {
        public Template SongTemplate = SongItem.Template;
        public Template ImportTemplate = ImportSongItem.Template;
    }

    /// <summary>The models shown, in order; index 0 is the import placeholder.</summary>
    public List<SongInfo> Data = new();
    public MyParams Parameters = new();
    /// <summary>The recycling list on the same object.</summary>
    public RecyclingList? List;

    private string mCategory = SongCategory.All;
    private bool mIsInitialized;
    private Func<int, RecyclingItem>? mCreate;
    private Action<RecyclingItem, int>? mUpdate;
    private Func<int, int>? mType;
    private Action? mScrollDone;
    private string mScrollTarget = "";

    /// <summary>The placeholder model of the import row.</summary>
    public static readonly SongInfo ImportPlaceholder = new() { ID = ImportSongItem.IMPORT_SONG_ID, Name = "", Category = "" };

    /// <summary>True once <see cref="Init"/> has loaded the catalogue.</summary>
    public bool IsInitialized => mIsInitialized;

    /// <summary>The category the list shows.</summary>
    public string Category => mCategory;

    /// <summary>Raised when a scroll of <see cref="ScrollTo"/> has arrived (after the target's preview started).</summary>
    public event Action<string>? ScrollArrived;

    protected override void Awake()
    {
        List ??= GetComponent<RecyclingList>();
        if (List == null) return;
        List.CreateHolder = mCreate ??= CreateViewsHolder;
        List.UpdateHolder = mUpdate ??= (holder, _) => UpdateViewsHolder((BaseItem)holder);
        List.GetItemType = mType ??= TypeOf;
        List.DefaultItemHeight = ITEM_HEIGHT;
        AdNetworkHost.BannerChanged += mBannerChanged ??= LeaveRoomForBanner;
        LeaveRoomForBanner();
    }

    protected override void OnDestroy()
    {
        if (mBannerChanged != null) AdNetworkHost.BannerChanged -= mBannerChanged;
    }

    /// <summary>Room under the last row: the usual margin, plus the bottom banner's height while one is up.</summary>
    public const float PADDING_BOTTOM = 60f;
    private Action? mBannerChanged;

    // The banner covers the list's foot: the last row must still scroll clear of it.
    private void LeaveRoomForBanner()
    {
        if (List == null) return;
        float padding = PADDING_BOTTOM + AdNetworkHost.BannerInset(AdsBannerPosition.BOTTOM);
        if (List.PaddingBottom == padding) return;
        List.PaddingBottom = padding;
        if (mIsInitialized) List.Refresh();
    }

    /// <summary>Loads the catalogue into the list (the scene-start step, once the catalogue is in place).</summary>
    public void Init()
    {
        SetItems(Catalogue());
        mIsInitialized = true;
    }

    protected override void OnEnable()
    {
        // Each showing after the first: the rows show what changed while away, and the list goes to the last song.
        if (!mIsInitialized) return;
        Refresh();
        if (Singleton<ProfileMgr>.HasInstance) ScrollTo(Singleton<ProfileMgr>.Instance.LastSongId, SCROLL_TIME);
    }

    /// <summary>Replaces the data by <paramref name="items"/> after the import placeholder.</summary>
    public void SetItems(IList<SongInfo> items)
    {
        Data.Clear();
        Data.Add(ImportPlaceholder);
        foreach (var song in items) Data.Add(song);
        Refresh();
    }

    /// <summary>The catalogue's songs whose category holds <paramref name="category"/>, in catalogue order, after the placeholder.</summary>
    public void Filter(string category)
    {
        mCategory = category ?? SongCategory.All;
        Data.Clear();
        Data.Add(ImportPlaceholder);
        foreach (var song in Catalogue())
            if ((song.Category ?? "").Contains(mCategory, StringComparison.OrdinalIgnoreCase)) Data.Add(song);
        Refresh();
        List?.ScrollTo(0);
    }

    /// <summary>Measures the rows again and fills every visible row.</summary>
    public void Refresh()
    {
        if (List == null) return;
        List.ItemCount = Data.Count;
        List.Refresh();
    }

    /// <summary>
    /// Scrolls the song's row to the top of the list in <paramref name="duration"/> seconds, then starts its preview
    /// and highlights it. An id not in the list scrolls to the top. While the profile's first launch lasts, a call instead
    /// starts the packaged song at once.
    /// </summary>
    public void ScrollTo(string songId, float duration)
    {
        if (songId == ImportSongItem.IMPORT_SONG_ID || List == null) return;
        if (Singleton<ProfileMgr>.HasInstance && Singleton<ProfileMgr>.Instance.FirstLaunch)
        {
            // Until the first song is won, every way into the menu goes straight into the packaged song; at the next
            // frame, once the rows of a list just shown are laid out and the event that showed it is over.
            mPackagedStartDue = true;
            return;
        }
        int index = GetSongIndexById(songId);
        if (index < 0)
        {
            songId = SongMgr.PACKAGED_SONG_ID;
            index = 0;
        }
        mScrollTarget = songId;
        List.SmoothScrollTo(index, duration, mScrollDone ??= OnScrollDone);
    }

    private bool mPackagedStartDue;

    protected override void Update()
    {
        if (!mPackagedStartDue) return;
        mPackagedStartDue = false;
        if (!Singleton<GameMgr>.HasInstance || Singleton<GameMgr>.Instance.mState == GameMgr.STATE.NULL) StartPackagedSong();
    }

    protected override void OnDisable() => mPackagedStartDue = false;

    private void StartPackagedSong()
    {
        var row = GetBaseItemBySongId(SongMgr.PACKAGED_SONG_ID)?.selectSong;
        if (row == null || row.GetSongInfo() == null) return;
        Singleton<GameMgr>.Instance.SetSongIndexByInfo(row.GetSongInfo());
        row.Play("Main Menu");
    }

    private void OnScrollDone()
    {
        var row = GetBaseItemBySongId(mScrollTarget)?.selectSong;
        if (row != null)
        {
            if (!row.IsListening) row.StartListen();
            row.SetHighlight(true);
        }
        ScrollArrived?.Invoke(mScrollTarget);
    }

    /// <summary>Removes the song from the data if it is there.</summary>
    public void RemoveItem(SongInfo songInfo)
    {
        if (songInfo != null) Data.Remove(songInfo);
    }

    /// <summary>Inserts a song into the data (after the placeholder at 1 for a new import).</summary>
    public void InsertItem(int index, SongInfo songInfo) => Data.Insert(Math.Clamp(index, 0, Data.Count), songInfo);

    /// <summary>The holder showing the song, among the rows on screen; null when it is not on screen.</summary>
    public BaseItem? GetBaseItemBySongId(string? id)
    {
        if (List == null) return null;
        var holders = List.VisibleHolders;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (h.Index >= 0 && h.Index < Data.Count && Data[h.Index].ID == id) return h as BaseItem;
        }
        return null;
    }

    /// <summary>The index of the song in the data, −1 when it is not there.</summary>
    public int GetSongIndexById(string? id)
    {
        for (int i = 0; i < Data.Count; i++)
            if (Data[i].ID == id) return i;
        return -1;
    }

    /// <summary>The song rows on screen now (the import row aside).</summary>
    public void GetVisibleRows(List<SelectSong> into)
    {
        into.Clear();
        if (List == null) return;
        var holders = List.VisibleHolders;
        for (int i = 0; i < holders.Count; i++)
            if (holders[i] is BaseItem { selectSong: { } row } && holders[i].Index >= 0) into.Add(row);
    }

    // ---- the recycling list's callbacks ----

    /// <summary>A new holder for a row of this kind: the import row for the placeholder, else a song row.</summary>
    public RecyclingItem CreateViewsHolder(int itemType)
    {
        var template = itemType == TYPE_IMPORT ? Parameters.ImportTemplate : Parameters.SongTemplate;
        var go = Objects.Instantiate(template, List?.ScrollRect?.Content?.Transform);
        return go.GetComponent<BaseItem>() ?? go.AddComponent<BaseItem>();
    }

    /// <summary>Fills a holder with the model at its index.</summary>
    public void UpdateViewsHolder(BaseItem holder)
    {
        int index = holder.Index;
        if (index < 0 || index >= Data.Count) return;
        var model = Data[index];
        if (holder.selectSong != null) holder.selectSong.SetSongInfo(model);
        else if (holder.importSong != null)
            holder.importSong.SetFree(Singleton<ProfileMgr>.HasInstance && Singleton<ProfileMgr>.Instance.ImportSongFree);
    }

    /// <summary>Whether a holder can present the model at <paramref name="index"/>: song rows take songs, the import row the placeholder.</summary>
    public bool IsRecyclable(BaseItem holder, int index, float size)
        => index >= 0 && index < Data.Count && (TypeOf(index) == TYPE_IMPORT ? holder.importSong != null : holder.selectSong != null);

    private int TypeOf(int index) => index >= 0 && index < Data.Count && Data[index].ID == ImportSongItem.IMPORT_SONG_ID ? TYPE_IMPORT : TYPE_SONG;

    private static List<SongInfo> Catalogue()
        => Singleton<GameMgr>.HasInstance ? Singleton<GameMgr>.Instance.GetSongList() : SongMgr.Instance.SongList;

    /// <summary>A list of <paramref name="size"/> centred at <paramref name="position"/>: viewport, scroll rect, recycling list and adapter.</summary>
    public static SongListAdapter Build(Transform parent, Vector2 position, Vector2 size)
    {
        var list = UiParts.ScrollList("SongList", parent, position, size);
        var go = list.GameObject;
        list.PaddingBottom = PADDING_BOTTOM;
        var adapter = go.AddComponent<SongListAdapter>();
        adapter.List = list;
        return adapter;
    }
}
