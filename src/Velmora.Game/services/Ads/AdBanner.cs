/*
 * Builds the banner strip and keeps its advertiser changing while a network is bound.
 * AdNetworkHost builds it once, then calls Bind with a network, position and creative before
 * showing the view, and Unbind before hiding it. The bound network is the shared state: Update
 * asks it for the next creative, taps are reported to it, and without one both do nothing. Bind
 * and the timed rotation both end in Apply, which repaints the parts that Build stored in the
 * fields.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Services.Ads;

/// <summary>
/// The banner: a strip across the bottom (or top) of the screen with the "AD" tag, an advertiser's logo, name and
/// button. It sits on its own canvas above the game's views, so it stays whatever view shows, and changes advertiser
/// now and then as banners do.
/// </summary>
public sealed class AdBanner : View
{
    public const string VIEW_NAME = "AdBanner";
    public const string LAYER = "ad_banner";
    /// <summary>Height of the strip in canvas units (a phone's 50-point banner on a 1080-wide screen).</summary>
    public const float HEIGHT = 150f;
    /// <summary>Seconds between advertisers.</summary>
    public const float ROTATE_SECONDS = 30f;

    /// <summary>
    /// These parts are filled in by Build, and the code that uses them later checks for null first.
    /// </summary>
    public RectTransform? Strip;
    public Image? Face;
    public Image? Logo;
    public Image? LogoGlyph;
    public Text? AppName;
    public Text? Tagline;
    public Button? Open;
    public Image? OpenFace;
    public Text? OpenLabel;

    private SimulatedAdNetwork? mNetwork;
    /// <summary>
    /// Seconds the current advertiser has been showing.
    /// </summary>
    private float mAge;

    /// <summary>A network's banner is bound and shown.</summary>
    public bool IsUp => mNetwork != null && GameObject.ActiveSelf;
    public AdsBannerPosition Position { get; private set; } = AdsBannerPosition.BOTTOM;
    public SimulatedAdNetwork? Network => mNetwork;

    public static AdBanner Build()
    {
        var canvas = new GameObject("[AdBannerCanvas]").AddComponent<Canvas>();
        canvas.SortOrder = AdNetworkHost.BANNER_SORT_ORDER;
        // The canvas must outlive scene changes, as the host that keeps a reference to the banner
        // does.
        Objects.DontDestroyOnLoad(canvas.GameObject);

        var root = UiParts.Fill(VIEW_NAME, canvas.Transform);
        // Switched off before the view is added, so nothing shows until the host binds a network
        // and shows the view.
        root.SetActive(false);
        var view = root.AddComponent<AdBanner>();
        view.Layer = LAYER;
        view.Transition = ViewTransition.Fade;

        var strip = new GameObject("Strip", root.Transform).AddComponent<RectTransform>();
        view.Strip = strip;
        var face = strip.GameObject.AddComponent<Image>();
        // The strip's face takes the taps for the whole banner; the decorative images on top are
        // set not to intercept them.
        face.RaycastTarget = true;
        view.Face = face;
        var edge = UiParts.Node("Edge", strip.Transform, Vector2.Zero, new Vector2(1080f, 3f)).AddComponent<Image>();
        edge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1080f, 3f), Vector2.Zero);
        edge.Color = Color.White.WithAlpha(0.35f);
        edge.RaycastTarget = false;

        var tag = UiParts.Node("AdTag", strip.Transform, new Vector2(-488f, 38f), new Vector2(76f, 44f)).AddComponent<Image>();
        tag.Color = Palette.Gold;
        tag.CornerRadius = 10f;
        tag.RaycastTarget = false;
        var tagText = UiParts.Label("Text", tag.Transform, Vector2.Zero, new Vector2(76f, 44f), 30f, "AD", display: true, color: Palette.Navy);
        tagText.Shadow = null;

        var logo = UiParts.Node("Logo", strip.Transform, new Vector2(-380f, 0f), new Vector2(112f, 112f)).AddComponent<Image>();
        logo.CornerRadius = 28f;
        logo.RaycastTarget = false;
        view.Logo = logo;
        var glyph = UiParts.Node("Glyph", logo.Transform, Vector2.Zero, new Vector2(92f, 92f)).AddComponent<Image>();
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        view.LogoGlyph = glyph;

        // The two text lines span X from -300 to 200, between the logo ending at -324 and the
        // button starting at 285. With wrapping off, BestFit has to make long names fit that
        // width.
        var app = UiParts.Label("App", strip.Transform, new Vector2(-50f, 26f), new Vector2(500f, 60f), 44f, "", display: true);
        app.Align = TextAlign.MiddleLeft;
        app.Wrap = false;
        app.BestFit = true;
        app.Shadow = null;
        view.AppName = app;
        var tagline = UiParts.Label("Tagline", strip.Transform, new Vector2(-50f, -30f), new Vector2(500f, 50f), 32f, "", color: Palette.TextSoft);
        tagline.Align = TextAlign.MiddleLeft;
        tagline.Wrap = false;
        tagline.BestFit = true;
        tagline.Shadow = null;
        view.Tagline = tagline;

        var open = UiParts.Button("Open", strip.Transform, new Vector2(395f, 0f), new Vector2(220f, 96f), "OPEN");
        open.PressedScale = 0.95f;
        view.Open = open;
        view.OpenFace = open.GetComponent<Image>();
        // The root is inactive at this point, so the search has to include inactive objects to
        // find the label.
        view.OpenLabel = open.GetComponentInChildren<Text>(includeInactive: true);
        if (view.OpenLabel != null) view.OpenLabel.FontSize = 40f;
        open.OnClick += view.OnOpen;
        // A tap anywhere on the strip is a click on the ad, as on the phone.
        strip.GameObject.AddComponent<Button>().OnClick += view.OnOpen;
        return view;
    }

    /// <summary>Shows a network's banner at a position with an advertiser.</summary>
    public void Bind(SimulatedAdNetwork network, AdsBannerPosition position, AdCreative creative)
    {
        mNetwork = network;
        Position = position;
        mAge = 0f;
        if (Strip != null)
        {
            bool top = position == AdsBannerPosition.TOP;
            // Anchored to the middle of the top or bottom edge. The height must stay equal to
            // HEIGHT, because AdNetworkHost.BannerInset reports that value as the room layouts
            // leave free.
            Strip.Place(new Vector2(0.5f, top ? 1f : 0f), new Vector2(Canvas.ReferenceWidth, HEIGHT), Vector2.Zero);
        }
        Apply(creative);
    }

    public void Unbind() => mNetwork = null;

    protected override void Update()
    {
        if (mNetwork == null) return;
        // Unscaled time keeps the rotation going while a full-screen ad holds the time scale at
        // zero.
        mAge += Time.UnscaledDeltaTime;
        if (mAge < ROTATE_SECONDS) return;
        mAge = 0f;
        Apply(mNetwork.NextCreative());
    }

    /// <summary>
    /// Takes all colours from the creative: the accent fades to a darker copy of itself behind the
    /// logo and button, and the dark bottom colour is used for the glyph and caption on top so they
    /// stand out. An accent red of 1.0 ends at 0.55 on the logo and 0.7 on the button. The
    /// creative's Action and Rating are not used; the button keeps its "OPEN" caption.
    /// </summary>
    private void Apply(AdCreative c)
    {
        if (Face != null) Face.Gradient = new ImageGradient(c.Top, c.Bottom);
        if (Logo != null) Logo.Gradient = new ImageGradient(c.Accent, new Color(c.Accent.R * 0.55f, c.Accent.G * 0.55f, c.Accent.B * 0.55f, 1f));
        if (LogoGlyph != null)
        {
            LogoGlyph.Sprite = AdSprites.Glyph(c.Glyph);
            LogoGlyph.Color = c.Bottom;
        }
        if (AppName != null) AppName.Value = c.App;
        if (Tagline != null) Tagline.Value = c.Tagline;
        if (OpenFace != null) OpenFace.Gradient = new ImageGradient(c.Accent, new Color(c.Accent.R * 0.7f, c.Accent.G * 0.7f, c.Accent.B * 0.7f, 1f));
        if (OpenLabel != null) OpenLabel.Color = c.Bottom;
    }

    /// <summary>
    /// A tap that arrives after Unbind, such as during the fade-out, is ignored because no network
    /// is bound.
    /// </summary>
    private void OnOpen() => mNetwork?.ClickBanner();
}
