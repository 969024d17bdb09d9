using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>
/// The song import's file browser. Each showing starts by making sure the storage permission is there (asking the
/// player through the game's popup and then the system's prompt, or sending them to the settings page), then lists
/// the storage roots; the player walks into folders and picks an MP3 file, or searches the whole storage for them.
/// The search walks the disk on a background task; its rows are built here on the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "Its search's cancellation source has no timer, so there is nothing to free.")]
public sealed class FileBrowserControl : View
{
    public const string VIEW_NAME = "FileBrowser";
    public const string EVENT_CLOSE = "close_file_browser";
    public const string EVENT_OPEN_SETTINGS = "open_setting_permission";
    public const string PERMISSION = AndroidPermissionsManager.READ_EXTERNAL_STORAGE;
    /// <summary>Degrees the search's loading icon turns at every fixed step.</summary>
    public const float LOADING_TURN = -5f;

    public enum STATE
    {
        NULL = 0,
        OPEN = 1,
        POPUP_REQUEST_PERMISSION = 2,
        WAIT_USER_ACCEPT_PERMISSION = 3,
        BROWSE_FILES = 4,
        SEARCH_FILES = 5,
        CLOSE = 6,
    }

    /// <summary>One row of the list: its kind, its folder or file, its title, the line under it, and an icon of its own.</summary>
    public readonly record struct Entry(FileBrowserItem.ItemType Type, string Path, string Title, string Detail = "", Sprite? Icon = null);

    /// <summary>The browser panel and the permission request popup.</summary>
    public GameObject? FileBrowser, FileBrowserPopup;
    public Button? FileBrowserPermissionConfirm, FileBrowserPermissionClose, FileBrowserSearch;
    /// <summary>The browser's own buttons: back (as the back key) and close (as the popup's close).</summary>
    public Button? FileBrowserBack, FileBrowserClose;
    public GameObject? FileBrowserSearchNotFound, FileBrowserLoadingIcon;
    /// <summary>The part of the loading icon that turns (its label stays upright).</summary>
    public Transform? FileBrowserLoadingSpinner;
    /// <summary>Shown over a folder that holds nothing to list.</summary>
    public GameObject? FileBrowserEmpty;
    /// <summary>Where the list is: the storage, or the folder shown.</summary>
    public Text? FileBrowserPath;
    public Template FileBrowserItem = Songs.FileBrowserItem.Template;
    /// <summary>The scrolling container of the rows.</summary>
    public RectTransform? ScrollViewContent;
    public RecyclingList? List;

    private sealed class State
    {
        public Action<string>? onSelect;
        public Action? onClose;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>A file was chosen (its full path).</summary>
    public static event Action<string>? onSelect
    {
        add => sState.Value.onSelect += value;
        remove => sState.Value.onSelect -= value;
    }
    /// <summary>The browser closed.</summary>
    public static event Action? onClose
    {
        add => sState.Value.onClose += value;
        remove => sState.Value.onClose -= value;
    }

    public STATE mState;
    public string mCurrentPath = "";
    public string mCurrentParentPath = "";
    public List<string> InitPath = new();
    public int Deep;
    public AndroidPermissionStatus mAndroidPermissionStatus;
    public bool isOpeningSettingPopup;

    /// <summary>The rows shown, in order.</summary>
    public readonly List<Entry> Rows = new();

    /// <summary>Makes the storage roots (the real ones unless a test says otherwise).</summary>
    public Func<List<string>> GetStorageRoots = () => StorageRoots.Get();
    /// <summary>The user's music folder (XDG_MUSIC_DIR), whose root row comes first; null when none is named.</summary>
    public Func<string?> GetMusicFolder = static () =>
    {
        string home = StorageRoots.HomeFolder();
        return string.IsNullOrEmpty(home) ? null : StorageRoots.MusicFolder(StorageRoots.UserDirsFile(home), home);
    };
    /// <summary>The home folder, whose root row reads "Home".</summary>
    public Func<string> GetHomeFolder = StorageRoots.HomeFolder;

    private int mRequest;
    private bool mAnswered;
    private bool mSentToSettings;
    private int mSearch;
    private CancellationTokenSource? mSearchCancel;
    private bool mButtonsConnected;
    private bool mCloseAfterUpdate, mCloseStateAfterUpdate;
    private Func<int, RecyclingItem>? mCreate;
    private Action<RecyclingItem, int>? mUpdate;

