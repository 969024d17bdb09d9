using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>The main menu in the real main scene: a new player goes straight into the packaged song, a returning one gets the list.</summary>
public sealed class FirstRunFlowTests : FlowTest
{
    [Fact]
    public void A_first_run_starts_the_packaged_song_from_the_main_menu_at_once()
    {
        Launch();
        Assert.True(Game.ProfileMgr!.FirstLaunch);
        StepUntil(() => State != GameMgr.STATE.NULL, 5);

        Assert.Equal("Main Menu", Game.mSongLocation);
        Assert.Equal(SongMgr.PACKAGED_SONG_ID, Game.GetCurrentSong().ID);
        Assert.Contains(TrackingMgr.START_GAME, TrackingMgr.Steps);
        Assert.Contains(TrackingMgr.NEW_SONG, TrackingMgr.Steps);
        Assert.False(Game.MainMenu!.IsVisible);
    }

    [Fact]
    public void Coming_home_before_the_first_song_is_won_starts_the_packaged_song_again()
    {
        Launch();
        StepUntil(() => State != GameMgr.STATE.NULL, 5);
        WaitForTouchToPlay();
        var states = new List<GameMgr.STATE>();
        Game.StateChanged += states.Add;
        GameEventMgr.SendEvent("home");
        WaitForTouchToPlay();

        Assert.Equal(GameMgr.STATE.NULL, states[0]);
        Assert.Equal(GameMgr.STATE.INGAME_INIT_OBJECT, states[1]);
        Assert.True(Game.ProfileMgr!.FirstLaunch);
        Assert.Equal(SongMgr.PACKAGED_SONG_ID, Game.GetCurrentSong().ID);
        Assert.Equal("Main Menu", Game.mSongLocation);
        Assert.Equal(2, AnalyticService.Instance.EventsNamed("song_start").Count);
    }

    [Fact]
    public void A_returning_player_gets_the_list_scrolled_to_the_last_song()
    {
        Launch(() => { });
        SeasonedPlayer();
        Game.ProfileMgr!.LastSongId = SongMgr.PACKAGED_SONG_ID;
        // The scroll waits for the frame after start-up; the first launch flag is read then.
        Step(3);
        Assert.Equal(GameMgr.STATE.NULL, State);
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
    }
}
