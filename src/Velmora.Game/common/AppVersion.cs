namespace Velmora.Game;

/// <summary>The version the player sees (settings view, --version): set once by the host from its build.</summary>
public static class AppVersion
{
    /// <summary>Shown when the host has set none (tests, tools).</summary>
    public const string Unknown = "0.0.0-dev";

    private sealed class State
    {
        public string Text = Unknown;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static ref string sText => ref sState.Value.Text;

    public static string Text
    {
        get => sText;
        set => sText = string.IsNullOrWhiteSpace(value) ? Unknown : value.Trim();
    }
}
