namespace SongForge.Arrangement;

/// <summary>
/// How a track sits in the mix: level trim (relative to its role's level, see
/// <see cref="MixLevels"/>), pan, effect sends, how hard the kick ducks it, and optional insert
/// effects (filters, saturation, bit crushing).
/// </summary>
public sealed record TrackMix
{
    public double GainDb { get; init; }
    public double Pan { get; init; }
    public double Reverb { get; init; }
    public double Delay { get; init; }
    public double Duck { get; init; }
    public double LowPass { get; init; }
    public double HighPass { get; init; }
    public double Drive { get; init; }
    public int CrushBits { get; init; }
    public int CrushHold { get; init; } = 1;
}
