using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// Tells the player, once per run, that stored values could not be read and were reset, or that a save failed.
/// Shown over the main menu by <see cref="DataNoticeWatcher"/>; OK or the back key closes it.
/// </summary>
public sealed class PopupDataNotice : ConfirmPopup
{
    public const string POPUP_NAME = "DataNotice";
    private const float HEIGHT = 760f;

    public Text? Title;
    public Text? Body;

    private string mTitleKey = DataNotice.TITLE_KEY;
    private string mBody = "";

    public static PopupDataNotice Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupDataNotice>(canvas, POPUP_NAME, "", "", HEIGHT, out var card);
        popup.HideOnBack = true;
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title") popup.Title = text;
            else if (text.Name == "Body") popup.Body = text;
        }
        if (popup.Body != null)
        {
            popup.Body.Wrap = true;
            popup.Body.BestFit = true;
            popup.Body.MinFontSize = 30f;
            popup.Body.RectTransform.SizeDelta = new System.Numerics.Vector2(760f, 330f);
            popup.Body.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, 40f);
        }
        popup.ButtonClose = LocalizedLabels.Caption(
            UiParts.Button("ButtonClose", card, new System.Numerics.Vector2(0f, -HEIGHT * 0.5f + 110f), new System.Numerics.Vector2(520f, 120f), ""),
            "TEXT_OK");
        return popup;
    }

    /// <summary>Fills the popup with a notice: the title's text key and the body in the current language.</summary>
    public void SetNotice(string titleKey, string body)
    {
        mTitleKey = titleKey;
        mBody = body;
        Refresh();
    }

    protected override void OnShow() => Refresh();

    private void Refresh()
    {
        if (Title != null) Title.Value = UiText.Get(mTitleKey).ToUpperInvariant();
        if (Body != null) Body.Value = mBody;
    }
}

/// <summary>
/// Sits on the main menu and shows the next waiting <see cref="DataNotice"/> when the menu is up, started, and no
/// other popup is in the way.
/// </summary>
public sealed class DataNoticeWatcher : Component
{
    public MainMenu? Menu;
    public PopupDataNotice? Popup;

    protected override void Update()
    {
        if (Menu == null || !Menu.mIsStarted || !DataNotice.HasPending || ViewKit.AnyPopupVisible) return;
        if (!Menu.GameObject.ActiveInHierarchy) return;
        if (Popup is not { } popup || popup.IsDestroyed) return;
        var next = DataNotice.TakeNext();
        if (next == null) return;
        popup.SetNotice(next.Value.TitleKey, next.Value.Body);
        ViewKit.ShowPopup(PopupDataNotice.POPUP_NAME);
    }
}
