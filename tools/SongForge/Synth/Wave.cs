/*
 * Computes oscillator samples without holding state: the caller keeps the phase, passes it to
 * Sample with the per-sample step, and moves it on with Advance.
 */
namespace SongForge.Synth;

public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse,
}

/// <summary>
/// Band-limited oscillator shapes on a phase in [0, 1). Saw and pulse use PolyBLEP corrections so
/// bright leads do not alias audibly at 44.1 kHz.
/// </summary>
public static class Wave
{
    public static double Sample(Waveform shape, double phase, double phaseStep, double pulseWidth = 0.5) => shape switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
        Waveform.Saw => 2 * phase - 1 - Blep(phase, phaseStep),
        Waveform.Square => PulseWave(phase, phaseStep, 0.5),
        _ => PulseWave(phase, phaseStep, pulseWidth),
    };

    public static double PulseWave(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += Blep(phase, dt);
        // Shifts the falling edge from width to zero so the same Blep can smooth it, subtracted
        // because this edge goes down.
        double shifted = phase - width;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, dt);
        return v;
    }

    /// <summary>
    /// Nonzero only within one step of the wrap, rising from -1 at t = 0 to 0 at t = dt: with dt
    /// 0.01, t 0.005 gives -0.25.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>
    /// Floor also covers steps longer than a cycle: 0.5 + 2.25 gives 0.75.
    /// </summary>
    public static double Advance(double phase, double step)
    {
        phase += step;
        return phase >= 1 ? phase - Math.Floor(phase) : phase;
    }
}
