using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Helper;

/// <summary>
/// A helper on its own object with fake networks behind it, the analytics service that records what it is given
/// and the log lines written; time runs in fixed 1/60 s frames.
/// </summary>
public abstract class AdHelperTest : GameTest
{
    private readonly List<string> mLog = new();

    protected AdHelperTest() => EngineLog.Sink = (_, line) => mLog.Add(line);

    protected AdHelper Helper { get; set; } = null!;

    /// <summary>Calls of the callbacks handed to the helper, by name.</summary>
    protected readonly List<string> Calls = new();

    protected Action Callback(string name) => () => Calls.Add(name);

    /// <summary>Builds the helper with these fakes, in this preference order, and starts it.</summary>
    protected AdHelper Start(params FakeAdsProvider[] fakes)
    {
        FakeAds.Install(fakes);
        Helper = new GameObject("AdHelper").AddComponent<AdHelper>();
        Helper.adsProviders = fakes.Select(f => f.Name()).ToList();
        Helper.Initialize("key", UserPropertiesTracker.Instance);
        return Helper;
    }

    protected FakeAdsProvider StartOne()
    {
        var fake = new FakeAdsProvider();
        Start(fake);
        return fake;
    }

    protected static void StepSeconds(double seconds) => Step((int)Math.Round(seconds * 60));

    protected static List<AnalyticEvent> Events(string name) => AnalyticService.Instance.EventsNamed(name);

    protected static List<string> EventNames() => AnalyticService.Instance.Events.Select(e => e.Name).ToList();

    protected static int Counter(string key) => UserPropertiesTracker.Instance.GetCachedInt(key);

    protected bool Logged(string line) => mLog.Any(l => l.Contains(line, StringComparison.Ordinal));
}
