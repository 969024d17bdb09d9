using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>
/// Automatic gain staging. Every track is brought to a level typical of its role while it plays
/// (kick and lead up front, hats and textures behind), and the style's <see cref="TrackMix.GainDb"/>
/// only trims from there. That keeps ten styles balanced without hand-setting every sound.
/// </summary>
public static class MixLevels
{
    public static double Target(Role role) => role switch
    {
        Role.Kick => -12,
        Role.Snare => -16,
        Role.Clap => -18,
        Role.Tom => -19,
        Role.HatClosed => -27,
        Role.HatOpen => -28,
        Role.Shaker => -29,
        Role.Percussion => -25,
        Role.Crash => -25,
        Role.Riser => -25,
        Role.Texture => -38,
        Role.Bass => -15,
        Role.Chords => -21,
        Role.Pad => -22,
        Role.Arp => -26,
        Role.Lead => -17,
        _ => -20,
    };

    /// <summary>Highest peak a role may reach before mastering, so short bright hits (hats, claps) do not poke out.</summary>
    public static double PeakCeiling(Role role) => role switch
    {
        Role.Kick => 0,
        Role.Snare => -3,
        Role.Clap => -5,
        Role.Tom => -5,
        Role.HatClosed or Role.HatOpen => -13,
        Role.Shaker => -15,
        Role.Percussion => -10,
        Role.Crash => -11,
        Role.Riser => -9,
        Role.Texture => -22,
        Role.Bass => -3,
        Role.Chords => -7,
        Role.Pad => -9,
        Role.Arp => -11,
        Role.Lead => -4,
        _ => -6,
    };

    /// <summary>
    /// Level of a track while it sounds: mean power of the 100 ms blocks within 25 dB of its loudest
    /// block, in dBFS; silence between notes does not pull it down.
    /// </summary>
    public static double ActiveLevel(StereoBuffer b)
    {
        int block = Audio.SampleRate / 10;
        var powers = new List<double>();
        for (int s = 0; s < b.Length; s += block)
        {
            int e = Math.Min(b.Length, s + block);
            double sum = 0;
            for (int i = s; i < e; i++) sum += b.L[i] * (double)b.L[i] + b.R[i] * (double)b.R[i];
            powers.Add(sum / (2.0 * (e - s)));
        }
        double max = powers.Count == 0 ? 0 : powers.Max();
        if (max <= 1e-14) return double.NegativeInfinity;
        var active = powers.Where(p => p >= max * Math.Pow(10, -2.5)).ToList();
        return 10 * Math.Log10(active.Average());
    }

    /// <summary>Linear gain that takes a track to its role's level plus trim, held under the role's peak ceiling.</summary>
    public static float Gain(Role role, double trimDb, StereoBuffer track)
    {
        double level = ActiveLevel(track);
        if (double.IsNegativeInfinity(level)) return 0f;
        double byLevel = Target(role) - level;
        double byPeak = PeakCeiling(role) - Audio.GainToDb(track.Peak());
        return (float)Audio.DbToGain(Math.Min(byLevel, byPeak) + trimDb);
    }
}
