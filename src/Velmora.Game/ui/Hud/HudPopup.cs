using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// The shape of the HUD's popups: the screen dimmed to 60 % black, a centred card that pops in, an optional icon,
/// a title and a line or two of text, all labels bound to localisation keys.
/// </summary>
public static class HudPopup
{
    /// <summary>Width of a popup card in canvas units.</summary>
    public const float CARD_WIDTH = 860f;

    /// <summary>
    /// What <see cref="Build{T}"/> made: the popup, its card, the subtitle line if asked for, the card-space y of the
    /// middle of the room left for a picture, and the card-space y below the texts.
    /// </summary>
    public readonly record struct Layout<T>(T Popup, Transform Card, Text? Subtitle, float Art, float Top) where T : Popup;

    /// <summary>
    /// Builds the popup's object and its card from the top down: room for an icon, the title, a subtitle line when
    /// asked for (filled by the popup), room of <paramref name="artHeight"/> for a picture, and the text.
    /// </summary>
    public static Layout<T> Build<T>(Transform canvas, string name, string titleKey, string bodyKey, float height, bool withIcon,
        bool withSubtitle = false, float artHeight = 0f) where T : Popup, new()
    {
        var root = UiParts.Fill(name, canvas);
        var popup = root.AddComponent<T>();
        popup.Transition = ViewTransition.Fade;
        UiParts.Dimmer(root.Transform);
        var image = UiParts.Card("Card", root.Transform, Vector2.Zero, new Vector2(CARD_WIDTH, height));
        image.Color = Color.White;
        image.Gradient = new ImageGradient(Palette.CardSolid, Palette.Navy);
        image.GameObject.AddComponent<CardPop>();
        var card = image.Transform;

        float y = height * 0.5f - (withIcon ? 215f : 90f);
        var title = HudText.Label("Title", card, new Vector2(0f, y), new Vector2(CARD_WIDTH - 100f, 90f), 72f, titleKey,
            upperCase: true, display: true);
        title.Wrap = false;
        title.BestFit = true;
        Text? subtitle = null;
        if (withSubtitle)
        {
            y -= 80f;
            subtitle = UiParts.Label("Subtitle", card, new Vector2(0f, y), new Vector2(CARD_WIDTH - 120f, 56f), 40f, "", color: Palette.Cyan);
            subtitle.Shadow = null;
            subtitle.Wrap = false;
            subtitle.BestFit = true;
        }
        float art = y - 60f - artHeight * 0.5f;
        y -= (withSubtitle ? 100f : 120f) + artHeight;
        var body = HudText.Label("Body", card, new Vector2(0f, y), new Vector2(CARD_WIDTH - 120f, 130f), 48f, bodyKey,
            color: Palette.TextSoft);
        body.Shadow = null;
        body.BestFit = true;
        body.MinFontSize = 32f;
        return new Layout<T>(popup, card, subtitle, art, y - 65f);
    }

    /// <summary>A round badge at the top of the card that holds the popup's icon.</summary>
    public static Transform IconBadge(Transform card, float cardHeight, Color accent)
    {
        var badge = UiParts.Node("Icon", card, new Vector2(0f, cardHeight * 0.5f - 95f), new Vector2(130f, 130f));
        var disc = badge.AddComponent<Image>();
        disc.Gradient = new ImageGradient(accent.WithAlpha(0.35f), accent.WithAlpha(0.12f));
        disc.CornerRadius = 65f;
        disc.RaycastTarget = false;
        var ring = UiParts.Fill("Ring", badge.Transform).AddComponent<Image>();
        ring.Color = accent;
        ring.CornerRadius = 65f;
        ring.OutlineWidth = 5f;
        ring.RaycastTarget = false;
        return badge.Transform;
    }

    /// <summary>The small round close button at the card's top-right corner.</summary>
    public static Button CloseButton(Transform card, float cardHeight)
    {
        var go = UiParts.Node("ButtonX", card, new Vector2(CARD_WIDTH * 0.5f - 70f, cardHeight * 0.5f - 70f), new Vector2(120f, 120f));
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var face = UiParts.Node("Face", go.Transform, Vector2.Zero, new Vector2(76f, 76f)).AddComponent<Image>();
        face.Color = Color.White.WithAlpha(0.12f);
        face.CornerRadius = 38f;
        face.RaycastTarget = false;
        for (int i = 0; i < 2; i++)
        {
            var bar = UiParts.Node("Bar" + i, face.Transform, Vector2.Zero, new Vector2(8f, 40f));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 45f : -45f) * MathF.PI / 180f);
            var image = bar.AddComponent<Image>();
            image.Color = Palette.TextSoft;
            image.CornerRadius = 4f;
            image.RaycastTarget = false;
        }
        return go.AddComponent<Button>();
    }
}
