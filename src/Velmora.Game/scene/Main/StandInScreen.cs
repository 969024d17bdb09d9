using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>
/// A screen the game routes to before its real form exists (shop, lucky event, file browser): the menu backdrop, a
/// card with the screen's title and a back button that sends the game event that leaves it.
/// </summary>
public sealed class StandInScreen : View
{
    /// <summary>The game event the back button sends.</summary>
    public string BackEvent = "";
    public Button? ButtonBack;

    /// <summary>Builds the screen under <paramref name="canvas"/>, titled with the text of <paramref name="titleKey"/>.</summary>
    public static StandInScreen Build(Transform canvas, string name, string titleKey, string backEvent, string backKey = "TEXT_BACK")
    {
        var root = UiParts.Fill(name, canvas);
        var view = root.AddComponent<StandInScreen>();
        view.BackEvent = backEvent;
        UiParts.Backdrop(root.Transform);
        var card = UiParts.Card("Card", root.Transform, new Vector2(0f, 80f), new Vector2(900f, 460f)).Transform;
        StandInLabels.Localize(UiParts.Label("Title", card, new Vector2(0f, 110f), new Vector2(820f, 110f), 72f, "", display: true),
            titleKey, upperCase: true);
        view.ButtonBack = StandInLabels.Caption(UiParts.Button("ButtonBack", card, new Vector2(0f, -90f), new Vector2(520f, 130f), "",
            backEvent, primary: false), backKey);
        return view;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(ViewName);
    }
}
