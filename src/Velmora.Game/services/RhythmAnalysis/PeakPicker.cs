using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>
/// Turns a detection function into onsets: a frame is an onset when it is the highest within its local window and
/// rises above the moving average around it by a margin; onsets closer than the minimum spacing keep the stronger.
/// </summary>
public static class PeakPicker
{
    // Below this typical rise the audio is taken as silence (a summed log-band rise; dither and codec noise stay far below).
    private const float SilentScale = 0.02f;

    /// <summary>The onsets of <paramref name="function"/>, in time order, within its duration.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Onset> Pick(OnsetFunction function, OnsetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(settings);
        var onsets = new List<Onset>();
        int n = function.Count;
        float[] f = function.Values;
        float[]? threshold = Thresholds(function, settings, out float scale);
        if (threshold == null) return onsets;
        double hop = function.HopSeconds;
        int preMax = Frames(settings.PreMaxSeconds, hop), postMax = Frames(settings.PostMaxSeconds, hop);
        double end = function.DurationSeconds - function.TailSeconds;
        float[]? levels = function.Levels;
        bool gated = settings.GateDb > 0 && levels != null;
        int gateFrames = Frames(settings.GateSeconds, hop);

        for (int i = 0; i < n; i++)
        {
            float v = f[i];
            if (v <= 0) continue;
            if (!IsLocalMax(f, n, i, preMax, postMax)) continue;
            if (v < threshold[i]) continue;
            if (gated && Gated(levels!, n, i, gateFrames, settings.GateDb)) continue;
            double t = i * hop + settings.TimeOffset;
            if (t < 0) t = 0;
            if (t > end) continue;
            Add(onsets, new Onset((float)t, v / scale), settings.MinSpacing);
        }
        return onsets;
    }

    /// <summary>
    /// The value each frame of <paramref name="function"/> must reach to be an onset; every value is above the
    /// function when the audio is silent.
    /// </summary>
    public static float[] Thresholds(OnsetFunction function, OnsetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(settings);
        return Thresholds(function, settings, out _) ?? Enumerable.Repeat(float.PositiveInfinity, function.Count).ToArray();
    }

    // Null when the audio is taken as silence.
    private static float[]? Thresholds(OnsetFunction function, OnsetSettings settings, out float scale)
    {
        int n = function.Count;
        float[] f = function.Values;
        scale = 0;
        if (n == 0) return null;
        double hop = function.HopSeconds;
        int preAvg = Frames(settings.PreAverageSeconds, hop), postAvg = Frames(settings.PostAverageSeconds, hop);
        double total = 0;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            total += f[i];
            prefix[i + 1] = total;
        }
        scale = (float)(total / n);
        if (scale < SilentScale) return null;
        float margin = settings.Delta * scale;
        var threshold = new float[n];
        for (int i = 0; i < n; i++)
        {
            int lo = Math.Max(0, i - preAvg), hi = Math.Min(n - 1, i + postAvg);
            threshold[i] = (float)((prefix[hi + 1] - prefix[lo]) / (hi - lo + 1)) + margin;
        }
        return threshold;
    }

    // Highest in the window; an equal value earlier in the window takes the peak, so a flat top counts once.
    private static bool IsLocalMax(float[] f, int n, int i, int before, int after)
    {
        float v = f[i];
        int lo = Math.Max(0, i - before), hi = Math.Min(n - 1, i + after);
        for (int j = lo; j < i; j++) if (f[j] >= v) return false;
        for (int j = i + 1; j <= hi; j++) if (f[j] > v) return false;
        return true;
    }

    // The sound just after the peak (its next few frames) against the loudest frame of the stretch before it.
    private static bool Gated(float[] levels, int n, int i, int before, float gateDb)
    {
        float loudest = float.NegativeInfinity, sound = float.NegativeInfinity;
        for (int j = Math.Max(0, i - before); j <= i; j++) loudest = Math.Max(loudest, levels[j]);
        for (int j = i; j <= Math.Min(n - 1, i + 4); j++) sound = Math.Max(sound, levels[j]);
        return sound < loudest - gateDb;
    }

    private static void Add(List<Onset> onsets, Onset onset, float spacing)
    {
        if (onsets.Count > 0 && spacing > 0)
        {
            Onset last = onsets[^1];
            if (onset.timestamp - last.timestamp < spacing)
            {
                if (onset.strength > last.strength) onsets[^1] = onset;
                return;
            }
        }
        onsets.Add(onset);
    }

    private static int Frames(float seconds, double hop) => (int)Math.Round(seconds / hop);
}
