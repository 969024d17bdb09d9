/*
 * Scores onset detection over a set of synthesised pieces and prints the result as a Markdown
 * table. Score reads the options, has Prepare render and encode the pieces into a temporary
 * folder, then runs Ours and aubioonset on them in parallel. Results go into concurrent
 * dictionaries keyed by piece Id, and are summed per kind only after the parallel loops have
 * finished. With --trace, control leaves after Prepare and prints one piece's analysis frame by
 * frame. The temporary folder must outlast every aubioonset run, because those read the WAV by
 * path.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using OnsetBench.Synth;
using Velmora.Desktop;
using Velmora.Game.Services;

namespace OnsetBench;

/// <summary>
/// The synthesised set scored the way the game hears it: each piece is encoded to MP3 with lame and analysed through
/// the player's decoder; its reference onsets are shifted by the delay that decoder's output shows against the
/// synthesised samples (found by cross-correlation), so a detection is judged against the audio as played.
/// aubioonset reads the lossless WAV of the same piece, scored against the unshifted onsets.
/// </summary>
public static class SynthBench
{
    /// <summary>
    /// Seconds allowed either side of a reference onset, so an onset at 1.000 accepts detections
    /// from 0.950 to 1.050. PrintExtras uses the same value, which keeps its list in step with the
    /// scoring window.
    /// </summary>
    public const double Tolerance = 0.05;

    /// <summary>
    /// Values for aubioonset's -O option. Score puts "default" in front of them, which stands for a
    /// run without -O.
    /// </summary>
    public static readonly string[] AubioMethods = ["hfc", "energy", "complex", "phase", "wphase", "specdiff", "kl", "mkl", "specflux"];

    /// <summary>
    /// In a lossless run Mp3Bytes holds the WAV's bytes and DelaySeconds is 0, so callers use the
    /// same members in both modes.
    /// </summary>
    public sealed record Case(SynthSet.Piece Piece, string Wav, string Mp3, byte[] Mp3Bytes, double DelaySeconds)
    {
        /// <summary>
        /// Builds a new list on each access; an onset at 1.000 with a delay of 0.025 is expected at
        /// 1.025. Take it once before a loop.
        /// </summary>
        public List<double> Played => Piece.Onsets.Select(t => t + DelaySeconds).ToList();
    }

    /// <summary>
    /// The pieces of a half, encoded; with <paramref name="lossless"/> ours reads the WAV instead (no decoder delay), to
    /// tell what the codec costs from what the detector does.
    /// </summary>
    public static List<Case> Prepare(string half, string temp, IReadOnlyCollection<string> kinds, bool lossless = false)
    {
        // An empty kinds collection selects every kind. A name that SynthSet.Kinds lacks adds no
        // jobs and raises no error here.
        var jobs = SynthSet.Kinds.Where(k => kinds.Count == 0 || kinds.Contains(k))
            .SelectMany(k => SynthSet.Seeds(half).Select(s => (k, s))).ToList();
        var cases = new ConcurrentBag<Case>();
        Parallel.ForEach(jobs, job =>
        {
            SynthSet.Piece piece = SynthSet.Make(job.k, job.s);
            // The jobs write at the same time, so Piece.Id has to be unique among them or two
            // would share a file.
            string wav = Path.Combine(temp, piece.Id + ".wav"), mp3 = Path.Combine(temp, piece.Id + ".mp3");
            File.WriteAllBytes(wav, Wav16(piece.Samples));
            // Exec returns after lame has exited, so the MP3 is complete when it is read below.
            // Lossless runs encode too and therefore also need lame.
            Exec("lame", ["--quiet", "-b", "128", wav, mp3]);
            byte[] bytes = File.ReadAllBytes(mp3);
            cases.Add(lossless ? new Case(piece, wav, mp3, File.ReadAllBytes(wav), 0) : new Case(piece, wav, mp3, bytes, Delay(piece.Samples, bytes)));
        });
        // The bag fills in whatever order the jobs finish. Sorting by kind and then seed makes the
        // output repeatable and sets the row order of the table, since GroupBy keeps first
        // appearance.
        return cases.OrderBy(c => Array.IndexOf(SynthSet.Kinds, c.Piece.Kind)).ThenBy(c => c.Piece.Seed).ToList();
    }

    /// <summary>Seconds by which the player's decoder output lags the synthesised samples.</summary>
    public static double Delay(float[] source, byte[] mp3)
    {
        using RaylibMp3Pcm pcm = RaylibMp3Pcm.Decode(mp3) ?? throw new InvalidOperationException("raylib did not decode the MP3");
        // Compares three seconds of the source, starting a quarter second in. All three values
        // count samples, and both signals share one index, so the lag holds only if the MP3
        // decodes at Voices.Rate.
        const int from = Voices.Rate / 4, length = 3 * Voices.Rate, maxLag = 4000;
        var decoded = new float[Math.Min(pcm.Frames, from + length + maxLag)];
        pcm.ReadMono(0, decoded);
        double best = double.NegativeInfinity;
        int lag = 0;
        // Tries lags from -2000 to 3999 samples; a positive one means the decoder's output is
        // late. If decoded[i + 1105] matches source[i], the sum peaks at l = 1105, which at 44100
        // Hz is about 25 ms.
        for (int l = -maxLag / 2; l < maxLag; l++)
        {
            double sum = 0;
            // Running past the end of either signal stops the sum, as the index only grows. An
            // index below zero is skipped instead, because later samples can still be in range.
            for (int i = from; i < from + length && i + l < decoded.Length && i < source.Length; i++)
                if (i + l >= 0) sum += source[i] * decoded[i + l];
            if (sum > best) { best = sum; lag = l; }
        }
        return (double)lag / pcm.SampleRate;
    }

    /// <summary>
    /// Throws when the audio cannot be decoded, so that a decoding failure stops the run instead of
    /// counting as a piece with no detections.
    /// </summary>
    public static List<double> Ours(byte[] audio, string name, OnsetSettings settings)
    {
        OnsetAnalysis a = OnsetAnalysis.Run(audio, name, settings);
        if (a.Outcome == OnsetOutcome.Undecodable) throw new InvalidOperationException($"{name}: {a.Error}");
        return a.Onsets.Select(o => (double)o.timestamp).ToList();
    }

    /// <summary>
    /// Runs the whole benchmark from its command line options and returns 0; bad options and
    /// failing tools surface as exceptions.
    /// </summary>
    public static int Score(string[] args)
    {
        string half = "test";
        bool aubio = true, methods = false, extras = false, lossless = false;
        string? trace = null;
        var kinds = new List<string>();
        // Each --set below changes the result of the one before it, so their order on the command
        // line matters.
        var settings = OnsetSettings.Unspaced;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard checks that a value follows. An option given last without one falls
                // through to the default case and is reported as unknown. --kind adds to a list,
                // while a repeated --half replaces the earlier value.
                case "--half" when i + 1 < args.Length: half = args[++i]; break;
                case "--kind" when i + 1 < args.Length: kinds.Add(args[++i]); break;
                case "--no-aubio": aubio = false; break;
                case "--methods": methods = true; break;
                case "--extras": extras = true; break;
                case "--lossless": lossless = true; break;
                case "--trace" when i + 1 < args.Length: trace = args[++i]; break;
                case "--set" when i + 1 < args.Length: settings = Bench.Apply(settings, args[++i]); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        string temp = Directory.CreateTempSubdirectory("onsetbench-synth-").FullName;
        try
        {
            var cases = Prepare(half, temp, kinds, lossless);
            if (trace != null) return Trace(cases, trace, settings);
            Console.WriteLine($"synthesised set, {half} half ({cases.Count} pieces of {SynthSet.Seconds:0} s); tolerance ±{Tolerance * 1000:0} ms");
            Console.WriteLine(lossless ? "ours: OnsetSettings.Game with MinSpacing 0, on the lossless WAV;"
                : "ours: OnsetSettings.Game with MinSpacing 0, on the MP3 through the player's decoder, against the onsets as played;");
            Console.WriteLine("aubio: aubioonset on the lossless WAV, at its defaults and with each -O method (best on this half shown)");
            var ours = new ConcurrentDictionary<string, (OnsetScore Score, List<double> Deviations)>();
            Parallel.ForEach(cases, c =>
            {
                // OnsetScore.Of fills this list with the timing differences of the matches, from
                // which the bias column is taken.
                var deviations = new List<double>();
                var detected = Ours(c.Mp3Bytes, c.Piece.Id, settings);
                var s = OnsetScore.Of(c.Played, detected, Tolerance, deviations: deviations);
                ours[c.Piece.Id] = (s, deviations);
                if (extras) PrintExtras(c, detected);
            });
            // Gives no variants, "default" alone, or "default" followed by the nine methods.
            // "default" must stay first, because the search for the best method skips one element.
            string[] variants = aubio ? (methods ? ["default", .. AubioMethods] : ["default"]) : [];
            var aubioScores = new ConcurrentDictionary<(string Variant, string Id), OnsetScore>();
            // One aubioonset run per variant and piece: ten variants over 20 pieces make 200 runs.
            Parallel.ForEach(variants.SelectMany(v => cases.Select(c => (v, c))), item =>
            {
                List<double> times = Aubio.Run(item.c.Wav, item.v == "default" ? [] : ["-O", item.v]);
                aubioScores[(item.v, item.c.Piece.Id)] = OnsetScore.Of(item.c.Piece.Onsets, times, Tolerance);
            });
            // Picks the method with the highest F over the summed scores of all cases. The sort is
            // stable, so a tie goes to the method listed first in AubioMethods.
            string bestMethod = variants.Length <= 1 ? "" : variants.Skip(1)
                .OrderByDescending(v => cases.Aggregate(default(OnsetScore), (t, c) => t + aubioScores[(v, c.Piece.Id)]).FMeasure).First();

            Console.WriteLine();
            Console.WriteLine($"| kind | pieces | ref | ours P | ours R | ours F | bias | aubio F (default) |{(bestMethod.Length > 0 ? $" aubio F (-O {bestMethod}) |" : "")}");
            Console.WriteLine($"|---|---:|---:|---:|---:|---:|---:|---:|{(bestMethod.Length > 0 ? "---:|" : "")}");
            // The appended null is a last group standing for all cases, which yields the **all**
            // row.
            foreach (var group in cases.GroupBy(c => c.Piece.Kind).Append(null))
            {
                var members = group?.ToList() ?? cases;
                // Adds the pieces' scores first and reads precision, recall and F from the sum, so
                // the row is not an average of per-piece figures.
                OnsetScore o = members.Aggregate(default(OnsetScore), (t, c) => t + ours[c.Piece.Id].Score);
                var dev = members.SelectMany(c => ours[c.Piece.Id].Deviations).ToList();
                string cells = "";
                if (variants.Length > 0)
                {
                    OnsetScore d = members.Aggregate(default(OnsetScore), (t, c) => t + aubioScores[("default", c.Piece.Id)]);
                    cells = $" {d.FMeasure:0.000} |";
                    if (bestMethod.Length > 0)
                        cells += $" {members.Aggregate(default(OnsetScore), (t, c) => t + aubioScores[(bestMethod, c.Piece.Id)]).FMeasure:0.000} |";
                }
                else cells = " – |";
                string name = group?.Key ?? "**all**";
                Console.WriteLine($"| {name} | {members.Count} | {o.Reference} | {o.Precision:0.000} | {o.Recall:0.000} | **{o.FMeasure:0.000}** | {Bench.Median(dev) * 1000:+0.0;-0.0} ms |{cells}");
            }
            Console.WriteLine();
            Console.WriteLine($"player's decoder delay against the synthesised samples: median {Bench.Median(cases.Select(c => c.DelaySeconds).ToList()) * 1000:0.0} ms; bias = median of (detected − played onset) over matches");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    // Each detection no played onset is within tolerance of, with its distance after the last onset before it.
    private static void PrintExtras(Case c, List<double> detected)
    {
        var played = c.Played;
        var lines = new List<string>();
        foreach (double d in detected)
        {
            // Tests nearness, not pairing: two detections within 50 ms of the same onset are both
            // left out of the list.
            if (played.Any(p => Math.Abs(p - d) <= Tolerance)) continue;
            // With onsets at 1.000 and 1.500, a detection at 1.200 is 200 ms after and 300 ms
            // before. NaN stands in where there is no onset on that side, since Max and Min throw
            // on an empty sequence.
            double before = played.Where(p => p <= d).DefaultIfEmpty(double.NaN).Max();
            double after = played.Where(p => p > d).DefaultIfEmpty(double.NaN).Min();
            lines.Add($"  extra {c.Piece.Id} {d,8:0.000}  +{(d - before) * 1000:0} ms after, {(after - d) * 1000:0} ms before");
        }
        var misses = played.Where(p => !detected.Any(d => Math.Abs(p - d) <= Tolerance)).Select(p => $"  miss {c.Piece.Id} {p,8:0.000}");
        // Score calls this from parallel loops; holding the lock for the whole block keeps one
        // piece's lines together.
        lock (sLock) foreach (string line in lines.Concat(misses)) Console.WriteLine(line);
    }

    private static readonly object sLock = new();

    // Frame by frame over a stretch of one piece: the detection function, the threshold it must pass, the frame's level
    // and the loudest level the gate compares it with, the picked onsets and the played ones.
    private static int Trace(List<Case> cases, string traceArg, OnsetSettings settings)
    {
        string id = traceArg.Split(':')[0];
        Case c = cases.FirstOrDefault(k => k.Piece.Id == id) ?? throw new ArgumentException($"no piece {id} in this half (--trace ID:FROM-TO)");
        return Trace(c.Mp3Bytes, c.Played, traceArg, settings);
    }

    /// <summary>Prints a stretch (ID:FROM-TO in seconds) of one file's analysis frame by frame, with its reference onsets.</summary>
    public static int Trace(byte[] audio, List<double> reference, string traceArg, OnsetSettings settings)
    {
        string[] parts = traceArg.Split(':');
        double from = 0, to = double.MaxValue;
        if (parts.Length > 1)
        {
            string[] span = parts[1].Split('-');
            from = double.Parse(span[0], System.Globalization.CultureInfo.InvariantCulture);
            to = double.Parse(span[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        OnsetAnalysis a = OnsetAnalysis.Run(audio, parts[0], settings);
        OnsetFunction f = a.Function ?? throw new InvalidOperationException(a.Error);
        // Takes the configured offset back out to recover the frame that was picked: with a 0.01 s
        // hop and an offset of 0.02, a timestamp of 1.230 is frame 121.
        var picked = a.Onsets.Select(o => (int)Math.Round((o.timestamp - settings.TimeOffset) / f.HopSeconds)).ToHashSet();
        // Reference times carry no offset, so with a nonzero TimeOffset a perfectly timed
        // detection can show PICK and <played on different rows.
        var played = reference.Select(p => (int)Math.Round(p / f.HopSeconds)).ToHashSet();
        float[] threshold = PeakPicker.Thresholds(f, settings);
        int gate = (int)Math.Round(settings.GateSeconds / f.HopSeconds);
        Console.WriteLine("    time   function  threshold   level  loudest");
        for (int i = Math.Max(0, (int)(from / f.HopSeconds)); i < Math.Min(f.Count, (int)(to / f.HopSeconds)); i++)
        {
            float loudest = float.NegativeInfinity;
            // Covers the current frame and up to gate frames before it, fewer at the start. With
            // gate 3, frame 10 looks at frames 7 to 10.
            for (int j = Math.Max(0, i - gate); j <= i; j++) loudest = Math.Max(loudest, f.Levels![j]);
            string mark = (picked.Contains(i) ? " PICK" : "") + (played.Contains(i) ? " <played" : "");
            Console.WriteLine($"{i * f.HopSeconds,8:0.000} {f.Values[i],10:0.000} {threshold[i],10:0.000} {f.Levels![i],7:0.0} {loudest,8:0.0}{mark}");
        }
        return 0;
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV in memory with a 44-byte header. The samples must be at
    /// Voices.Rate, as that rate is written to the header.
    /// </summary>
    public static byte[] Wav16(float[] samples)
    {
        var wav = new byte[44 + samples.Length * 2];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes: 1000 samples give a 2044-byte file, 2036
        // here and 2000 in the data chunk.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Voices.Rate);
        // Bytes per second: one channel of two bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], Voices.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], samples.Length * 2);
        // Clamping comes before the cast because a short would wrap: a sample of 1.2 scales to
        // 39320 and is stored as 32767 instead of turning negative.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp(Math.Round(samples[i] * 32767), -32768, 32767));
        return wav;
    }

    /// <summary>
    /// Runs a tool to its end and throws with its error output if the exit code is not zero.
    /// </summary>
    private static void Exec(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        // Reads the error stream before waiting. In the other order a tool that fills the pipe
        // would block on writing while this waits for it to exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {p.ExitCode}: {error}");
    }
}
