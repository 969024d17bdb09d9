using SongForge.Synth;

namespace SongForge.Styles;

/// <summary>The musical choices of a style that are not instruments: harmony, feel, space.</summary>
public sealed record StyleTraits
{
    public required int[][] Modes { get; init; }
    public required int[][] VerseProgressions { get; init; }
    public required int[][] ChorusProgressions { get; init; }

    /// <summary>Pitch classes the tonic may take (0 = C).</summary>
    public int[] Tonics { get; init; } = [0, 2, 4, 5, 7, 9];
    public int BarsPerChord { get; init; } = 1;

    /// <summary>Delay of the off-beat steps, as a fraction of the swing unit (0 straight, 0.33 hard shuffle).</summary>
    public double Swing { get; init; }

    /// <summary>Swing unit in 16th steps: 1 swings sixteenths, 2 swings eighths.</summary>
    public int SwingSteps { get; init; } = 1;

    public double VerseDensity { get; init; } = 0.4;
    public double ChorusDensity { get; init; } = 0.6;
    public ReverbSettings Reverb { get; init; } = ReverbSettings.Hall;
    public double DelayBeats { get; init; } = 0.75;
    public double DelayFeedback { get; init; } = 0.35;
    public double SidechainRelease { get; init; } = 0.16;
    public double TailSeconds { get; init; } = 3.0;
    public double LoudnessDb { get; init; } = -13.5;
}
