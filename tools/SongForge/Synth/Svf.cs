/*
 * Filters one signal a sample at a time: Set derives coefficients from cutoff and q, and Process
 * applies them while carrying two integrator states into the next call. A copy of this struct
 * continues with its own states, so each signal needs one instance, updated in place.
 */
namespace SongForge.Synth;

public enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}

/// <summary>
/// Zero-delay state-variable filter (trapezoidal integration), stable under fast cutoff
/// modulation, which the filter envelopes of basses and plucks rely on.
/// </summary>
public struct Svf
{
    private double _ic1;
    private double _ic2;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _k;

    public Svf(double cutoff, double q)
    {
        _ic1 = 0;
        _ic2 = 0;
        _a1 = _a2 = _a3 = _k = 0;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        // Stopping at 0.45 of the sample rate keeps the tangent's argument below pi/2, where it
        // would blow up.
        double fc = Math.Clamp(cutoff, 16, Audio.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / Audio.SampleRate);
        _k = 1.0 / Math.Max(q, 0.1);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double x, FilterMode mode)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => x - _k * v1 - v2,
        };
    }
}
