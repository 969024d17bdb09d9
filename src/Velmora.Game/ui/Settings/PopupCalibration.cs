using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The audio calibration, opened from the settings: a steady click track plays and the player taps (any key, a click
/// or a pad button) on each of its 16 beats after the count-in. The median of how late the taps came is offered as
/// the audio offset; it is kept only with "Keep". The track plays through the music path, so what is measured is the
/// delay of the music the player hears plus their own reaction, as in a level.
/// </summary>
public sealed class PopupCalibration : Popup
{
    public const string POPUP_NAME = "Calibration";
    private const int Rate = 22050;

    public Text? Message;
    public Text? Result;
    public Image? Beat;
    public Button? ButtonKeep;
    public Button? ButtonAgain;
    public Button? ButtonClose;
    public AudioSource? Track;

    /// <summary>The track's taps and their arithmetic.</summary>
    public readonly CalibrationTrack Taps = new();

    /// <summary>The offset the last run measured, in milliseconds; null while running or with too few taps.</summary>
    public int? Measured { get; private set; }

    /// <summary>True while the click track plays and taps count.</summary>
    public bool Running { get; private set; }

    private sealed class State
    {
        public AudioClip? Clip;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref AudioClip? sClip => ref sState.Value.Clip;

    public static PopupCalibration Build(Transform canvas)
    {
        const float height = 1100f;
        var popup = PopupParts.Build<PopupCalibration>(canvas, POPUP_NAME, "", "", height, out var card);
        popup.HideOnBack = true;
        PopupLanguage.LocalizeTitle(card, "TEXT_CALIBRATE_TITLE");
        popup.ButtonClose = ScreenParts.RoundIconButton("ButtonClose", card, new Vector2(350f, height * 0.5f - 80f), 96f, IconSprites.Close,
            Palette.TextSoft);
        popup.Message = ScreenParts.KeyLabel("Message", card, new Vector2(0f, 260f), new Vector2(740f, 200f), 44f, "TEXT_CALIBRATE_HINT",
            color: Palette.TextSoft, upperCase: false);
        popup.Message.Shadow = null;
        popup.Message.BestFit = true;
        var beat = UiParts.Node("Beat", card, new Vector2(0f, 40f), new Vector2(160f, 160f)).AddComponent<Image>();
        beat.Color = Palette.Cyan;
        beat.CornerRadius = 80f;
        beat.RaycastTarget = false;
        popup.Beat = beat;
        popup.Result = UiParts.Label("Result", card, new Vector2(0f, -130f), new Vector2(740f, 110f), 64f, "", display: true);
        popup.ButtonKeep = ScreenParts.KeyButton("ButtonKeep", card, new Vector2(0f, -290f), new Vector2(560f, 140f), "TEXT_CALIBRATE_KEEP",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        popup.ButtonAgain = ScreenParts.KeyButton("ButtonAgain", card, new Vector2(0f, -440f), new Vector2(420f, 110f), "TEXT_CALIBRATE_AGAIN",
            primary: false, accent: Palette.TextSoft);
        popup.ButtonKeep.OnClick += popup.Keep;
        popup.ButtonAgain.OnClick += popup.Begin;
        popup.ButtonClose.OnClick += popup.Close;
        popup.Track = popup.GameObject.AddComponent<AudioSource>();
        popup.Track.IsMusic = true;
        return popup;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;

    protected override void OnShow() => Begin();

    protected override void OnHide()
    {
        Running = false;
        Track?.Stop();
    }

    /// <summary>Starts (or restarts) the click track; the taps so far are forgotten.</summary>
    public void Begin()
    {
        Taps.Reset();
        Measured = null;
        Running = true;
        if (Result != null) Result.Value = "";
        ButtonKeep?.GameObject.SetActive(false);
        ButtonAgain?.GameObject.SetActive(false);
        if (Track == null) return;
        sClip ??= AudioClip.FromSamples("calibration clicks", CalibrationTrack.Samples(Rate), 1, Rate);
        Track.Stop();
        Track.Clip = sClip;
        Track.Loop = false;
        Track.Volume = 1f;
        Track.Time = 0f;
        // Started from the popup's first update: a source on an object not yet active does not play.
        mStartPending = true;
    }

    private bool mStartPending;

    /// <summary>Keeps the measured offset and closes.</summary>
    public void Keep()
    {
        if (Measured is not int ms) return;
        Profile.AudioOffsetMs = ms;
        Profile.Save();
        EngineLog.Info($"audio offset set to {ms} ms by calibration");
        SoundKeys.RaiseChanged();
        ViewKit.HidePopup(POPUP_NAME);
    }

    /// <summary>Closes without changing the offset.</summary>
    public void Close() => ViewKit.HidePopup(POPUP_NAME);

    /// <summary>
    /// Where the track is as this frame's input is read: the device's report when there is one, as the level clock
    /// reads the music; else the source's time, which this frame's audio step (after the updates) moves on by the
    /// frame's time, so the input's moment is that much further on.
    /// </summary>
    private double Position => Track == null ? 0 : Track.BackendTime ?? (Track.IsPlaying ? Track.Time + Time.UnscaledDeltaTime : Track.Time);

    private double mStampPosition;
    private long mStamp;

    /// <summary>The click track's position at this moment of wall-clock time, in seconds (for scripts that tap along).</summary>
    public double TrackPosition => Running && mStamp != 0
        ? mStampPosition + System.Diagnostics.Stopwatch.GetElapsedTime(mStamp).TotalSeconds
        : Position;

    protected override void Update()
    {
        if (!Running) return;
        if (mStartPending)
        {
            mStartPending = false;
            Track?.Play();
            return;
        }
        double at = Position;
        mStampPosition = at;
        mStamp = System.Diagnostics.Stopwatch.GetTimestamp();
        bool tap = (Input.AnyKeyDown && !Input.BackKeyDown) || (Input.PointerDown && !UiEventSystem.IsPointerOverUi);
        if (tap) Taps.Tap(at - Input.PressAge);
        if (Beat != null)
        {
            // The dot flashes on every click, so the beat can be seen as well as heard.
            double phase = (at - CalibrationTrack.Lead) / CalibrationTrack.Period;
            double since = phase - Math.Floor(phase);
            Beat.Color = (phase >= 0 ? Palette.Cyan : Palette.TextSoft).WithAlpha(phase >= 0 ? (float)Math.Max(0.25, 1 - since * 2.5) : 0.3f);
        }
        if (!CalibrationTrack.IsOver(at) && (Track == null || Track.IsPlaying)) return;
        Finish();
    }

    private void Finish()
    {
        Running = false;
        Measured = Taps.OffsetMs();
        if (Result != null)
            Result.Value = Measured is int ms ? (ms > 0 ? "+" : "") + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms" : UiText.Get("TEXT_CALIBRATE_TOO_FEW");
        ButtonKeep?.GameObject.SetActive(Measured.HasValue);
        ButtonAgain?.GameObject.SetActive(true);
        EngineLog.Info($"calibration: {Taps.Taps} taps, offset {(Measured?.ToString(CultureInfo.InvariantCulture) ?? "none")}");
    }
}
