/*
 * Supplies ready-made crash, riser and tom tracks that styles add to their own list, built as a
 * new Part on each call so that styles do not share one.
 */
using SongForge.Arrangement;
using SongForge.Instruments;

namespace SongForge.Styles;

/// <summary>Parts that most styles share unchanged.</summary>
public static class CommonParts
{
    /// <summary>
    /// A given mix replaces the default whole: the chiptune passes crush settings and so does not
    /// get the 0.3 reverb. Cymbal.Crash also sounds in the win effect.
    /// </summary>
    public static Part Crash(TrackMix? mix = null) => new()
    {
        Name = "crash", Role = Role.Crash, Kind = PartKind.Crash, MidiNote = 49, Instrument = Cymbal.Crash,
        Mix = mix ?? new() { Reverb = 0.3 },
    };

    /// <summary>
    /// Carries no section keys of its own; Kind marks it as a riser.
    /// </summary>
    public static Part Riser() => new()
    {
        Name = "riser", Role = Role.Riser, Kind = PartKind.Riser, MidiNote = 60, Instrument = new NoiseRiser(),
        Mix = new() { Reverb = 0.4 },
    };

    /// <summary>
    /// Has Fills set and no Patterns, so a style gives it no written steps. Drum and bass passes 47
    /// in place of 45.
    /// </summary>
    public static Part Toms(int midiNote = 45) => new()
    {
        Name = "tom", Role = Role.Tom, Kind = PartKind.Drum, MidiNote = midiNote, Fills = true, Instrument = new Tom(),
        Mix = new() { Reverb = 0.3 },
    };
}
