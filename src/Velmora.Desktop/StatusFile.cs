using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Keeps one JSON line up to date for scripts that drive the window:
/// {"view":…,"popups":[…],"levelState":…, the provider's further facts, "buttons":{name:[x,y]}, "window":{"w":…,"h":…},"frame":…}.
/// The file is rewritten (temporary file, then rename) only when one of these changes;
/// "frame" is the frame at which that happened. A file that cannot be written (a folder in its place, no right, a full
/// disk) is logged once and tried again at the next change; the run goes on without it.
/// </summary>
public sealed class StatusFile
{
    private readonly string mPath;
    private readonly StatusFields mCurrent = new();
    private readonly StatusFields mWritten = new();
    private int mWrittenW = -1, mWrittenH = -1;
    private bool mEverWritten;
    private bool mFailureLogged;

    public StatusFile(string path) => mPath = path;

    /// <summary>The game's part of the status; none leaves view, popups and level state empty.</summary>
    public static StatusProvider? Provider { get; set; }

    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }

    /// <summary>How many writes failed.</summary>
    public int Failures { get; private set; }

    /// <summary>Asks the provider and rewrites the file if anything changed.</summary>
    public void Update(int windowW, int windowH, int frame)
    {
        mCurrent.Clear();
        Provider?.Invoke(mCurrent);
        if (mEverWritten && windowW == mWrittenW && windowH == mWrittenH && mCurrent.SameAs(mWritten)) return;
        mCurrent.CopyTo(mWritten);
        mWrittenW = windowW;
        mWrittenH = windowH;
        mEverWritten = true;
        try
        {
            AtomicFile.WriteAllText(mPath, Format(mCurrent, windowW, windowH, frame));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failures++;
            if (!mFailureLogged)
            {
                mFailureLogged = true;
                EngineLog.Warning($"status file {mPath} cannot be written ({e.Message}); the run goes on without it");
            }
            return;
        }
        Writes++;
    }

    internal static string Format(StatusFields s, int w, int h, int frame)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (s.View != null) json.WriteString("view", s.View); else json.WriteNull("view");
            json.WriteStartArray("popups");
            foreach (var p in s.Popups) json.WriteStringValue(p);
            json.WriteEndArray();
            if (s.LevelState != null) json.WriteString("levelState", s.LevelState); else json.WriteNull("levelState");
            foreach (var extra in s.Extras)
            {
                switch (extra.Kind)
                {
                    case StatusExtraKind.Number: json.WriteNumber(extra.Name, extra.Number); break;
                    case StatusExtraKind.Flag: json.WriteBoolean(extra.Name, extra.Number != 0); break;
                    default:
                        if (extra.Text != null) json.WriteString(extra.Name, extra.Text); else json.WriteNull(extra.Name);
                        break;
                }
            }
            if (s.Buttons.Count > 0)
            {
                json.WriteStartObject("buttons");
                foreach (var b in s.Buttons)
                {
                    json.WriteStartArray(b.Name);
                    json.WriteNumberValue(b.X);
                    json.WriteNumberValue(b.Y);
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteStartObject("window");
            json.WriteNumber("w", w);
            json.WriteNumber("h", h);
            json.WriteEndObject();
            json.WriteNumber("frame", frame);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
