namespace SongForge.Synth;

/// <summary>One-pole low-pass; <see cref="HighPass"/> is its complement. Cheap tone shaping and DC removal.</summary>
public struct OnePole
{
    private readonly double _a;
    private double _z;

    public OnePole(double cutoff)
    {
        _a = 1 - Math.Exp(-2 * Math.PI * cutoff / Audio.SampleRate);
        _z = 0;
    }

    public double LowPass(double x)
    {
        _z += _a * (x - _z);
        return _z;
    }

    public double HighPass(double x) => x - LowPass(x);
}
