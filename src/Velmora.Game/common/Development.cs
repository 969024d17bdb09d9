using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>The services' step-by-step log, switched by the build setting "enable_log_analytics".</summary>
public static class Development
{
    private sealed class State
    {
        public bool Enabled = true;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>When false, nothing is written.</summary>
    public static bool Enabled { get => sState.Value.Enabled; set => sState.Value.Enabled = value; }

    /// <summary>Writes one line through the engine log while <see cref="Enabled"/> is on.</summary>
    public static void Log(string message, LogLevel level)
    {
        if (!Enabled) return;
        switch (level)
        {
            case LogLevel.Error:
            case LogLevel.Assert:
                EngineLog.Error(message);
                break;
            case LogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Info(message);
                break;
        }
    }

    internal static void Reset() => Enabled = true;
}
