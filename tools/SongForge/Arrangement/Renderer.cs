/*
 * Turns a composed song into a mastered stereo buffer, and can also report per-track levels
 * without building the mix. Both paths play each track's notes into one scratch buffer, apply the
 * inserts, then ask MixLevels for a gain, so the buffer must be cleared before each track. They
 * share the seed text and the fork keys (track name, then note index), which keeps the measured
 * notes in line with the rendered ones.
 */
using SongForge.Instruments;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>
/// Renders an arrangement to stereo audio: each track into a scratch buffer, through its inserts,
/// ducked by the kick where asked, into the dry mix and the reverb and echo sends; then the
/// returns and the master bus.
/// </summary>
public static class Renderer
{
    public static StereoBuffer Render(SongArrangement song, int? loopSamples = null)
    {
        int length = Audio.ToSamples(song.LengthSeconds);
        var dry = new StereoBuffer(length);
        var reverbSend = new StereoBuffer(length);
        var delaySend = new StereoBuffer(length);
        var scratch = new StereoBuffer(length);

        // Kick times come from all kick tracks before any track is rendered, because the ducking
        // curve must exist whatever the track order.
        var kicks = song.Tracks.Where(t => t.Role == Arrangement.Role.Kick).SelectMany(t => t.Notes).Select(n => song.Seconds(n.Beat)).ToList();
        if (loopSamples is int loop)
        {
            // the next pass's first kicks also duck the tail of this one
            double loopSeconds = (double)loop / Audio.SampleRate;
            // In a 10 s loop, a kick at 0.5 s gains a copy at 10.5 s. ToList takes a snapshot
            // first, since a list cannot grow while it is being enumerated.
            kicks.AddRange(kicks.Select(k => k + loopSeconds).ToList());
        }
        var duck = Sidechain.Curve(length, kicks, song.Traits.SidechainRelease);

        var seed = Rng.FromText("render:" + song.Id);
        foreach (var track in song.Tracks)
        {
            if (track.Notes.Count == 0) continue;
            scratch.Clear();
            var trackRng = seed.Fork(track.Name);
            for (int i = 0; i < track.Notes.Count; i++)
            {
                var n = track.Notes[i];
                var hit = new Hit(song.Seconds(n.Beat), song.Seconds(n.Length), n.Pitch, n.Velocity,
                    double.IsNaN(n.SlideFrom) ? double.NaN : n.SlideFrom);
                track.Instrument.Render(hit, scratch, trackRng.Fork(i));
            }
            ApplyInserts(scratch, track.Mix);
            // Measured after the inserts, so level changes from filters or drive are compensated.
            // For a lead at -20 dB active level and -5 dB peak, the level target asks for +3 dB
            // but the ceiling allows +1, so +1 plus the trim applies.
            float gain = MixLevels.Gain(track.Role, track.Mix.GainDb, scratch);
            var (pl, pr) = Audio.Pan(track.Mix.Pan);
            float[]? curve = track.Mix.Duck > 0 ? Sidechain.Gain(duck, track.Mix.Duck) : null;
            dry.Mix(scratch, gain * pl, gain * pr, curve);
            // Sends carry the track's gain, pan and ducking, so echoes and reverb follow its place
            // in the dry mix.
            if (track.Mix.Reverb > 0) reverbSend.Mix(scratch, gain * pl * (float)track.Mix.Reverb, gain * pr * (float)track.Mix.Reverb, curve);
            if (track.Mix.Delay > 0) delaySend.Mix(scratch, gain * pl * (float)track.Mix.Delay, gain * pr * (float)track.Mix.Delay, curve);
        }

        // Echo is made first because 30% of it also feeds the reverb.
        var echo = EchoDelay.Process(delaySend, song.Seconds(song.Traits.DelayBeats), song.Traits.DelayFeedback);
        reverbSend.Mix(echo, 0.3f, 0.3f);
        var reverb = Reverb.Process(reverbSend, song.Traits.Reverb);
        dry.Mix(echo, 1f, 1f);
        dry.Mix(reverb, 1f, 1f);

        // Mastering comes after the wrap, so it works on the signal that is returned.
        var master = loopSamples is int n2 ? dry.WrapInto(n2) : dry;
        Mastering.Process(master, song.Traits.LoudnessDb);
        return master;
    }

    /// <summary>Each track's level in the dry mix (RMS in dBFS before mastering), for balancing styles.</summary>
    public static IReadOnlyList<(string Track, double RmsDb, double PeakDb)> TrackLevels(SongArrangement song)
    {
        // Levels are taken before pan, ducking and sends. A track without notes still gets an
        // entry, with gain 0.
        int length = Audio.ToSamples(song.LengthSeconds);
        var scratch = new StereoBuffer(length);
        var seed = Rng.FromText("render:" + song.Id);
        var result = new List<(string, double, double)>();
        foreach (var track in song.Tracks)
        {
            scratch.Clear();
            var trackRng = seed.Fork(track.Name);
            for (int i = 0; i < track.Notes.Count; i++)
            {
                var n = track.Notes[i];
                track.Instrument.Render(new Hit(song.Seconds(n.Beat), song.Seconds(n.Length), n.Pitch, n.Velocity, n.SlideFrom), scratch, trackRng.Fork(i));
            }
            ApplyInserts(scratch, track.Mix);
            scratch.Scale(MixLevels.Gain(track.Role, track.Mix.GainDb, scratch));
            result.Add((track.Name, Audio.GainToDb(scratch.Rms()), Audio.GainToDb(scratch.Peak())));
        }
        return result;
    }

    private static void ApplyInserts(StereoBuffer b, TrackMix mix)
    {
        // Zero switches an insert off, and CrushHold has no effect while CrushBits is 0. Filters
        // run first, so drive and crush act on the filtered sound and their added harmonics are
        // not filtered.
        if (mix.HighPass > 0) Inserts.HighPass(b, mix.HighPass);
        if (mix.LowPass > 0) Inserts.LowPass(b, mix.LowPass);
        if (mix.Drive > 0) Inserts.Drive(b, mix.Drive);
        if (mix.CrushBits > 0) Inserts.Crush(b, mix.CrushBits, mix.CrushHold);
    }
}
