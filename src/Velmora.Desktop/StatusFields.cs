namespace Velmora.Desktop;

/// <summary>What the game says about itself for the status file; the host clears it before asking each frame.</summary>
public sealed class StatusFields
{
    /// <summary>Name of the visible view, or null.</summary>
    public string? View { get; set; }
    /// <summary>Names of the popups shown, bottom first.</summary>
    public List<string> Popups { get; } = new();
    /// <summary>The level's state, or null outside a level.</summary>
    public string? LevelState { get; set; }

    internal void Clear()
    {
        View = null;
        Popups.Clear();
        LevelState = null;
    }

    internal bool SameAs(StatusFields other)
    {
        if (!string.Equals(View, other.View, StringComparison.Ordinal) || !string.Equals(LevelState, other.LevelState, StringComparison.Ordinal)) return false;
        if (Popups.Count != other.Popups.Count) return false;
        for (int i = 0; i < Popups.Count; i++)
            if (!string.Equals(Popups[i], other.Popups[i], StringComparison.Ordinal)) return false;
        return true;
    }

    internal void CopyTo(StatusFields other)
    {
        other.View = View;
        other.LevelState = LevelState;
        other.Popups.Clear();
        for (int i = 0; i < Popups.Count; i++) other.Popups.Add(Popups[i]);
    }
}

/// <summary>Fills in the game's part of the status (view, popups, level state) once per frame, without allocating.</summary>
public delegate void StatusProvider(StatusFields status);
