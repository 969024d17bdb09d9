namespace Velmora.Engine;

/// <summary>
/// The navigation of the screens as data: which game event shows or hides which view or popup.
/// <code>graph.On("init_completed").Show("MainMenu"); graph.On("you_lose").HideAllPopups().Show("YouLose");</code>
/// Several rules for one event run in the order they were added.
/// </summary>
public sealed class ViewGraph
{
    private readonly List<ViewRule> mRules = new();
    private readonly Dictionary<string, List<ViewRule>> mByEvent = new(StringComparer.Ordinal);

    /// <summary>A view shown when the graph initialises (hiding the other views of its layer), or none.</summary>
    public string? StartView { get; set; }

    /// <summary>
    /// Set once the views and popups the rules name are registered (or after a short wait, with a warning naming the
    /// missing ones); at that moment every popup is hidden and <see cref="StartView"/> is shown.
    /// </summary>
    public bool IsInitialized { get; internal set; }

    /// <summary>Every rule, in the order added.</summary>
    public IReadOnlyList<ViewRule> Rules => mRules;

    /// <summary>Starts a rule for a game event (case-sensitive); add its steps with the returned builder.</summary>
    public ViewRule On(string gameEvent)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameEvent);
        var rule = new ViewRule(gameEvent);
        mRules.Add(rule);
        if (!mByEvent.TryGetValue(gameEvent, out var list)) mByEvent[gameEvent] = list = new List<ViewRule>(1);
        list.Add(rule);
        return rule;
    }

    /// <summary>True when some rule reacts to the event.</summary>
    public bool Handles(string gameEvent) => mByEvent.ContainsKey(gameEvent);

    internal List<ViewRule>? RulesFor(string gameEvent) => mByEvent.TryGetValue(gameEvent, out var list) ? list : null;

    /// <summary>Every view and popup name the graph mentions.</summary>
    internal void CollectNames(HashSet<string> into)
    {
        if (!string.IsNullOrEmpty(StartView)) into.Add(StartView);
        foreach (var r in mRules)
            foreach (var a in r.Actions)
                if (a.Name != null) into.Add(a.Name);
    }
}
