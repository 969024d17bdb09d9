/*
 * Describes a lo-fi song as data, with traits for the whole song and one Part per instrument. The
 * worn sound comes from the mixes, where low-pass limits and a bit-crushed snare darken the parts,
 * and from a crackle that runs under the whole song. The loose feel comes from the swing in Traits
 * acting on patterns written on a straight grid, together with kicks placed off the beat. Parts
 * builds its list anew on each call; Traits is created once with the style object.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Lo-fi hip hop: a lazy swung beat with dusty, darkened drums, electric piano sevenths, a soft round bass, vinyl crackle and a mellow tune.</summary>
public sealed class LoFi : IStyle
{
    public string Name => "lo-fi";

    /// <summary>
    /// Densities are low, 0.3 in the verse and 0.42 in the chorus, which leaves room for the long
    /// chords. Swing belongs here so that all patterns can stay on the plain 16-step grid.
    /// LoudnessDb is set explicitly for this style, so changes to part gains should be judged
    /// against that level. No SidechainRelease is given, and no mix below sets Duck, so the kick
    /// can be changed without rebalancing any ducking.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Major],
        VerseProgressions = [[1, 4, 0, 5], [3, 2, 1, 0], [0, 5, 1, 4]],
        ChorusProgressions = [[3, 4, 2, 5], [1, 4, 0, 0], [3, 2, 1, 4]],
        Tonics = [0, 2, 3, 5, 7, 8],
        Swing = 0.22,
        SwingSteps = 2,
        VerseDensity = 0.3,
        ChorusDensity = 0.42,
        Reverb = ReverbSettings.Room,
        DelayBeats = 0.5,
        DelayFeedback = 0.3,
        LoudnessDb = -15,
    };

    /// <summary>
    /// Held notes are spelled with "-": in "C-----.C--..c---" the first chord lasts six steps, the
    /// next starts on step 7 for three, and a softer one fills the last four. Using "." instead
    /// would cut them short. The lead's Lines are crossed on purpose of contrast: the verse gets
    /// Sparse, a thinned chorus tune, and the verse motif is kept for the break. The vinyl part
    /// needs no Patterns, PlaysIn or Lines, because a Texture is one note over the whole song. No
    /// part lists K.Build, so a build section would need entries added.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // These strings are 32 steps long, so each is a two-bar loop even without a "|". The
            // verse plays steps 0 and 10 in its first bar and 0, 7 and 10 in its second; the
            // chorus plays 0, 7 and 10 first, then 0, 10 and 13. The bass also strikes 0, 7 and 10
            // in verse and chorus, so moving these kicks loosens the two from each other. Cutting
            // a string to a length that is not a multiple of 16 would shift the loop against the
            // bar.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 115, EndHz = 47, Decay = 0.34, Click = 0.1, Drive = 1.3 },
            Mix = new() { LowPass = 2500 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X.........X.....X......x..X.....")],
                [K.Verse] = ["X.........X.....X......x..X....."],
                [K.Chorus] = ["X......x..X.....X.........X..x.."],
                [K.Outro] = [Pat.First("X.........X.....X......x..X.....")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 205, ToneDecay = 0.1, NoiseDecay = 0.17, NoiseCutoff = 1200, NoiseLevel = 0.6 },
            Mix = new() { LowPass = 5000, Reverb = 0.25, CrushBits = 11 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("....X.......X...")],
                [K.Verse] = ["....X.......X..."],
                [K.Chorus] = ["....X.......X..o"],
                [K.Outro] = [Pat.First("....X.......X...")],
            },
        },
        new()
        {
            Name = "hat", Role = Role.HatClosed, Kind = PartKind.Drum, MidiNote = 42,
            Instrument = new Cymbal { Decay = 0.04, Cutoff = 6500, Gain = 0.5 },
            Mix = new() { Pan = 0.25, LowPass = 8000 },
            Patterns = new()
            {
                [K.Intro] = ["x.o.x.o.x.o.x.o."],
                [K.Verse] = ["x.o.x.o.x.o.x.o."],
                [K.Chorus] = ["x.o.x.oox.o.x.o."],
                [K.Break] = ["x...x...x...x..."],
                [K.Outro] = ["x.o.x.o.x.o.x.o."],
            },
        },
        new()
        {
            Name = "rim", Role = Role.Percussion, Kind = PartKind.Drum, MidiNote = 37,
            Instrument = TonalPercussion.Rim,
            Mix = new() { Pan = -0.3, Reverb = 0.2 },
            Patterns = new() { [K.Chorus] = ["..........x.....|.......x......x."], [K.Break] = ["....x.......x..."] },
        },
        new()
        {
            Name = "vinyl", Role = Role.Texture, Kind = PartKind.Texture, MidiNote = 0,
            Instrument = new VinylCrackle(),
            Mix = new(),
        },
        new()
        {
            Name = "keys", Role = Role.Chords, Kind = PartKind.Stab, Low = 53, Sevenths = true, Gate = 0.95,
            Instrument = new FmSynth
            {
                Ratio = 1, Index = 1.6, IndexEnd = 0.15, IndexDecay = 0.9, Ratio2 = 14, Index2 = 0.6, Index2Decay = 0.03,
                Decay = 2.5, Sustain = 0.15, Release = 0.35, TremoloRate = 4, TremoloDepth = 0.18, Gain = 0.13,
            },
            Mix = new() { Reverb = 0.3, LowPass = 4500 },
            Patterns = new()
            {
                [K.Intro] = ["C---------------"],
                [K.Verse] = ["C-----..c---...."],
                [K.Chorus] = ["C-----.C--..c---"],
                [K.Break] = ["C---------------"],
                [K.Outro] = ["C-------c-------"],
            },
        },
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.9,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Triangle, Cutoff = 500, KeyTrack = 0.3, Attack = 0.01, Decay = 0.6, Sustain = 0.6, Release = 0.12,
                SubLevel = 0.6, Gain = 0.5,
            },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R---------------")],
                [K.Verse] = ["R-----.R..F-...."],
                [K.Chorus] = ["R-----.R..F-..N-"],
                [K.Break] = ["R---------------"],
                [K.Outro] = [Pat.First("R-----.R..F-....")],
            },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 64, High = 81, Gate = 0.9,
            Lines = new() { [K.Verse] = LeadLine.Sparse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Verse, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Triangle, Osc2 = Waveform.Sine, Osc2Level = 0.6, Osc2Semitones = 12, Cutoff = 2200, KeyTrack = 0.3,
                NoiseLevel = 0.03, Attack = 0.04, Decay = 0.5, Sustain = 0.7, Release = 0.25, VibratoCents = 14, VibratoRate = 4.8, Gain = 0.3,
            },
            Mix = new() { Delay = 0.25, Reverb = 0.35, LowPass = 5000 },
        },
    ];
}
