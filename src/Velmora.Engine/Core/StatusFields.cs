namespace Velmora.Engine;

/// <summary>What the game says about itself for the host's status line; the host clears it before asking each frame.</summary>
public sealed class StatusFields
{
    /// <summary>Name of the visible view, or null.</summary>
    public string? View { get; set; }
    /// <summary>Names of the popups shown, bottom first.</summary>
    public List<string> Popups { get; } = new();
    /// <summary>The level's state, or null outside a level.</summary>
    public string? LevelState { get; set; }
    /// <summary>Further facts scripts wait on, written after the level state in the order added.</summary>
    public List<StatusExtra> Extras { get; } = new();

    /// <summary>Buttons a click can reach now, with their centres in canvas units, in the order added.</summary>
    public List<StatusButton> Buttons { get; } = new();

    /// <summary>Adds a button at a canvas point; a name already added keeps its first place.</summary>
    public void AddButton(string name, int x, int y)
    {
        if (!HasButton(name)) Buttons.Add(new StatusButton(name, x, y));
    }

    public bool HasButton(string name)
    {
        for (int i = 0; i < Buttons.Count; i++)
            if (string.Equals(Buttons[i].Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Adds a text fact (null is written as null).</summary>
    public void Add(string name, string? text) => Extras.Add(new StatusExtra(name, text, 0, StatusExtraKind.Text));

    /// <summary>Adds a whole-number fact.</summary>
    public void Add(string name, long number) => Extras.Add(new StatusExtra(name, null, number, StatusExtraKind.Number));

    /// <summary>Adds a true/false fact.</summary>
    public void Add(string name, bool flag) => Extras.Add(new StatusExtra(name, null, flag ? 1 : 0, StatusExtraKind.Flag));

    public void Clear()
    {
        View = null;
        Popups.Clear();
        LevelState = null;
        Extras.Clear();
        Buttons.Clear();
    }

    public bool SameAs(StatusFields other)
    {
        if (!string.Equals(View, other.View, StringComparison.Ordinal) || !string.Equals(LevelState, other.LevelState, StringComparison.Ordinal)) return false;
        if (Popups.Count != other.Popups.Count) return false;
        for (int i = 0; i < Popups.Count; i++)
            if (!string.Equals(Popups[i], other.Popups[i], StringComparison.Ordinal)) return false;
        if (Extras.Count != other.Extras.Count) return false;
        for (int i = 0; i < Extras.Count; i++)
            if (!Extras[i].Equals(other.Extras[i])) return false;
        if (Buttons.Count != other.Buttons.Count) return false;
        for (int i = 0; i < Buttons.Count; i++)
            if (!Buttons[i].Equals(other.Buttons[i])) return false;
        return true;
    }

    public void CopyTo(StatusFields other)
    {
        other.View = View;
        other.LevelState = LevelState;
        other.Popups.Clear();
        for (int i = 0; i < Popups.Count; i++) other.Popups.Add(Popups[i]);
        other.Extras.Clear();
        for (int i = 0; i < Extras.Count; i++) other.Extras.Add(Extras[i]);
        other.Buttons.Clear();
        for (int i = 0; i < Buttons.Count; i++) other.Buttons.Add(Buttons[i]);
    }
}

/// <summary>A button a script can click: its name and its centre in canvas units (origin at the centre, y up).</summary>
public readonly record struct StatusButton(string Name, int X, int Y);

public enum StatusExtraKind { Text, Number, Flag }

/// <summary>One further fact of the status line: a name with a text, a whole number or a flag.</summary>
public readonly record struct StatusExtra(string Name, string? Text, long Number, StatusExtraKind Kind);

/// <summary>Fills in the game's part of the status (view, popups, level state) once per frame, without allocating.</summary>
public delegate void StatusProvider(StatusFields status);
