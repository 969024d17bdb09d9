using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Services.Ads;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Layout;

/// <summary>
/// Once shown, the bottom banner stays over every view: no button a view shows may reach under it, or a tap meant
/// for the button opens the ad instead.
/// </summary>
public sealed class BannerClearanceTests : FlowTest
{
    public static TheoryData<string> Views() => new()
    {
        MainMenu.VIEW_NAME, Velmora.Game.UI.Settings.VIEW_NAME, Shop.VIEW_NAME, LuckyEvent.VIEW_NAME, YouWin.VIEW_NAME,
        YouLose.VIEW_NAME, Reward.VIEW_NAME, Loading.VIEW_NAME, FileBrowserControl.VIEW_NAME, PermissionSettingsPage.VIEW_NAME,
        Velmora.Game.DevTools.Cheat.VIEW_NAME,
    };

    // Brings the view into the state in which it shows its lowest buttons.
    private static void Prepare(string view)
    {
        var songs = Game.SongManager!;
        switch (view)
        {
            case LuckyEvent.VIEW_NAME:
                Game.ProfileMgr!.LuckyEventStartSongCount = Config.Firebase.LuckyEvent.StartSongCount;
                ViewKit.ShowView(view);
                Step();
                // Out of keys: the video for more and "No thanks" show.
                ((LuckyEvent)ViewKit.FindView(view)!).Refresh(0);
                return;
            case YouWin.VIEW_NAME:
                Game.YouWin!.SetInfo(0, "Neon Varnel", 50, 1, 20, songs.GetSuggestSongs(0));
                break;
            case YouLose.VIEW_NAME:
                Game.YouLose!.SetInfo(songs.SongList[0], 0.5f, 10);
                break;
            case Loading.VIEW_NAME:
                ViewKit.ShowView(view);
                Step();
                Game.Loading!.ShowLoadingError();
                return;
        }
        ViewKit.ShowView(view);
    }

    // The lowest point of a button that stays where it is. Rows of a scrolling list (under a mask) slide under the
    // banner and out again; that the list can bring its last row clear is checked with the list itself.
    private static float? TappableFoot(Button button)
    {
        for (var t = button.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() != null) return null;
        return RectTransform.Of(button.GameObject).CanvasRect.YMin;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_button_a_view_shows_is_clear_of_the_bottom_banner(string view)
    {
        Launch();
        SeasonedPlayer();
        Step(60);
        GameEventMgr.SendEvent(MainMenu.EVENT_SETTINGS);
        Step();
        GameEventMgr.SendEvent(Velmora.Game.UI.Settings.EVENT_BACK);
        WaitFor(() => AdNetworkHost.BannerUp);
        float bannerTop = ((AdBanner)ViewKit.FindView(AdBanner.VIEW_NAME)!).Strip!.CanvasRect.YMax;

        Prepare(view);
        Step(40);

        var shown = ViewKit.FindView(view)!;
        Assert.True(shown.IsVisible);
        var buttons = shown.GameObject.GetComponentsInChildren<Button>(includeInactive: false)
            .Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        var under = buttons.Select(b => (b.Name, Foot: TappableFoot(b)))
            .Where(b => b.Foot is float foot && foot < bannerTop).ToList();
        Assert.True(under.Count == 0, $"under the banner (top {bannerTop}): " + string.Join(", ", under.Select(b => $"{b.Name} at {b.Foot}")));
    }
}