    static FileBrowserControl() => SingletonRegistry.Register(static () =>
    {
        sState.Value.onSelect = null;
        sState.Value.onClose = null;
    });

    /// <summary>True while a search runs in the background.</summary>
    public bool IsSearching => mSearchCancel != null;

    protected override void Awake()
    {
        base.Awake();
        List ??= GetComponentInChildren<RecyclingList>(includeInactive: true);
        if (List != null)
        {
            List.CreateHolder = mCreate ??= _ => Objects.Instantiate(FileBrowserItem, ScrollViewContent?.Transform).GetComponent<FileBrowserItem>()!;
            List.UpdateHolder = mUpdate ??= (holder, index) =>
            {
                if (index >= 0 && index < Rows.Count) ((FileBrowserItem)holder).SetInfo(this, Rows[index]);
            };
            List.DefaultItemHeight = Songs.FileBrowserItem.HEIGHT;
        }
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("FileBrowser");
        mCloseAfterUpdate = mCloseStateAfterUpdate = false;
        ConnectButtons(true);
        FileBrowserSearch?.GameObject.SetActive(true);
        FileBrowserLoadingIcon?.SetActive(false);
        FileBrowserSearchNotFound?.SetActive(false);
        bool fromSettings = isOpeningSettingPopup;
        isOpeningSettingPopup = false;
        SetState(fromSettings ? STATE.WAIT_USER_ACCEPT_PERMISSION : STATE.OPEN);
    }

    protected override void OnHide()
    {
        ConnectButtons(false);
        StopSearch();
        // A prompt still waiting answers nobody now.
        mRequest++;
    }

    private void ConnectButtons(bool connect)
    {
        if (connect == mButtonsConnected) return;
        mButtonsConnected = connect;
        if (connect)
        {
            if (FileBrowserPermissionConfirm != null) FileBrowserPermissionConfirm.OnClick += OnPermissionConfirm;
            if (FileBrowserPermissionClose != null) FileBrowserPermissionClose.OnClick += OnPermissionClose;
            if (FileBrowserSearch != null) FileBrowserSearch.OnClick += OnSearch;
            if (FileBrowserClose != null) FileBrowserClose.OnClick += OnPermissionClose;
            if (FileBrowserBack != null) FileBrowserBack.OnClick += OnBack;
        }
        else
        {
            if (FileBrowserPermissionConfirm != null) FileBrowserPermissionConfirm.OnClick -= OnPermissionConfirm;
            if (FileBrowserPermissionClose != null) FileBrowserPermissionClose.OnClick -= OnPermissionClose;
            if (FileBrowserSearch != null) FileBrowserSearch.OnClick -= OnSearch;
            if (FileBrowserClose != null) FileBrowserClose.OnClick -= OnPermissionClose;
            if (FileBrowserBack != null) FileBrowserBack.OnClick -= OnBack;
        }
    }

    // ==================================================================== states

    public void SetState(STATE state)
    {
        mState = state;
        switch (state)
        {
            case STATE.OPEN:
                Deep = 0;
                mCurrentPath = "";
                mSentToSettings = false;
                ShowPanels(browser: false, popup: false);
                ClearRows();
                break;
            case STATE.POPUP_REQUEST_PERMISSION:
                ShowPanels(browser: false, popup: true);
                break;
            case STATE.WAIT_USER_ACCEPT_PERMISSION:
                ShowPanels(browser: false, popup: false);
                RequestPermission();
                break;
            case STATE.BROWSE_FILES:
                StopSearch();
                ShowPanels(browser: true, popup: false);
                FileBrowserSearch?.GameObject.SetActive(true);
                FileBrowserLoadingIcon?.SetActive(false);
                FileBrowserSearchNotFound?.SetActive(false);
                List?.GameObject.SetActive(true);
                BuildRows();
                break;
            case STATE.SEARCH_FILES:
                ShowPanels(browser: true, popup: false);
                StartSearch();
                break;
            case STATE.CLOSE:
                StopSearch();
                Raise(sState.Value.onClose);
                ShowPanels(browser: false, popup: false);
                GameEventMgr.SendEvent(EVENT_CLOSE);
                break;
        }
    }

