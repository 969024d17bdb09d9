using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services.Ads;

/// <summary>
/// The run's two simulated networks, made on first use from the build settings. A file "ad_networks.json" in the
/// persistent data folder, holding any of the build settings' "ads_*" members, overrides them for that data folder:
/// the end-to-end scripts force fill or failure that way.
/// </summary>
public static class SimulatedAdNetworks
{
    public const string IRONSOURCE = "IronSource";
    public const string SECOND = "SecondNetwork";
    /// <summary>The override file in the persistent data folder.</summary>
    public const string OVERRIDE_FILE = "ad_networks.json";

    private sealed class State
    {
        public SimulatedAdNetwork? IronSource;
        public SimulatedAdNetwork? Second;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref SimulatedAdNetwork? sIronSource => ref sState.Value.IronSource;
    private static ref SimulatedAdNetwork? sSecond => ref sState.Value.Second;

    static SimulatedAdNetworks() => SingletonRegistry.Register(static () =>
    {
        sIronSource = null;
        sSecond = null;
    });

    public static SimulatedAdNetwork IronSource => sIronSource ??= Create(IRONSOURCE);
    public static SimulatedAdNetwork Second => sSecond ??= Create(SECOND);

    /// <summary>The networks made so far.</summary>
    public static IEnumerable<SimulatedAdNetwork> Created
    {
        get
        {
            if (sIronSource != null) yield return sIronSource;
            if (sSecond != null) yield return sSecond;
        }
    }

    /// <summary>Forgets both networks (their views go with the scene or the next reset).</summary>
    public static void Reset()
    {
        sIronSource = null;
        sSecond = null;
        AdNetworkHost.Forget();
    }

    private static SimulatedAdNetwork Create(string name)
    {
        var data = WithOverrides(InitialSettings.Data, Path.Combine(AppPaths.PersistentData, OVERRIDE_FILE));
        return new SimulatedAdNetwork(name, SettingsFor(name, data));
    }

    /// <summary>The settings of one network from a build-settings record.</summary>
    public static AdNetworkSettings SettingsFor(string name, InitialSettingData data)
    {
        bool first = name == IRONSOURCE;
        return new AdNetworkSettings
        {
            FillRate = Rate(first ? data.ads_ironsource_fill_rate : data.ads_second_fill_rate),
            LoadSeconds = Seconds(first ? data.ads_ironsource_load_seconds : data.ads_second_load_seconds),
            LoadFailureRate = Rate(first ? data.ads_ironsource_load_failure_rate : data.ads_second_load_failure_rate),
            ShowFailureRate = Rate(first ? data.ads_ironsource_show_failure_rate : data.ads_second_show_failure_rate),
            InterstitialCloseSeconds = Seconds(data.ads_interstitial_close_seconds),
            VideoSeconds = MathF.Max(0.5f, Seconds(data.ads_rewarded_video_seconds)),
        };
    }

    /// <summary>
    /// The build settings with the members of an override file laid over them; the record itself when the file is
    /// absent, and (with a warning) when it is damaged. Only "ads_*" members are taken.
    /// </summary>
    public static InitialSettingData WithOverrides(InitialSettingData data, string path)
    {
        if (!File.Exists(path)) return data;
        try
        {
            var overrides = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (overrides == null) throw new JsonException("not an object");
            var merged = JsonSerializer.SerializeToNode(data, JsonDefaults.Options)!.AsObject();
            foreach (var (key, value) in overrides)
                if (key.StartsWith("ads_", StringComparison.Ordinal) && merged.ContainsKey(key)) merged[key] = value?.DeepClone();
            var result = merged.Deserialize<InitialSettingData>(JsonDefaults.Options);
            if (result == null) return data;
            EngineLog.Info("ad networks: settings overridden by " + OVERRIDE_FILE);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            EngineLog.Warning(OVERRIDE_FILE + " ignored: " + e.Message);
            return data;
        }
    }

    private static float Rate(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    private static float Seconds(float value) => float.IsNaN(value) || value < 0f ? 0f : MathF.Min(value, 600f);
}
