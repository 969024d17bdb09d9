namespace Velmora.Game.Analytics;

/// <summary>One logged analytics event: its name, its parameters in the order given, and where it was meant to go.</summary>
public sealed record AnalyticEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, ANALYTIC_MODULE Module, DateTime UtcTime)
{
    /// <summary>The value of a parameter, or null when the event has none of that name.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == key) return p.Value;
            return null;
        }
    }
}
