using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Analytics;

namespace Velmora.Game.UI;

/// <summary>
/// The level loading screen: what is being loaded with its progress, and an error panel that offers to try again
/// ("reload") or to go home ("home_loading") when the song cannot be loaded.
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
    /// <summary>The turning loading mark.</summary>
    public Transform? Spinner;

    public static Loading Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Loading>();
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        view.SongTitle = UiParts.Label("SongTitle", t, new Vector2(0f, 260f), new Vector2(960f, 100f), 72f, "", display: true);
        var spinner = UiParts.Node("Spinner", t, new Vector2(0f, 60f), new Vector2(140f, 140f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dot = UiParts.Node("Dot" + i, spinner.Transform, new Vector2(MathF.Cos(a) * 56f, MathF.Sin(a) * 56f), new Vector2(22f, 22f))
                .AddComponent<Image>();
            dot.Color = Color.Lerp(Palette.Cyan, Palette.Magenta, i / 7f).WithAlpha(0.25f + 0.75f * i / 7f);
            dot.CornerRadius = 11f;
            dot.RaycastTarget = false;
        }
        view.Spinner = spinner.Transform;
        view.LoadingBar = UiParts.Bar("LoadingBar", t, new Vector2(0f, -120f), new Vector2(760f, 28f), ProgressDirection.LeftToRight,
            Palette.Cyan, Palette.CyanDeep);
        view.LoadingInfo = UiParts.Label("LoadingInfo", t, new Vector2(0f, -200f), new Vector2(900f, 70f), 48f, "", color: Palette.TextSoft);

        var error = UiParts.Card("LoadingError", t, new Vector2(0f, -120f), new Vector2(860f, 560f));
        var et = error.Transform;
        UiParts.Label("Title", et, new Vector2(0f, 180f), new Vector2(780f, 90f), 72f, "LOADING FAILED", display: true, color: Palette.Coral);
        UiParts.Label("Body", et, new Vector2(0f, 70f), new Vector2(760f, 100f), 48f, "Check your connection and try again.",
            color: Palette.TextSoft).Shadow = null;
        UiParts.Button("ButtonReload", et, new Vector2(0f, -70f), new Vector2(520f, 130f), "TRY AGAIN", "reload");
        UiParts.Button("ButtonHome", et, new Vector2(0f, -210f), new Vector2(520f, 120f), "HOME", "home_loading", primary: false);
        view.LoadingError = error.GameObject;
        error.GameObject.SetActive(false);
        return view;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("Loading");
        LoadingError?.SetActive(false);
        if (LoadingInfo != null) LoadingInfo.Enabled = false;
        if (LoadingBar != null) LoadingBar.Value = 0f;
        if (SongTitle != null)
        {
            var game = Singleton<GameMgr>.Instance;
            SongTitle.Value = game.SongManager != null && game.SongManager.SongList.Count > 0 ? game.GetCurrentSong().Name.ToUpperInvariant() : "";
        }
    }

    /// <summary>Reads "info ... 45%" for a progress of 0.456 and fills the bar to it.</summary>
    public void SetProgressInfo(string info, float progress)
    {
        if (LoadingInfo != null)
        {
            LoadingInfo.Enabled = true;
            LoadingInfo.Value = info + " ... " + (int)MathF.Floor(progress * 100f) + "%";
        }
        if (LoadingBar != null) LoadingBar.Value = progress;
    }

    /// <summary>Shows the error panel in place of the progress.</summary>
    public void ShowLoadingError()
    {
        if (LoadingInfo != null) LoadingInfo.Enabled = false;
        LoadingError?.SetActive(true);
        TrackingMgr.Track1st(TrackingMgr.LOADING_FAIL);
    }

    public void HideLoadingError() => LoadingError?.SetActive(false);

    /// <summary>True while the error panel is shown.</summary>
    public bool IsErrorShown => LoadingError != null && LoadingError.ActiveSelf;

    /// <summary>The progress line shown ("" while hidden).</summary>
    public string InfoText => LoadingInfo != null && LoadingInfo.Enabled ? LoadingInfo.Value : "";

    protected override void Update()
    {
        if (Spinner != null && (LoadingError == null || !LoadingError.ActiveSelf))
            Spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(float)(Time.RealTimeSinceStart * 4.0 % (Math.PI * 2)));
    }
}
