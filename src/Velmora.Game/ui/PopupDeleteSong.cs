using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Asks before one of the player's own songs leaves the list: the song's title, what deleting does, a delete button
/// that sends "delete_song" and a cancel button (the back key cancels too). The file on the disk is never touched.
/// </summary>
public sealed class PopupDeleteSong : Popup
{
    public const string POPUP_NAME = "DeleteSong";
    public const string EVENT_DELETE = "delete_song";

    public Text? SongTitle;
    public Button? ButtonDelete, ButtonCancel;

    public static PopupDeleteSong Build(Transform canvas)
    {
        const float height = 840f;
        var popup = PopupParts.Build<PopupDeleteSong>(canvas, POPUP_NAME, "", "", height, out var card);
        popup.HideOnBack = true;
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title") ScreenParts.Localize(text, "TEXT_DELETE_SONG_TITLE");
            else if (text.Name == "Body")
            {
                ScreenParts.Localize(text, "TEXT_DELETE_SONG_MESSAGE", upperCase: false);
                text.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
                text.RectTransform.SizeDelta = new Vector2(760f, 130f);
            }
        }
        var badge = UiParts.Node("Badge", card, new Vector2(0f, height * 0.5f), new Vector2(170f, 170f)).AddComponent<Image>();
        badge.Gradient = new ImageGradient(Palette.Coral, Palette.CoralWarm);
        badge.CornerRadius = 85f;
        badge.RaycastTarget = false;
        ScreenParts.Icon("Icon", badge.Transform, Vector2.Zero, 90f, BrowserSprites.File, Palette.Navy);
        // The title moves down to make room for the badge; the song's name sits between it and the message.
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.Name == "Title") text.RectTransform.AnchoredPosition = new Vector2(0f, 250f);
        var song = UiParts.Label("SongTitle", card, new Vector2(0f, 150f), new Vector2(760f, 80f), 52f, "", display: true, color: Palette.Cyan);
        song.Wrap = false;
        song.BestFit = true;
        song.MinFontSize = 28f;
        song.Shadow = null;
        popup.SongTitle = song;
        popup.ButtonDelete = ScreenParts.KeyButton("ButtonDelete", card, new Vector2(0f, -145f), new Vector2(560f, 130f), "TEXT_DELETE",
            accent: Palette.Coral, accentDeep: Palette.CoralWarm);
        popup.ButtonCancel = ScreenParts.KeyButton("ButtonCancel", card, new Vector2(0f, -300f), new Vector2(560f, 120f), "TEXT_CANCEL",
            primary: false, accent: Palette.TextSoft);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonDelete != null) ButtonDelete.OnClick += Delete;
        if (ButtonCancel != null) ButtonCancel.OnClick += Cancel;
    }

    protected override void OnShow()
    {
        if (SongTitle == null || !Singleton<GameMgr>.HasInstance) return;
        var song = Singleton<GameMgr>.Instance.MainMenu?.mSongDelete;
        SongTitle.Value = (song?.Name ?? "").ToUpper(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the popup, then asks for the deletion.</summary>
    public void Delete()
    {
        ViewKit.HidePopup(ViewName);
        GameEventMgr.SendEvent(EVENT_DELETE);
    }

    /// <summary>Hides the popup; the song stays.</summary>
    public void Cancel() => ViewKit.HidePopup(ViewName);
}
