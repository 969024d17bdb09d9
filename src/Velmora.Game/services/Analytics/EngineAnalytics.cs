namespace Velmora.Game.Services;

/// <summary>The engine's own analytics service in its desktop form: custom events, values kept in their kinds.</summary>
public static class EngineAnalytics
{
    /// <summary>The service's name in the data folder.</summary>
    public const string SERVICE = "engine";

    /// <summary>Records one custom event with its parameters in the map's order.</summary>
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object>? data)
        => AnalyticsFiles.Append(SERVICE, AnalyticsJson.Event(name,
            data?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))));
}
