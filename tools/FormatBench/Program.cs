/*
 * Builds a test song, encodes it in several formats and measures how far the game's onsets lie
 * from the attacks in each. Run picks one of three commands. For bias, Write makes the song and
 * its files, then Bias takes each name in sFiles through Played, which decodes it, and Lag, which
 * finds the decode's shift, before it matches the analysis's onsets to the shifted attacks. The
 * write command stops after the files are made, and check times the import check on given files.
 * Making the files needs flac, oggenc and lame on the path.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Engine.Audio.Codecs;
using Velmora.Game.Services;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return FormatBench.Run(args);

/// <summary>
/// Timing of the onsets in each audio format against the audio as the game plays it. A song of plucks at known
/// times is written as WAV and encoded to every format with Debian's encoders; each file is decoded the way the
/// game's playback decodes it (raylib for MP3 and WAV, the engine's decoder for FLAC and Ogg Vorbis), the delay of
/// that decode against the source is found by cross-correlation, and the onsets the game's analysis finds in the
/// file are compared with the attacks where the player hears them.
/// </summary>
internal static unsafe class FormatBench
{
    /// <summary>
    /// Used for the synthesis, the WAV headers and the conversion of a lag in samples to seconds,
    /// so the decoded audio has to be at this rate too.
    /// </summary>
    private const int Rate = 44100;
    /// <summary>
    /// Seconds either side of an attack. Attacks are at least 0.22 s apart, so two windows cannot
    /// overlap and one onset cannot count for two attacks.
    /// </summary>
    private const double Match = 0.05;

    private const string Usage = """
        usage: dotnet run --project tools/FormatBench -c Release -- bias [--seconds S] [--seed N] [--keep DIR]
                 the median onset bias per format (ms; positive: the onset comes after what is heard)
               dotnet run --project tools/FormatBench -c Release -- check FILE...
                 how long the import's check of each file takes (it runs on the main thread when a file is chosen)
               dotnet run --project tools/FormatBench -c Release -- write DIR [--seconds S]
                 writes the song in every format to DIR (for OnsetBench's file mode: speed and memory)
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        double seconds = double.Parse(Option(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        int seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "check":
                foreach (string file in args[1..])
                {
                    var times = new List<double>();
                    Velmora.Game.Songs.ImportCheck.Result result = default;
                    for (int i = 0; i < 5; i++)
                    {
                        var watch = Stopwatch.StartNew();
                        result = Velmora.Game.Songs.ImportCheck.Check(file);
                        times.Add(watch.Elapsed.TotalMilliseconds);
                    }
                    times.Sort();
                    Console.WriteLine($"{Path.GetFileName(file),-14} {new FileInfo(file).Length / 1048576.0,6:0.0} MB  {result.Verdict,-9} median {times[2],6:0.0} ms (min {times[0],6:0.0}, max {times[4],6:0.0})");
                }
                return 0;
            case "write":
                Write(args[1], seconds, seed, out _);
                return 0;
            case "bias":
                // Without --keep the files go to a temporary folder named after the process id,
                // which is deleted even when Bias throws; with --keep they stay.
                string dir = Option(args, "--keep") ?? Path.Combine(Path.GetTempPath(), "velmora-formatbench-" + Environment.ProcessId);
                try { return Bias(dir, seconds, seed); }
                finally { if (Option(args, "--keep") == null) Directory.Delete(dir, true); }
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// These have to be names Write creates. The extension decides how Played decodes a file, and
    /// the order is that of the table's rows.
    /// </summary>
    private static readonly string[] sFiles = { "song16.wav", "song24.wav", "songf.wav", "song.flac", "song.ogg", "song.mp3", "song-cbr.mp3", "song-notag.mp3", "song-delay1000.mp3" };

    private static int Bias(string dir, double seconds, int seed)
    {
        float[] source = Write(dir, seconds, seed, out double[] attacks);
        Console.WriteLine($"{attacks.Length} attacks in {seconds:0} s, seed {seed}; match window ±{Match * 1000:0} ms");
        Console.WriteLine("file         played delay  onsets  matched  median bias  p10..p90 (ms)  analysis s");
        foreach (string file in sFiles)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(dir, file));
            float[] played = Played(file, bytes);
            // Searches 4000 samples, about 91 ms, to either side.
            int lag = Lag(source, played, 4000);
            var watch = Stopwatch.StartNew();
            var analysis = OnsetAnalysis.Run(bytes, file, OnsetSettings.Game);
            double elapsed = watch.Elapsed.TotalSeconds;
            var biases = new List<double>();
            foreach (double t in attacks)
            {
                // A decode that starts late moves each attack later by the same amount: a lag of
                // 1105 samples puts an attack at 2.000 s at about 2.025 s.
                double heard = t + (double)lag / Rate;
                // Holds the signed distance to the nearest onset, positive when the onset is late.
                // With no onsets it keeps this huge value and fails the match test.
                double best = double.MaxValue;
                foreach (var o in analysis.Onsets)
                    if (Math.Abs(o.timestamp - heard) < Math.Abs(best)) best = o.timestamp - heard;
                if (Math.Abs(best) <= Match) biases.Add(best);
            }
            biases.Sort();
            // Percentiles are picked by index from the sorted list, without interpolation: of 100
            // matches, indexes 10, 50 and 90. One match gives index 0 for each, and no match gives
            // a dash.
            string median = biases.Count == 0 ? "-" : (biases[biases.Count / 2] * 1000).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);
            string spread = biases.Count == 0 ? "-" : $"{biases[biases.Count / 10] * 1000:+0.0;-0.0}..{biases[biases.Count * 9 / 10] * 1000:+0.0;-0.0}";
            Console.WriteLine($"{file,-12} {lag,6} smp {analysis.Onsets.Count,8} {biases.Count,8} {median,12}  {spread,13}  {elapsed,10:0.000}");
        }
        return 0;
    }

    /// <summary>Writes the song in every format; returns the source mono samples and the attack times.</summary>
    private static float[] Write(string dir, double seconds, int seed, out double[] attacks)
    {
        Directory.CreateDirectory(dir);
        // The noise bursts draw from the same generator as the gaps, pitches and gains, so an
        // added or moved draw changes the rest of the song that a seed gives.
        var random = new Random(seed);
        int n = (int)(seconds * Rate);
        var left = new float[n];
        var right = new float[n];
        var times = new List<double>();
        // Plucks at irregular gaps of 0.22 to 0.6 s, each a decaying partial series with a short noise attack.
        for (double t = 0.5; t < seconds - 1; t += 0.22 + random.NextDouble() * 0.38)
        {
            times.Add(t);
            // A whole number of semitones, 0 to 29, above 110 Hz: 12 gives 220 Hz, and 29 gives
            // about 587 Hz.
            double f = 110 * Math.Pow(2, random.Next(0, 30) / 12.0);
            float gain = (float)(0.25 + 0.3 * random.NextDouble());
            int start = (int)Math.Round(t * Rate);
            // A pluck rings for half a second, longer than the shortest gap, so neighbours can
            // overlap; that is why samples are added and not assigned.
            for (int k = 0; k < (int)(0.5 * Rate) && start + k < n; k++)
            {
                double s = k / (double)Rate;
                double v = Math.Exp(-s * 9) * (Math.Sin(2 * Math.PI * f * s) + 0.5 * Math.Sin(4 * Math.PI * f * s) + 0.25 * Math.Sin(6 * Math.PI * f * s));
                // The noise fades linearly to nothing over 3 ms, about 132 samples, which marks
                // the attack at t sharply while the partials still start from zero.
                if (k < 0.003 * Rate) v += (random.NextDouble() * 2 - 1) * (1 - k / (0.003 * Rate));
                left[start + k] += gain * (float)v * 0.8f;
                right[start + k] += gain * (float)v * 0.6f;
            }
        }
        attacks = times.ToArray();
        var mono = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Clamping comes before the average so that mono matches what the files hold, and
            // before Wav, whose integer casts would wrap beyond full scale.
            left[i] = Math.Clamp(left[i], -1f, 1f);
            right[i] = Math.Clamp(right[i], -1f, 1f);
            mono[i] = (left[i] + right[i]) / 2;
        }
        File.WriteAllBytes(Path.Combine(dir, "song16.wav"), Wav(left, right, 16));
        File.WriteAllBytes(Path.Combine(dir, "song24.wav"), Wav(left, right, 24));
        File.WriteAllBytes(Path.Combine(dir, "songf.wav"), Wav(left, right, 32));
        Tool(dir, "flac", "--silent", "-f", "-o", "song.flac", "song16.wav");
        Tool(dir, "oggenc", "-Q", "-q", "5", "-o", "song.ogg", "song16.wav");
        Tool(dir, "lame", "--quiet", "-V", "2", "song16.wav", "song.mp3");
        Tool(dir, "lame", "--quiet", "-b", "192", "song16.wav", "song-cbr.mp3");
        // No Xing/Info frame and so no gapless tag: what many encoders other than LAME write.
        Tool(dir, "lame", "--quiet", "-b", "192", "-t", "song16.wav", "song-notag.mp3");
        // The same CBR file with the gapless tag claiming another encoder delay: shows whether a decoder reads it.
        byte[] cbr = File.ReadAllBytes(Path.Combine(dir, "song-cbr.mp3"));
        int lame = cbr.AsSpan().IndexOf("LAME"u8);
        if (lame > 0)
        {
            // Delay and padding are 12 bits each, packed into three bytes. The delay 1000 is
            // 0x3E8, so the first byte becomes 0x3E and the upper half of the second 8; the
            // padding's bits are read first and put back unchanged. Without the marker the file is
            // a plain copy.
            int delay = 1000, padding = (cbr[lame + 22] & 0x0F) << 8 | cbr[lame + 23];
            cbr[lame + 21] = (byte)(delay >> 4);
            cbr[lame + 22] = (byte)((delay & 0x0F) << 4 | padding >> 8);
        }
        File.WriteAllBytes(Path.Combine(dir, "song-delay1000.mp3"), cbr);
        return mono;
    }

    // The mono samples the game's playback produces from the file.
    private static float[] Played(string file, byte[] bytes)
    {
        string ext = Path.GetExtension(file);
        if (ext is ".flac" or ".ogg")
        {
            using var decoder = PcmDecoder.OpenCompressed(bytes, out string error) ?? throw new InvalidDataException(error);
            var all = new List<float>();
            var buffer = new float[4096 * decoder.Channels];
            int got;
            while ((got = decoder.Read(buffer, 0, 4096)) > 0)
                for (int i = 0; i < got; i++)
                {
                    float s = 0;
                    for (int c = 0; c < decoder.Channels; c++) s += buffer[i * decoder.Channels + c];
                    all.Add(s / decoder.Channels);
                }
            return all.ToArray();
        }
        Wave wave;
        // The pointers are valid for native code only while pinned, and the type string needs its
        // closing zero because raylib reads it as a C string.
        fixed (byte* data = bytes)
        {
            if (ext == ".wav") fixed (byte* type = ".wav\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
            else fixed (byte* type = ".mp3\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        }
        float* samples = Raylib.LoadWaveSamples(wave);
        int frames = (int)wave.SampleCount, channels = (int)wave.Channels;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++) s += samples[i * channels + c];
            mono[i] = s / channels;
        }
        Raylib.UnloadWaveSamples(samples);
        Raylib.UnloadWave(wave);
        return mono;
    }

    // The lag (in samples) at which the played audio best matches the source: played[i] ≈ source[i - lag].
    private static int Lag(float[] source, float[] played, int maxLag)
    {
        int length = Math.Min(source.Length, Math.Min(played.Length, 20 * Rate));
        int best = 0;
        double bestScore = double.MinValue;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double score = 0;
            // Starting at the lag keeps the source index from going negative: lag 3 pairs
            // played[3] with source[0], lag -3 pairs played[0] with source[3]. The step of 2
            // halves the work.
            for (int i = Math.Max(0, lag); i < length && i - lag < source.Length; i += 2) score += played[i] * source[i - lag];
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best;
    }

    private static byte[] Wav(float[] left, float[] right, int bits)
    {
        int bytesPer = bits / 8, n = left.Length;
        int data = n * 2 * bytesPer;
        var w = new byte[44 + data];
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out the first 8 bytes of the file, so it is the other 36 header
        // bytes plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(w.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(16), 16);
        // Format tag 3 is floating point and 1 is integer PCM, so 32 bits here means float
        // samples.
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(20), (short)(bits == 32 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(28), Rate * 2 * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(32), (short)(2 * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(34), (short)bits);
        "data"u8.CopyTo(w.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(40), data);
        int at = 44;
        for (int i = 0; i < n; i++)
            foreach (float s in new[] { left[i], right[i] })
            {
                if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(w.AsSpan(at), s);
                else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(at), (short)Math.Round(s * 32767));
                else
                {
                    // Keeps the low three bytes, lowest first; two's complement preserves the
                    // sign. A sample of -1 is -8388607 and gives 01 00 80.
                    int v = (int)Math.Round(s * 8388607);
                    w[at] = (byte)v; w[at + 1] = (byte)(v >> 8); w[at + 2] = (byte)(v >> 16);
                }
                at += bytesPer;
            }
        return w;
    }

    private static void Tool(string dir, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = dir, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // The error stream is drained before the wait; a tool that filled the pipe would otherwise
        // block and not exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool}: {err}");
    }
}
