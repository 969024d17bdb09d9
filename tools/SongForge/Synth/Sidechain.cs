namespace SongForge.Synth;

/// <summary>
/// The "pumping" gain curve of dance music: every kick pulls the ducked tracks down and lets
/// them swell back. Built from the kick times rather than from the kick's audio, which keeps
/// it exact and cheap.
/// </summary>
public static class Sidechain
{
    public static float[] Curve(int length, IEnumerable<double> triggerSeconds, double release)
    {
        var duck = new float[length];
        int attack = Audio.ToSamples(0.004);
        int span = Audio.ToSamples(release * 2.5);
        foreach (double t in triggerSeconds)
        {
            int start = Audio.ToSamples(t) - attack;
            for (int k = 0; k < attack + span; k++)
            {
                int i = start + k;
                if ((uint)i >= (uint)length) continue;
                double v = k < attack ? (double)k / attack : Math.Exp(-(k - attack) / (release * Audio.SampleRate));
                if (v > duck[i]) duck[i] = (float)v;
            }
        }
        return duck;
    }

    /// <summary>Per-sample gain for one track: 1 - depth * duck.</summary>
    public static float[] Gain(float[] duck, double depth)
    {
        var g = new float[duck.Length];
        for (int i = 0; i < duck.Length; i++) g[i] = 1f - (float)depth * duck[i];
        return g;
    }
}
