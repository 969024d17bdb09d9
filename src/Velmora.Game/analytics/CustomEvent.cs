/*
 * Carries one event to AnalyticService.OnAnalyticLogEvent; every constructor ends in the
 * dictionary one, where nulls become empty values.
 */
namespace Velmora.Game.Analytics;

/// <summary>A prepared event: a name and its parameters (never null).</summary>
public sealed class CustomEvent
{
    public string eventName;
    public Dictionary<string, object> eventParams;

    public CustomEvent(string name) : this(name, (Dictionary<string, object>?)null) { }

    public CustomEvent(string name, string key, string value)
        : this(name, new Dictionary<string, object> { [key] = value }) { }

    public CustomEvent(string name, Dictionary<string, object>? parameters)
    {
        eventName = name ?? "";
        // A given dictionary is kept, not copied, so the caller's later changes show in the event.
        eventParams = parameters ?? new Dictionary<string, object>();
    }
}
