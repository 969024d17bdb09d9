/*
 * Turns an arrangement into note lists for several tabs. Build first has Candidates merge all
 * notes that fall on one tick into a single scored candidate with a lane. For each rule,
 * FillSections then takes the best-scoring candidates up to a quota per section, and FillGaps adds
 * more where the silence is too long. Both pass through Fits, which guards the minimum spacing,
 * and both only add to the chosen set, so each tab contains the whole of the one before it.
 */
using SongForge.Arrangement;

namespace SongForge.Midi;

/// <summary>
/// Picks the notes of each difficulty tab from the arrangement's own hits. Every moment where an
/// instrument starts a note is a candidate, scored by what plays there (kick, snare and tune count
/// most, hats least) and where it falls in the bar. Each tab starts from the easier tab's notes,
/// adds the best candidates its gap rule allows until the section reaches its share of notes, then
/// fills long silences where the music offers anything to catch.
/// </summary>
public static class ChartBuilder
{
    private sealed record Candidate(long Tick, double Time, double Score, int Channel, int NoteNumber, int Velocity);

    public static Chart Build(SongArrangement song, string title, double audioSeconds)
    {
        // An empty chart, used only to convert between ticks and seconds at the tempo the file
        // will store.
        var chart = new Chart(title, song.Bpm, new Dictionary<string, List<ChartNote>>());
        var candidates = Candidates(song, chart, audioSeconds);
        var tabs = new Dictionary<string, List<ChartNote>>();
        var chosen = new SortedDictionary<long, Candidate>();
        foreach (var rule in TabRule.All)
        {
            // Carries over the previous tab's notes, so the order of TabRule.All decides which tab
            // builds on which. Notes carried over are not checked again against the new rule's
            // gap.
            chosen = new SortedDictionary<long, Candidate>(chosen);
            FillSections(song, chart, rule, candidates, chosen);
            FillGaps(chart, rule, candidates, chosen, audioSeconds);
            tabs[rule.Name] = chosen.Values.Select(c => new ChartNote(c.Tick, c.Channel, c.NoteNumber, c.Velocity)).ToList();
        }
        return new Chart(title, song.Bpm, tabs);
    }

    private static List<Candidate> Candidates(SongArrangement song, Chart chart, double audioSeconds)
    {
        double last = audioSeconds - TabRule.EndMarginSeconds;
        // Tracks without notes are left out because Min and Max throw on an empty sequence. The
        // remaining track names must be unique, or ToDictionary throws.
        var ranges = song.Tracks.Where(t => t.Notes.Count > 0)
            .ToDictionary(t => t.Name, t => (Min: t.Notes.Min(n => n.Pitch), Max: t.Notes.Max(n => n.Pitch)));
        var byTick = new Dictionary<long, List<(Track Track, NoteEvent Note, double Weight)>>();
        foreach (var track in song.Tracks)
        {
            double weight = Weight(track.Role);
            if (weight <= 0) continue;
            foreach (var n in track.Notes)
            {
                long tick = chart.Tick(song.Seconds(n.Beat));
                // Time is read back from the rounded tick, so the limits and gaps are tested on
                // the moment the file will really play.
                double t = chart.Seconds(tick);
                if (t < TabRule.FirstNoteSeconds || t > last) continue;
                if (!byTick.TryGetValue(tick, out var list)) byTick[tick] = list = [];
                // Velocity scales only part of the weight: a silent note keeps 55% of it and a
                // velocity of 1 keeps it all.
                list.Add((track, n, weight * (0.55 + 0.45 * n.Velocity)));
            }
        }

        var result = new List<Candidate>();
        int counter = 0;
        foreach (var (tick, sources) in byTick.OrderBy(kv => kv.Key))
        {
            // The track name breaks ties, so equal weights do not leave the choice to track order.
            var best = sources.OrderByDescending(s => s.Weight).ThenBy(s => s.Track.Name, StringComparer.Ordinal).First();
            double others = sources.Where(s => s != best).Sum(s => s.Weight);
            double beatInBar = (double)tick / Chart.TicksPerQuarter % 4;
            double position = Near(beatInBar, 0) ? 0.5 : Near(beatInBar, 2) ? 0.3 : Near(beatInBar % 1, 0) ? 0.2 : Near(beatInBar % 0.5, 0) ? 0.08 : 0;
            // A kick at velocity 1 on the first beat, with a closed hat at velocity 1, scores 1 +
            // 0.25 * 0.15 + 0.5, or about 1.54. The cap stops a crowd of quiet parts from
            // outweighing one strong one.
            double score = best.Weight + Math.Min(0.5, 0.25 * others) + position;
            int channel = Lane(best.Track, best.Note, ranges[best.Track.Name], counter++);
            // Melodic roles keep the pitch they play; the others use their track's fixed note.
            int noteNumber = best.Track.Role is Role.Bass or Role.Chords or Role.Pad or Role.Arp or Role.Lead
                ? (int)Math.Round(best.Note.Pitch) : best.Track.MidiNote;
            int velocity = Math.Clamp((int)Math.Round(40 + 87 * best.Note.Velocity), 1, 127);
            result.Add(new Candidate(tick, chart.Seconds(tick), score, channel, Math.Clamp(noteNumber, 0, 127), velocity));
        }
        return result;
    }

