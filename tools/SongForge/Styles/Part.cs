using SongForge.Arrangement;
using SongForge.Instruments;

namespace SongForge.Styles;

/// <summary>How a part turns the style's description into notes.</summary>
public enum PartKind
{
    /// <summary>Unpitched hits from step patterns.</summary>
    Drum,

    /// <summary>Chord-relative single notes from step patterns (bass lines, riffs).</summary>
    Line,

    /// <summary>Whole chords from step patterns (stabs, comping).</summary>
    Stab,

    /// <summary>Sustained chords, one per chord change.</summary>
    Pad,

    /// <summary>Broken chords in even steps.</summary>
    Arp,

    /// <summary>The tune, from the song's motifs.</summary>
    Lead,

    /// <summary>A noise sweep over every build.</summary>
    Riser,

    /// <summary>A crash on the first beat of the sections that open up.</summary>
    Crash,

    /// <summary>One long note over the whole song (a bed such as vinyl noise).</summary>
    Texture,
}

/// <summary>Which motif a lead plays in a section, and how.</summary>
public enum LeadLine
{
    Verse,
    Chorus,

    /// <summary>The chorus tune thinned to its strong notes.</summary>
    Sparse,
}

public enum ArpShape
{
    Up,
    Down,
    UpDown,
}

/// <summary>One instrument of a style and what it plays in each kind of section.</summary>
public sealed class Part
{
    public required string Name { get; init; }
    public required Role Role { get; init; }
    public required PartKind Kind { get; init; }
    public required IInstrument Instrument { get; init; }
    public TrackMix Mix { get; init; } = new();

    public Dictionary<SectionKind, Pat[]> Patterns { get; init; } = [];
    public HashSet<SectionKind> PlaysIn { get; init; } = [];
    public Dictionary<SectionKind, LeadLine> Lines { get; init; } = [];

    /// <summary>Lowest pitch of the part's register: the bass root floor, the chord voicing floor, the bottom of the tune.</summary>
    public int Low { get; init; } = 48;
    public int High { get; init; } = 84;

    /// <summary>Note number standing for an unpitched hit (General MIDI drum map), or the tom's tuning.</summary>
    public int MidiNote { get; init; } = 36;

    /// <summary>Fraction of a step's length that a note sounds (1 is legato).</summary>
    public double Gate { get; init; } = 0.9;
    public bool Sevenths { get; init; }
    public double Velocity { get; init; } = 1.0;

    public ArpShape Arp { get; init; } = ArpShape.Up;
    public int ArpSteps { get; init; } = 1;
    public int ArpOctaves { get; init; } = 2;

    /// <summary>Whether this drum takes part in section-end fills (snares and toms).</summary>
    public bool Fills { get; init; }

    /// <summary>Whether a lead plays an octave lower than its register in verses.</summary>
    public bool VerseDown { get; init; }

    /// <summary>Whether this part plays the final hit of the song.</summary>
    public bool PlaysEnd { get; init; } = true;
}
