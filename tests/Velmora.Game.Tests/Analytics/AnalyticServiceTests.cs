/*
 * Checks how one LogEvent call is recorded by the router and passed on to the engine analytics,
 * Firebase and AppsFlyer, depending on the module, the on/off switch and whether each service is
 * ready. Every test sets those static gates first, logs through AnalyticService, then reads the
 * result back from memory (Router.Events, firebase.LoggedEvents) or from the service's file of
 * JSON lines. The in-memory lists show what was accepted, while the files show the exact name,
 * value type and time that each service wrote.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Analytics;

public sealed class AnalyticServiceTests : AnalyticsTest
{
    /// <summary>
    /// Reaches the engine analytics and Firebase but not AppsFlyer, as its row in Routes shows, so
    /// tests using it need only the Firebase gate open.
    /// </summary>
    private const ANALYTIC_MODULE GAME = ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER;

    [Fact]
    public void Integers_reach_Firebase_as_texts_and_engine_analytics_as_integers()
    {
        // Firebase drops events while its flag is false, so the gate has to be opened before
        // anything is logged.
        var firebase = FirebaseReady();

        AnalyticService.LogEvent("song_result", new Dictionary<string, object>
        {
            ["name"] = "Glasstide", ["level"] = 12, ["process"] = 0, ["score"] = -3,
        }, GAME);

        var sent = Assert.Single(firebase.LoggedEvents);
        Assert.Equal("song_result", sent.Name);
        // Zero and negative numbers become plain text too, and the parameters keep the order in
        // which the map was filled.
        Assert.Equal(new FirebaseManager.Parameter[] { new("name", "Glasstide"), new("level", "12"), new("process", "0"), new("score", "-3") },
            sent.Parameters);

        var engine = Assert.Single(FileEvents(EngineAnalytics.SERVICE)).GetProperty("parameters");
        Assert.Equal(["name", "level", "process", "score"], engine.EnumerateObject().Select(p => p.Name));
        // The value kind is checked as well as the number, because a quoted "12" in the engine
        // file would lose its integer type.
        Assert.Equal(JsonValueKind.Number, engine.GetProperty("level").ValueKind);
        Assert.Equal(12, engine.GetProperty("level").GetInt32());
        Assert.Equal(-3, engine.GetProperty("score").GetInt32());

        // Firebase's file must hold the converted text as well: GetString throws on a JSON number,
        // so an unconverted 12 would fail here.
        var stored = Assert.Single(FileEvents(FirebaseAnalytics.SERVICE)).GetProperty("parameters");
        Assert.Equal("12", stored.GetProperty("level").GetString());
    }

    /// <summary>
    /// Replacement is one for one, with no trimming or merging: in " a - b " the blank, dash and
    /// blank between the letters give three underscores and the outer blanks one each, hence
    /// "_a___b_".
    /// </summary>
    [Theory]
    [InlineData("song start", "song_start", "note id", "note_id")]
    [InlineData("Home-at Result", "Home_at_Result", "life-increase", "life_increase")]
    [InlineData(" a - b ", "_a___b_", "x y-z", "x_y_z")]
    [InlineData("song_start", "song_start", "name", "name")]
    public void Blanks_and_dashes_become_underscores_for_Firebase_only(string name, string firebaseName, string key, string firebaseKey)
    {
        var firebase = FirebaseReady();

        AnalyticService.LogEvent(name, new Dictionary<string, object> { [key] = 7 }, GAME);

        var sent = Assert.Single(firebase.LoggedEvents);
        Assert.Equal(firebaseName, sent.Name);
        Assert.Equal(firebaseKey, Assert.Single(sent.Parameters).Name);
        // The engine file and the router keep the caller's spelling, so the renaming must work on
        // Firebase's own copy of the name and keys, not on the shared event.
        var engine = Assert.Single(FileEvents(EngineAnalytics.SERVICE));
        Assert.Equal(name, engine.GetProperty("name").GetString());
        Assert.Equal(key, Assert.Single(engine.GetProperty("parameters").EnumerateObject()).Name);
        Assert.Equal(name, Assert.Single(Router.Events).Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_absent_map_gives_a_parameterless_event(bool empty)
    {
        var firebase = FirebaseReady();

        // A null map must be accepted like an empty one: both give an event with no parameters,
        // and the engine file still writes an empty "parameters" object.
        AnalyticService.LogEvent("challenge_click", empty ? new Dictionary<string, object>() : null, GAME);

        var sent = Assert.Single(firebase.LoggedEvents);
        Assert.Equal("challenge_click", sent.Name);
        Assert.Empty(sent.Parameters);
        Assert.Empty(Assert.Single(FileEvents(EngineAnalytics.SERVICE)).GetProperty("parameters").EnumerateObject());
    }

    /// <summary>
    /// Columns after the module are engine, Firebase and AppsFlyer. Go by the rows, not the module
    /// names: FACEBOOK reaches all three, ENGINE_FACEBOOK reaches none, and
    /// ENGINE_APPFLYER_FACEBOOK reaches the engine and AppsFlyer.
    /// </summary>
    public static TheoryData<ANALYTIC_MODULE, bool, bool, bool> Routes => new()
    {
        { ANALYTIC_MODULE.ALL, true, true, true },
        { ANALYTIC_MODULE.ENGINE, true, false, false },
        { ANALYTIC_MODULE.FIREBASE, false, true, false },
        { ANALYTIC_MODULE.APPSFLYER, false, false, true },
        { ANALYTIC_MODULE.FACEBOOK, true, true, true },
        { ANALYTIC_MODULE.ENGINE_FIREBASE, true, true, false },
        { ANALYTIC_MODULE.ENGINE_APPFLYER, true, false, true },
        { ANALYTIC_MODULE.ENGINE_FACEBOOK, false, false, false },
        { ANALYTIC_MODULE.ENGINE_FIREBASE_APPSFLYER, true, true, true },
        { ANALYTIC_MODULE.ENGINE_APPFLYER_FACEBOOK, true, false, true },
        { ANALYTIC_MODULE.ENGINE_FACEBOOK_FIREBASE, true, true, false },
        { ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_module_reaches_its_services(ANALYTIC_MODULE module, bool engine, bool firebase, bool appsFlyer)
    {
        var wrapper = FirebaseReady();
        // With both gates open, an event missing from a service can only be due to the module's
        // routing.
        Router.IsInitAppFlyerSuccess = true;

        AnalyticService.LogEvent("routed", new Dictionary<string, object> { ["count"] = 2 }, module);

        // Where the row says true, exactly one event must be found, so sending the same event
        // twice to a service fails the row.
        Assert.Equal(engine, FileEvents(EngineAnalytics.SERVICE).Count == 1);
        Assert.Equal(firebase, wrapper.LoggedEvents.Count == 1);
        Assert.Equal(firebase, FileEvents(FirebaseAnalytics.SERVICE).Count == 1);
        var af = FileEvents(AppsFlyerSdk.SERVICE);
        Assert.Equal(appsFlyer, af.Count == 1);
        // AppsFlyer receives the integer 2 as text, like Firebase. The condition keeps af[0] from
        // being read when nothing was routed there and the list is empty.
        if (appsFlyer) Assert.Equal("2", af[0].GetProperty("parameters").GetProperty("count").GetString());
    }

    [Fact]
    public void Services_that_are_not_ready_drop_the_event_and_never_catch_up()
    {
        var firebase = FirebaseReady(ready: false);

        // Logged while both gates are closed: the engine file takes it at once, while Firebase and
        // AppsFlyer lose it for good, since nothing is queued for later.
        AnalyticService.LogEvent("early", new Dictionary<string, object> { ["n"] = 1 }, ANALYTIC_MODULE.ALL);
        firebase.isFirebaseAnalyticInitSuccess = true;
        Router.IsInitAppFlyerSuccess = true;
        AnalyticService.LogEvent("late", null, ANALYTIC_MODULE.ALL);

        // The engine analytics has no readiness gate here, so it holds both events in the order of
        // the calls.
        Assert.Equal(["early", "late"], FileEvents(EngineAnalytics.SERVICE).Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(["late"], firebase.LoggedEvents.Select(e => e.Name));
        // AppsFlyer's rich event always carries a map: a parameterless event gets the placeholder entry.
        var af = Assert.Single(FileEvents(AppsFlyerSdk.SERVICE));
        Assert.Equal("late", af.GetProperty("name").GetString());
        Assert.Equal("test", af.GetProperty("parameters").GetProperty("test").GetString());
    }

    [Fact]
    public void Switched_off_analytics_logs_nothing_anywhere()
    {
        var firebase = FirebaseReady();
        // Firebase stays ready, so the switch alone explains the silence. It acts before the
        // router records the event, which is why Router.Events is empty too.
        Router.isEnableAnalytics = false;

        AnalyticService.LogEvent("song_start", new Dictionary<string, object> { ["level"] = 1 }, GAME);

        Assert.Empty(Router.Events);
        Assert.Empty(firebase.LoggedEvents);
        Assert.Empty(FileEvents(EngineAnalytics.SERVICE));
    }

    [Fact]
    public void The_debug_print_names_the_event_and_each_parameter_between_star_lines()
    {
        var lines = new List<string>();
        // Captures every engine log line, whatever its level, so the debug print can be compared
        // word for word.
        EngineLog.Sink = (_, line) => lines.Add(line);

        AnalyticService.LogEvent("song_ap", new Dictionary<string, object> { ["name"] = "Glasstide", ["loading_time"] = 3 }, GAME);
        AnalyticService.LogEvent("challenge_click", null, GAME);
        // Stops only the print; "quiet" is still logged as an event.
        Router.isShowDebugLog = false;
        AnalyticService.LogEvent("quiet", null, GAME);

        string stars = new('*', 72);
        // The whole print is one log entry with line breaks inside it, so Single finds it once
        // although it spans five lines.
        Assert.Equal(
            "==========EVENT NAME: song_ap=========\n" + stars + "\nPARA NAME: name - PARA VALUE: Glasstide\nPARA NAME: loading_time - PARA VALUE: 3\n" + stars,
            Assert.Single(lines, l => l.Contains("song_ap")));
        // Without parameters the print is the heading alone, with no star lines after it.
        Assert.Single(lines, l => l == "==========EVENT NAME: challenge_click=========");
        Assert.DoesNotContain(lines, l => l.Contains("quiet"));
    }

    [Fact]
    public void A_prepared_event_is_logged_with_its_map_or_an_empty_one()
    {
        FirebaseReady();

        // An event built from a name only must still end up with a usable, empty parameter map.
        AnalyticService.OnAnalyticLogEvent(new CustomEvent("share"));
        AnalyticService.OnAnalyticLogEvent(new CustomEvent("item_buy", "item", "ball_3"));

        Assert.Equal(["share", "item_buy"], Router.Events.Select(e => e.Name));
        Assert.Empty(Router.Events[0].Parameters);
        Assert.Equal("ball_3", Router.Events[1]["item"]);
        // The caller gives no module, so OnAnalyticLogEvent has to supply this one itself.
        Assert.All(Router.Events, e => Assert.Equal(GAME, e.Module));
    }

    [Fact]
    public void Recorded_times_come_from_the_game_clock()
    {
        FirebaseReady();
        AnalyticService.LogEvent("one", null, GAME);
        // Moves the game clock from 07:08:09 to 07:09:39 without waiting. A time stamp taken from
        // the system clock would not match the exact texts below.
        TestClock.Advance(90);
        AnalyticService.LogEvent("two", null, GAME);

        Assert.Equal(["2031-05-06T07:08:09.0000000Z", "2031-05-06T07:09:39.0000000Z"],
            FileEvents(EngineAnalytics.SERVICE).Select(e => e.GetProperty("time").GetString()));
        // The router's in-memory record must carry the same clock reading as the file.
        Assert.Equal(Now.AddSeconds(90), Router.Events[1].UtcTime);
    }
}
