namespace SongForge.Synth;

/// <summary>Reverb character of a song's send bus.</summary>
public sealed record ReverbSettings(double Size = 0.8, double Damping = 0.35, double PreDelay = 0.02, double Width = 1.0)
{
    public static readonly ReverbSettings Room = new(0.6, 0.45, 0.01);
    public static readonly ReverbSettings Hall = new(0.86, 0.3, 0.03);
    public static readonly ReverbSettings Plate = new(0.78, 0.2, 0.015);
}

/// <summary>
/// Comb and all-pass network in the classic Schroeder layout: eight damped feedback combs in
/// parallel then four all-passes in series per channel, the right channel on slightly longer lines
/// for width. Runs offline over a whole send buffer and returns the wet signal only.
/// </summary>
public static class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    public static StereoBuffer Process(StereoBuffer input, ReverbSettings settings)
    {
        var output = new StereoBuffer(input.Length);
        int pre = Audio.ToSamples(settings.PreDelay);
        double feedback = 0.7 + 0.28 * Math.Clamp(settings.Size, 0, 1);
        Channel(input.L, input.R, output.L, 0, pre, feedback, settings.Damping);
        Channel(input.R, input.L, output.R, StereoSpread, pre, feedback, settings.Damping);
        if (settings.Width < 1)
        {
            float w = (float)settings.Width;
            for (int i = 0; i < output.Length; i++)
            {
                float mid = (output.L[i] + output.R[i]) * 0.5f;
                output.L[i] = mid + (output.L[i] - mid) * w;
                output.R[i] = mid + (output.R[i] - mid) * w;
            }
        }
        return output;
    }

    private static void Channel(float[] main, float[] other, float[] wet, int spread, int pre, double feedback, double damp)
    {
        int n = main.Length;
        var combs = CombLengths.Select(l => new float[l + spread]).ToArray();
        var combPos = new int[combs.Length];
        var combStore = new double[combs.Length];
        var alls = AllPassLengths.Select(l => new float[l + spread]).ToArray();
        var allPos = new int[alls.Length];
        for (int i = 0; i < n; i++)
        {
            int src = i - pre;
            // A little of the other side keeps the tail from sounding split down the middle.
            double x = src >= 0 ? (main[src] * 0.85 + other[src] * 0.15) * 0.015 : 0;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                float[] line = combs[c];
                int p = combPos[c];
                double y = line[p];
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                line[p] = (float)(x + combStore[c] * feedback);
                combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < alls.Length; a++)
            {
                float[] line = alls[a];
                int p = allPos[a];
                double buffered = line[p];
                line[p] = (float)(sum + buffered * 0.5);
                sum = buffered - sum;
                allPos[a] = p + 1 == line.Length ? 0 : p + 1;
            }
            wet[i] = (float)sum;
        }
    }
}