    protected override void Update()
    {
        switch (mState)
        {
            case STATE.OPEN:
                if (mSentToSettings) break;
                mAndroidPermissionStatus = AndroidPermissionsManager.CheckPermission(PERMISSION);
                if (mAndroidPermissionStatus == AndroidPermissionStatus.ShouldAsk) SetState(STATE.POPUP_REQUEST_PERMISSION);
                else if (mAndroidPermissionStatus == AndroidPermissionStatus.Granted) StartBrowsing();
                else
                {
                    // Refused for good: only the settings page can grant it; ask again when the browser shows next.
                    isOpeningSettingPopup = true;
                    mSentToSettings = true;
                    GameEventMgr.SendEvent(EVENT_OPEN_SETTINGS);
                }
                break;
            case STATE.WAIT_USER_ACCEPT_PERMISSION:
                if (!mAnswered) break;
                if (mAndroidPermissionStatus == AndroidPermissionStatus.Granted) StartBrowsing();
                else SetState(STATE.CLOSE);
                break;
            case STATE.POPUP_REQUEST_PERMISSION:
                // The popup has a cancel button; the back key does what it does (after this frame's Updates, as below).
                if (Input.BackKeyDown) mCloseStateAfterUpdate = true;
                break;
            case STATE.BROWSE_FILES:
            case STATE.SEARCH_FILES:
                if (Input.BackKeyDown) OnBack();
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (mCloseStateAfterUpdate)
        {
            mCloseStateAfterUpdate = false;
            OnPermissionClose();
        }
        if (!mCloseAfterUpdate) return;
        mCloseAfterUpdate = false;
        GameEventMgr.SendEvent(EVENT_CLOSE);
    }

    protected override void FixedUpdate()
    {
        if (FileBrowserLoadingIcon == null || !FileBrowserLoadingIcon.ActiveInHierarchy) return;
        var spinner = FileBrowserLoadingSpinner ?? FileBrowserLoadingIcon.Transform;
        spinner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LOADING_TURN * MathF.PI / 180f);
    }

    private void StartBrowsing()
    {
        InitPath = GetStorageRoots();
        Deep = 0;
        SetState(STATE.BROWSE_FILES);
    }

    private void RequestPermission()
    {
        int request = ++mRequest;
        mAnswered = false;
        AndroidPermissionsManager.RequestPermission(PERMISSION, status =>
        {
            if (request != mRequest || mState != STATE.WAIT_USER_ACCEPT_PERMISSION) return;
            mAndroidPermissionStatus = status;
            mAnswered = true;
        });
    }

    private void ShowPanels(bool browser, bool popup)
    {
        FileBrowser?.SetActive(browser);
        FileBrowserPopup?.SetActive(popup);
    }

    // ==================================================================== buttons and rows

    /// <summary>The popup's confirm: on to the system's prompt.</summary>
    public void OnPermissionConfirm()
    {
        if (mState == STATE.POPUP_REQUEST_PERMISSION) SetState(STATE.WAIT_USER_ACCEPT_PERMISSION);
    }

    /// <summary>The popup's close, also the browser's close button.</summary>
    public void OnPermissionClose()
    {
        if (mState is STATE.POPUP_REQUEST_PERMISSION or STATE.BROWSE_FILES or STATE.SEARCH_FILES) SetState(STATE.CLOSE);
    }

    /// <summary>The search button.</summary>
    public void OnSearch() => SetState(STATE.SEARCH_FILES);

    /// <summary>The back key while browsing or searching: up one folder, or at the root list out of the browser.</summary>
    public void OnBack()
    {
        if (mState is not (STATE.BROWSE_FILES or STATE.SEARCH_FILES)) return;
        if (Deep <= 0)
        {
            if (Singleton<GameMgr>.HasInstance) Singleton<GameMgr>.Instance.TrackingButtonBack("File Browser");
            StopSearch();
            // After every Update of this frame: the menu that comes back must not take the same key press as its own.
            mCloseAfterUpdate = true;
            return;
        }
        Deep--;
        mCurrentPath = mCurrentParentPath;
        SetState(STATE.BROWSE_FILES);
    }

    /// <summary>A parent row: back up to its folder.</summary>
    public void OpenParent(string folder)
    {
        if (mState is not (STATE.BROWSE_FILES or STATE.SEARCH_FILES)) return;
        mCurrentPath = folder;
        Deep--;
        SetState(STATE.BROWSE_FILES);
    }

