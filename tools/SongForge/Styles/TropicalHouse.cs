/*
 * Describes the tropical house style as data: major-key harmony with a plate reverb, and a list of
 * parts that ties each instrument to a mix and to its material per section. The groove comes from
 * interlocking step patterns: the kick holds the four beats, while marimba and open hat answer
 * between them and the bass plays across both. The pad only names its sections, and the flute maps
 * sections to line types. In the Break the kick, clap and rim have no pattern, so shaker, bass,
 * marimba, pad and flute carry it. The section keys are spread over the parts and have to be read
 * together.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Tropical house: relaxed four-on-the-floor, shakers and rim clicks, marimba off-beat chords, a round plucked bass and a breathy pan-flute tune.</summary>
public sealed class TropicalHouse : IStyle
{
    public string Name => "tropical house";

    /// <summary>
    /// The only mode is major, and the tonics, counted from 0 = C, are C, D, E, F, G and A. That
    /// list and DelayBeats equal the StyleTraits defaults, but being written out they stay put if
    /// the defaults change. Each progression has four entries and so lasts four bars at the default
    /// of one bar per chord. SidechainRelease is 0.2 instead of 0.16, to go with the high Duck
    /// values on bass, marimba and pad. Swing stays at 0, so the lilt comes from the patterns
    /// alone.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Major],
        VerseProgressions = [[0, 4, 5, 3], [5, 3, 0, 4]],
        ChorusProgressions = [[3, 4, 0, 5], [0, 4, 5, 3], [3, 0, 4, 5]],
        Tonics = [0, 2, 4, 5, 7, 9],
        VerseDensity = 0.4,
        ChorusDensity = 0.55,
        Reverb = ReverbSettings.Plate,
        DelayBeats = 0.75,
        DelayFeedback = 0.32,
        SidechainRelease = 0.2,
    };

    /// <summary>
    /// Each call builds the list anew. Outside the Break and chorus the marimba plays steps 2, 6,
    /// 10 and 14, halfway between the kicks at 0, 4, 8 and 12. Its chorus pattern moves to 2, 5, 8,
    /// 12 and 14, so two chords land on the kick while the open hat takes over the plain off-beats.
    /// The bass starts at 0, 3, 6, 10 and 13 and shares only step 0 with the kick; the chorus adds
    /// O at step 8 and F at step 15. Moving the kick or the marimba undoes this interplay.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The kick pattern is the same in each section that has one, and only the Pat wrapper
            // differs in intro and outro; energy comes from the other parts. The clap adds beats
            // two and four (steps 4 and 12) on top of it. MidiNote follows the General MIDI drum
            // map in the parts written out here, as with 37 for the rim and 82 for the shaker.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 125, EndHz = 50, Decay = 0.3, Click = 0.15, Drive = 1.4 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X...X...X...X...")],
                [K.Verse] = ["X...X...X...X..."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X...X...X...X..."],
                [K.Outro] = [Pat.First("X...X...X...X...")],
            },
        },
        new()
        {
            Name = "clap", Role = Role.Clap, Kind = PartKind.Drum, MidiNote = 39, Fills = true,
            Instrument = new HandClap { Tone = 1400, Tail = 0.2 },
            Mix = new() { Reverb = 0.35 },
            Patterns = new()
            {
                [K.Verse] = ["....X.......X..."],
                [K.Chorus] = ["....X.......X..."],
                [K.Outro] = [Pat.First("....X.......X...")],
            },
        },
        new()
        {
            Name = "shaker", Role = Role.Shaker, Kind = PartKind.Drum, MidiNote = 82,
            Instrument = new Shaker { Decay = 0.07 },
            Mix = new() { Pan = 0.3 },
            Patterns = new()
            {
                [K.Intro] = ["x.x.x.x.x.x.x.x."],
                [K.Verse] = ["xoxoxoxoxoxoxoxo"],
                [K.Chorus] = ["xoxoxoxoxoxoxoxo"],
                [K.Break] = ["x.x.x.x.x.x.x.x."],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        new()
        {
            Name = "rim", Role = Role.Percussion, Kind = PartKind.Drum, MidiNote = 37,
            Instrument = TonalPercussion.Rim,
            Mix = new() { Pan = -0.3, Delay = 0.12 },
            Patterns = new() { [K.Verse] = ["...x..x....x..x."], [K.Chorus] = ["...x..x....x..x."] },
        },
        new()
        {
            Name = "openhat", Role = Role.HatOpen, Kind = PartKind.Drum, MidiNote = 46,
            Instrument = Cymbal.OpenHat,
            Mix = new() { Pan = -0.1 },
            Patterns = new() { [K.Chorus] = ["..x...x...x...x."] },
        },
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.7,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Cutoff = 350, Resonance = 0.8, KeyTrack = 0.3, FilterEnvOctaves = 1.5, FilterDecay = 0.15,
                Attack = 0.004, Decay = 0.35, Sustain = 0.4, Release = 0.06, SubLevel = 0.7, Gain = 0.45,
            },
            Mix = new() { Duck = 0.5 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R..R..R...R..R..")],
                [K.Verse] = ["R..R..R...R..R.."],
                [K.Build] = ["R.R.R.R.R.R.R.R."],
                [K.Chorus] = ["R..R..R.O.R..R.F"],
                [K.Break] = [Pat.Second("R-------R-------")],
                [K.Outro] = [Pat.First("R..R..R...R..R..")],
            },
        },
        new()
        {
            Name = "marimba", Role = Role.Chords, Kind = PartKind.Stab, Low = 57, Gate = 0.5,
            Instrument = new FmSynth { Ratio = 4, Index = 2.4, IndexEnd = 0.0, IndexDecay = 0.06, Decay = 0.6, Sustain = 0, Release = 0.15, DetuneCents = 4, Gain = 0.16 },
            Mix = new() { Duck = 0.5, Reverb = 0.25, Delay = 0.1 },
            Patterns = new()
            {
                [K.Intro] = ["..C...C...C...C."],
                [K.Verse] = ["..C...C...C...C."],
                [K.Build] = ["..C...C...C...C."],
                [K.Chorus] = ["..C..C..C...C.C."],
                [K.Break] = ["C.......C......."],
                [K.Outro] = ["..C...C...C...C."],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 52,
            PlaysIn = [K.Chorus, K.Break],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 5, DetuneCents = 18, Spread = 0.8, Cutoff = 1200, KeyTrack = 0.2,
                Attack = 0.5, Decay = 1, Sustain = 1, Release = 1.0, Gain = 0.09,
            },
            Mix = new() { Duck = 0.55, Reverb = 0.35 },
        },
        new()
        {
            Name = "flute", Role = Role.Lead, Kind = PartKind.Lead, Low = 67, High = 86, Gate = 0.9,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Sine, Osc2 = Waveform.Triangle, Osc2Level = 0.35, Osc2Semitones = 12, NoiseLevel = 0.06, Cutoff = 3000, KeyTrack = 0.3,
                Attack = 0.05, Decay = 0.4, Sustain = 0.75, Release = 0.2, VibratoCents = 20, VibratoRate = 5.3, VibratoDelay = 0.15, Gain = 0.32,
            },
            Mix = new() { Delay = 0.25, Reverb = 0.35 },
        },
    ];
}
