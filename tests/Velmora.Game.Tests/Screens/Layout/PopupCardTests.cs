using Velmora.Engine;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Screens.Layout;

/// <summary>A popup's card is solid: the texts and buttons of the view behind it never show through its content.</summary>
public sealed class PopupCardTests : FlowTest
{
    // The card: the popup's first image child of the size of a card (the dimmer fills the screen).
    private static Image? CardOf(Popup popup)
    {
        foreach (var image in popup.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Name == "Card") return image;
        return null;
    }

    [Fact]
    public void Every_popup_of_the_main_scene_has_a_solid_card()
    {
        Launch();
        var popups = Objects.FindObjectsOfType<Popup>(includeInactive: true);
        Assert.NotEmpty(popups);
        var seeThrough = new List<string>();
        foreach (var popup in popups)
        {
            var card = CardOf(popup);
            if (card == null) continue;
            float top = card.Color.A, bottom = card.Color.A;
            if (card.Gradient is { } g)
            {
                top *= g.Top.A;
                bottom *= g.Bottom.A;
            }
            if (top < 1f || bottom < 1f) seeThrough.Add($"{popup.ViewName} ({top:0.00}, {bottom:0.00})");
        }
        Assert.True(seeThrough.Count == 0, "see-through cards: " + string.Join(", ", seeThrough));
    }
}
