namespace Velmora.Engine;

/// <summary>The engine's log. Lines go to the sink the host sets (a file, the console); errors are counted for reports.</summary>
public static class EngineLog
{
    public enum Level { Info, Warning, Error }

    private sealed class State
    {
        public readonly object Lock = new();
        public Action<Level, string>? Sink;
        public bool Enabled = true;
        public int ErrorCount;
        public string? LastError;
        public Action<Exception, string>? ExceptionWritten;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;

    /// <summary>Where lines go; null drops them. Called under a lock, from any thread.</summary>
    public static Action<Level, string>? Sink { get => sState.Value.Sink; set => sState.Value.Sink = value; }
    /// <summary>When false, info and warning lines are dropped (errors always pass).</summary>
    public static bool Enabled { get => sState.Value.Enabled; set => sState.Value.Enabled = value; }
    public static int ErrorCount { get => sState.Value.ErrorCount; private set => sState.Value.ErrorCount = value; }
    public static string? LastError { get => sState.Value.LastError; private set => sState.Value.LastError = value; }

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warning(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);

    public static void Exception(Exception e, string where)
    {
        Write(Level.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        sState.Value.ExceptionWritten?.Invoke(e, where);
    }

    /// <summary>Raised after an exception was logged (any thread), for tools that hunt them.</summary>
    public static event Action<Exception, string>? ExceptionWritten
    {
        add { lock (sLock) sState.Value.ExceptionWritten += value; }
        remove { lock (sLock) sState.Value.ExceptionWritten -= value; }
    }

    public static void Write(Level level, string message)
    {
        lock (sLock)
        {
            if (level == Level.Error) { ErrorCount++; LastError = message; }
            else if (!Enabled) return;
            Sink?.Invoke(level, message);
        }
    }

    internal static void ResetCounters()
    {
        lock (sLock) { ErrorCount = 0; LastError = null; }
    }
}
