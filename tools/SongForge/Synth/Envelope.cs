namespace SongForge.Synth;

/// <summary>
/// Attack / decay / sustain / release envelope stepped one sample at a time. Attack is linear,
/// decay and release are exponential (times are the time to fall to about 1/e^4 of the distance).
/// </summary>
public struct Envelope
{
    private readonly double _attackStep;
    private readonly double _decayCoef;
    private readonly double _releaseCoef;
    private readonly double _sustain;
    private readonly int _gate;
    private int _n;
    private double _level;
    private bool _inAttack;

    public Envelope(double attack, double decay, double sustain, double release, double gateSeconds)
    {
        _attackStep = attack <= 0 ? 1 : 1.0 / (attack * Audio.SampleRate);
        _decayCoef = Coef(decay);
        _releaseCoef = Coef(release);
        _sustain = sustain;
        _gate = Math.Max(1, Audio.ToSamples(gateSeconds));
        _n = 0;
        _level = attack <= 0 ? 1 : 0;
        _inAttack = attack > 0;
    }

    /// <summary>True once the release has faded below audibility.</summary>
    public readonly bool Done => _n > _gate && _level < 1e-4;

    public float Next()
    {
        if (_n < _gate)
        {
            if (_inAttack)
            {
                _level += _attackStep;
                if (_level >= 1)
                {
                    _level = 1;
                    _inAttack = false;
                }
            }
            else
            {
                _level = _sustain + (_level - _sustain) * _decayCoef;
            }
        }
        else
        {
            _level *= _releaseCoef;
        }
        _n++;
        return (float)_level;
    }

    private static double Coef(double seconds) =>
        seconds <= 0 ? 0 : Math.Exp(-4.0 / (seconds * Audio.SampleRate));

    /// <summary>Closed form of an exponential decay, for one-shot sounds.</summary>
    public static double Decay(double t, double seconds) => Math.Exp(-4.0 * t / seconds);
}
