using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Analytics;

/// <summary>
/// The analytics objects alone, on a stepped clock: the router, the user-properties tracker and a Firebase wrapper
/// whose analytics is switched on or off by the test, with the services' files read back after a flush.
/// </summary>
public abstract class AnalyticsTest : GameTest
{
    protected static readonly DateTime Now = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    protected readonly SteppedClock TestClock = new(Now);

    protected AnalyticsTest()
    {
        Clock.Use(TestClock);
        new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();
        new GameObject(nameof(UserPropertiesTracker)).AddComponent<UserPropertiesTracker>();
    }

    protected static AnalyticService Router => AnalyticService.Instance;
    protected static UserPropertiesTracker Tracker => UserPropertiesTracker.Instance;

    protected static FirebaseManager FirebaseReady(bool ready = true)
    {
        var firebase = FirebaseManager.Instance;
        firebase.isFirebaseAnalyticInitSuccess = ready;
        return firebase;
    }

    /// <summary>The service's file, one parsed JSON object per line.</summary>
    protected static List<JsonElement> Lines(string service) =>
        AnalyticsFiles.ReadLines(service).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    /// <summary>The events of the service's file (lines that carry a name), in order.</summary>
    protected static List<JsonElement> FileEvents(string service) =>
        Lines(service).Where(e => e.TryGetProperty("name", out _)).ToList();

    public override void Dispose()
    {
        Clock.Use(new SystemClock());
        base.Dispose();
    }
}
