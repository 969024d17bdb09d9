using Velmora.Engine;
using Velmora.Game.Services.Ads;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>The bottom banner covers the foot of the menu: the song list must still bring its last row clear of it.</summary>
public sealed class BannerRoomTests : FlowTest
{
    [Fact]
    public void Once_the_banner_is_up_the_last_song_scrolls_clear_of_it()
    {
        Launch();
        // The menu asks for the banner each time it shows again; by then the networks have started.
        Step(60);
        GameEventMgr.SendEvent(MainMenu.EVENT_SETTINGS);
        Step();
        GameEventMgr.SendEvent(Velmora.Game.UI.Settings.EVENT_BACK);
        WaitFor(() => AdNetworkHost.BannerUp);
        Step();
        var list = Game.MainMenu!.SongListView!;
        var last = list.Data[^1];

        list.List!.ScrollTo(list.Data.Count - 1);
        Step(2);

        var row = list.GetBaseItemBySongId(last.ID);
        Assert.NotNull(row);
        var banner = (AdBanner)ViewKit.FindView(AdBanner.VIEW_NAME)!;
        float rowBottom = RectTransform.Of(row!.GameObject).CanvasRect.YMin;
        float bannerTop = banner.Strip!.CanvasRect.YMax;
        Assert.True(rowBottom >= bannerTop, $"last row's foot at {rowBottom}, banner's top at {bannerTop}");
    }
}
