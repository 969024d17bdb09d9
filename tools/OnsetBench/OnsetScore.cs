namespace OnsetBench;

/// <summary>Precision, recall and F-measure of detected onsets against reference times, each matched at most once.</summary>
public readonly record struct OnsetScore(int Reference, int Detected, int Matched)
{
    public double Precision => Detected == 0 ? 0 : (double)Matched / Detected;
    public double Recall => Reference == 0 ? 0 : (double)Matched / Reference;
    public double FMeasure => Precision + Recall == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);

    public static OnsetScore operator +(OnsetScore a, OnsetScore b) =>
        new(a.Reference + b.Reference, a.Detected + b.Detected, a.Matched + b.Matched);

    /// <summary>
    /// Scores ascending <paramref name="detected"/> times against ascending <paramref name="reference"/> times within
    /// ±<paramref name="tolerance"/> seconds. Taking, for each reference in order, the earliest unused detection inside
    /// its window gives the largest possible one-to-one matching for points on a line.
    /// </summary>
    public static OnsetScore Of(IReadOnlyList<double> reference, IReadOnlyList<double> detected, double tolerance,
        bool[]? matchedReference = null, List<double>? deviations = null)
    {
        int matched = 0, d = 0;
        for (int r = 0; r < reference.Count; r++)
        {
            double t = reference[r];
            while (d < detected.Count && detected[d] < t - tolerance) d++;
            if (d < detected.Count && detected[d] <= t + tolerance)
            {
                matched++;
                d++;
                if (matchedReference != null) matchedReference[r] = true;
                deviations?.Add(detected[d - 1] - t);
            }
        }
        return new OnsetScore(reference.Count, detected.Count, matched);
    }

    /// <summary>Times closer than <paramref name="window"/> to the previous kept time are merged into it.</summary>
    public static List<double> Merge(IEnumerable<double> ascending, double window)
    {
        var merged = new List<double>();
        foreach (double t in ascending)
            if (merged.Count == 0 || t - merged[^1] >= window) merged.Add(t);
        return merged;
    }
}
