using System.Globalization;
using System.Numerics;
using System.Runtime;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI.Hud;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The level loading screen: the song's title, what is being loaded with its progress, and an error panel that
/// offers to try again ("reload") or to go home ("home_loading") when the song cannot be loaded. A load is never a
/// trap: after <see cref="CANCEL_AFTER_SECONDS"/> a Cancel button offers the way home, and the back key (handled by
/// the controller) takes it at any time.
/// </summary>
public sealed class Loading : View
{
    /// <summary>Name of the view in the view graph ("Loading" is the no-video popup's name).</summary>
    public const string VIEW_NAME = "SongLoading";

    public ProgressBar? LoadingBar;
    public Text? LoadingInfo;
    public GameObject? LoadingError;
    /// <summary>The title of the song being loaded.</summary>
    public Text? SongTitle;
    /// <summary>The spinner, bar and info line, put away while the error panel shows.</summary>
    public GameObject? LoadingProgress;

    /// <summary>Seconds of loading after which Cancel shows.</summary>
    public const float CANCEL_AFTER_SECONDS = 5f;

    /// <summary>Gives up on the load and goes home; hidden for the first seconds of a load and while the error panel shows.</summary>
    public Button? ButtonCancel;

    private Text? mCaption;
    private float mLoadingFor;

    public static Loading Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Loading>();
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        var caption = view.mCaption = HudText.Label("Caption", t, new Vector2(0f, 560f), new Vector2(900f, 60f), 36f, "TEXT_LOADING", upperCase: true,
            color: Palette.Cyan);
        caption.Shadow = null;
        view.SongTitle = UiParts.Label("SongTitle", t, new Vector2(0f, 470f), new Vector2(940f, 110f), 72f, "", display: true);
        view.SongTitle.Wrap = false;
        view.SongTitle.BestFit = true;
        var rule = UiParts.Node("Rule", t, new Vector2(0f, 395f), new Vector2(240f, 6f)).AddComponent<Image>();
        rule.Gradient = new ImageGradient(Palette.Magenta, Palette.MagentaDeep);
        rule.CornerRadius = 3f;
        rule.RaycastTarget = false;

        var progress = UiParts.Node("LoadingProgress", t, new Vector2(0f, 60f), new Vector2(900f, 400f));
        view.LoadingProgress = progress;
        LoadingSpinner.Build(progress.Transform, new Vector2(0f, 90f), 160f);
        view.LoadingBar = UiParts.Bar("LoadingBar", progress.Transform, new Vector2(0f, -70f), new Vector2(720f, 24f),
            ProgressDirection.LeftToRight, Palette.Cyan, Palette.CyanDeep);
        view.LoadingInfo = UiParts.Label("LoadingInfo", progress.Transform, new Vector2(0f, -140f), new Vector2(900f, 70f), 44f, "",
            color: Palette.TextSoft);
        view.LoadingInfo.Enabled = false;
        view.ButtonCancel = HudText.Button("ButtonCancel", progress.Transform, new Vector2(0f, -290f), new Vector2(480f, 120f), "TEXT_CANCEL",
            primary: false, accent: Palette.TextSoft);
        view.ButtonCancel.OnClick += view.Cancel;
        view.ButtonCancel.GameObject.SetActive(false);

