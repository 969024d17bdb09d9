/*
 * Turns a run's collected figures into one indented JSON string. Build opens a single root object
 * and writes each section in order through one forward-only Utf8JsonWriter, so every start call
 * needs its matching end call before the next section begins. WritePlay, the level records and the
 * caller's callback share that writer and add to whatever object or array is open when they are
 * called. Times pass through Round, while garbage collection counts and the error state are read
 * from process-wide sources at the moment of the call.
 */
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The JSON report written at exit: frames, frame times, collections, allocation rate, errors, levels and song loads.</summary>
internal static class RunReport
{
    /// <summary>
    /// Null lists become empty arrays, so the "levels" and "loads" keys are present either way.
    /// </summary>
    public static string Build(FrameStats stats, IReadOnlyList<SongLoadResult>? loads = null,
        IReadOnlyList<Velmora.Game.DevTools.LevelRecord>? levels = null, Action<Utf8JsonWriter>? more = null)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending bytes into the buffer;
        // reading the buffer before that would give truncated JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", stats.Frames);
            w.WriteStartObject("frameTime");
            w.WriteNumber("min", Round(stats.MinMs));
            w.WriteNumber("median", Round(stats.MedianMs));
            w.WriteNumber("p95", Round(stats.P95Ms));
            w.WriteNumber("p99", Round(stats.P99Ms));
            w.WriteNumber("max", Round(stats.MaxMs));
            w.WriteNumber("mean", Round(stats.MeanMs));
            w.WriteEndObject();
            WritePlay(w, stats.Play);
            w.WriteStartObject("gcCollections");
            // Counts run from process start, and a higher-generation collection also counts in the
            // lower ones: one gen2 collection raises all three.
            w.WriteNumber("gen0", GC.CollectionCount(0));
            w.WriteNumber("gen1", GC.CollectionCount(1));
            w.WriteNumber("gen2", GC.CollectionCount(2));
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(stats.AllocatedBytesPerFrame, 1));
            w.WriteStartObject("errors");
            w.WriteNumber("count", EngineLog.ErrorCount);
            if (EngineLog.LastError is { } last) w.WriteString("last", last);
            else w.WriteNull("last");
            w.WriteEndObject();
            w.WriteStartArray("levels");
            // Each record must write exactly one complete value, since the array is open here.
            foreach (var level in levels ?? []) level.Write(w);
            w.WriteEndArray();
            w.WriteStartArray("loads");
            foreach (var load in loads ?? [])
            {
                w.WriteStartObject();
                w.WriteString("song", load.Song);
                w.WriteBoolean("ok", load.Ok);
                w.WriteNumber("notes", load.Notes);
                w.WriteNumber("loadMs", load.LoadMs);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Runs inside the root object, so the callback must write named properties and close
            // whatever it opens.
            more?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    // The frames of play alone: what a player feels during a level, without start-up, menus or the result.
    private static void WritePlay(Utf8JsonWriter w, PlayFrames play)
    {
        w.WriteStartObject("play");
        w.WriteNumber("frames", play.Frames);
        w.WriteStartObject("frameTime");
        w.WriteNumber("median", Round(play.Times.MedianMs));
        w.WriteNumber("p95", Round(play.Times.P95Ms));
        w.WriteNumber("p99", Round(play.Times.P99Ms));
        w.WriteNumber("max", Round(play.Times.MaxMs));
        w.WriteEndObject();
        w.WriteStartArray("slowest");
        foreach (var (frame, ms) in play.Slowest)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("ms", Round(ms));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("allocatedBytes", play.AllocatedBytes);
        w.WriteNumber("allocatedBytesPerFrame", Math.Round(play.AllocatedBytesPerFrame, 1));
        w.WriteStartObject("gcCollections");
        // Yields the keys gen0, gen1 and gen2, matching the run-wide section.
        for (int g = 0; g < 3; g++) w.WriteNumber("gen" + g, play.Collections(g));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Keeps microseconds: 16.66667 becomes 16.667.
    /// </summary>
    private static double Round(double ms) => Math.Round(ms, 3);
}
