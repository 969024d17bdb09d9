namespace SongForge.Arrangement;

public enum SectionKind
{
    Intro,
    Verse,
    Build,
    Chorus,
    Break,
    Outro,
    End,
}

/// <summary>A run of bars with one purpose. <see cref="SectionKind.End"/> is the one-bar final hit that closes every song.</summary>
public sealed record Section(SectionKind Kind, int StartBar, int Bars, int Index)
{
    public int EndBar => StartBar + Bars;
    public double StartBeat => StartBar * 4.0;
    public double EndBeat => EndBar * 4.0;

    /// <summary>How busy the section feels, 0..1; the note charts scale their density by it.</summary>
    public double Energy => Kind switch
    {
        SectionKind.Intro => 0.55,
        SectionKind.Verse => 0.8,
        SectionKind.Build => 0.9,
        SectionKind.Chorus => 1.0,
        SectionKind.Break => 0.5,
        SectionKind.Outro => 0.6,
        _ => 0.4,
    };
}
