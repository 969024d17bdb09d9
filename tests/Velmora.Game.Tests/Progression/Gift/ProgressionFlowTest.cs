using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;
using ShopScreen = Velmora.Game.UI.Shop;

namespace Velmora.Game.Tests.Progression;

/// <summary>The real main scene with a seasoned profile and short levels, for the gift screen and the shop.</summary>
public abstract class ProgressionFlowTest : FlowTest
{
    protected static ProfileMgr Profile => Game.ProfileMgr!;
    protected static ShopMgr Balls => Game.ShopMgr!;
    protected static Reward RewardView => Game.Reward!;
    protected static ShopScreen ShopView => (ShopScreen)Game.Shop!;

    /// <summary>Up to the main menu, with the tutorial seen, auto-play on and the packaged song cut to a few seconds.</summary>
    protected void LaunchSeasoned()
    {
        Launch();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        Game.SongManager!.SongList.Single(s => s.ID == Song).MaxDuration = 5f;
    }

    /// <summary>Plays the packaged song from the menu (or retries it from the result) until the level has ended as won.</summary>
    protected void WinLevel(bool retry = false)
    {
        if (retry) GameEventMgr.SendEvent("retry");
        else Game.MainMenu!.Select(Game.SongManager!.GetSongIndexById(Song));
        WaitForTouchToPlay();
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        TouchToPlay();
        StepUntil(() => State is GameMgr.STATE.INGAME_REWARD or GameMgr.STATE.INGAME_RESULT, 4000);
        Step();
    }

    /// <summary>Runs the gift meter's one-second fill to its end.</summary>
    protected static void FinishFill() => StepUntil(() => RewardView.mTimerEnergy == null, 200);

    /// <summary>Leaves a level for the menu and opens the shop from it.</summary>
    protected static void OpenShop()
    {
        if (State != GameMgr.STATE.NULL) GameEventMgr.SendEvent("home_finish");
        Step();
        GameEventMgr.SendEvent(MainMenu.EVENT_SHOP);
        Step();
        Assert.Same(ShopView, ViewKit.CurrentView);
    }

    /// <summary>Leaves <paramref name="keepLocked"/> skins locked (from the end of the list) and unlocks the rest.</summary>
    protected static void KeepLocked(int keepLocked)
    {
        var list = Balls.mBallShop;
        for (int i = 0; i < list.Count - keepLocked; i++) Profile.UnlockShopBall(i);
    }

    protected static IEnumerable<string> ButtonClicks() =>
        AnalyticService.Instance.EventsNamed("button_click").Select(e => (string?)e["name"] ?? "");
}
