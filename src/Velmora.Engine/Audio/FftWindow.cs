namespace Velmora.Engine;

/// <summary>The window applied to the samples before the spectrum's FFT; Blackman leaks least between bins.</summary>
public enum FftWindow
{
    Rectangular,
    Hanning,
    Blackman,
}
