namespace Velmora.Game.UI;

/// <summary>
/// The calibration's click track and its arithmetic: a few count-in clicks, then <see cref="ScoredBeats"/> beats the
/// player taps along to. Each tap is matched to the nearest scored beat (one tap per beat, within half a beat); the
/// median of the differences (tap minus beat) is the offset, so a few stray taps do not move it.
/// </summary>
public sealed class CalibrationTrack
{
    public const int CountIn = 4;
    public const int ScoredBeats = 16;
    /// <summary>Seconds between clicks (100 beats a minute).</summary>
    public const double Period = 0.6;
    /// <summary>Silence before the first click, so a device that starts late does not swallow it.</summary>
    public const double Lead = 0.4;
    /// <summary>Fewest matched taps for a result worth offering.</summary>
    public const int MinTaps = 8;

    private readonly double?[] mDiffs = new double?[ScoredBeats];

    /// <summary>Music position of click <paramref name="index"/> (the count-in's first is 0).</summary>
    public static double ClickAt(int index) => Lead + index * Period;

    /// <summary>Position of scored beat <paramref name="beat"/> (0..15).</summary>
    public static double BeatAt(int beat) => ClickAt(CountIn + beat);

    /// <summary>Length of the track: the last beat and half a period for a late tap on it.</summary>
    public static double Length => BeatAt(ScoredBeats - 1) + Period;

    /// <summary>True once the last beat's window has passed at <paramref name="position"/>.</summary>
    public static bool IsOver(double position) => position >= BeatAt(ScoredBeats - 1) + Period * 0.5;

    public int Taps { get; private set; }

    public void Reset()
    {
        Array.Clear(mDiffs);
        Taps = 0;
    }

    /// <summary>A tap heard at music position <paramref name="position"/>; false when it matches no free beat.</summary>
    public bool Tap(double position)
    {
        if (!double.IsFinite(position)) return false;
        int beat = (int)Math.Round((position - BeatAt(0)) / Period);
        if (beat < 0 || beat >= ScoredBeats || mDiffs[beat].HasValue) return false;
        double diff = position - BeatAt(beat);
        if (Math.Abs(diff) >= Period * 0.5) return false;
        mDiffs[beat] = diff;
        Taps++;
        return true;
    }

    /// <summary>The median difference in whole milliseconds, held to ±200; null with fewer than <see cref="MinTaps"/> taps.</summary>
    public int? OffsetMs()
    {
        var diffs = new List<double>(ScoredBeats);
        foreach (var d in mDiffs)
            if (d.HasValue) diffs.Add(d.Value);
        if (diffs.Count < MinTaps) return null;
        diffs.Sort();
        int n = diffs.Count;
        double median = n % 2 == 1 ? diffs[n / 2] : (diffs[n / 2 - 1] + diffs[n / 2]) * 0.5;
        return Math.Clamp((int)Math.Round(median * 1000, MidpointRounding.AwayFromZero), -Defines.ProfileSetting.MaxAudioOffsetMs, Defines.ProfileSetting.MaxAudioOffsetMs);
    }

    /// <summary>The click track as mono samples: a bright click on each count-in beat, a softer one on each scored beat.</summary>
    public static float[] Samples(int rate)
    {
        var samples = new float[(int)(Length * rate) + 1];
        for (int i = 0; i < CountIn + ScoredBeats; i++)
        {
            int start = (int)(ClickAt(i) * rate);
            double pitch = i < CountIn ? 1760 : 1320;
            int length = (int)(0.04 * rate);
            for (int k = 0; k < length && start + k < samples.Length; k++)
            {
                double t = k / (double)rate;
                samples[start + k] = (float)(Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t * 90) * 0.8);
            }
        }
        return samples;
    }
}
