/*
 * Build makes the canvas and an inactive view tree once, Bind fills it with one AdShow, and Update
 * then redraws the moving parts each frame until OnHide lets the show go. The view decides nothing
 * about the ad: elapsed time, whether it may close and whether the video ended are read from the
 * AdShow, which its network advances. Presses travel the other way, through AdShow.Close and
 * AdShow.Click to the network, which checks them again and queues the events. Bind has to run
 * before the view is of use, since without a show both Update and the buttons do nothing.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Services.Ads;

/// <summary>
/// A full-screen ad: the "AD" tag and the network's name, a close button (an interstitial's counts down first), a
/// made-up advertiser's card with its button, and for a rewarded video a progress bar with the time left. It lives
/// on its own canvas above every other canvas and is the only one that takes the pointer while it shows. The
/// network's own texts are not the game's, so they are not translated.
/// </summary>
public sealed class AdScreen : View
{
    public const string VIEW_NAME = "AdScreen";
    public const string LAYER = "ads";

    /// <summary>
    /// The nullable parts are assigned in Build, and Bind and Refresh test each one before use, so
    /// a view lacking a part still works.
    /// </summary>
    public Image? Backdrop;
    public Image? Logo;
    public Image? LogoGlyph;
    public Text? NetworkLabel;
    public Text? AppName;
    public Text? Tagline;
    public Text? RatingLabel;
    /// <summary>
    /// Left to right; the index is compared with the rating in Bind, so the order matters.
    /// </summary>
    public readonly List<GameObject> Stars = new();
    public Button? CallToAction;
    public Text? CallToActionLabel;
    public Image? CallToActionFace;
    public Button? CloseButton;
    public Image? CloseCross;
    public Text? CloseCount;
    public ProgressBar? VideoBar;
    public Text? Caption;
    /// <summary>
    /// The index sets a bubble's size, opacity, phase and swing, so the order matters here too.
    /// </summary>
    public readonly List<Image> Bubbles = new();

    /// <summary>
    /// Set by Bind and cleared by OnHide; null means that no ad is bound.
    /// </summary>
    private AdShow? mShow;
    /// <summary>
    /// Unscaled seconds since Bind. It drives only the bubbles and the logo's pulse; the countdown
    /// comes from AdShow.Elapsed.
    /// </summary>
    private float mClock;

    /// <summary>The ad shown now, or null.</summary>
    public AdShow? Show => mShow;

    /// <summary>
    /// Each call makes a new canvas with its own view. Texts that depend on the ad start empty and
    /// colours unset, because Bind supplies them for each show.
    /// </summary>
    public static AdScreen Build()
    {
        var canvas = new GameObject("[AdCanvas]").AddComponent<Canvas>();
        canvas.SortOrder = AdNetworkHost.AD_SORT_ORDER;
        canvas.ReceivesInputWhenBlocked = true;
        Objects.DontDestroyOnLoad(canvas.GameObject);

        var root = UiParts.Fill(VIEW_NAME, canvas.Transform);
        root.SetActive(false);
        var view = root.AddComponent<AdScreen>();
        view.Layer = LAYER;
        view.Transition = ViewTransition.Fade;
        view.TransitionTime = 0.15f;

        var backdrop = UiParts.Fill("Backdrop", root.Transform).AddComponent<Image>();
        // The backdrop catches presses that miss both buttons, while the decorations turn
        // RaycastTarget off so that they don't cover a button.
        backdrop.RaycastTarget = true;
        view.Backdrop = backdrop;
        for (int i = 0; i < 5; i++)
        {
            // Sizes run 220, 310, 400, 490, 580; a corner radius of half the size turns each
            // square into a circle.
            float size = 220f + 90f * i;
            var bubble = UiParts.Node("Bubble" + i, root.Transform, Vector2.Zero, new Vector2(size, size)).AddComponent<Image>();
            bubble.CornerRadius = size * 0.5f;
            bubble.RaycastTarget = false;
            view.Bubbles.Add(bubble);
        }

        // Top bar: what this is, whose it is, and the way out.
        var tag = UiParts.Node("AdTag", root.Transform, new Vector2(-430f, 860f), new Vector2(150f, 80f)).AddComponent<Image>();
        tag.Color = Palette.Gold;
        tag.CornerRadius = 18f;
        tag.RaycastTarget = false;
        var tagText = UiParts.Label("Text", tag.Transform, Vector2.Zero, new Vector2(150f, 80f), 50f, "AD", display: true, color: Palette.Navy);
        tagText.Shadow = null;
        var network = UiParts.Label("Network", root.Transform, new Vector2(-85f, 860f), new Vector2(520f, 70f), 36f, "", color: Palette.TextSoft);
        network.Align = TextAlign.MiddleLeft;
        network.Wrap = false;
        network.BestFit = true;
        view.NetworkLabel = network;

        var close = UiParts.Node("Close", root.Transform, new Vector2(430f, 860f), new Vector2(130f, 130f));
        var closeFace = close.AddComponent<Image>();
        closeFace.Color = new Color(0f, 0f, 0f, 0.55f);
        closeFace.CornerRadius = 65f;
        var closeEdge = UiParts.Fill("Edge", close.Transform).AddComponent<Image>();
        closeEdge.Color = Color.White.WithAlpha(0.6f);
        closeEdge.CornerRadius = 65f;
        closeEdge.OutlineWidth = 4f;
        closeEdge.RaycastTarget = false;
        var cross = UiParts.Node("Cross", close.Transform, Vector2.Zero, new Vector2(70f, 70f)).AddComponent<Image>();
        cross.Sprite = AdSprites.Cross;
        cross.RaycastTarget = false;
        // The cross and the count share the button's centre, and Refresh shows exactly one of
        // them.
        view.CloseCross = cross;
        var count = UiParts.Label("Count", close.Transform, Vector2.Zero, new Vector2(130f, 130f), 60f, "", display: true);
        count.Shadow = null;
        view.CloseCount = count;
        view.CloseButton = close.AddComponent<Button>();

        // The advertiser's card.
        var logo = UiParts.Node("Logo", root.Transform, new Vector2(0f, 330f), new Vector2(420f, 420f)).AddComponent<Image>();
        logo.CornerRadius = 96f;
        logo.RaycastTarget = false;
        view.Logo = logo;
        var glyph = UiParts.Node("Glyph", logo.Transform, Vector2.Zero, new Vector2(330f, 330f)).AddComponent<Image>();
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        view.LogoGlyph = glyph;
        var app = UiParts.Label("App", root.Transform, new Vector2(0f, 20f), new Vector2(940f, 120f), 96f, "", display: true);
        app.Wrap = false;
        app.BestFit = true;
        view.AppName = app;
        var tagline = UiParts.Label("Tagline", root.Transform, new Vector2(0f, -85f), new Vector2(900f, 80f), 48f, "", color: Palette.TextSoft);
        tagline.Wrap = false;
        tagline.BestFit = true;
        view.Tagline = tagline;
        for (int i = 0; i < 5; i++)
            view.Stars.Add(UiParts.Star("Star" + i, root.Transform, new Vector2(-190f + 72f * i, -190f), 64f, Palette.Gold));
        // Body face, not display: the desktop canvas drew the first glyph of the button's caption below as a solid
        // block when the label drawn before the button used the caption's glyph sheet.
        var rating = UiParts.Label("Rating", root.Transform, new Vector2(250f, -190f), new Vector2(160f, 70f), 48f, "");
        rating.Align = TextAlign.MiddleLeft;
        view.RatingLabel = rating;
        var cta = UiParts.Button("Action", root.Transform, new Vector2(0f, -370f), new Vector2(660f, 160f), "", primary: true);
        view.CallToAction = cta;
        view.CallToActionFace = cta.GetComponent<Image>();
        // The root is still inactive here, so the search has to include inactive objects to find
        // the label.
        view.CallToActionLabel = cta.GetComponentInChildren<Text>(includeInactive: true);
        if (view.CallToActionLabel != null) view.CallToActionLabel.FontSize = 56f;

        // The video's bar and the line under it.
        view.VideoBar = UiParts.Bar("VideoBar", root.Transform, new Vector2(0f, -690f), new Vector2(920f, 28f),
            ProgressDirection.LeftToRight, Palette.Gold, Palette.CoralWarm);
        var caption = UiParts.Label("Caption", root.Transform, new Vector2(0f, -770f), new Vector2(940f, 80f), 44f, "");
        caption.Wrap = false;
        caption.BestFit = true;
        view.Caption = caption;

        // Subscribed here and not in Bind, so binding the view again does not stack up handlers
        // and one press stays one call.
        view.CloseButton.OnClick += view.OnClose;
        cta.OnClick += view.OnAction;
        return view;
    }

    /// <summary>Shows this ad's advertiser and resets the view's clocks.</summary>
    public void Bind(AdShow show)
    {
        mShow = show;
        mClock = 0f;
        var c = show.Creative;
        if (Backdrop != null) Backdrop.Gradient = new ImageGradient(c.Top, c.Bottom);
        // The opacity repeats every three bubbles: 0.06, 0.08, 0.10, 0.06, 0.08.
        for (int i = 0; i < Bubbles.Count; i++) Bubbles[i].Color = c.Accent.WithAlpha(0.06f + 0.02f * (i % 3));
        if (Logo != null) Logo.Gradient = new ImageGradient(c.Accent, Darken(c.Accent, 0.55f));
        if (LogoGlyph != null)
        {
            // The glyph sprite is white, so the colour set next is the colour seen.
            LogoGlyph.Sprite = AdSprites.Glyph(c.Glyph);
            LogoGlyph.Color = c.Bottom;
        }
        if (NetworkLabel != null)
            NetworkLabel.Value = (show.Kind == AdShowKind.Rewarded ? "Rewarded video" : "Sponsored") + " · " + show.Network.Name;
        if (AppName != null) AppName.Value = c.App;
        if (Tagline != null) Tagline.Value = c.Tagline;
        // The invariant culture keeps the decimal point, so 4.5 reads "4.5" on a system that would
        // write "4,5".
        if (RatingLabel != null) RatingLabel.Value = c.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        // A star lights once the rating reaches its half: 4.5 lights all five (4 + 0.5 <= 4.5),
        // while 4.4 lights four.
        for (int i = 0; i < Stars.Count; i++)
            UiParts.TintStar(Stars[i], i + 0.5f <= c.Rating ? Palette.Gold : Palette.StarUnlit);
        if (CallToActionFace != null) CallToActionFace.Gradient = new ImageGradient(c.Accent, Darken(c.Accent, 0.7f));
        if (CallToActionLabel != null)
        {
            CallToActionLabel.Value = c.Action;
            CallToActionLabel.Color = c.Bottom;
        }
        if (VideoBar != null) VideoBar.GameObject.SetActive(show.Kind == AdShowKind.Rewarded);
        // Drawn at once, so the first visible frame doesn't carry the previous ad's count, caption
        // or bar.
        Refresh();
    }

    protected override void Update()
    {
        if (mShow == null) return;
        // Unscaled time keeps the picture moving while the game's time scale is zero.
        mClock += Time.UnscaledDeltaTime;
        // The back key closes what the close button may close.
        if (Input.RawBackKeyDown && mShow.CanClose)
        {
            // Closing ends this show, so the return skips a redraw for an ad that is already gone.
            // While an interstitial's wait runs, the key is ignored and the redraw below goes on.
            mShow.Close();
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        var show = mShow;
        if (show == null) return;
        bool video = show.Kind == AdShowKind.Rewarded;
        bool closable = show.CanClose;
        // This only reflects the rule in the button; the network's Close tests CanClose again and
        // refuses an early close.
        if (CloseButton != null) CloseButton.Interactable = closable;
        if (CloseCross != null) CloseCross.GameObject.SetActive(closable);
        if (CloseCount != null)
        {
            CloseCount.GameObject.SetActive(!closable);
            // SecondsLeft rounds up: with a 3 s wait, 0.5 s in shows 3 and 2 s in shows 1.
            CloseCount.Value = show.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (VideoBar != null) VideoBar.Value = show.Progress;
        if (Caption != null)
        {
            // A video can be closed at any time, so its caption depends on Ended, which decides
            // the reward, while an interstitial's depends on closable.
            Caption.Value = video
                ? show.Ended ? "Reward earned - close the video to collect it" : "Reward in " + show.SecondsLeft + " s - closing now forfeits it"
                : closable ? "Tap X to close the ad" : "You can close this ad in " + show.SecondsLeft + " s";
            Caption.Color = video && show.Ended ? Palette.Gold : Palette.TextMain;
        }

        // A video moves; an interstitial card holds still apart from a slow drift.
        float t = mClock;
        float speed = video && !show.Ended ? 1f : 0.25f;
        for (int i = 0; i < Bubbles.Count; i++)
        {
            float phase = i * 1.7f;
            var rt = Bubbles[i].RectTransform;
            // The height climbs from -1000 to 1200 and wraps, at 90 units a second for a playing
            // video and 22.5 otherwise. The 420 offset spreads the starts: bubble 0 begins at
            // -1000, bubble 4 at 680. Sideways each swings by 260 to 420 units, with its own phase
            // so that they don't sway together.
            rt.AnchoredPosition = new Vector2(MathF.Sin(t * 0.6f * speed + phase) * (260f + 40f * i),
                -600f + ((t * 90f * speed + i * 420f) % 2200f) - 400f);
        }
        if (Logo != null)
        {
            // Swings between 0.96 and 1.04 about every 1.6 s. The plain 1 otherwise also puts the
            // scale back once the video ends or an interstitial follows.
            float pulse = video && !show.Ended ? 1f + 0.04f * MathF.Sin(t * 4f) : 1f;
            Logo.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }

    /// <summary>
    /// The result is ignored: a refused close leaves the ad up and the next Update redraws it.
    /// </summary>
    private void OnClose() => mShow?.Close();

    /// <summary>
    /// A click only reports to the network; the ad stays on screen.
    /// </summary>
    private void OnAction() => mShow?.Click();

    /// <summary>
    /// Dropping the show stops Update and turns late button presses into no-ops until the next
    /// Bind.
    /// </summary>
    protected override void OnHide() => mShow = null;

    /// <summary>
    /// Scales red, green and blue and keeps alpha: with k = 0.55 a channel of 0.8 becomes 0.44.
    /// </summary>
    private static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
