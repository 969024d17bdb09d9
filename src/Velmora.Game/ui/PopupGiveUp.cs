/*
 * Builds the pause card and handles its two ways out. Build lays out the card and stores the
 * buttons and song label in the fields that Awake and OnShow read later. Awake ties the buttons to
 * GiveUp and Back, and OnShow refreshes the song title. Both handlers hide the popup by name and
 * then call Resume, so another way of closing it would need its own Resume call.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>The pause screen over a frozen level: go back to the song, or give it up.</summary>
public sealed class PopupGiveUp : Popup
{
    public const string POPUP_NAME = "GiveUp";
    private const float HEIGHT = 850f;

    public Button? ButtonGiveUp;
    public Button? ButtonBack;
    /// <summary>The title of the song that is paused.</summary>
    public Text? SongTitle;

    public static PopupGiveUp Build(Transform canvas)
    {
        var (popup, card, subtitle, _, top) = HudPopup.Build<PopupGiveUp>(canvas, POPUP_NAME, "TEXT_PAUSE", "TEXT_GIVE_UP_QUESTION", HEIGHT,
            withIcon: true, withSubtitle: true);
        var icon = HudPopup.IconBadge(card, HEIGHT, Palette.Cyan);
        // The side runs -1 then 1, putting the bars at x -15 and 15; at 16 wide they leave a gap
        // of 14.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = UiParts.Node(side < 0 ? "BarLeft" : "BarRight", icon, new Vector2(side * 15f, 0f), new Vector2(16f, 54f)).AddComponent<Image>();
            bar.Color = Palette.TextMain;
            bar.CornerRadius = 6f;
            bar.RaycastTarget = false;
        }
        popup.SongTitle = subtitle;
        popup.ButtonBack = HudText.Button("ButtonBack", card, new Vector2(0f, top - 90f), new Vector2(560f, 130f), "TEXT_RESUME");
        popup.ButtonGiveUp = HudText.Button("ButtonGiveUp", card, new Vector2(0f, top - 240f), new Vector2(560f, 120f), "TEXT_GIVE_UP",
            primary: false, accent: Palette.Coral);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonGiveUp != null) ButtonGiveUp.OnClick += GiveUp;
        if (ButtonBack != null) ButtonBack.OnClick += Back;
    }

    protected override void OnShow()
    {
        // The first activation returns before the game manager is touched.
        if (IsFirstActivation || SongTitle == null) return;
        var game = Singleton<GameMgr>.Instance;
        var songs = game.SongManager;
        // The range check comes before GetCurrentSong: with three songs, index 3 or -1 gives an
        // empty title instead of a lookup.
        SongTitle.Value = songs != null && game.mSongIndex >= 0 && game.mSongIndex < songs.SongList.Count
            ? game.GetCurrentSong().Name.ToUpperInvariant()
            : "";
    }

    /// <summary>The give-up button: time runs again, then the level ends as given up.</summary>
    public void GiveUp()
    {
        var game = Singleton<GameMgr>.Instance;
        ViewKit.HidePopup(POPUP_NAME);
        // Resume comes before GiveUp, so the level is no longer paused when it ends.
        game.Resume(false);
        game.GiveUp();
        game.TrackingButtonClick("Yes at GiveUp");
    }

    /// <summary>The back button: the level goes on.</summary>
    public void Back()
    {
        var game = Singleton<GameMgr>.Instance;
        ViewKit.HidePopup(POPUP_NAME);
        game.Resume(false);
        game.TrackingButtonClick("No at GiveUp");
    }
}
