/*
 * Checks the first-session funnel, in which TrackingMgr.Track1st counts each step and reports it
 * as "first_session_", the step and its count. The first call of a run raises the stored session
 * number, and steps are reported only while that number is 1. Resetting TrackingMgr stands for a
 * new run, and Preferences carries the session number across it.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;

namespace Velmora.Game.Tests.Analytics;

public sealed class FunnelTests : AnalyticsTest
{
    private static List<string> Reported() => Router.Events.Select(e => e.Name).ToList();

    // A new app run: the funnel state goes, the stored counters stay.
    private static void NextRun() => TrackingMgr.Reset();

    [Fact]
    public void A_step_is_reported_nine_times_in_the_first_session_and_the_tenth_is_not()
    {
        var firebase = FirebaseReady();

        // Ten calls give retry_1 to retry_9 and no tenth event. Each step has its own count, so
        // DEAD still starts at 1 afterwards.
        for (int i = 0; i < 10; i++) TrackingMgr.Track1st(TrackingMgr.RETRY);
        TrackingMgr.Track1st(TrackingMgr.DEAD);

        var expected = Enumerable.Range(1, 9).Select(n => "first_session_retry_" + n).Append("first_session_dead_1").ToList();
        Assert.Equal(expected, Reported());
        Assert.Equal(expected, firebase.LoggedEvents.Select(e => e.Name));
        Assert.All(Router.Events, e =>
        {
            Assert.Empty(e.Parameters);
            Assert.Equal(ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER, e.Module);
        });
    }

    [Fact]
    public void No_step_is_reported_after_the_first_session()
    {
        TrackingMgr.Track1st(TrackingMgr.HEADPHONE);
        // The first run stored session 1, so the next call makes it 2 and neither later step is
        // reported.
        NextRun();

        TrackingMgr.Track1st(TrackingMgr.HEADPHONE);
        TrackingMgr.Track1st(TrackingMgr.FINISH);

        Assert.Equal(["first_session_headphone_1"], Reported());
        Assert.False(TrackingMgr.Is1stSession);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(41, 42, false)]
    public void The_first_call_of_every_run_counts_the_session_once(int storedSessions, int afterwards, bool firstSession)
    {
        // Has to be stored before the first Track1st call, which reads it and adds one: 0 becomes
        // 1 (first session), 41 becomes 42.
        Preferences.SetInt("session", storedSessions);

        TrackingMgr.Track1st(TrackingMgr.START_GAME);
        TrackingMgr.Track1st(TrackingMgr.NEW_SONG);
        TrackingMgr.Track1st(TrackingMgr.START_GAME);

        Assert.Equal(afterwards, Preferences.GetInt("session"));
        // The new number is also published as a user property, in text form.
        Assert.Equal(afterwards.ToString(), Tracker.Properties["session"]);
        Assert.Equal(firstSession, TrackingMgr.Is1stSession);
        // All three calls are reported in the first session, repeated step included, although the
        // session was counted once.
        Assert.Equal(firstSession ? 3 : 0, Reported().Count);

        NextRun();
        TrackingMgr.Track1st(TrackingMgr.START_GAME);
        Assert.Equal(afterwards + 1, Preferences.GetInt("session"));
    }

    [Fact]
    public void Counts_start_again_in_each_run_and_only_steps_of_the_funnel_are_reported()
    {
        TrackingMgr.Track1st(TrackingMgr.SHOP);
        TrackingMgr.Track1st("not_a_step");
        TrackingMgr.Track1st(TrackingMgr.SHOP);

        Assert.Equal(["first_session_shop_1", "first_session_shop_2"], Reported());
        // Steps records every call in order, even a name outside the funnel that was not reported.
        Assert.Equal([TrackingMgr.SHOP, "not_a_step", TrackingMgr.SHOP], TrackingMgr.Steps);
        Assert.Equal(19, TrackingMgr.STEPS.Distinct().Count());
    }
}
