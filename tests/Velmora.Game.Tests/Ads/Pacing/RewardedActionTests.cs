/*
 * Runs each action paid for with a rewarded video through the main scene and checks what the
 * player gets, how many videos were asked for, and what stays unchanged when no video is finished.
 * LaunchWithAds starts every test and chooses how the fake network plays: to the end, closed
 * early, or silent until the test calls PlayToEnd. Most actions are triggered by sending the same
 * game events as the buttons do. Rewards are compared with a value read beforehand, since the
 * profile need not start at zero.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Pacing;

/// <summary>
/// What a rewarded video buys, through the real main scene and the ad helper with a fake network behind it: the
/// continue, diamonds and their multiplication, songs, balls, the import; and what happens without a video.
/// </summary>
public sealed class RewardedActionTests : FlowTest
{
    private FakeAdsProvider mAds = null!;
    private readonly List<string> mEvents = new();

    private void LaunchWithAds(FakeVideo video = FakeVideo.PlayToEnd, bool videoAvailable = true)
    {
        // The fake has to be installed before Launch so that the helper finds it at start-up. The
        // listener is added last, which keeps start-up events out of mEvents.
        mAds = FakeAds.InstallOne(video, videoAvailable);
        Launch();
        FakeAds.Start();
        SeasonedPlayer();
        ViewKit.AddListener(mEvents.Add);
    }

    private static ProfileMgr Profile => Game.ProfileMgr!;

    [Theory]
    [InlineData(FakeVideo.PlayToEnd)]
    [InlineData(FakeVideo.CloseEarly)]
    public void A_continue_video_watched_to_its_end_plays_on_from_the_note_of_the_loss_and_one_closed_early_does_not(FakeVideo video)
    {
        LaunchWithAds(video);
        // Auto play carries the level to at least note 10 without input, so the continue point
        // differs from the start of the song. The loss is then forced by reporting misses until no
        // life is left.
        Config.IS_AUTO_PLAY = true;
        StartLevel();
        TouchToPlay();
        StepUntil(() => Spawner.mCurrentNoteIndex >= 10);
        while (Game.mLife > 0) Report(Ball.SCORE_MISS);
        int k = Spawner.mCurrentNoteIndex;
        StepUntilState(GameMgr.STATE.INGAME_LOSE, 400);
        Step();
        Assert.True(Game.YouLose!.IsContinueShown);
        int? resumedAt = null;
        // The start index is read at the moment play resumes. It stays null if play never resumes,
        // and the comparison with k then fails.
        Game.StateChanged += s => { if (s == GameMgr.STATE.INGAME_PLAYING) resumedAt = Game.mNoteStartIndex; };

        var lose = Game.YouLose;
        // The lose screen has two continue layouts, each with its own button, so the click must go
        // to the one in the active layout.
        Assert.True((lose.ActiveFlow == lose.ContinueFlow2 ? lose.ButtonWatchAdsFlow2 : lose.ButtonWatchAdsFlow1)!.Click());
        Step(2);

        Assert.Equal(1, mAds.RewardVideoAsks);
        // A video closed early was still asked for once, but the lose screen stays, no
        // song_revival event is logged and the video does not count as watched.
        if (video == FakeVideo.CloseEarly)
        {
            Assert.Equal(GameMgr.STATE.INGAME_LOSE, State);
            Assert.Same(Game.YouLose, ViewKit.CurrentView);
            Assert.Empty(AnalyticService.Instance.EventsNamed("song_revival"));
            Assert.False(Game.mIsWatchedRV);
            return;
        }
        WaitForTouchToPlay();
        TouchToPlay();
        Assert.Equal(k, resumedAt);
        Assert.Equal(Config.Firebase.Life.Max, Game.mLife);
        Assert.True(Game.mIsWatchedRV);
    }

    [Fact]
    public void Multiplying_ten_diamonds_by_five_adds_forty_to_the_profile_and_counts_the_result_up_to_fifty()
    {
        LaunchWithAds();
        Config.Firebase.Diamond.Multiply = 5;
        Game.mDiamondReward = 10;
        Game.YouWin!.SetInfo(0, "song", 100, 1, 10, null);
        ViewKit.ShowView(YouWin.VIEW_NAME);
        int before = Profile.GetDiamond();

        GameEventMgr.SendEvent("get_diamond_multiply");
        Step(2);

        // 10 times 5 is 50, and the profile receives 50 - 10 = 40, because the video adds only
        // what goes beyond the base reward. The result screen shows the full 50.
        Assert.Equal(before + 40, Profile.GetDiamond());
        Assert.Equal(50, Game.YouWin.mDiamondTarget);
        StepUntil(() => Game.YouWin.mDiamondDisplay == 50, 600);
        Assert.Equal(RewardType.MutiplyDiamond, AdHelper.Instance!.typeReward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_is_unlocked_at_once_with_UseUnlockBallFree_and_otherwise_only_after_the_video(bool free)
    {
        // Silent leaves the video unanswered, so the time between asking and reward can be
        // observed: the ball must still be locked then.
        LaunchWithAds(FakeVideo.Silent);
        Config.Firebase.General.UseUnlockBallFree = free;
        var shop = Singleton<ShopMgr>.Instance;
        string id = shop.GetRandomUnlockBallId();
        // Reads the profile on each call, so the same check serves before and after the unlock.
        bool Locked() => Profile.ShopBalls[shop.GetBallIndexById(id)].Locked;
        Assert.True(Locked());

        Game.ShowRewardVideoForUnlockBall(id);
        Step();

        Assert.Equal(free ? 0 : 1, mAds.RewardVideoAsks);
        Assert.Equal(!free, Locked());
        if (free) return;
        mAds.PlayToEnd();
        Assert.False(Locked());
    }

    [Fact]
    public void Free_diamonds_add_the_video_earning_and_restart_the_ad_clock()
    {
        LaunchWithAds();
        ((SteppedClock)Clock.Current).Advance(50);
        int before = Profile.GetDiamond();
        // Taken after the clock moved on 50 seconds. A timer left over from launch would be older
        // than this and fail the check below.
        var asked = Clock.UtcNow;

        GameEventMgr.SendEvent("get_diamond");
        Step(2);

        Assert.Equal(before + Config.Firebase.Diamond.VideoEarning, Profile.GetDiamond());
        Assert.True(Game.mAdsTime >= asked);
        Assert.Equal(0, Game.mAdsNumDead);
    }

    [Fact]
    public void A_song_behind_a_video_is_unlocked_started_and_counted_as_bought()
    {
        LaunchWithAds();
        var songs = Game.SongManager!;
        // A locked song without a diamond price is the kind unlocked by a video; the diamond test
        // further below picks one with a price.
        var song = songs.SongList.First(s => s.Locked && s.Diamond <= 0);
        int bought = UserPropertiesTracker.Instance.GetCachedInt("song_buy");

        Game.ShowRewardVideoForUnlock(song, MainMenu.LOCATION);
        Step(2);

        Assert.False(song.Locked);
        Assert.Contains("select_song", mEvents);
        Assert.Equal(songs.GetSongIndexById(song.ID), Game.mSongIndex);
        Assert.Equal(bought + 1, UserPropertiesTracker.Instance.GetCachedInt("song_buy"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_import_opens_the_file_browser_at_once_while_free_and_after_a_video_otherwise(bool free, int videos)
    {
        LaunchWithAds();
        Profile.ImportSongFree = free;

        GameEventMgr.SendEvent("import_song");
        Step(2);

        Assert.Equal(videos, mAds.RewardVideoAsks);
        Assert.Contains("show_import_song", mEvents);
        // True in both rows: the import that was not free at first becomes free through the
        // watched video.
        Assert.True(Profile.ImportSongFree);
    }

    [Fact]
    public void Without_a_video_to_show_the_player_is_told_and_nothing_is_granted()
    {
        LaunchWithAds(videoAvailable: false);
        int before = Profile.GetDiamond();

        GameEventMgr.SendEvent("get_diamond");
        Step();

        Assert.True(ViewKit.IsPopupVisible(PopupLoading.POPUP_NAME));
        // Availability is checked before the network is asked, so the player gets the popup and no
        // request goes out.
        Assert.Equal(0, mAds.RewardVideoAsks);
        Assert.Equal(before, Profile.GetDiamond());
    }

    [Fact]
    public void A_watched_video_hides_the_no_video_popup()
    {
        LaunchWithAds(FakeVideo.Silent);
        GameEventMgr.SendEvent("get_diamond");
        // The popup is opened by hand while the silent video is pending, so it is the video's end
        // that has to hide it.
        ViewKit.ShowPopup(PopupLoading.POPUP_NAME);
        mAds.PlayToEnd();
        Assert.False(ViewKit.IsPopupVisible(PopupLoading.POPUP_NAME));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_GameDifficult_at_100_the_video_comes_from_the_second_network_when_it_has_one_else_from_the_helper(bool secondHasOne)
    {
        LaunchWithAds();
        var second = Singleton<SecondAdNetwork>.Instance;
        second.Sdk.Settings.LoadSeconds = 0f;
        second.Sdk.Settings.VideoSeconds = 0.5f;
        // A fill rate of 0 leaves the second network without a video, so the request has to fall
        // back to the helper even at a share of 100.
        if (!secondHasOne) second.Sdk.Settings.FillRate = 0f;
        StepFor(0.3);
        if (secondHasOne) WaitFor(second.RewardVideoAvailable);
        Config.Firebase.Difficult.GameDifficult = 100;
        int before = Profile.GetDiamond();

        GameEventMgr.SendEvent("get_diamond");

        Assert.Equal(secondHasOne ? 0 : 1, mAds.RewardVideoAsks);
        if (secondHasOne)
        {
            // The show is kept in a local because it is needed for both the wait and the close.
            // Unlike the fake, the simulated network does not close by itself here: the test waits
            // out the 0.5 second video and then closes it.
            var show = second.Sdk.Showing!;
            WaitFor(() => show.Ended);
            Assert.True(second.Sdk.Close(show));
        }
        WaitFor(() => Profile.GetDiamond() > before);
        Assert.Equal(before + Config.Firebase.Diamond.VideoEarning, Profile.GetDiamond());
    }

    [Fact]
    public void A_song_paid_with_diamonds_is_unlocked_without_a_video()
    {
        LaunchWithAds();
        var song = Game.SongManager!.SongList.First(s => s.Locked && s.Diamond > 0);

        Game.UnlockSongByDiamond(song, MainMenu.LOCATION);

        // Checked without a step, so the unlock must be complete when the call returns.
        Assert.False(song.Locked);
        Assert.Equal(0, mAds.RewardVideoAsks);
        Assert.Contains("select_song", mEvents);
    }
}
