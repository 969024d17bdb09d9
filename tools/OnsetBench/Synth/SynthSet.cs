namespace OnsetBench.Synth;

/// <summary>
/// The synthesised benchmark: pieces of known onset times, each made from its kind and seed alone. The seeds of a
/// kind are split in two: the even ones are for tuning, the odd ones are held out and only reported on.
/// </summary>
public static class SynthSet
{
    public const double Seconds = 30;
    public const int SeedsPerKind = 8;

    public static readonly string[] Kinds = ["pluck", "piano", "legato", "band", "quiet", "drift"];

    /// <summary>One piece: its mono samples (peak at −1 dBFS) and its onset times, ascending.</summary>
    public sealed record Piece(string Kind, int Seed, float[] Samples, List<double> Onsets)
    {
        public string Id => $"{Kind}-{Seed}";
        public bool HeldOut => Seed % 2 == 1;
    }

    /// <summary>The seeds of the half asked for: "tune", "test" or "all".</summary>
    public static IEnumerable<int> Seeds(string half) => Enumerable.Range(0, SeedsPerKind)
        .Where(s => half switch { "tune" => s % 2 == 0, "test" => s % 2 == 1, "all" => true, _ => throw new ArgumentException($"half is tune, test or all, not {half}") });

    public static Piece Make(string kind, int seed)
    {
        var random = new Random(Array.IndexOf(Kinds, kind) * 1000 + seed);
        var v = new Voices(new float[(int)(Seconds * Voices.Rate)], random);
        var onsets = new List<double>();
        switch (kind)
        {
            case "pluck": Plucks(v, random, onsets, 0, Seconds - 1, 1.0); break;
            case "piano": Piano(v, random, onsets, 0, Seconds - 2, 1.0); break;
            case "legato": Legato(v, random, onsets); break;
            case "band": Band(v, random, onsets, _ => 118 + 8 * random.NextDouble()); break;
            case "quiet": Quiet(v, random, onsets); break;
            case "drift":
                double from = 80 + 20 * random.NextDouble(), to = 140 + 20 * random.NextDouble();
                Band(v, random, onsets, t => from + (to - from) * (0.5 - 0.5 * Math.Cos(Math.PI * t / Seconds * 2)));
                break;
            default: throw new ArgumentException($"no kind {kind}");
        }
        Normalise(v.Buffer);
        v.Floor(Math.Pow(10, -80 / 20.0));
        onsets.Sort();
        // Hits closer than 50 ms are one onset to a listener and to any detector.
        return new Piece(kind, seed, v.Buffer, OnsetScore.Merge(onsets, 0.05));
    }

    private static double Start(Random r) => 0.3 + 0.4 * r.NextDouble();

    // Plucks whose tails are cut dead, leaving a click 30 dB below the note; the click is no onset.
    private static void Plucks(Voices v, Random r, List<double> onsets, double from, double to, double gain)
    {
        int[] scale = [0, 2, 4, 7, 9, 12, 14, 16];
        for (double t = from + Start(r); t < to;)
        {
            double gap = 0.25 + 0.55 * r.NextDouble();
            double amp = gain * (0.5 + 0.5 * r.NextDouble());
            double cut = gap * (0.55 + 0.3 * r.NextDouble());
            // Decaying so that the tail has fallen 30 dB when it is cut, as the click it leaves.
            double decay = cut * 1.4 / Math.Log(Math.Pow(10, 30 / 20.0));
            v.Pluck(t, Voices.Note(48 + scale[r.Next(scale.Length)] + 12 * r.Next(2)), amp, decay, cut);
            v.Click(t + cut, amp * Math.Pow(10, -30 / 20.0));
            onsets.Add(t);
            t += gap;
        }
    }

