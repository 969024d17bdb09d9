/*
 * Defines a deep house song through two members: Traits for key, harmony, density and effects, and
 * Parts for the instruments and what each plays per section. The kick holds the beat, while the
 * open hats, bass and chord stabs are placed around it. The arrangement grows and shrinks through
 * pattern scopes, which limit a part to half of a section or to its last bar, and through sections
 * a part leaves out. Parts returns new Part objects on each call, whereas Traits stays the same
 * object for the life of the instance.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Deep house: four-to-the-floor kick, off-beat open hats, organ seventh-chord stabs, FM off-beat bass, a plucked hook.</summary>
public sealed class House : IStyle
{
    public string Name => "house";

    /// <summary>
    /// Two modes are listed here, so the progressions have to work in both Dorian and Minor; check
    /// a new one against each. Every progression has four entries, and a chord is held by repeating
    /// its number, as in [3, 4, 0, 0]. SidechainRelease is set because bass, stabs, pad and lead
    /// all carry a Duck amount in their mixes. DelayBeats of 0.75 equals three sixteenth steps in a
    /// quarter-note beat.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Dorian, Modes.Minor],
        VerseProgressions = [[0, 3, 5, 4], [0, 6, 5, 6], [0, 3, 0, 3]],
        ChorusProgressions = [[5, 6, 0, 3], [3, 4, 0, 0], [5, 3, 0, 6]],
        Tonics = [0, 2, 5, 7, 9],
        VerseDensity = 0.4,
        ChorusDensity = 0.55,
        Reverb = ReverbSettings.Plate,
        DelayBeats = 0.75,
        DelayFeedback = 0.35,
        SidechainRelease = 0.13,
    };

    /// <summary>
    /// The verse bass and the open hat share steps 2, 6, 10 and 14, midway between kicks, so the
    /// low end is not struck together with the kick. The chorus bass "..R..RR...R..OR." adds steps
    /// 5 and 13, the latter an octave up. Stabs fall on 2, 6, 9 and 12, so the last one meets the
    /// beat, and wait for the second half of the verse. Stabs and pad both set Sevenths; changing
    /// only one would make their chords disagree. The clap has Fills because this style has no
    /// snare to take the section-end fills.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The same bar of hits on steps 0, 4, 8 and 12 serves every section given here. Only
            // the break differs: Pat.Last covers the bar where barInSection equals bars - 1, so in
            // an 8-bar break the kick is silent for bars 0 to 6 and returns in bar 7 to lead back
            // in. Pat.Second there would bring it back at bar 4 and shorten the quiet stretch.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 135, EndHz = 50, Decay = 0.36, Click = 0.3, Drive = 1.7 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = ["X...X...X...X..."],
                [K.Verse] = ["X...X...X...X..."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X...X...X...X..."],
                [K.Break] = [Pat.Last("X...X...X...X...")],
                [K.Outro] = ["X...X...X...X..."],
            },
        },
        new()
        {
            Name = "clap", Role = Role.Clap, Kind = PartKind.Drum, MidiNote = 39, Fills = true,
            Instrument = new HandClap { Tone = 1300, Tail = 0.18 },
            Mix = new() { Reverb = 0.3 },
            Patterns = new()
            {
                [K.Verse] = ["....X.......X..."],
                [K.Chorus] = ["....X.......X..."],
                [K.Outro] = [Pat.First("....X.......X...")],
            },
        },
        new()
        {
            Name = "hat", Role = Role.HatClosed, Kind = PartKind.Drum, MidiNote = 42,
            Instrument = Cymbal.ClosedHat,
            Mix = new() { Pan = 0.3 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("x.x.x.x.x.x.x.x.")],
                [K.Verse] = ["x.xox.xox.xox.xo"],
                [K.Build] = ["xoxoxoxoxoxoxoxo"],
                [K.Chorus] = ["xoxoxoxoxoxoxoxo"],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        new()
        {
            Name = "openhat", Role = Role.HatOpen, Kind = PartKind.Drum, MidiNote = 46,
            Instrument = Cymbal.OpenHat,
            Mix = new() { Pan = -0.15 },
            Patterns = new()
            {
                [K.Intro] = ["..X...X...X...X."],
                [K.Verse] = ["..X...X...X...X."],
                [K.Chorus] = ["..X...X...X...X."],
                [K.Outro] = [Pat.First("..X...X...X...X.")],
            },
        },
        new()
        {
            Name = "shaker", Role = Role.Shaker, Kind = PartKind.Drum, MidiNote = 82,
            Instrument = new Shaker(),
            Mix = new() { Pan = -0.35 },
            Patterns = new() { [K.Chorus] = ["xoxoxoxoxoxoxoxo"], [K.Break] = ["xoxoxoxoxoxoxoxo"] },
        },
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.7,
            Instrument = new FmSynth
            {
                Ratio = 1, Index = 2.4, IndexEnd = 0.5, IndexDecay = 0.15, Attack = 0.003, Decay = 0.3, Sustain = 0.6, Release = 0.05,
                SubLevel = 0.6, DetuneCents = 0, Gain = 0.35,
            },
            Mix = new() { Duck = 0.55 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("..R...R...R...R.")],
                [K.Verse] = ["..R...R...R...R."],
                [K.Build] = ["..R...R...R...R."],
                [K.Chorus] = ["..R..RR...R..OR."],
                [K.Outro] = [Pat.First("..R...R...R...R.")],
            },
        },
        new()
        {
            Name = "stabs", Role = Role.Chords, Kind = PartKind.Stab, Low = 55, Sevenths = true, Gate = 0.6,
            Instrument = new Organ { Drawbars = [0.4, 1.0, 0.8, 0.2, 0.4, 0.1, 0.2], Percussion = 0.5 },
            Mix = new() { Duck = 0.5, Reverb = 0.25, Delay = 0.12, Pan = 0.1 },
            Patterns = new()
            {
                [K.Verse] = [Pat.Second("..C...C..C..C...")],
                [K.Build] = ["..C...C..C..C..."],
                [K.Chorus] = ["..C...C..C..C..."],
                [K.Outro] = [Pat.First("..C...C..C..C...")],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 50, Sevenths = true,
            PlaysIn = [K.Intro, K.Break, K.Chorus],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 5, DetuneCents = 20, Spread = 0.8, Cutoff = 900, KeyTrack = 0.2,
                Attack = 0.7, Decay = 1, Sustain = 1, Release = 1.2, Gain = 0.12,
            },
            Mix = new() { Duck = 0.5, Reverb = 0.4 },
        },
        new()
        {
            Name = "pluck", Role = Role.Lead, Kind = PartKind.Lead, Low = 67, High = 86, Gate = 0.8,
            Lines = new() { [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Verse] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new FmSynth
            {
                Ratio = 2, Index = 2.6, IndexEnd = 0.2, IndexDecay = 0.25, Attack = 0.002, Decay = 0.7, Sustain = 0.15, Release = 0.2,
                DetuneCents = 6, Gain = 0.28,
            },
            Mix = new() { Delay = 0.3, Reverb = 0.3, Duck = 0.25 },
        },
    ];
}
