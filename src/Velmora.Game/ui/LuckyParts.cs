/*
 * Lays out the lucky event's screen in code, one builder for each region: top bar, prize card,
 * bottom controls and leave warning. Each builder hangs its nodes under the transform it is given
 * and stores the parts that change later in fields of the LuckyEvent view, which must therefore
 * exist first. Nothing is kept here besides two shared positions. Parts that belong to a later
 * state (the won check, the buttons that replace the keys, the warning) are built inactive, so the
 * view only has to switch them on and off.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>The lucky event's layout: the top bar, the grand-prize card, the key row with its buttons and the warning.</summary>
public static class LuckyParts
{
    /// <summary>Where the balance's gem sits on the canvas; flying diamonds end there.</summary>
    public static readonly Vector2 BalanceIcon = new(216f, 860f);
    /// <summary>Height of the key row and of the buttons that replace it.</summary>
    // The bottom banner covers the lowest 150 units of the canvas: the whole board sits above it, "No thanks" included.
    public const float KEYS_Y = -585f;


    public static void BuildTopBar(LuckyEvent view, Transform t)
    {
        // The bar's height of 860 repeats BalanceIcon.Y. Children are placed relative to the bar,
        // so their own Y is 0; moving the bar means moving BalanceIcon too, or flying diamonds
        // miss the gem.
        var bar = UiParts.Node("TopBar", t, new Vector2(0f, 860f), new Vector2(Canvas.ReferenceWidth, 160f));
        var b = bar.Transform;

        var home = UiParts.Node("ButtonHome", b, new Vector2(-452f, 0f), new Vector2(112f, 112f));
        var face = home.AddComponent<Image>();
        face.Gradient = new ImageGradient(new Color(0.2f, 0.18f, 0.42f), new Color(0.1f, 0.09f, 0.26f));
        face.CornerRadius = 34f;
        var edge = UiParts.Fill("Edge", home.Transform).AddComponent<Image>();
        edge.CornerRadius = 34f;
        edge.OutlineWidth = 3f;
        edge.Color = Color.White.WithAlpha(0.25f);
        // The outline is decoration: it takes no part in hit testing, which is left to the face
        // below it.
        edge.RaycastTarget = false;
        UiParts.Icon("Icon", home.Transform, LuckySprites.Back, Vector2.Zero, 64f, Palette.TextSoft);
        // No event name is attached here, unlike the buttons made with one further down, so the
        // click has to be wired through view.ButtonHome.
        view.ButtonHome = home.AddComponent<Button>();

        // The balance is centred at 216 + 130 = 346 and the gem is offset by −130 from there,
        // which puts it back at x = 216, on BalanceIcon. The two 130s must change together.
        var amount = UiParts.DiamondBalance("DiamondText", b, new Vector2(BalanceIcon.X + 130f, 0f), -130f, 30f);
        view.DiamondText = amount;

        // The title hangs from the canvas-level parent, not from the bar, so 735 is measured from
        // the parent's centre.
        var title = HudText.Label("Title", t, new Vector2(0f, 735f), new Vector2(900f, 110f), 92f, "TEXT_LUCKY_EVENT", upperCase: true,
            display: true, color: Palette.Gold);
        title.Wrap = false;
        title.BestFit = true;
    }

    /// <summary>The card that shows the grand prize: the skin in a glowing disc (a check over it once won) and the hint.</summary>
    public static void BuildPrize(LuckyEvent view, Transform t, Vector2 position)
    {
        var card = UiParts.Card("Prize", t, position, new Vector2(900f, 220f));
        card.Color = Color.White;
        card.Gradient = new ImageGradient(Palette.Card, Palette.Navy.WithAlpha(0.95f));
        var c = card.Transform;
        var disc = UiParts.Node("Disc", c, new Vector2(-320f, 0f), new Vector2(176f, 176f));
        // At 300 units the glow reaches 62 past each side of the 176-unit disc and 40 above and
        // below the 220-unit card.
        var glow = UiParts.Icon("Glow", disc.Transform, MenuSprites.Glow, Vector2.Zero, 300f, Palette.Gold.WithAlpha(0.55f));
        glow.PreserveAspect = false;
        var ring = UiParts.Fill("Ring", disc.Transform).AddComponent<Image>();
        ring.Gradient = new ImageGradient(new Color(0.27f, 0.16f, 0.5f), new Color(0.1f, 0.06f, 0.25f));
        // Half of the disc's 176 units, which turns the square into a circle; the rim uses the
        // same radius, so resizing the disc means changing both.
        ring.CornerRadius = 88f;
        ring.RaycastTarget = false;
        var rim = UiParts.Fill("Rim", disc.Transform).AddComponent<Image>();
        rim.Color = Palette.Gold;
        rim.CornerRadius = 88f;
        rim.OutlineWidth = 5f;
        rim.RaycastTarget = false;
        view.BestReward = UiParts.Icon("BestReward", disc.Transform, MenuSprites.Ball, Vector2.Zero, 140f, Color.White);
        // The won state lies exactly over BestReward, with the same centre and size but at 55 %
        // white. The tick and its check are children of it, so switching this one object shows or
        // hides them all.
        var won = UiParts.Icon("BestRewardChecked", disc.Transform, MenuSprites.Ball, Vector2.Zero, 140f, Color.White.WithAlpha(0.55f));
        var tick = UiParts.Node("Tick", won.Transform, new Vector2(52f, -52f), new Vector2(76f, 76f)).AddComponent<Image>();
        tick.Color = new Color(0.2f, 0.85f, 0.45f);
        tick.CornerRadius = 38f;
        tick.RaycastTarget = false;
        UiParts.Icon("Check", tick.Transform, LuckySprites.Check, Vector2.Zero, 52f, Color.White);
        view.BestRewardChecked = won;
        won.GameObject.SetActive(false);

        // A 600-unit box centred at 90 starts at −210, which leaves 22 units after the disc's
        // right edge at −232. The hint below uses the same box so that both lines align on the
        // left.
        var label = HudText.Label("Label", c, new Vector2(90f, 42f), new Vector2(600f, 70f), 56f, "TEXT_GRAND_PRIZE", upperCase: true,
            display: true, color: Palette.Gold);
        label.Align = TextAlign.MiddleLeft;
        label.Wrap = false;
        label.BestFit = true;
        var hint = HudText.Label("Hint", c, new Vector2(90f, -38f), new Vector2(600f, 100f), 38f, "TEXT_LUCKY_EVENT_HINT", color: Palette.TextSoft);
        hint.Align = TextAlign.MiddleLeft;
        hint.Shadow = null;
        hint.BestFit = true;
        hint.MinFontSize = 26f;
    }

    /// <summary>The key row, and in its place the more-keys video button with the no-thanks link, or the next button.</summary>
    public static void BuildBottom(LuckyEvent view, Transform t)
    {
        var row = UiParts.Node("KeyContainer", t, new Vector2(0f, KEYS_Y), new Vector2(520f, 130f));
        var back = row.AddComponent<Image>();
        back.Color = new Color(0.02f, 0.03f, 0.12f, 0.7f);
        back.CornerRadius = 65f;
        back.RaycastTarget = false;
        var rowEdge = UiParts.Fill("Edge", row.Transform).AddComponent<Image>();
        rowEdge.CornerRadius = 65f;
        rowEdge.OutlineWidth = 3f;
        rowEdge.Color = Palette.Gold.WithAlpha(0.5f);
        rowEdge.RaycastTarget = false;
        var keys = new GameObject[LuckyEvent.KEYS_PER_VISIT];
        for (int k = 0; k < keys.Length; k++)
        {
            // Gives −140, 0 and 140 for the first three keys. The row is centred only while
            // KEYS_PER_VISIT is 3; another count needs another offset here and perhaps a wider
            // row.
            var x = (k - 1) * 140f;
            // A faint slot stays where a used key was.
            UiParts.Icon("Slot" + k, row.Transform, LuckySprites.Key, new Vector2(x, 0f), 104f, Color.White.WithAlpha(0.14f));
            // Only the gold key goes into KeyItems, so hiding an entry uncovers the slot at the
            // same place.
            keys[k] = UiParts.Icon("Key" + k, row.Transform, LuckySprites.Key, new Vector2(x, 0f), 104f, Palette.Gold).GameObject;
        }
        view.KeyContainer = row;
        view.KeyItems = keys;

        // The caption starts empty because it needs a number filled in, which the plain key lookup
        // of HudText.Button is not given; a LocalizedText is attached by hand below.
        var more = UiParts.Button("ButtonMoreKeys", t, new Vector2(0f, KEYS_Y), new Vector2(640f, 150f), "",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        more.GetComponent<Image>()!.CornerRadius = 75f;
        UiParts.Icon("Video", more.Transform, MenuSprites.Video, new Vector2(-230f, 0f), 70f, Palette.Navy);
        var moreCaption = more.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        // Moved 40 to the right to clear the video icon: the icon ends at −195 and the caption's
        // box starts at −180.
        moreCaption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 90f), new Vector2(40f, 0f));
        moreCaption.Wrap = false;
        moreCaption.BestFit = true;
        moreCaption.MinFontSize = 30f;
        // The key is set last, as in LocalizedLabels.Localize, so that target, fallback, case and
        // argument are in place by then. The argument fills the %d of the text.
        var moreText = moreCaption.GameObject.AddComponent<LocalizedText>();
        moreText.Target = moreCaption;
        moreText.Fallback = "Get %d keys";
        moreText.UpperCase = true;
        moreText.SetArgument(LuckyEvent.KEYS_PER_VIDEO);
        moreText.Key = "TEXT_LUCKY_MORE_KEYS";
        view.ButtonMoreKeys = more;

        // Centred at −585 − 150 = −735, so its box runs from −685 to −785: 25 units below the
        // video button, and the lowest part of the board. Lowering KEYS_Y pushes it towards the
        // banner.
        var noThanks = HudText.Button("ButtonNoThanks", t, new Vector2(0f, KEYS_Y - 150f), new Vector2(420f, 100f), "TEXT_NO_THANKS",
            LuckyEvent.EVENT_NO_THANK, primary: false, accent: Palette.TextSoft);
        // Without outline and fill only the caption is seen, so the button reads as a link while
        // its image keeps the full 420 by 100 area.
        noThanks.GetComponent<Image>()!.OutlineWidth = 0f;
        noThanks.GetComponent<Image>()!.Color = Color.Clear;
        view.ButtonNoThanks = noThanks;

        // Sends the same event as the no-thanks link, so a listener cannot tell the two apart by
        // name.
        view.ButtonNext = HudText.Button("ButtonNext", t, new Vector2(0f, KEYS_Y), new Vector2(560f, 150f), "TEXT_NEXT", LuckyEvent.EVENT_NO_THANK);
        view.ButtonNext.GetComponent<Image>()!.CornerRadius = 75f;

        // The key row is the only one left active. The video and next buttons share its centre, so
        // the view must hide the row when it shows either of them.
        more.GameObject.SetActive(false);
        noThanks.GameObject.SetActive(false);
        view.ButtonNext.GameObject.SetActive(false);
    }

    /// <summary>The warning over the board that asks whether to leave without the prize.</summary>
    public static void BuildWarning(LuckyEvent view, Transform t)
    {
        var warning = UiParts.Fill("WarningContainer", t);
        UiParts.Dimmer(warning.Transform);
        var card = UiParts.Card("Card", warning.Transform, Vector2.Zero, new Vector2(860f, 560f));
        card.Color = Color.White;
        card.Gradient = new ImageGradient(Palette.CardSolid, Palette.Navy);
        card.GameObject.AddComponent<CardPop>();
        var c = card.Transform;
        // The 560 is the card's own height, which places the badge; change it together with the
        // card's size.
        var badge = HudPopup.IconBadge(c, 560f, Palette.Gold);
        UiParts.Icon("Gift", badge, MenuSprites.Gift, new Vector2(0f, 4f), 78f, Palette.Gold);
        var question = HudText.Label("Text", c, new Vector2(0f, 30f), new Vector2(740f, 150f), 56f, "TEXT_LUCKY_EVENT_WARNING", display: true);
        question.BestFit = true;
        question.MinFontSize = 36f;
        // Two 340-unit buttons at −190 and 190 leave a gap of 40 between them. Neither carries an
        // event name, so the view has to wire both answers.
        view.ButtonWarningYes = HudText.Button("ButtonWarningYes", c, new Vector2(-190f, -170f), new Vector2(340f, 130f), "TEXT_YES",
            primary: false, accent: Palette.Coral);
        view.ButtonWarningNo = HudText.Button("ButtonWarningNo", c, new Vector2(190f, -170f), new Vector2(340f, 130f), "TEXT_NO");
        view.WarningContainer = warning;
        warning.SetActive(false);
    }
}