    // Piano-like notes with long overlapping decays; now and then a chord whose notes are spread over up to 20 ms.
    private static void Piano(Voices v, Random r, List<double> onsets, double from, double to, double gain, double damp = double.PositiveInfinity)
    {
        int[] chord = [0, 4, 7, 12];
        for (double t = from + Start(r); t < to;)
        {
            double vel = gain * (0.35 + 0.65 * r.NextDouble());
            int root = 45 + r.Next(24);
            if (r.NextDouble() < 0.35)
            {
                int count = 2 + r.Next(3);
                double spread = 0.02 * r.NextDouble();
                for (int i = 0; i < count; i++)
                {
                    double at = t + (count == 1 ? 0 : spread * i / (count - 1));
                    v.Piano(at, Voices.Note(root + chord[i]), vel * (0.8 + 0.2 * r.NextDouble()), 1.5 + 2 * r.NextDouble(), damp);
                }
            }
            else v.Piano(t, Voices.Note(root), vel, 1.5 + 2 * r.NextDouble(), damp);
            onsets.Add(t);
            t += 0.18 + 0.6 * r.NextDouble();
        }
    }

    private static void Legato(Voices v, Random r, List<double> onsets)
    {
        for (double t = Start(r); t < Seconds - 2;)
        {
            int notes = 4 + r.Next(7);
            int pitch = 60 + r.Next(12);
            var phrase = new List<(double, double)>();
            double at = t;
            for (int i = 0; i < notes; i++)
            {
                phrase.Add((at, Voices.Note(pitch)));
                onsets.Add(at);
                at += 0.2 + 0.45 * r.NextDouble();
                int step;
                do step = r.Next(-5, 6); while (step == 0);
                pitch = Math.Clamp(pitch + step, 52, 84);
            }
            v.Legato(phrase, at, 0.6 + 0.4 * r.NextDouble());
            t = at + 0.3 + 0.4 * r.NextDouble();
        }
    }

    // Kick, snare, hats, bass and chord stabs on sixteenths at a tempo that may change over time.
    private static void Band(Voices v, Random r, List<double> onsets, Func<double, double> bpm)
    {
        ulong kick = 0x8822, snare = 0x1010ul | (r.Next(2) == 0 ? 0ul : 0x0100ul), hats = r.Next(2) == 0 ? 0xAAAAul : 0xFFFFul;
        ulong bass = 0x8A28, stabs = 0x0240 | (ulong)(r.Next(2) << 3);
        double[][] chords = [[Voices.Note(60), Voices.Note(64), Voices.Note(67)], [Voices.Note(57), Voices.Note(60), Voices.Note(64)],
            [Voices.Note(62), Voices.Note(65), Voices.Note(69)], [Voices.Note(55), Voices.Note(59), Voices.Note(62)]];
        int[] roots = [36, 33, 38, 31];
        double t = Start(r);
        for (int step = 0; t < Seconds - 1; step++)
        {
            int bit = 15 - step % 16, bar = step / 16 % 4;
            double sixteenth = 60 / bpm(t) / 4;
            bool hit = false;
            if ((kick >> bit & 1) != 0) { v.Kick(t, 0.9); hit = true; }
            if ((snare >> bit & 1) != 0) { v.Snare(t, 0.6); hit = true; }
            if ((hats >> bit & 1) != 0) { v.Hat(t, (step % 2 == 0 ? 0.35 : 0.2) * (0.8 + 0.2 * r.NextDouble())); hit = true; }
            if ((bass >> bit & 1) != 0) { v.Bass(t, Voices.Note(roots[bar]), 0.35, sixteenth * 1.8); hit = true; }
            if ((stabs >> bit & 1) != 0) { v.Stab(t, chords[bar], 0.5); hit = true; }
            if (hit) onsets.Add(t);
            t += sixteenth;
        }
    }

    // Sections that alternate between full level and 30 dB below it, each starting after a short pause.
    private static void Quiet(Voices v, Random r, List<double> onsets)
    {
        double t = 0;
        for (int section = 0; t < Seconds - 3; section++)
        {
            double length = 4 + 3 * r.NextDouble();
            double end = Math.Min(Seconds - 1.5, t + length);
            double gain = section % 2 == 0 ? 1 : Math.Pow(10, -30 / 20.0);
            if (r.Next(2) == 0) Plucks(v, r, onsets, t, end, gain);
            else Piano(v, r, onsets, t, end - 0.3, gain, damp: end);
            t = end + 0.8;
        }
    }

    private static void Normalise(float[] samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        if (peak == 0) return;
        float gain = (float)(Math.Pow(10, -1 / 20.0) / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}
