using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The engine log's sink: velmora.log in the data folder, started afresh each run, each line flushed. The previous run's
/// log is kept beside it as velmora.previous.log, so the evidence of a crash survives the restart.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "velmora.log";
    public const string PreviousFileName = "velmora.previous.log";

    private readonly StreamWriter mWriter;
    private readonly object mLock = new();
    private bool mClosed;

    private LogFile(StreamWriter writer) => mWriter = writer;

    public static LogFile Open(string dataDir)
    {
        try
        {
            string current = Path.Combine(dataDir, FileName);
            if (File.Exists(current)) File.Move(current, Path.Combine(dataDir, PreviousFileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the old log is better than not starting; the new one is written over it below.
        }
        var stream = new FileStream(Path.Combine(dataDir, FileName), FileMode.Create, FileAccess.Write, FileShare.Read);
        return new LogFile(new StreamWriter(stream) { AutoFlush = true });
    }

    /// <summary>Writes one line; the engine calls this from any thread.</summary>
    public void Write(EngineLog.Level level, string message)
    {
        lock (mLock)
        {
            if (mClosed) return;
            mWriter.Write(Time.RealTimeSinceStart.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
            mWriter.Write(level switch { EngineLog.Level.Error => " ERROR ", EngineLog.Level.Warning => " WARN  ", _ => " INFO  " });
            mWriter.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            if (mClosed) return;
            mClosed = true;
            mWriter.Dispose();
        }
    }
}
