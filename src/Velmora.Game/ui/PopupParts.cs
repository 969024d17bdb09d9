using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The shared shape of a popup: the dimmed screen, a centred card, a title and a line of text.</summary>
public static class PopupParts
{
    /// <summary>Builds the popup's object with its card; returns the card's transform for the buttons.</summary>
    public static T Build<T>(Transform canvas, string name, string title, string body, float height, out Transform card)
        where T : Popup, new()
    {
        var root = UiParts.Fill(name, canvas);
        var popup = root.AddComponent<T>();
        popup.Transition = ViewTransition.Fade;
        UiParts.Dimmer(root.Transform);
        var image = UiParts.Card("Card", root.Transform, Vector2.Zero, new Vector2(860f, height));
        image.Color = Palette.CardSolid;
        card = image.Transform;
        UiParts.Label("Title", card, new Vector2(0f, height * 0.5f - 90f), new Vector2(780f, 90f), 72f, title, display: true);
        var text = UiParts.Label("Body", card, new Vector2(0f, height * 0.5f - 220f), new Vector2(760f, 150f), 48f, body,
            color: Palette.TextSoft);
        text.Shadow = null;
        return popup;
    }
}