    private static bool Near(double a, double b) => Math.Abs(a - b) < 1e-6;

    /// <summary>
    /// Roles that fall through to 0 are skipped by Candidates and never reach a chart.
    /// </summary>
    private static double Weight(Role role) => role switch
    {
        Role.Kick or Role.Snare or Role.Clap => 1.0,
        Role.Lead => 0.95,
        Role.Tom => 0.7,
        Role.Crash => 0.6,
        Role.Bass => 0.6,
        Role.Chords => 0.5,
        Role.Percussion => 0.4,
        Role.Pad => 0.3,
        Role.Arp => 0.25,
        Role.HatOpen => 0.25,
        Role.HatClosed or Role.Shaker => 0.15,
        _ => 0,
    };

    /// <summary>Lane of a note: tunes by pitch within their range, drums by kind, so the lanes move with the music.</summary>
    private static int Lane(Track track, NoteEvent note, (double Min, double Max) range, int counter)
    {
        switch (track.Role)
        {
            // Changes between lanes 0 and 1 every four beats, while snares and claps change
            // between 2 and 3 every two.
            case Role.Kick: return (int)(note.Beat / 4) % 2;
            case Role.Snare or Role.Clap: return 2 + (int)(note.Beat / 2) % 2;
            case Role.Crash: return 3;
            // Walks down the lanes 3, 2, 1, 0. The counter moves on with every candidate, not only
            // with toms, so other hits in between make it skip.
            case Role.Tom: return Math.Clamp(3 - (counter % 4), 0, 3);
            case Role.HatClosed or Role.HatOpen or Role.Shaker or Role.Percussion: return 1 + counter % 2;
            default:
                // A span of at least 1 avoids dividing by zero on a one-pitch track. With a range
                // of 60 to 72, pitch 66 gives lane 2, and 72 gives 4, which the clamp brings back
                // to 3.
                double span = Math.Max(1, range.Max - range.Min);
                return Math.Clamp((int)((note.Pitch - range.Min) / span * 4), 0, 3);
        }
    }

    private static void FillSections(SongArrangement song, Chart chart, TabRule rule, List<Candidate> candidates, SortedDictionary<long, Candidate> chosen)
    {
        foreach (var section in song.Sections)
        {
            double from = song.Seconds(section.StartBeat), to = song.Seconds(section.EndBeat);
            double playable = Math.Max(0, to - Math.Max(from, TabRule.FirstNoteSeconds));
            if (playable <= 0) continue;
            // At a rate of 2 and an energy of 0.5, ten playable seconds ask for 2 * 0.8 * 10 = 16
            // notes. This is a ceiling for additions, which the gap rule may keep out of reach.
            int quota = (int)Math.Round(rule.Rate * (0.5 + 0.6 * section.Energy) * playable);
            // Notes from easier tabs count towards the quota. The end is exclusive, so a note on a
            // boundary belongs to the later section.
            int have = chosen.Values.Count(c => c.Time >= from && c.Time < to);
            foreach (var c in candidates.Where(c => c.Time >= from && c.Time < to).OrderByDescending(c => c.Score).ThenBy(c => c.Tick))
            {
                if (have >= quota) break;
                if (Fits(chart, chosen, c, rule.MinGap))
                {
                    chosen[c.Tick] = c;
                    have++;
                }
            }
        }
    }

    private static void FillGaps(Chart chart, TabRule rule, List<Candidate> candidates, SortedDictionary<long, Candidate> chosen, double audioSeconds)
    {
        bool added = true;
        // Each addition makes the list of times stale, so the scan starts over. It ends because
        // every round uses up a candidate, or finds no gap it can fill.
        while (added)
        {
            added = false;
            // Imaginary notes one minimum gap outside the playable range let a real note sit right
            // on either limit.
            var times = new List<double> { TabRule.FirstNoteSeconds - rule.MinGap };
            times.AddRange(chosen.Values.Select(c => c.Time));
            times.Add(audioSeconds - TabRule.EndMarginSeconds + rule.MinGap);
            for (int i = 0; i + 1 < times.Count; i++)
            {
                double a = times[i], b = times[i + 1];
                if (b - a <= rule.MaxGap) continue;
                double mid = (a + b) / 2;
                var pick = candidates
                    .Where(c => c.Time >= a + rule.MinGap && c.Time <= b - rule.MinGap && !chosen.ContainsKey(c.Tick))
                    .OrderByDescending(c => c.Score - Math.Abs(c.Time - mid) / (b - a))
                    .ThenBy(c => c.Tick)
                    .FirstOrDefault();
                if (pick is null || !Fits(chart, chosen, pick, rule.MinGap)) continue;
                chosen[pick.Tick] = pick;
                added = true;
                break;
            }
        }
    }

    private static bool Fits(Chart chart, SortedDictionary<long, Candidate> chosen, Candidate c, double minGap)
    {
        // the dictionary is small enough (a few hundred notes) for a linear neighbour check
        foreach (var other in chosen.Values)
        {
            // The small tolerance lets notes exactly one minimum gap apart pass despite rounding.
            if (Math.Abs(other.Time - c.Time) < minGap - 1e-9) return false;
            // Stopping early relies on the dictionary's ascending ticks, which put the times in
            // order too.
            if (other.Time > c.Time + minGap) break;
        }
        return true;
    }
}
