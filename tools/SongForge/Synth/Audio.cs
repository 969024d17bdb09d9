/*
 * Holds the sample rate and the stateless conversions that the synth code shares, so that times,
 * pitches and levels agree everywhere.
 */
namespace SongForge.Synth;

/// <summary>Shared audio constants and small conversions.</summary>
public static class Audio
{
    public const int SampleRate = 44100;
    public const double Dt = 1.0 / SampleRate;

    public static double MidiToHz(double pitch) => 440.0 * Math.Pow(2.0, (pitch - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => 20.0 * Math.Log10(Math.Max(gain, 1e-12));

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Constant-power pan: -1 left, 0 centre, +1 right.</summary>
    public static (float Left, float Right) Pan(double pan)
    {
        // Maps -1..1 to an angle of 0..π/2; the factor √2 gives gain 1 per side at centre and
        // 1.414 at a hard side.
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)(Math.Cos(a) * Math.Sqrt(2)), (float)(Math.Sin(a) * Math.Sqrt(2)));
    }
}
