/*
 * Compares the generated files on disk with what the song list and the forge's code say they
 * should be. Run checks the songs in parallel, then goes through stray files, sound effects with
 * menu loops, and catalogue texts one after another. Findings are gathered as text in one shared
 * failure list instead of stopping at the first, and that list alone decides the result. CheckMp3
 * and CheckLevels serve both songs and loops, which differ only in the length allowed. Charts and
 * catalogue texts are also regenerated in memory and must match exactly, so changing a song, a
 * style or a writer means regenerating the files.
 */
using System.Text.Json;
using SongForge.Catalogue;
using SongForge.Midi;
using SongForge.Sfx;

namespace SongForge.Check;

/// <summary>
/// Verifies the committed content: every song's MP3 (frames, bit rate, length, levels) and note
/// content (parsed with NAudio.Midi; tabs, ordering, gaps, timing window), the sound effects and
/// loops, and the catalogue texts. Prints one line per item and returns 1 on any failure.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Taken from TabRule so that names and order, easiest first, follow the rules the charts are
    /// built to.
    /// </summary>
    private static readonly string[] Tabs = TabRule.All.Select(r => r.Name).ToArray();

    public static int Run(ContentPaths paths, TextWriter output)
    {
        var failures = new List<string>();
        // Workers finish in any order, so each result goes into the slot of its song's index and
        // the table still prints in list order.
        var lines = new string[SongList.All.Count];
        Parallel.For(0, SongList.All.Count, i =>
        {
            var problems = new List<string>();
            lines[i] = CheckSong(SongList.All[i], paths, problems);
            // List is not thread-safe, so a worker gathers its problems privately and takes the
            // lock only to merge them. A song's problems stay together, but the order of songs
            // among the failures can vary between runs.
            lock (failures) failures.AddRange(problems.Select(p => $"{SongList.All[i].Id}: {p}"));
        });
        output.WriteLine($"{"song",-11} {"length",7} {"BPM",4} {"peak",6} {"RMS",6}  notes per tab (per second, smallest gap)");
        foreach (string line in lines) output.WriteLine(line);

        CheckStrays(paths, failures);
        CheckSfx(paths, output, failures);
        CheckCatalogue(paths, output, failures);

        if (failures.Count == 0)
        {
            output.WriteLine($"check passed: {SongList.All.Count} songs, {SoundEffects.All.Count} effects, {MenuLoops.All.Count} loops, catalogue texts");
            return 0;
        }
        foreach (string f in failures) output.WriteLine("FAIL " + f);
        output.WriteLine($"check failed: {failures.Count} problem(s)");
        return 1;
    }

    /// <summary>
    /// Returns the song's table row and puts its findings in problems. Missing files or an
    /// unreadable chart end the check early with a short row, since the later steps need both the
    /// audio length and the notes.
    /// </summary>
    private static string CheckSong(SongEntry song, ContentPaths paths, List<string> problems)
    {
        string mp3 = paths.SongBase(song) + ".mp3", bin = paths.SongBase(song) + ".bin";
        if (!File.Exists(mp3) || !File.Exists(bin))
        {
            // Names one file only: the .mp3 when it is absent, even if the .bin is absent too,
            // otherwise the .bin.
            problems.Add($"missing {(File.Exists(mp3) ? bin : mp3)}");
            return $"{song.Id,-11} missing files";
        }
        var info = Mp3Frames.Read(mp3);
        CheckMp3(info, 60, 150, problems);
        var levels = LevelMeter.Measure(mp3);
        CheckLevels(levels, problems);

        Dictionary<string, List<ReadNote>> tracks;
        try
        {
            tracks = ChartFile.Read(bin);
        }
        catch (Exception e) // any failure to parse is the finding itself
        {
            problems.Add($"{bin} is not a valid MIDI file: {e.Message}");
            return $"{song.Id,-11} bad note content";
        }

        var summary = new List<string>();
        foreach (string tab in Tabs)
        {
            if (!tracks.TryGetValue(tab, out var notes) || notes.Count == 0)
            {
                problems.Add($"tab {tab} has no notes");
                // An empty tab has no first or last note to index below, so it is reported and
                // left out of the row.
                continue;
            }
            // A tab with a single note keeps MaxValue here and so raises no gap problem.
            double minGap = double.MaxValue;
            for (int i = 1; i < notes.Count; i++) minGap = Math.Min(minGap, notes[i].Seconds - notes[i - 1].Seconds);
            // These floors are looser than the MinGap values in TabRule: Easy is built to 0.28 s
            // but fails here only below 0.15 s. The 1e-6 allowance keeps floating-point rounding
            // from failing a gap that sits right on the limit.
            double allowed = tab is "SupperEasy" or "Easy" ? 0.15 : 0.1;
            if (minGap <= 0) problems.Add($"tab {tab} is not strictly ascending");
            else if (minGap < allowed - 1e-6) problems.Add($"tab {tab} has notes {minGap:0.000} s apart (< {allowed} s)");
            if (notes[0].Seconds < TabRule.FirstNoteSeconds - 1e-6) problems.Add($"tab {tab} starts at {notes[0].Seconds:0.00} s (< {TabRule.FirstNoteSeconds} s)");
            // Measured against the length of the MP3 itself, not the arrangement's, so a chart
            // that outlasts its audio is caught. The 1 s limit is looser than
            // TabRule.EndMarginSeconds, which is 1.5.
            if (notes[^1].Seconds > info.Seconds - 1) problems.Add($"tab {tab} ends at {notes[^1].Seconds:0.00} s, within 1 s of the audio's end ({info.Seconds:0.00} s)");
            if (notes.Any(n => n.Channel is < 0 or > 4)) problems.Add($"tab {tab} uses a channel outside lines 1..5");
            double span = notes[^1].Seconds - notes[0].Seconds;
            // SupperEasy and Easy would be told apart badly by one letter, so they print as SE and
            // E. The span counts as at least 1 s, which avoids dividing by zero for a single note;
            // 120 notes over 60 s print as 2.0/s.
            summary.Add($"{tab[0]}{(tab == "SupperEasy" ? "E" : "")} {notes.Count} ({notes.Count / Math.Max(span, 1):0.0}/s, {minGap:0.00})");
        }

        // Composes the song again from its entry and compares the chart byte for byte. This relies
        // on the forge giving the same result for the same seed and settings. The MP3 is judged
        // only by its measured properties.
        var fresh = ChartFile.ToBytes(Forge.BuildChart(song, Forge.Arrange(song)));
        if (!fresh.AsSpan().SequenceEqual(File.ReadAllBytes(bin))) problems.Add("note content differs from what the forge makes now (run: all)");

        return $"{song.Id,-11} {info.Seconds,6:0.0}s {song.Bpm,4} {levels.PeakDb,6:0.0} {levels.RmsDb,6:0.0}  {string.Join("  ", summary)}";
    }

    private static void CheckMp3(Mp3Info info, double minSeconds, double maxSeconds, List<string> problems)
    {
        // Without frames the remaining properties mean nothing, so one problem is reported instead
        // of several.
        if (info.Frames == 0) { problems.Add("MP3 has no frames"); return; }
        if (info.SampleRate != 44100) problems.Add($"MP3 sample rate {info.SampleRate}");
        // Exactly one distinct bit rate means constant bit rate; a file mixing 128 with another
        // rate fails even though it contains 128.
        if (info.Bitrates.Count != 1 || !info.Bitrates.Contains(128)) problems.Add($"MP3 bit rates {string.Join(",", info.Bitrates)} (want 128 CBR)");
        if (info.ChannelModes.Count != 1 || !info.ChannelModes.Contains("stereo")) problems.Add($"MP3 channel mode {string.Join(",", info.ChannelModes)}");
        if (info.HasTag) problems.Add("MP3 carries an ID3 tag");
        if (info.JunkBytes > 0) problems.Add($"MP3 has {info.JunkBytes} bytes outside frames");
        if (info.Seconds < minSeconds || info.Seconds > maxSeconds) problems.Add($"MP3 is {info.Seconds:0.0} s (want {minSeconds}..{maxSeconds})");
    }

    private static void CheckLevels(Levels levels, List<string> problems)
    {
        if (levels.Clipped > 0) problems.Add($"{levels.Clipped} clipped samples after decoding");
        if (levels.RmsDb is < -24 or > -8) problems.Add($"RMS {levels.RmsDb:0.0} dBFS out of range");
        for (int b = 0; b < 3; b++)
            if (levels.BandDb[b] < -35) problems.Add($"hardly any energy {Levels.BandNames[b]} ({levels.BandDb[b]:0} dB)");
    }

    private static void CheckStrays(ContentPaths paths, List<string> failures)
    {
        // Lookup is by exact path string, which works because the folders enumerated below are the
        // same ones SongBase builds its paths from.
        var expected = SongList.All.SelectMany(s => new[] { paths.SongBase(s) + ".mp3", paths.SongBase(s) + ".bin" }).ToHashSet();
        foreach (string dir in new[] { paths.SongServer, paths.Audios })
        {
            if (!Directory.Exists(dir)) continue;
            // Enumeration does not descend into subfolders, so the loops in Sfx, which lies inside
            // Audios, are not taken for strays. Sorting gives the failures a stable order.
            foreach (string f in Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".mp3", StringComparison.Ordinal) || f.EndsWith(".bin", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                if (expected.Contains(f)) continue;
                failures.Add($"{Path.GetRelativePath(paths.Root, f)} belongs to no song of the list");
                if (f.EndsWith(".bin", StringComparison.Ordinal))
                {
                    // The notes are discarded; only whether parsing throws matters. A stray chart
                    // can therefore add two failures.
                    try { ChartFile.Read(f); }
                    catch (Exception e) { failures.Add($"{Path.GetRelativePath(paths.Root, f)} does not parse: {e.Message}"); }
                }
            }
        }
    }

    private static void CheckSfx(ContentPaths paths, TextWriter output, List<string> failures)
    {
        foreach (var (file, _) in SoundEffects.All)
        {
            string path = Path.Combine(paths.Sfx, file);
            if (!File.Exists(path)) { failures.Add($"missing {file}"); continue; }
            var bytes = File.ReadAllBytes(path);
            // Fixed offsets of a plain 44-byte WAV header: format tag at 20 (1 is PCM), sample
            // rate at 24, bits per sample at 34. The length test comes first so that the reads
            // stay within the array.
            bool pcm = bytes.Length > 44 && System.Text.Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF"
                && BitConverter.ToInt16(bytes, 20) == 1 && BitConverter.ToInt32(bytes, 24) == 44100 && BitConverter.ToInt16(bytes, 34) == 16;
            // Four bytes per sample frame assumes 16-bit stereo: 176,444 bytes less the header is
            // 176,400, or 1.00 s.
            double seconds = (bytes.Length - 44) / (44100.0 * 4);
            if (!pcm) failures.Add($"{file} is not 16-bit PCM at 44.1 kHz");
            if (seconds > 3) failures.Add($"{file} is {seconds:0.0} s long");
            output.WriteLine($"sfx  {file,-15} {seconds,5:0.00} s  {bytes.Length / 1024.0,6:0.0} KiB");
        }
        foreach (var loop in MenuLoops.All)
        {
            string path = Path.Combine(paths.Sfx, loop.File);
            if (!File.Exists(path)) { failures.Add($"missing {loop.File}"); continue; }
            var problems = new List<string>();
            var info = Mp3Frames.Read(path);
            // Leaves room for both recipes: 8 bars at 100 BPM last 19.2 s and 16 bars at 140 BPM
            // about 27.4 s.
            CheckMp3(info, 15, 30, problems);
            CheckLevels(LevelMeter.Measure(path), problems);
            failures.AddRange(problems.Select(p => $"{loop.File}: {p}"));
            output.WriteLine($"loop {loop.File,-15} {info.Seconds,5:0.00} s  {new FileInfo(path).Length / 1024.0,6:0.0} KiB");
        }
    }

    private static void CheckCatalogue(ContentPaths paths, TextWriter output, List<string> failures)
    {
        string jsonPath = Path.Combine(paths.Texts, "Songs.json"), tarnPath = Path.Combine(paths.Texts, "TarnSongs.txt");
        if (!File.Exists(jsonPath) || !File.Exists(tarnPath) || !File.Exists(paths.RemoteConfig))
        {
            failures.Add("catalogue texts missing (run: catalogue)");
            return;
        }
        string json = File.ReadAllText(jsonPath), tarn = File.ReadAllText(tarnPath);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = doc.RootElement.GetProperty("List").EnumerateArray().ToList();
            var ids = list.Select(e => e.GetProperty("ID").GetString()).ToList();
            if (!ids.SequenceEqual(SongList.All.Select(s => s.Id))) failures.Add("Songs.json does not list the songs in order");
            // An empty list yields null here and fails as well, while the lock test below guards
            // its own indexing.
            if (ids.FirstOrDefault() != SongList.PackagedId) failures.Add("Songs.json does not start with the packaged song");
            if (list.Any(e => e.TryGetProperty("Path", out _))) failures.Add("Songs.json carries Path");
            if (list.Count > 0 && list[0].GetProperty("Locked").GetBoolean()) failures.Add("the packaged song is locked");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            failures.Add($"Songs.json does not parse: {e.Message}");
        }

        var records = tarn.Split("||");
        // Split returns at least one element, so the header can be read even from an empty file.
        var header = records[0].Split(',');
        if (tarn.Contains('\n')) failures.Add("TarnSongs.txt holds a line break");
        if (records.Skip(1).Any(r => r.Split(',').Length != header.Length)) failures.Add("TarnSongs.txt has a record with the wrong number of fields");
        int idAt = Array.IndexOf(header, "ID"), tarnAt = Array.IndexOf(header, "TarnID");
        foreach (var fields in records.Skip(1).Select(r => r.Split(',')))
        {
            // Stops rather than indexing out of range. Nothing goes unreported: a record this
            // short already failed the field count, and a header lacking either column fails the
            // exact comparison at the end.
            if (idAt < 0 || tarnAt < 0 || fields.Length <= Math.Max(idAt, tarnAt)) break;
            string want = fields[idAt] == SongList.PackagedId ? "" : fields[idAt];
            if (fields[tarnAt] != want) failures.Add($"TarnSongs.txt: {fields[idAt]} has TarnID \"{fields[tarnAt]}\"");
        }
        if (records.Length - 1 != SongList.All.Count) failures.Add("TarnSongs.txt does not hold every song");

        using (var remote = JsonDocument.Parse(File.ReadAllText(paths.RemoteConfig)))
        {
            var root = remote.RootElement;
            // GetString undoes the JSON escaping, so the embedded text must equal the whole file,
            // trailing newline included.
            if (!root.TryGetProperty("Songs", out var s) || s.GetString() != json) failures.Add("remote-config.json Songs differs from Songs.json");
            if (!root.TryGetProperty("TarnSongs", out var t) || t.GetString() != tarn) failures.Add("remote-config.json TarnSongs differs from TarnSongs.txt");
            if (root.TryGetProperty("GameConfig", out _)) failures.Add("remote-config.json carries GameConfig");
        }
        // The strictest test, catching differences that the specific checks above have no message
        // for.
        if (json != CatalogueWriter.SongsJson(SongList.All) || tarn != CatalogueWriter.TarnSongs(SongList.All))
            failures.Add("catalogue texts differ from the song list (run: catalogue)");
        output.WriteLine($"catalogue: {SongList.All.Count} songs in Songs.json, TarnSongs.txt and remote-config.json");
    }
}
