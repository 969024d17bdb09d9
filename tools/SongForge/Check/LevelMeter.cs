/*
 * Decodes an MP3 in blocks and gathers its peak, RMS, clipping and spectral balance in a single
 * pass, so the song is never held in memory as a whole. ContentCheck judges the result, and Forge
 * uses the peak to decide whether to encode again at a lower level.
 */
using NLayer;

namespace SongForge.Check;

/// <summary>Levels of decoded audio: peak, RMS, clipped samples and the share of energy in four frequency bands.</summary>
public sealed record Levels(double Seconds, double PeakDb, double RmsDb, int Clipped, double[] BandDb)
{
    /// <summary>
    /// The order matches BandDb, so the same index gives a band's name and its level.
    /// </summary>
    public static readonly string[] BandNames = ["<200 Hz", "200-2k", "2k-8k", ">8k"];
}

/// <summary>Decodes an MP3 with NLayer (as the game's analysis does) and measures it.</summary>
public static class LevelMeter
{
    public static Levels Measure(string mp3Path)
    {
        using var file = new MpegFile(mp3Path);
        int channels = file.Channels;
        // The size is a multiple of the channel count, so a full block ends on a whole frame.
        var buffer = new float[8192 * channels];
        double peak = 0, sum = 0;
        long count = 0;
        int clipped = 0;
        // cascaded one-pole splits: below 200 Hz, below 2 kHz, below 8 kHz
        var split = new double[3];
        double[] coef = [Coef(200, file.SampleRate), Coef(2000, file.SampleRate), Coef(8000, file.SampleRate)];
        var band = new double[4];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i + channels - 1 < read; i += channels)
            {
                double mono = 0;
                for (int c = 0; c < channels; c++)
                {
                    double x = buffer[i + c];
                    peak = Math.Max(peak, Math.Abs(x));
                    // Counts single channel samples, so a stereo frame with both sides at the
                    // limit adds two.
                    if (Math.Abs(x) >= 0.999) clipped++;
                    sum += x * x;
                    mono += x;
                }
                mono /= channels;
                count++;
                // The three low-passes are fed the same mono signal, and each band is the
                // difference between neighbouring outputs. The four bands therefore add up to the
                // mono sample again.
                for (int k = 0; k < 3; k++) split[k] += coef[k] * (mono - split[k]);
                double low = split[0], mid = split[1] - split[0], high = split[2] - split[1], air = mono - split[2];
                band[0] += low * low;
                band[1] += mid * mid;
                band[2] += high * high;
                band[3] += air * air;
            }
        }
        double total = band.Sum();
        // The floors keep the logarithms finite: silence gives -180 dB for peak and RMS and -120
        // dB for each band. Band values are relative to the sum of the bands, so half of the
        // energy reads as about -3 dB.
        return new Levels(
            (double)count / file.SampleRate,
            20 * Math.Log10(Math.Max(peak, 1e-9)),
            10 * Math.Log10(Math.Max(sum / Math.Max(1, count * channels), 1e-18)),
            clipped,
            band.Select(b => 10 * Math.Log10(Math.Max(b / Math.Max(total, 1e-18), 1e-12))).ToArray());
    }

    /// <summary>
    /// Smoothing factor of a one-pole low-pass: 200 Hz at a rate of 44100 gives about 0.028, and
    /// 8000 Hz about 0.68.
    /// </summary>
    private static double Coef(double hz, int rate) => 1 - Math.Exp(-2 * Math.PI * hz / rate);
}