    /// <summary>A folder row: into its folder.</summary>
    public void OpenFolder(string folder)
    {
        if (mState is not (STATE.BROWSE_FILES or STATE.SEARCH_FILES)) return;
        mCurrentPath = folder;
        Deep++;
        SetState(STATE.BROWSE_FILES);
    }

    /// <summary>
    /// A file row: the file becomes a song of the player's, and the browser closes. Only while browsing or searching.
    /// A file that does not decode (or is too large) is refused with a message and the browser stays open.
    /// </summary>
    public void AddMySong(string path)
    {
        if (mState is not (STATE.BROWSE_FILES or STATE.SEARCH_FILES)) return;
        var check = ImportCheck.Check(path);
        if (!check.Ok)
        {
            Development.Log($"FileBrowserControl refuses {System.IO.Path.GetFileName(path)}: {check.Reason}", LogLevel.Warning);
            Toast.Show(UiText.Get(check.MessageKey));
            return;
        }
        Raise(sState.Value.onSelect, path);
        SetState(STATE.CLOSE);
    }

    /// <summary>True when the path of an imported song holds the file's name without extension.</summary>
    public static bool IsAdded(string path) => IsAdded(path, ImportedPaths());

    /// <summary>As <see cref="IsAdded(string)"/> against the given song paths.</summary>
    public static bool IsAdded(string path, IReadOnlyList<string> songPaths)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        foreach (string songPath in songPaths)
            if (songPath.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static List<string> ImportedPaths()
    {
        var paths = new List<string>();
        if (!Singleton<ProfileMgr>.HasInstance) return paths;
        foreach (SongInfo song in Singleton<ProfileMgr>.Instance.GetMySongs()) paths.Add(song.Path ?? "");
        return paths;
    }

    private void BuildRows()
    {
        Rows.Clear();
        var added = ImportedPaths();
        string home = GetHomeFolder();
        if (Deep <= 0)
        {
            Deep = 0;
            var roots = new List<string>(InitPath);
            roots.Sort(StringComparer.Ordinal);
            // The folder the desktop names for music leads the list; the rest stay in order.
            string? music = GetMusicFolder();
            int musicAt = music == null ? -1 : roots.IndexOf(System.IO.Path.TrimEndingDirectorySeparator(music));
            if (musicAt > 0)
            {
                string first = roots[musicAt];
                roots.RemoveAt(musicAt);
                roots.Insert(0, first);
            }
            foreach (string root in roots)
                if (Directory.Exists(root)) Rows.Add(RootEntry(root, home));
            SetPathLine(UiText.Get("TEXT_STORAGE"));
            RefreshRows();
            FileBrowserEmpty?.SetActive(Rows.Count == 0);
            if (Config.Firebase.General.UseAutoSearch) SetState(STATE.SEARCH_FILES);
            return;
        }
        string? parent = System.IO.Path.GetDirectoryName(System.IO.Path.TrimEndingDirectorySeparator(mCurrentPath));
        mCurrentParentPath = parent ?? "";
        if (parent != null)
            Rows.Add(new Entry(Songs.FileBrowserItem.ItemType.PARENT_DIRECTORY, parent, Upper(UiText.Get("TEXT_BACK")), Shorten(parent, home)));
        foreach (var dir in Mp3Listing.Subfolders(mCurrentPath))
            Rows.Add(new Entry(Songs.FileBrowserItem.ItemType.DIRECTORY, dir.FullName, FolderTitle(dir.Name)));
        foreach (string file in Mp3Listing.Mp3Files(mCurrentPath))
            if (!IsAdded(file, added)) Rows.Add(FileEntry(file, home, withFolder: false));
        SetPathLine(Shorten(mCurrentPath, home));
        RefreshRows();
        FileBrowserEmpty?.SetActive(Rows.Count <= (parent != null ? 1 : 0));
    }

    private static Entry RootEntry(string root, string home)
    {
        bool isHome = root == System.IO.Path.TrimEndingDirectorySeparator(home);
        string title = isHome ? Upper(UiText.Get("TEXT_HOME_FOLDER")) : FolderTitle(System.IO.Path.GetFileName(root));
        return new Entry(Songs.FileBrowserItem.ItemType.DIRECTORY, root, title, Shorten(root, home), isHome ? BrowserSprites.Home : BrowserSprites.Drive);
    }

    private static Entry FileEntry(string file, string home, bool withFolder)
    {
        string size = "";
        try { size = FormatSize(new FileInfo(file).Length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Files of one name in several formats sit side by side: the format tells their rows apart.
        string format = System.IO.Path.GetExtension(file).TrimStart('.').ToUpperInvariant();
        string detail = (withFolder ? Shorten(System.IO.Path.GetDirectoryName(file) ?? "", home) + "  ·  " : "") + size + "  ·  " + format;
        return new Entry(Songs.FileBrowserItem.ItemType.FILE, file, Upper(System.IO.Path.GetFileNameWithoutExtension(file)), detail);
    }

    /// <summary>A folder's row title: its name in upper case, the phone's internal storage ("0") by its text.</summary>
    public static string FolderTitle(string name) => Upper(name == "0" ? UiText.Get("TEXT_INTERNAL_STORE") : name);

    private static string Upper(string text) => text.ToUpper(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A path for the eye: the home folder as "~".</summary>
    public static string Shorten(string path, string home)
    {
        string h = System.IO.Path.TrimEndingDirectorySeparator(home ?? "");
        if (h.Length > 1 && (path == h || path.StartsWith(h + "/", StringComparison.Ordinal))) return "~" + path[h.Length..];
        return path;
    }

    private static string FormatSize(long bytes)
        => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    private void SetPathLine(string text)
    {
        if (FileBrowserPath != null) TextFit.Start(FileBrowserPath, text, FileBrowserPath.RectTransform.SizeDelta.X);
    }

    private void ClearRows()
    {
        Rows.Clear();
        FileBrowserEmpty?.SetActive(false);
        RefreshRows();
    }

    private void RefreshRows()
    {
        if (List == null) return;
        List.ItemCount = Rows.Count;
        List.Refresh();
        List.ScrollTo(0);
    }

    // ==================================================================== search

    private void StartSearch()
    {
        StopSearch();
        FileBrowserSearch?.GameObject.SetActive(false);
        List?.GameObject.SetActive(false);
        FileBrowserEmpty?.SetActive(false);
        FileBrowserSearchNotFound?.SetActive(false);
        FileBrowserLoadingIcon?.SetActive(true);
        // The spinner's own label says what is going on.
        SetPathLine("");
        int search = ++mSearch;
        var cancel = mSearchCancel = new CancellationTokenSource();
        // The walk reads copies: the roots and the imported songs' paths do not change while it runs.
        var roots = new List<string>(InitPath);
        roots.Sort(StringComparer.Ordinal);
        var added = ImportedPaths();
        BackgroundWork.Track("file search", Task.Run(() =>
        {
            Mp3Search.Result result;
            try { result = Mp3Search.Run(roots, file => IsAdded(file, added), cancel: cancel.Token); }
            catch (Exception e)
            {
                EngineLog.Exception(e, "file browser search");
                result = new Mp3Search.Result(new List<string>(), 0, false);
            }
            EngineDispatcher.Post(() => OnSearchDone(search, result));
        }));
    }

    private void StopSearch()
    {
        mSearch++;
        mSearchCancel?.Cancel();
        mSearchCancel = null;
    }

    private void OnSearchDone(int search, Mp3Search.Result result)
    {
        if (search != mSearch || mState != STATE.SEARCH_FILES || IsDestroyed) return;
        mSearchCancel = null;
        Development.Log($"FileBrowser search found {result.Files.Count} files in {result.FoldersVisited} folders"
            + (result.Truncated ? " (bounded)" : ""), LogLevel.Information);
        Rows.Clear();
        var added = ImportedPaths();
        string home = GetHomeFolder();
        foreach (string file in result.Files)
            if (!IsAdded(file, added)) Rows.Add(FileEntry(file, home, withFolder: true));
        FileBrowserSearch?.GameObject.SetActive(true);
        List?.GameObject.SetActive(true);
        FileBrowserLoadingIcon?.SetActive(false);
        FileBrowserSearchNotFound?.SetActive(Rows.Count == 0);
        SetPathLine(Upper(UiText.Get("TEXT_SEARCH_RESULTS")));
        RefreshRows();
    }

    private static void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "file browser close"); }
    }

    private static void Raise(Action<string>? handler, string path)
    {
        try { handler?.Invoke(path); }
        catch (Exception e) { EngineLog.Exception(e, "file browser select"); }
    }
}
