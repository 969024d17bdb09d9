/*
 * Drives the lose view in two ways: by playing a level and losing it, or by filling the view with
 * SetInfo and showing it through ViewKit. LoseALevel chains the helpers, from the fake ad network
 * through launch and level start to the last life, and returns before the view is up, so its
 * callers step until it is. Settings under Config.Firebase are assigned before the view is shown.
 * Whether the fake network has a video decides if the continue offer appears.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Tests.Ads;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Results;

/// <summary>
/// The lose view in the real main scene: shown after a loss only while a video is available, its fill and percent,
/// its countdown (length, beeps, the decline appearing when it runs out) and its two layouts.
/// </summary>
public sealed class LoseScreenTests : FlowTest
{
    private static YouLose View => Game.YouLose!;

    /// <summary>
    /// Ends when mLife reaches zero, so it needs a running level in which reported misses cost
    /// lives; otherwise the loop would not finish.
    /// </summary>
    private static void LoseAllLives()
    {
        while (Game.mLife > 0) Report(Ball.SCORE_MISS);
    }

    // A network behind the ad helper with a continue video to offer, unless told otherwise.
    private FakeAdsProvider LaunchWithAds(bool video = true)
    {
        // The fake network goes in before the launch and is started after it; the returned
        // provider lets a test withdraw the video later.
        var ads = FakeAds.InstallOne(videoAvailable: video);
        Launch();
        FakeAds.Start();
        return ads;
    }

    private void LoseALevel(bool video = true)
    {
        LaunchWithAds(video);
        SeasonedPlayer();
        StartLevel();
        TouchToPlay();
        Step(30);
        LoseAllLives();
    }

    [Theory]
    [InlineData(true, YouLose.VIEW_NAME)]
    [InlineData(false, YouWin.VIEW_NAME)]
    public void A_level_lost_shows_the_offer_only_while_a_video_is_available_and_otherwise_goes_straight_to_the_result(bool video, string view)
    {
        LoseALevel(video);

        StepUntil(() => State is GameMgr.STATE.INGAME_LOSE or GameMgr.STATE.INGAME_RESULT, 200);
        Step();

        Assert.Equal(view, ViewKit.CurrentView?.ViewName);
        Assert.Equal(video ? GameMgr.STATE.INGAME_LOSE : GameMgr.STATE.INGAME_RESULT, State);
        // The scene load already counts as one activation, so 2 means the lose view was shown and
        // 1 means it was skipped.
        Assert.Equal(video ? 2 : 1, View.ActivationCount);
        Assert.Equal(video ? 1 : 0, AnalyticService.Instance.EventsNamed("continue_impression").Count);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    public void The_countdown_runs_its_seconds_then_shows_the_decline_while_the_continue_stays(float seconds)
    {
        Config.Firebase.Ads.RevivalCountDown = seconds;
        LoseALevel();
        StepUntil(() => ViewKit.CurrentView is YouLose, 200);

        Assert.True(View.IsContinueShown);
        Assert.False(View.IsNoThanksShown);
        Assert.InRange(View.CountdownRemaining, seconds - 0.05f, seconds);
        Assert.Equal(seconds, View.ProgressCountdownFlow1!.Max);

        float t = 0f, declineAt = -1f;
        // Runs half a second past the end, so the bar is also compared with the remaining time at
        // zero. declineAt keeps the first frame on which the decline is seen; if it never comes,
        // the -1 left in it fails the range check.
        while (t < seconds + 0.5f)
        {
            Step();
            t += Frame;
            if (declineAt < 0f && View.IsNoThanksShown) declineAt = t;
            // The bar shows the seconds left.
            Assert.InRange(View.ProgressCountdownFlow1.Value, View.CountdownRemaining - 0.001f, View.CountdownRemaining + 0.001f);
        }

        Assert.InRange(declineAt, seconds - 0.05f, seconds + 0.05f);
        Assert.True(View.IsContinueShown);
        Assert.Equal(0f, View.CountdownRemaining);
        Assert.Equal(GameMgr.STATE.INGAME_LOSE, State);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void The_countdown_beeps_once_a_second_when_its_sound_is_on(bool sound, int beeps)
    {
        Config.Firebase.General.UseSoundCountdown = sound;
        LoseALevel();
        StepUntil(() => ViewKit.CurrentView is YouLose, 200);
        // Steps four seconds' worth of frames, one more than the three beeps expected, so a
        // surplus beep would be counted.
        Step(4 * 60);

        Assert.Equal(beeps, View.BeepsPlayed);
    }

    [Fact]
    public void The_countdown_sound_plays_through_the_fill_without_an_offer_too()
    {
        Config.Firebase.General.UseSoundCountdown = true;
        var ads = LaunchWithAds();
        View.SetInfo(Game.SongManager!.SongList[0], 0.5f, 10);
        // Withdrawn after the launch but before the showing, so the view has no offer while the
        // countdown sound is still expected.
        ads.VideoAvailable = false;
        ViewKit.ShowView(YouLose.VIEW_NAME);
        Step(4 * 60);

        Assert.False(View.IsContinueShown);
        Assert.Equal(3, View.BeepsPlayed);
    }

    [Theory]
    [InlineData(false, "ContinueFlow1")]
    [InlineData(true, "ContinueFlow2")]
    public void The_decline_on_top_setting_chooses_the_layout(bool onTop, string layout)
    {
        Config.Firebase.General.UseNoThankOnTop = onTop;
        LoseALevel();
        StepUntil(() => ViewKit.CurrentView is YouLose, 200);

        Assert.Equal(layout, View.ActiveFlow!.Name);
        Assert.False(onTop ? View.ContinueFlow1!.ActiveSelf : View.ContinueFlow2!.ActiveSelf);
        Assert.True(View.IsContinueShown);
        // Both layouts are compared whichever one is active. A larger Y lies higher, so the
        // decline sits above the continue button in flow 2 and below it in flow 1.
        var declineTop = View.ButtonNoThanksFlow2!.Transform.LocalPosition.Y;
        var continueTop = View.ButtonWatchAdsFlow2!.Transform.LocalPosition.Y;
        Assert.True(declineTop > continueTop);
        Assert.True(View.ButtonNoThanksFlow1!.Transform.LocalPosition.Y < View.ButtonWatchAdsFlow1!.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData("ButtonWatchAds", "continue")]
    [InlineData("ButtonNoThanks", "no_thanks")]
    public void The_buttons_of_both_layouts_send_their_game_events(string button, string gameEvent)
    {
        Launch();
        foreach (var flow in new[] { View.ContinueFlow1!, View.ContinueFlow2! })
            Assert.Equal(gameEvent, flow.Transform.Find(button)!.GameObject.GetComponent<Button>()!.SendEventOnClick);
    }

    /// <summary>
    /// The percent is cut, not rounded: 0.456 reads 45, not 46.
    /// </summary>
    [Theory]
    [InlineData(0f, "0% COMPLETE")]
    [InlineData(0.456f, "45% COMPLETE")]
    [InlineData(1f, "100% COMPLETE")]
    public void The_bar_fills_in_three_seconds_whatever_the_share_and_the_percent_reads_the_whole_percent(float percent, string text)
    {
        Launch();
        View.SetInfo(Game.SongManager!.SongList[0], percent, 1234);
        Assert.Equal("0% COMPLETE", View.PercentText);
        ViewKit.ShowView(YouLose.VIEW_NAME);

        Step(90);
        // Halfway through the three seconds the text must still differ from its final value; a
        // share of 0 is left out since it reads "0% COMPLETE" from the start.
        if (percent > 0f) Assert.NotEqual(text, View.PercentText);
        Step(95);

        Assert.Equal(text, View.PercentText);
        // The limits here merely sort the three cases, 1 to three stars, 0.456 to one and 0 to
        // none; they are not read from the bar.
        Assert.Equal(percent >= 1f ? 3 : percent >= 0.4f ? 1 : 0, View.ProgressBar!.GetStars());
        Assert.DoesNotContain("1234", View.PercentText);
    }

    [Fact]
    public void Without_a_video_at_the_moment_the_view_shows_only_the_decline_shows_and_no_countdown_runs()
    {
        var ads = LaunchWithAds();
        View.SetInfo(Game.SongManager!.SongList[0], 0.5f, 10);
        ads.VideoAvailable = false;
        ViewKit.ShowView(YouLose.VIEW_NAME);
        Step();

        Assert.False(View.IsContinueShown);
        Assert.True(View.IsNoThanksShown);
        // A null timer shows that the countdown was not started, rather than started and hidden
        // along with its bar.
        Assert.Null(View.mTimerContinue);
        Assert.False(View.ProgressCountdownFlow1!.GameObject.ActiveSelf);
    }
}
