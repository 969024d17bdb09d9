namespace Velmora.Engine;

/// <summary>What the view kit does, step by step in order, when one game event is sent.</summary>
public sealed class ViewRule
{
    private readonly List<ViewAction> mActions = new();

    internal ViewRule(string gameEvent) => GameEvent = gameEvent;

    /// <summary>The game event that runs this rule.</summary>
    public string GameEvent { get; }

    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<ViewAction> Actions => mActions;

    /// <summary>Shows a view, hiding the other views of its layer.</summary>
    public ViewRule Show(string viewName) => Add(ViewActionKind.ShowView, viewName);

    /// <summary>Hides a view.</summary>
    public ViewRule Hide(string viewName) => Add(ViewActionKind.HideView, viewName);

    /// <summary>Shows a popup on top of the others.</summary>
    public ViewRule ShowPopup(string popupName) => Add(ViewActionKind.ShowPopup, popupName);

    /// <summary>Hides a popup.</summary>
    public ViewRule HidePopup(string popupName) => Add(ViewActionKind.HidePopup, popupName);

    /// <summary>Hides every visible popup.</summary>
    public ViewRule HideAllPopups()
    {
        mActions.Add(new ViewAction(ViewActionKind.HideAllPopups, null));
        return this;
    }

    private ViewRule Add(ViewActionKind kind, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        mActions.Add(new ViewAction(kind, name));
        return this;
    }
}