        view.LoadingError = BuildError(t);
        return view;
    }

    private static GameObject BuildError(Transform parent)
    {
        const float height = 800f;
        var card = UiParts.Card("LoadingError", parent, new Vector2(0f, -100f), new Vector2(HudPopup.CARD_WIDTH, height));
        card.Color = Color.White;
        card.Gradient = new ImageGradient(Palette.Card, Palette.Navy.WithAlpha(0.97f));
        card.GameObject.AddComponent<CardPop>();
        var c = card.Transform;
        var icon = HudPopup.IconBadge(c, height, Palette.Coral);
        UiParts.Label("Mark", icon, new Vector2(0f, 4f), new Vector2(120f, 120f), 84f, "!", display: true, color: Palette.Coral).Shadow = null;
        var title = HudText.Label("Title", c, new Vector2(0f, 185f), new Vector2(780f, 90f), 72f, "TEXT_LOAD_ERROR_TITLE", upperCase: true,
            display: true, color: Palette.Coral);
        title.Wrap = false;
        title.BestFit = true;
        var message = HudText.Label("Message", c, new Vector2(0f, 100f), new Vector2(760f, 60f), 48f, "TEXT_LOAD_ERROR");
        message.Shadow = null;
        message.BestFit = true;
        var hint = HudText.Label("Hint", c, new Vector2(0f, 30f), new Vector2(800f, 60f), 38f, "TEXT_LOAD_ERROR_HINT",
            color: Palette.TextSoft);
        hint.Shadow = null;
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 26f;
        HudText.Button("ButtonReload", c, new Vector2(0f, -115f), new Vector2(560f, 130f), "TEXT_RETRY", "reload");
        HudText.Button("ButtonHome", c, new Vector2(0f, -260f), new Vector2(560f, 120f), "TEXT_HOME", "home_loading", primary: false,
            accent: Palette.TextSoft);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>The back key leaves for home, while the song loads as from the error panel (the load's late results are dropped).</summary>
    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("Loading");
        HideLoadingError();
        ButtonCancel?.GameObject.SetActive(false);
        if (LoadingInfo != null) LoadingInfo.Enabled = false;
        if (LoadingBar != null) LoadingBar.Value = 0f;
        if (SongTitle != null)
        {
            var game = Singleton<GameMgr>.Instance;
            var songs = game.SongManager;
            SongTitle.Value = songs != null && game.mSongIndex >= 0 && game.mSongIndex < songs.SongList.Count
                ? game.GetCurrentSong().Name.ToUpperInvariant()
                : "";
        }
    }

    /// <summary>Reads "info ... 45%" for a progress of 0.456 and fills the bar to it.</summary>
    public void SetProgressInfo(string info, float progress)
    {
        if (LoadingInfo != null)
        {
            LoadingInfo.Enabled = true;
            LoadingInfo.Value = info + " ... " + ((int)MathF.Floor(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (LoadingBar != null) LoadingBar.Value = progress;
    }

    /// <summary>Shows the error panel in place of the progress.</summary>
    public void ShowLoadingError()
    {
        if (LoadingInfo != null) LoadingInfo.Enabled = false;
        LoadingProgress?.SetActive(false);
        if (mCaption != null) mCaption.Enabled = false;
        LoadingError?.SetActive(true);
        TrackingMgr.Track1st(TrackingMgr.LOADING_FAIL);
    }

    /// <summary>Puts the error panel away; the progress shows again, and the wait for Cancel starts over.</summary>
    public void HideLoadingError()
    {
        mLoadingFor = 0f;
        ButtonCancel?.GameObject.SetActive(false);
        LoadingError?.SetActive(false);
        LoadingProgress?.SetActive(true);
        if (mCaption != null) mCaption.Enabled = true;
    }

    protected override void Update()
    {
        if (IsErrorShown || ButtonCancel == null || ButtonCancel.GameObject.ActiveSelf) return;
        // Unscaled: a paused time scale must not hide the way out.
        mLoadingFor += Time.UnscaledDeltaTime;
        if (mLoadingFor >= CANCEL_AFTER_SECONDS) ButtonCancel.GameObject.SetActive(true);
    }

    /// <summary>Leaves the load for the menu: the downloads in flight are given up (what was cached stays).</summary>
    public void Cancel()
    {
        if (!IsVisible) return;
        Development.Log("Loading: the player left the load", LogLevel.Information);
        if (Singleton<Songs.StreamingAssetLoader>.HasInstance) Singleton<Songs.StreamingAssetLoader>.Instance.AbortDownloads();
        if (Services.TarnService.IsInstanceValid) Services.TarnService.Instance.AbortDownloads();
        GameEventMgr.SendEvent("home_loading");
    }

    /// <summary>True once Cancel is offered.</summary>
    public bool IsCancelShown => ButtonCancel != null && ButtonCancel.GameObject.ActiveInHierarchy;

    /// <summary>
    /// What the host frees outside the managed heap once the collection has run (the desktop hands the C heap's free
    /// pages back to the system); null where there is nothing to do.
    /// </summary>
    public static Action? NativeLeftovers { get => sNativeLeftovers.Value.Hook; set => sNativeLeftovers.Value.Hook = value; }

    private sealed class HookHolder
    {
        public Action? Hook;
    }

    private static readonly ContextSlot<HookHolder> sNativeLeftovers = new(static () => new HookHolder());

    /// <summary>
    /// Frees what earlier levels left behind, while this view still covers the screen and nothing moves: a song's
    /// file bytes and samples sit on the large object heap, which only a full collection reclaims, and the renderer
    /// lets go of its copies of pictures only once their engine objects are collected. It blocks for some
    /// milliseconds, so it belongs to the loading, never to play.
    /// </summary>
    public static void ReleaseLevelLeftovers()
    {
        long before = GC.GetTotalMemory(false);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long after = GC.GetTotalMemory(false);
        Development.Log(string.Create(CultureInfo.InvariantCulture,
            $"Loading: collected {(before - after) / (1024.0 * 1024.0):0.0} MB in {ms:0} ms, {after / (1024.0 * 1024.0):0.0} MB managed"),
            LogLevel.Information);
        NativeLeftovers?.Invoke();
    }

    /// <summary>True while the error panel is shown.</summary>
    public bool IsErrorShown => LoadingError != null && LoadingError.ActiveSelf;

    /// <summary>The progress line shown ("" while hidden).</summary>
    public string InfoText => LoadingInfo != null && LoadingInfo.Enabled ? LoadingInfo.Value : "";
}
