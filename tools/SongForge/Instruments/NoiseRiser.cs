/*
 * Feeds separate noise to a left and a right band-pass filter whose centre rises from FromHz to
 * ToHz across the hit, with the level swelling alongside.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Build-up sweep: wide noise through a band-pass that climbs over the hit's length while it swells.</summary>
public sealed class NoiseRiser : IInstrument
{
    public double FromHz { get; init; } = 350;
    public double ToHz { get; init; } = 9000;
    public double Gain { get; init; } = 0.35;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(hit.Length);
        var bpL = new Svf(FromHz, 2);
        var bpR = new Svf(FromHz, 2);
        int fade = Audio.ToSamples(0.03);
        for (int k = 0; k < n; k++)
        {
            double x = (double)k / n;
            // The filters are retuned once in 16 samples, which spares a power and two coefficient
            // updates on the others.
            if (k % 16 == 0)
            {
                // Rises by equal ratios, so the defaults pass about 1775 Hz at the halfway point.
                double f = FromHz * Math.Pow(ToHz / FromHz, x);
                bpL.Set(f, 2);
                bpR.Set(f * 1.05, 2);
            }
            // The second factor ramps down over the last 30 ms so the swell does not stop dead at
            // its loudest.
            double env = Math.Pow(x, 1.8) * Math.Min(1, (n - k) / (double)fade);
            float g = (float)(env * hit.Velocity * Gain * 1.6);
            target.Add(start + k, (float)bpL.Process(rng.Noise(), FilterMode.BandPass) * g, (float)bpR.Process(rng.Noise(), FilterMode.BandPass) * g);
        }
    }
}
