/*
 * Checks what the Facebook and AppsFlyer objects do at launch: when they report, what they write
 * to their service files, and how they act on game state. The SDK classes hold static state, so
 * tests set the failure flag or gate first, add the component, step a frame where the work
 * finishes later, and then read the file or the flags.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Analytics;

/// <summary>Attribution and app activation at launch.</summary>
public sealed class StartupServicesTests : AnalyticsTest
{
    [Theory]
    [InlineData(false, "FB initialized", 1)]
    [InlineData(true, "Failed to Initialize the Facebook SDK", 0)]
    public void Facebook_reports_activation_once_its_initialisation_has_succeeded(bool fail, string logged, int activations)
    {
        var lines = new List<string>();
        EngineLog.Sink = (_, line) => lines.Add(line);
        FacebookSdk.FailInit = fail;

        new GameObject(nameof(FacebookMgr)).AddComponent<FacebookMgr>();
        // Adding the component only starts the initialisation; its result, and any activation
        // line, comes with the next frame.
        Assert.Empty(Lines(FacebookSdk.SERVICE));
        Loop.Step(1f / 60f);

        Assert.Contains(logged, lines);
        Assert.Equal(activations, Lines(FacebookSdk.SERVICE).Count);

        // Already initialised: the next start reports at once.
        FacebookSdk.FailInit = false;
        Loop.Step(1f / 60f);
        // After a failed start the SDK is still not initialised, so the report-at-once case below
        // applies only to the successful row.
        if (!FacebookSdk.IsInitialized) return;
        new GameObject("again").AddComponent<FacebookMgr>();
        // No frame is stepped here: with the SDK already initialised, the new object must report
        // as soon as it is added.
        Assert.Equal(activations + 1, Lines(FacebookSdk.SERVICE).Count);
    }

    [Fact]
    public void A_Facebook_screen_over_the_game_freezes_it_until_it_goes()
    {
        new GameObject(nameof(FacebookMgr)).AddComponent<FacebookMgr>();
        // Lets the initialisation finish before the shown and hidden signals are raised.
        Loop.Step(1f / 60f);

        FacebookSdk.RaiseGameShown(false);
        // Hiding the game sets the time scale to 0, and showing it again brings it back to 1.
        Assert.Equal(0f, Time.TimeScale);
        FacebookSdk.RaiseGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Attribution_opens_its_gate_and_sends_the_one_start_up_event_without_writing_the_key()
    {
        var lines = new List<string>();
        EngineLog.Sink = (_, line) => lines.Add(line);
        Router.IsInitAppFlyerSuccess = false;
        // Logged while the gate is closed, so it must leave no line; the count of two below would
        // otherwise be three.
        AnalyticService.LogEvent("before", null, ANALYTIC_MODULE.APPSFLYER);
        var service = new GameObject(nameof(AppsFlyerService)).AddComponent<AppsFlyerService>();

        service.Init();

        Assert.True(Router.IsInitAppFlyerSuccess);
        Assert.Equal(AppsFlyerService.APP_ID, AppsFlyerSdk.AppId);
        Assert.Equal(AppsFlyerService.CONVERSION_DATA_OBJECT, AppsFlyerSdk.ConversionDataObject);
        Assert.True(AppsFlyerSdk.Started);
        var recorded = Lines(AppsFlyerSdk.SERVICE);
        // Init writes the launch record first and then the af_open_session event, whose count is
        // sent as the text "1".
        Assert.Equal(2, recorded.Count);
        Assert.True(recorded[0].TryGetProperty("launch", out _));
        Assert.Equal("af_open_session", recorded[1].GetProperty("name").GetString());
        Assert.Equal("1", recorded[1].GetProperty("parameters").GetProperty("af_count").GetString());
        string key = InitialSettings.Data.appsflyer_dev_key;
        Assert.NotEmpty(key);
        // Shows that the key reached the SDK without printing it. The checks below then search the
        // log lines and the service file for it.
        Assert.True(AppsFlyerSdk.HasDevKey);
        Assert.DoesNotContain(lines, l => l.Contains(key));
        Assert.DoesNotContain(AnalyticsFiles.ReadLines(AppsFlyerSdk.SERVICE), l => l.Contains(key));
    }

    [Fact]
    public void A_second_attribution_object_destroys_itself()
    {
        var first = new GameObject("first").AddComponent<AppsFlyerService>();
        var second = new GameObject("second").AddComponent<AppsFlyerService>();
        // Creation order decides: the first object stays the instance, and the later one is gone
        // once a frame has run.
        Loop.Step(1f / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, AppsFlyerService.Instance);
    }
}
