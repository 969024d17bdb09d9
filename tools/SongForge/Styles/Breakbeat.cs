/*
 * Describes one musical style as data: Traits holds the choices for harmony, density and shared
 * effects, and Parts lists the tracks with their instrument, mix and notes. Nothing here makes
 * sound or sets a tempo; the tempo comes with the song entry. Tracks are tied to sections by the
 * keys in Patterns, PlaysIn or Lines, so the rise and fall of a song shows when those keys are
 * read across the parts. Kick and snare have no entry for the break, and the build has entries for
 * kick, hat and acid bass alone.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Electro breakbeat: a syncopated broken beat with cowbell, a squelchy resonant acid bass with slides, minor stabs and an echoing square lead.</summary>
public sealed class Breakbeat : IStyle
{
    /// <summary>
    /// Printed by the list command in a column 18 characters wide. This name takes 17 of them; one
    /// longer than 18 would push the columns after it out of line.
    /// </summary>
    public string Name => "electro breakbeat";

    /// <summary>
    /// Chords are scale degrees counted from 0, four to a progression: [0, 0, 5, 6] stays on the
    /// home chord for two, then moves to the sixth and seventh degrees, and the chosen mode decides
    /// their pitches. The chorus density is above the verse density, so the chorus is the busier of
    /// the two. The delay is given in beats and so follows the tempo: 0.75 beat is three
    /// sixteenths, or 0.375 s at 120 BPM.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Minor, Modes.Phrygian],
        VerseProgressions = [[0, 0, 5, 6], [0, 6, 5, 6], [0, 3, 0, 6]],
        ChorusProgressions = [[5, 6, 0, 0], [0, 5, 6, 4], [3, 6, 0, 0]],
        Tonics = [2, 4, 5, 7, 9],
        VerseDensity = 0.45,
        ChorusDensity = 0.6,
        Reverb = ReverbSettings.Plate,
        DelayBeats = 0.75,
        DelayFeedback = 0.38,
        SidechainRelease = 0.12,
    };

    /// <summary>
    /// Builds new Part objects on each call, while Traits is built once per style object. A pattern
    /// has 16 steps to a bar, with a vertical bar between bars, so a string with one such mark
    /// covers two bars. In the acid bass a slash belongs to the note after it and takes no step:
    /// R.rR.R.oR.rR./O.r has 17 characters for 16 steps. Keep that count when editing, or the bass
    /// drifts against the drums. Acid, stabs and pad each set Duck to 0.3; the drums and the lead
    /// leave it unset.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // Counting steps from 0, the verse kick falls on 0, 6 and 10 in the first bar and on
            // 0, 2, 10 and 13 in the second. That leaves steps 4 and 12 to the snare, which is
            // what makes the beat broken; the build drops the idea and puts the kick on all four
            // beats. Note 36 is the bass drum of General MIDI.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 170, EndHz = 50, Decay = 0.35, Click = 0.35, Drive = 2.2 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X.....X...X.....")],
                [K.Verse] = ["X.....X...X.....|X.X.......X..x.."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X.....X...X.....|X.X.......X..x.."],
                [K.Outro] = [Pat.First("X.....X...X.....")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 185, NoiseDecay = 0.2, NoiseCutoff = 1500 },
            Mix = new() { Reverb = 0.25 },
            Patterns = new()
            {
                [K.Verse] = ["....X..o....X...|....X.......X.o."],
                [K.Chorus] = ["....X..o....X...|....X..o.o..X.o."],
                [K.Outro] = [Pat.First("....X.......X...")],
            },
        },
        new()
        {
            Name = "hat", Role = Role.HatClosed, Kind = PartKind.Drum, MidiNote = 42,
            Instrument = Cymbal.ClosedHat,
            Mix = new() { Pan = 0.25 },
            Patterns = new()
            {
                [K.Intro] = ["x.x.x.x.x.x.x.x."],
                [K.Verse] = ["x.x.x.x.x.x.x.x."],
                [K.Build] = ["xoxoxoxoxoxoxoxo"],
                [K.Chorus] = ["xoxoxoxoxoxoxoxo"],
                [K.Break] = [Pat.Second("x.x.x.x.x.x.x.x.")],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        new()
        {
            Name = "cowbell", Role = Role.Percussion, Kind = PartKind.Drum, MidiNote = 56,
            Instrument = TonalPercussion.Cowbell,
            Mix = new() { Pan = -0.35, Delay = 0.15 },
            Patterns = new() { [K.Chorus] = ["...x.....x......|...x.........x.."] },
        },
        CommonParts.Toms(),
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "acid", Role = Role.Bass, Kind = PartKind.Line, Low = 33, Gate = 0.65,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Cutoff = 320, Resonance = 4.5, KeyTrack = 0.4, FilterEnvOctaves = 3.2, FilterDecay = 0.13,
                Attack = 0.002, Decay = 0.2, Sustain = 0.75, Release = 0.04, Glide = 0.06, Drive = 2.0, SubLevel = 0.3, Gain = 0.28,
            },
            Mix = new() { Duck = 0.3 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R.r..R..R.r..R..")],
                [K.Verse] = ["R.rR.R.oR.rR./O.r"],
                [K.Build] = ["RrRrRrRrRrRrRrRr"],
                [K.Chorus] = ["RrOR.R/ORrRF.R/O.r"],
                [K.Break] = [Pat.Second("R.r..R..R.r..R..")],
                [K.Outro] = [Pat.First("R.rR.R.oR.rR./O.r")],
            },
        },
        new()
        {
            Name = "stabs", Role = Role.Chords, Kind = PartKind.Stab, Low = 57, Gate = 0.5,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Square, Osc2 = Waveform.Saw, Osc2Level = 0.6, Osc2Semitones = 12, Cutoff = 1200, FilterEnvOctaves = 2, FilterDecay = 0.1,
                Attack = 0.002, Decay = 0.2, Sustain = 0.2, Release = 0.1, Gain = 0.13,
            },
            Mix = new() { Delay = 0.2, Reverb = 0.25, Duck = 0.3 },
            Patterns = new()
            {
                [K.Verse] = ["....C.......C..."],
                [K.Chorus] = ["..C.....C..C...."],
                [K.Outro] = [Pat.First("....C.......C...")],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 50,
            PlaysIn = [K.Intro, K.Break, K.Chorus],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 5, DetuneCents = 22, Spread = 0.8, Cutoff = 800, KeyTrack = 0.2,
                Attack = 0.7, Decay = 1, Sustain = 1, Release = 1.2, Gain = 0.11,
            },
            Mix = new() { Reverb = 0.4, Duck = 0.3 },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 67, High = 86, Gate = 0.8, VerseDown = true,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Square, Unison = 2, DetuneCents = 8, Spread = 0.3, Cutoff = 2600, KeyTrack = 0.5, FilterEnvOctaves = 1, FilterDecay = 0.2,
                Attack = 0.004, Decay = 0.3, Sustain = 0.65, Release = 0.12, VibratoCents = 10, Gain = 0.18,
            },
            Mix = new() { Delay = 0.35, Reverb = 0.25 },
        },
    ];
}
