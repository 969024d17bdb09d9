/*
 * Describes the trap style as data: its harmony, density and echo choices, and a list of parts
 * that ties each instrument to a mix and to what it plays in each section. The low end is written
 * as a pair, with the kick and the 808 following the same rhythm, while clap and snare mark the
 * half-time beat and the hat supplies the fast motion. Pad, pluck and bell carry no step patterns:
 * they name their sections or map them to line types. Because each part holds its own section
 * keys, a section's sound is the sum of the parts that mention it.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Trap in half time: gliding 808 under a tight kick, clap and snare on the third beat, hi-hat rolls, a dark bell tune over a low pad.</summary>
public sealed class Trap : IStyle
{
    public string Name => "trap";

    /// <summary>
    /// Tonics count from 0 = C, so the choice is C sharp, D sharp, E, F sharp or G sharp.
    /// Progressions have four entries, one bar each at the default BarsPerChord, and a repeated
    /// entry holds the chord: [0, 0, 5, 5] changes only every two bars. DelayBeats of 0.5 is two
    /// sixteenth steps, shorter than the default 0.75. SidechainRelease keeps its default of 0.16,
    /// and no mix written out in Parts sets Duck.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Minor, Modes.Phrygian],
        VerseProgressions = [[0, 0, 5, 5], [0, 3, 5, 4], [0, 5, 6, 4]],
        ChorusProgressions = [[5, 6, 0, 0], [0, 3, 5, 6], [3, 5, 0, 4]],
        Tonics = [1, 3, 4, 6, 8],
        VerseDensity = 0.35,
        ChorusDensity = 0.5,
        Reverb = ReverbSettings.Hall,
        DelayBeats = 0.5,
        DelayFeedback = 0.3,
    };

    /// <summary>
    /// Patterns here may span one bar or two, and the bar sign in the hat, snare and open hat
    /// strings divides the two bars of sixteen steps. The clap's single X at step 8 is the third
    /// beat, which gives the half-time feel. In the chorus the snare doubles it there and adds a
    /// step marked o at step 30 of its two bars. Keep both parts on step 8 when editing either, or
    /// the layered hit splits in two.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The kick and the 808 must be edited together. In the verse both start at steps 0, 7,
            // 10, 16 and 26 of 32, counting the slash in the 808 string as part of the note after
            // it, not as a step. In the chorus both have 0, 6, 10, 13, 16 and 26, and the 808 adds
            // step 29 alone. Intro, build and outro match in the same way. The kick's EndHz of 62
            // lies above the 808's Low of 31, which is about 49 Hz by Audio.MidiToHz.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 210, EndHz = 62, PitchTime = 0.03, Decay = 0.22, Click = 0.45, Drive = 2.2 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Last("X...............")],
                [K.Verse] = ["X......X..X.....X.........X....."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X.....X...X..X..X.........X....."],
                [K.Outro] = [Pat.First("X......X..X.....X.........X.....")],
            },
        },
        new()
        {
            Name = "808", Role = Role.Bass, Kind = PartKind.Line, Low = 31, Gate = 0.95,
            Instrument = new SubBass { Decay = 1.6, Sustain = 0.45, PunchSemitones = 7, Drive = 2.4, Glide = 0.08, Gain = 0.5 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Last("R---------------")],
                [K.Verse] = ["R------R--R-----R---------/O-----"],
                [K.Build] = ["R---R---R---R---"],
                [K.Chorus] = ["R-----R---R--/O--R---------R--/F--"],
                [K.Outro] = [Pat.First("R------R--R-----R---------/O-----")],
            },
        },
        new()
        {
            Name = "clap", Role = Role.Clap, Kind = PartKind.Drum, MidiNote = 39, Fills = true,
            Instrument = new HandClap { Tone = 1100, Tail = 0.22 },
            Mix = new() { Reverb = 0.3 },
            Patterns = new()
            {
                [K.Verse] = ["........X......."],
                [K.Chorus] = ["........X......."],
                [K.Outro] = [Pat.First("........X.......")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38,
            Instrument = new SnareDrum { ToneHz = 220, NoiseDecay = 0.16, ToneDecay = 0.08, NoiseCutoff = 2200 },
            Mix = new(),
            Patterns = new() { [K.Chorus] = ["........X.......|........X.....o."] },
        },
        new()
        {
            Name = "hat", Role = Role.HatClosed, Kind = PartKind.Drum, MidiNote = 42,
            Instrument = new Cymbal { Decay = 0.035, Cutoff = 8000, Gain = 0.5 },
            Mix = new() { Pan = 0.2 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("x.x.x.x.x.x.x.x.")],
                [K.Verse] = ["x.x.x.x.x.x.x.x.|x.x.x.x.x.xrx.x."],
                [K.Build] = ["x.x.x.x.rrrrrrrr"],
                [K.Chorus] = ["x.x.x.xrx.x.x.x.|x.xtx.x.x.x.rrrr"],
                [K.Break] = ["x...x...x...x..."],
                [K.Outro] = [Pat.First("x.x.x.x.x.x.x.x.")],
            },
        },
        new()
        {
            Name = "openhat", Role = Role.HatOpen, Kind = PartKind.Drum, MidiNote = 46,
            Instrument = Cymbal.OpenHat,
            Mix = new() { Pan = -0.25 },
            Patterns = new() { [K.Chorus] = ["......x.........|..............x."] },
        },
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 48,
            PlaysIn = [K.Intro, K.Break, K.Chorus, K.Outro],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Osc2 = Waveform.Triangle, Osc2Level = 0.6, Osc2Semitones = 12, Unison = 4, DetuneCents = 18, Spread = 0.8,
                Cutoff = 700, KeyTrack = 0.2, Attack = 0.8, Decay = 1, Sustain = 1, Release = 1.2, Gain = 0.13,
            },
            Mix = new() { Reverb = 0.45 },
        },
        new()
        {
            Name = "pluck", Role = Role.Arp, Kind = PartKind.Arp, Low = 60, ArpSteps = 2, Arp = ArpShape.Down, ArpOctaves = 1, Gate = 0.7,
            PlaysIn = [K.Chorus],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Square, Cutoff = 900, FilterEnvOctaves = 2, FilterDecay = 0.1, Attack = 0.002, Decay = 0.2,
                Sustain = 0, Release = 0.1, Gain = 0.16,
            },
            Mix = new() { Pan = 0.35, Delay = 0.3, Reverb = 0.2 },
        },
        new()
        {
            Name = "bell", Role = Role.Lead, Kind = PartKind.Lead, Low = 64, High = 82, Gate = 0.9,
            Lines = new() { [K.Intro] = LeadLine.Sparse, [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse },
            Instrument = new FmSynth { Ratio = 3.5, Index = 2.5, IndexEnd = 0.2, IndexDecay = 1.0, Decay = 1.6, Sustain = 0, Release = 0.5, Gain = 0.26 },
            Mix = new() { Delay = 0.25, Reverb = 0.35 },
        },
    ];
}
