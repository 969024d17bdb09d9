using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The engine log's sink: velmora.log in the data folder, started afresh each run, each line flushed.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "velmora.log";

    private readonly StreamWriter mWriter;
    private readonly object mLock = new();
    private bool mClosed;

    private LogFile(StreamWriter writer) => mWriter = writer;

    public static LogFile Open(string dataDir)
    {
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
