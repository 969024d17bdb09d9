/*
 * Benchmarks the game's onset detection from the command line. The top-level code fixes the
 * culture and chooses the MP3 decoder, which has to happen before any analysis, then Bench.Run
 * hands the remaining arguments to one command. Score and Sweep compare detected onsets with
 * reference times through OnsetScore.Of, for one group of settings or over many combinations; the
 * file commands measure time, memory or levels. Settings named on the command line are found by
 * reflection and set on copies, by Apply and With.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using OnsetBench;
using SongForge;
using SongForge.Arrangement;
using Velmora.Game.Services;

// The default covers threads started later, such as Sweep's workers; the main thread is already
// running and needs its own culture set as well.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The game analyses MP3 through the player's decoder; --nlayer measures the managed one instead.
if (args.Contains("--nlayer")) args = args.Where(a => a != "--nlayer").ToArray();
else Velmora.Desktop.RaylibMp3Pcm.Install();
return Bench.Run(args);

/// <summary>Command line of the onset benchmark.</summary>
internal static class Bench
{
    /// <summary>
    /// Seconds either side of a reference onset. Score, PrintMisses and Sweep share it, so a listed
    /// extra is judged by the same window as the score.
    /// </summary>
    private const double Tolerance = 0.05;

    private const string Usage = """
        usage: dotnet run --project tools/OnsetBench -c Release -- [COMMAND]
          score [--song ID]... [--no-aubio] [--aubio-method M] [--roles] [--set NAME=VALUE]... [--gain DB] [--misses]
                [--trace ID[:FROM-TO]]
                       (the default) our onsets (minimum spacing 0) and aubioonset's (defaults) on every forge song,
                       scored against the arrangement's note-on times merged within 50 ms, ±50 ms tolerance;
                       --gain analyses ours on the decoded audio turned up or down (aubio still reads the MP3)
          file PATH [--spacing S] [--repeat N] [--set NAME=VALUE]...
                       analyse one MP3 or WAV with the game's settings; prints the onset count, the time, the speed
                       and the process's peak working set (the single-file mode to run under /usr/bin/time -v);
                       --repeat runs it again in the same process (the later runs with the code already compiled)
          baseline PATH
                       read the file as the game holds a clip and stop: the memory baseline for file
          decode PATH
                       time the player's decoder and NLayer on the whole file
          levels PATH...
                       the spread of each file's loudest frame level per second (for choosing LoudDb)
          synth [--half tune|test|all] [--kind K]... [--no-aubio] [--methods] [--set NAME=VALUE]... [--lossless]
                [--extras] [--trace ID[:FROM-TO]]
                       the synthesised set (even seeds tune, odd seeds test): ours on the MP3 through the player's
                       decoder against the onsets as played, aubioonset on the WAV (--methods: every -O method too);
                       --lossless: ours on the WAV too; --extras: each wrong or missed detection; --trace: one
                       piece frame by frame (detection function, threshold, level, the gate's loudest level)
          sweep NAME=V1,V2,... [--song ID]... [--synth tune|test|all [--lossless]]
                       score every combination of the listed settings (ours only, minimum spacing 0 unless set)
        """;

    public static int Run(string[] args)
    {
        try
        {
            // With no arguments, or an option first, the command is score and all arguments belong
            // to it: "--song x" keeps both words, while "file x" passes on x alone.
            string command = args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal) ? "score" : args[0];
            string[] rest = args.Length == 0 || command != args[0] ? args : args[1..];
            // The guards count the arguments a command needs; a wrong count falls through to the
            // usage text like an unknown command.
            return command switch
            {
                "score" => Score(rest),
                "file" when rest.Length >= 1 => File1(rest),
                "baseline" when rest.Length == 1 => Baseline(rest[0]),
                "sweep" => Sweep(rest),
                "synth" => SynthBench.Score(rest),
                "decode" when rest.Length == 1 => Decode(rest[0]),
                "levels" => Levels(rest),
                _ => Fail(Usage),
            };
        }
        catch (ArgumentException e)
        {
            // The option parsers throw ArgumentException for bad input, which ends here as a
            // message and exit code 2.
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    // ------------------------------------------------------------------ score

    private static int Score(string[] args)
    {
        var only = new List<string>();
        bool aubio = true, roles = false, misses = false;
        string? trace = null;
        string[]? aubioOptions = null;
        double gain = 0;
        // Each --set works on the result of the one before, so the last value given for a setting
        // wins.
        var settings = OnsetSettings.Unspaced;
        // An option that needs a value fails its guard when it is the last argument and is then
        // reported as unknown.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: only.Add(args[++i]); break;
                case "--no-aubio": aubio = false; break;
                case "--roles": roles = true; break;
                case "--misses": misses = true; break;
                case "--trace" when i + 1 < args.Length: trace = args[++i]; break;
                case "--aubio-method" when i + 1 < args.Length: aubioOptions = ["-O", args[++i]]; break;
                case "--gain" when i + 1 < args.Length: gain = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--set" when i + 1 < args.Length: settings = Apply(settings, args[++i]); break;
                default: throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
        }
        var paths = ContentPaths.Locate();
        var songs = ForgeSong.All(paths, only);
        if (trace != null)
        {
            // Takes the id before the colon; Single throws unless exactly one song has it. The
            // whole text, range included, is passed on to SynthBench.Trace.
            ForgeSong one = ForgeSong.All(paths, [trace.Split(':')[0]]).Single();
            return SynthBench.Trace(File.ReadAllBytes(one.Mp3), one.Reference, trace, settings);
        }
        string temp = Directory.CreateTempSubdirectory("onsetbench-").FullName;
        try
        {
            Console.WriteLine($"reference: every instrument's note-on (Forge.ArrangementHits), merged within {ForgeSong.MergeWindow * 1000:0} ms; tolerance ±{Tolerance * 1000:0} ms");
            Console.WriteLine($"ours: OnsetSettings.Game with MinSpacing 0; aubio: `{Aubio.Tool} -i FILE` (defaults)");
            Console.WriteLine();
            Console.WriteLine("| song | style | ref | ours P | ours R | ours F | aubio P | aubio R | aubio F | ours time | offset |");
            Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            // Counts are summed and the ratios taken from the sums, so in the total row a song
            // with many onsets weighs more than one with few.
            OnsetScore oursTotal = default, aubioTotal = default;
            var roleHits = new Dictionary<Role, (int Hits, int Matched)>();
            var allDeviations = new List<double>();
            double audio = 0, elapsed = 0;
            string aubioNote = "";
            foreach (ForgeSong song in songs)
            {
                byte[] audioBytes = gain == 0 ? File.ReadAllBytes(song.Mp3) : GainedWav.FromMp3(song.Mp3, gain);
                OnsetAnalysis ours = OnsetAnalysis.Run(audioBytes, song.Id, settings);
                if (ours.Outcome == OnsetOutcome.Undecodable) throw new InvalidOperationException($"{song.Mp3}: {ours.Error}");
                var detected = ours.Onsets.Select(o => (double)o.timestamp).ToList();
                // Filled by OnsetScore.Of: one flag per merged reference onset, in the order of
                // song.Reference, which CountRoles and PrintMisses index into.
                var matched = new bool[song.Reference.Count];
                var deviations = new List<double>();
                OnsetScore s = OnsetScore.Of(song.Reference, detected, Tolerance, matched, deviations);
                oursTotal += s;
                allDeviations.AddRange(deviations);
                audio += ours.AudioSeconds;
                elapsed += ours.ElapsedSeconds;
                CountRoles(song, matched, roleHits);
                if (misses) PrintMisses(song, matched, detected);

                string aubioCells = "– | – | –";
                if (aubio)
                {
                    // When no times come back, the cells keep their dashes and the song adds
                    // nothing to aubio's total. The last note given is the one printed under the
                    // table.
                    List<double>? times = Aubio.Onsets(song.Mp3, temp, out string note, aubioOptions);
                    if (note.Length > 0) aubioNote = note;
                    if (times != null)
                    {
                        OnsetScore a = OnsetScore.Of(song.Reference, times, Tolerance);
                        aubioTotal += a;
                        aubioCells = $"{a.Precision:0.000} | {a.Recall:0.000} | {a.FMeasure:0.000}";
                    }
                }
                Console.WriteLine($"| {song.Id} | {song.Style} | {song.Reference.Count} | {s.Precision:0.000} | {s.Recall:0.000} | **{s.FMeasure:0.000}** | {aubioCells} | {ours.ElapsedSeconds:0.00} s | {Median(deviations) * 1000:+0.0;-0.0} ms |");
            }
            string aubioAll = aubio ? $"{aubioTotal.Precision:0.000} | {aubioTotal.Recall:0.000} | {aubioTotal.FMeasure:0.000}" : "– | – | –";
            Console.WriteLine($"| **all** | | {oursTotal.Reference} | {oursTotal.Precision:0.000} | {oursTotal.Recall:0.000} | **{oursTotal.FMeasure:0.000}** | {aubioAll} | {elapsed:0.00} s | {Median(allDeviations) * 1000:+0.0;-0.0} ms |");
            Console.WriteLine();
            Console.WriteLine($"ours: {audio:0} s of audio in {elapsed:0.00} s ({audio / elapsed:0}x real time, one thread); offset = median of (detected − reference) over matches");
            if (aubioNote.Length > 0) Console.WriteLine($"aubio: {aubioNote}");
            if (roles)
            {
                Console.WriteLine();
                Console.WriteLine("recall by role (a hit counts as found when its merged reference onset was matched):");
                // Weakest recall first. A role enters the dictionary with its first hit, so the
                // division by hits cannot be by zero.
                foreach (var (role, (hits, found)) in roleHits.OrderBy(r => (double)r.Value.Matched / r.Value.Hits))
                    Console.WriteLine($"  {role,-11} {found,5} / {hits,5}  {(double)found / hits:0.000}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Prints each unmatched reference onset with the tracks and roles that sound in it and the
    /// offsets, in ms, of detections within 150 ms, then the detections that lie near no reference.
    /// </summary>
    private static void PrintMisses(ForgeSong song, bool[] matched, List<double> detected)
    {
        int[] index = song.ReferenceIndexOfHits();
        for (int r = 0; r < song.Reference.Count; r++)
        {
            if (matched[r]) continue;
            double t = song.Reference[r];
            var roles = song.Hits.Where((h, i) => index[i] == r).Select(h => $"{h.Track}/{h.Role}").Distinct();
            var near = detected.Where(d => Math.Abs(d - t) < 0.15).Select(d => $"{(d - t) * 1000:+0;-0}");
            Console.WriteLine($"  miss {t,9:0.000}  {string.Join(",", roles),-40} near: {string.Join(" ", near)}");
        }
        // Nearness alone is tested here, not the one-to-one matching: a second detection beside an
        // already matched onset lowers the precision but is not listed.
        foreach (double d in detected)
            if (!song.Reference.Any(r => Math.Abs(r - d) <= Tolerance)) Console.WriteLine($"  extra {d,8:0.000}");
    }

    // A merged onset made of several hits counts once per role it holds.
    private static void CountRoles(ForgeSong song, bool[] matched, Dictionary<Role, (int Hits, int Matched)> roles)
    {
        int[] index = song.ReferenceIndexOfHits();
        var seen = new HashSet<(int, Role)>();
        for (int h = 0; h < song.Hits.Count; h++)
        {
            var key = (index[h], song.Hits[h].Role);
            // Add returns false for a pair seen before: two hits of one role and one of another in
            // the same merged onset add 1 to each role.
            if (!seen.Add(key)) continue;
            roles.TryGetValue(key.Role, out var c);
            roles[key.Role] = (c.Hits + 1, c.Matched + (matched[index[h]] ? 1 : 0));
        }
    }

    /// <summary>
    /// An even count gives the upper of the two middle values, so 1, 2, 3, 4 gives 3; an empty list
    /// gives 0. The caller's list keeps its order.
    /// </summary>
    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // ------------------------------------------------------------------ single file

    private static int File1(string[] args)
    {
        string path = args[0];
        var settings = OnsetSettings.Game;
        int repeat = 1;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--spacing" && i + 1 < args.Length) settings = settings with { MinSpacing = float.Parse(args[++i], CultureInfo.InvariantCulture) };
            else if (args[i] == "--repeat" && i + 1 < args.Length) repeat = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--set" && i + 1 < args.Length) settings = Apply(settings, args[++i]);
            else throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
        }
        if (!File.Exists(path)) return Fail($"no such file: {path}");
        using var self = Process.GetCurrentProcess();
        for (int run = 1; run <= repeat; run++)
        {
            // Started before the read, so the time covers loading the file as well as analysing
            // it.
            var watch = Stopwatch.StartNew();
            TimeSpan cpu = self.TotalProcessorTime;
            byte[] bytes = File.ReadAllBytes(path);
            OnsetAnalysis analysis = OnsetAnalysis.Run(bytes, Path.GetFileNameWithoutExtension(path), settings);
            double seconds = watch.Elapsed.TotalSeconds;
            // Refresh drops figures the Process object may hold from earlier, so that the reading
            // after it is current.
            self.Refresh();
            // Processor time is summed over all threads, including the runtime's own, and can
            // therefore exceed the elapsed time.
            double cpuSeconds = (self.TotalProcessorTime - cpu).TotalSeconds;
            if (analysis.Outcome == OnsetOutcome.Undecodable) return Fail($"{path}: {analysis.Error}");
            if (run == 1) Console.WriteLine($"{path}: {analysis.Onsets.Count} onsets ({analysis.Outcome}) in {analysis.AudioSeconds:0.0} s of audio, min spacing {settings.MinSpacing} s");
            Console.WriteLine($"run {run}: {seconds:0.000} s with the file read: {analysis.AudioSeconds / seconds:0}x real time; process CPU {cpuSeconds:0.000} s ({analysis.AudioSeconds / cpuSeconds:0}x)");
        }
        self.Refresh();
        // The peak is that of the whole process since it started, so it covers all runs and the
        // runtime itself, not just the last analysis.
        Console.WriteLine($"peak working set {self.PeakWorkingSet64 / 1048576.0:0.0} MB, managed heap now {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
        return 0;
    }

    // How long the player's decoder and NLayer take over the whole file, each three times, and how many frames each gives.
    private static int Decode(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        for (int run = 1; run <= 3; run++)
        {
            var watch = Stopwatch.StartNew();
            using var pcm = Velmora.Desktop.RaylibMp3Pcm.Decode(bytes) ?? throw new ArgumentException($"{path}: not decoded");
            double native = watch.Elapsed.TotalSeconds;
            watch.Restart();
            using var file = new NLayer.MpegFile(new MemoryStream(bytes));
            var buffer = new float[8192];
            long samples = 0;
            int got;
            while ((got = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += got;
            // ReadSamples counts floats over all channels; dividing by the channel count gives
            // frames, comparable with pcm.Frames.
            Console.WriteLine($"run {run}: player's decoder {native:0.000} s ({pcm.Frames} frames), NLayer {watch.Elapsed.TotalSeconds:0.000} s ({samples / file.Channels} frames)");
            // The alignment is the same for each run, so it is found once.
            if (run > 1) continue;
            // Where NLayer's samples sit in the player's: the lag of the best match over the first two seconds.
            var ours = new float[Math.Min(pcm.Frames, 2 * pcm.SampleRate + 8192)];
            // Two seconds plus the 8192 samples of search range, so that, in a long enough file,
            // each lag is scored over the full two seconds.
            pcm.ReadMono(0, ours);
            using var again = new NLayer.MpegFile(new MemoryStream(bytes)) { StereoMode = NLayer.StereoMode.DownmixToMono };
            var theirs = new float[ours.Length];
            again.ReadSamples(theirs, 0, theirs.Length);
            int best = 0;
            double top = double.NegativeInfinity;
            // Tries lags from 0 up, which assumes that NLayer's audio begins at or after the
            // player's first sample. A lag of 100 pairs theirs[0] with ours[100]; on a tie the
            // smaller lag stays.
            for (int lag = 0; lag < 8192; lag++)
            {
                double sum = 0;
                for (int i = 0; i + lag < ours.Length && i < 2 * pcm.SampleRate; i++) sum += theirs[i] * ours[i + lag];
                if (sum > top) { top = sum; best = lag; }
            }
            Console.WriteLine($"NLayer's sample 0 is the player's sample {best}");
        }
        return 0;
    }

    private static int Levels(string[] args)
    {
        foreach (string path in args)
        {
            var a = OnsetAnalysis.Run(File.ReadAllBytes(path), path, OnsetSettings.Unspaced with { BoostDb = 0 });
            var f = a.Function!;
            var maxes = new List<double>();
            // Each full block of 200 frames is reported as one second and gives its loudest level;
            // a shorter block at the end is left out.
            for (int i = 0; i + 200 <= f.Count; i += 200) maxes.Add(f.Levels!.Skip(i).Take(200).Max());
            maxes.Sort();
            Console.WriteLine($"{Path.GetFileName(path),-20} 1s-max levels: p10 {maxes[maxes.Count / 10]:0.0} p50 {maxes[maxes.Count / 2]:0.0} p90 {maxes[maxes.Count * 9 / 10]:0.0} max {maxes[^1]:0.0}");
        }
        return 0;
    }

    private static int Baseline(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"{path}: {bytes.Length} bytes held; peak working set {self.PeakWorkingSet64 / 1048576.0:0.0} MB");
        // Keeps the array reachable past the measurement; the collector could otherwise reclaim it
        // once its length has been read.
        GC.KeepAlive(bytes);
        return 0;
    }

    // ------------------------------------------------------------------ sweep

    private static readonly string[] sFrontEnd =
        [nameof(OnsetSettings.WindowSize), nameof(OnsetSettings.HopSeconds), nameof(OnsetSettings.BandsPerOctave), nameof(OnsetSettings.MinFrequency),
         nameof(OnsetSettings.MaxFrequency), nameof(OnsetSettings.Compression), nameof(OnsetSettings.MaxFilterBands), nameof(OnsetSettings.DiffSeconds), nameof(OnsetSettings.Release),
         nameof(OnsetSettings.LoudDb), nameof(OnsetSettings.BoostDb), nameof(OnsetSettings.LoudSeconds)];

    /// <summary>
    /// Builds every combination of the given values, computes each detection function once, and
    /// then picks and scores the peaks per combination. Songs come from the synthesised set when
    /// --synth is given and from the forge otherwise.
    /// </summary>
    private static int Sweep(string[] args)
    {
        var only = new List<string>();
        string? synthHalf = null;
        bool lossless = false;
        var axes = new List<(PropertyInfo Property, object[] Values)>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--song" && i + 1 < args.Length) { only.Add(args[++i]); continue; }
            if (args[i] == "--synth" && i + 1 < args.Length) { synthHalf = args[++i]; continue; }
            if (args[i] == "--lossless") { lossless = true; continue; }
            int eq = args[i].IndexOf('=');
            // IndexOf gives -1 without an equals sign and 0 without a name, and both are rejected.
            if (eq < 1) throw new ArgumentException($"not NAME=V1,V2: {args[i]}\n{Usage}");
            PropertyInfo property = typeof(OnsetSettings).GetProperty(args[i][..eq]) ?? throw new ArgumentException($"no setting {args[i][..eq]}");
            // Values become the property's own type with the invariant culture, so 0.5 is read the
            // same on each machine.
            object[] values = args[i][(eq + 1)..].Split(',').Select(v => Convert.ChangeType(v, property.PropertyType, CultureInfo.InvariantCulture)).ToArray();
            axes.Add((property, values));
        }
        // Starts from one combination and multiplies it by each axis in turn: two values of one
        // setting and three of another give 6. With no axes the unspaced settings alone are
        // scored.
        var combos = new List<OnsetSettings> { OnsetSettings.Unspaced };
        foreach (var (property, values) in axes)
            combos = combos.SelectMany(c => values.Select(v => With(c, property, v))).ToList();

        string temp = Directory.CreateTempSubdirectory("onsetbench-sweep-").FullName;
        List<(string Id, List<double> Reference)> songs;
        Dictionary<string, byte[]> bytes;
        if (synthHalf != null)
        {
            var cases = SynthBench.Prepare(synthHalf, temp, [], lossless);
            songs = cases.Select(c => (c.Piece.Id, c.Played)).ToList();
            bytes = cases.ToDictionary(c => c.Piece.Id, c => c.Mp3Bytes);
        }
        else
        {
            var forge = ForgeSong.All(ContentPaths.Locate(), only);
            songs = forge.Select(s => (s.Id, s.Reference)).ToList();
            bytes = forge.ToDictionary(s => s.Id, s => File.ReadAllBytes(s.Mp3));
        }
        // The audio is in memory by now, so the files are no longer needed.
        Directory.Delete(temp, recursive: true);
        // The detection function depends only on the front-end settings; peak picking is redone per combination.
        var functions = new System.Collections.Concurrent.ConcurrentDictionary<(string, string), OnsetFunction>();
        // Combinations that differ in peak picking alone share a key. Two front-end values times
        // three picking values make 6 combinations but 2 keys, so each song is analysed twice and
        // not six times.
        var fronts = combos.Select(FrontKey).Distinct().ToList();
        // Workers write at the same time, hence the concurrent dictionary; each pair of key and
        // song is handled once, so no entry is written twice.
        Parallel.ForEach(fronts.SelectMany(f => songs.Select(s => (f, s))), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, item =>
        {
            // Any combination with this key will do, since just the detection function is kept and
            // the onsets of this run are dropped.
            OnsetSettings any = combos.First(c => FrontKey(c) == item.f);
            OnsetAnalysis a = OnsetAnalysis.Run(bytes[item.s.Id], item.s.Id, any);
            functions[(item.f, item.s.Id)] = a.Function ?? throw new InvalidOperationException(a.Error);
        });
        var rows = new List<(double F, string Line)>();
        foreach (OnsetSettings combo in combos)
        {
            OnsetScore total = default;
            var per = new List<string>();
            var kinds = new Dictionary<string, OnsetScore>();
            foreach (var song in songs)
            {
                var onsets = PeakPicker.Pick(functions[(FrontKey(combo), song.Id)], combo);
                OnsetScore s = OnsetScore.Of(song.Reference, onsets.Select(o => (double)o.timestamp).ToList(), Tolerance);
                total += s;
                // Synthesised ids are grouped by the part before the first hyphen, so "abc-4"
                // counts under "abc"; a forge song forms a group of its own.
                string kind = synthHalf != null ? song.Id[..song.Id.IndexOf('-')] : song.Id;
                kinds[kind] = kinds.GetValueOrDefault(kind) + s;
            }
            per.AddRange(kinds.Select(k => $"{k.Key} {k.Value.FMeasure:0.000}"));
            string desc = string.Join(" ", axes.Select(a => $"{a.Property.Name}={a.Property.GetValue(combo)}"));
            rows.Add((total.FMeasure, $"F={total.FMeasure:0.0000} P={total.Precision:0.000} R={total.Recall:0.000}  {desc}  [{string.Join(" ", per)}]"));
        }
        foreach (var row in rows.OrderByDescending(r => r.F)) Console.WriteLine(row.Line);
        Console.WriteLine($"pieces: {string.Join(" ", songs.Select(s => s.Id))}");
        return 0;
    }

    /// <summary>
    /// Splits at the first equals sign and returns a changed copy. A missing name or one that is
    /// not a property of OnsetSettings throws; names are case-sensitive.
    /// </summary>
    internal static OnsetSettings Apply(OnsetSettings settings, string assignment)
    {
        int eq = assignment.IndexOf('=');
        PropertyInfo property = (eq > 0 ? typeof(OnsetSettings).GetProperty(assignment[..eq]) : null)
            ?? throw new ArgumentException($"not a setting NAME=VALUE: {assignment}");
        return With(settings, property, Convert.ChangeType(assignment[(eq + 1)..], property.PropertyType, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A setting that shapes the detection function has to be in sFrontEnd; left out, combinations
    /// that differ in it would get the same key and share one function.
    /// </summary>
    private static string FrontKey(OnsetSettings s) => string.Join("|", sFrontEnd.Select(n => typeof(OnsetSettings).GetProperty(n)!.GetValue(s)));

    private static OnsetSettings With(OnsetSettings s, PropertyInfo property, object value)
    {
        // SetValue changes the object in place, so it works on a copy; otherwise the shared
        // Unspaced settings and the combinations built from them would change too.
        OnsetSettings copy = s with { };
        property.SetValue(copy, value);
        return copy;
    }
}
