/*
 * Describes the synthwave style as data: one object holds the harmony, density, reverb and echo
 * choices, and one list of parts pairs each instrument with a mix and with the material it plays.
 * The drums and bass written out here carry step patterns keyed by section, the pad and arp only
 * name the sections they play in, and the lead maps sections to line types. Together these keys
 * form the arrangement. In the Break, for example, kick, snare and clap have no pattern, while
 * hat, bass, pad and arp go on. A change to one section therefore means checking that section's
 * key in part after part.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Eighties-flavoured synthwave: pulsing saw bass, wide detuned pads, a square arpeggio, big reverbed snare, singing saw lead.</summary>
public sealed class Synthwave : IStyle
{
    public string Name => "synthwave";

    /// <summary>
    /// Built once per instance; what is left out comes from StyleTraits: one bar per chord, no
    /// swing, a tail of 3 seconds and a loudness of -13.5 dB. Tonics count from 0 = C, so this list
    /// allows A, E, D, F and G. Each progression has four entries, which at one bar per chord last
    /// four bars, and [5, 6, 0, 0] stays on its last chord for two of them. A delay of 0.75 beats
    /// is three sixteenth steps. Reverb and DelayBeats repeat the defaults, so a new default would
    /// not reach this style.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Minor],
        VerseProgressions = [[0, 5, 2, 6], [0, 3, 5, 4], [0, 5, 3, 6]],
        ChorusProgressions = [[5, 6, 0, 0], [5, 2, 6, 0], [3, 5, 0, 6]],
        Tonics = [9, 4, 2, 5, 7],
        VerseDensity = 0.35,
        ChorusDensity = 0.55,
        Reverb = ReverbSettings.Hall,
        DelayBeats = 0.75,
        DelayFeedback = 0.4,
        SidechainRelease = 0.18,
    };

    /// <summary>
    /// The expression body builds the list anew on each call, whereas Traits is kept. Step strings
    /// count sixteenths from 0, so the snare's X at steps 4 and 12 falls on beats two and four. The
    /// bass builds tension by density: eight notes a bar in the verse, sixteen in the build, then
    /// eight that alternate R and O in the chorus. Duck is set on bass, pad and arp (0.45, 0.4,
    /// 0.3) but not on the lead.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The drum parts written out here take their MidiNote from the General MIDI drum map:
            // 36 bass drum, 38 snare, 39 clap, 42 closed hat, 46 open hat. The kick hits steps 0,
            // 4, 8 and 12, and the chorus adds step 15, which leads into the next bar.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 150, EndHz = 47, Decay = 0.5, Drive = 1.8 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X...x...X...x...")],
                [K.Verse] = ["X...x...X...x..."],
                [K.Build] = ["X...x...X...x..."],
                [K.Chorus] = ["X...x...X...x..x"],
                [K.Outro] = [Pat.First("X...x...X...x...")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 175, NoiseDecay = 0.28, ToneDecay = 0.14 },
            Mix = new() { Reverb = 0.5 },
            Patterns = new()
            {
                [K.Verse] = ["....X.......X..."],
                [K.Chorus] = ["....X.......X..."],
                [K.Outro] = [Pat.First("....X.......X...")],
            },
        },
        new()
        {
            Name = "clap", Role = Role.Clap, Kind = PartKind.Drum, MidiNote = 39,
            Instrument = new HandClap { Tail = 0.25 },
            Mix = new() { Reverb = 0.4 },
            Patterns = new() { [K.Chorus] = ["....X.......X..."] },
        },
        new()
        {
            Name = "hat", Role = Role.HatClosed, Kind = PartKind.Drum, MidiNote = 42,
            Instrument = Cymbal.ClosedHat,
            Mix = new() { Pan = 0.25 },
            Patterns = new()
            {
                [K.Intro] = ["..x...x...x...x."],
                [K.Verse] = ["x.x.x.x.x.x.x.x."],
                [K.Build] = ["x.x.x.x.x.x.x.x."],
                [K.Chorus] = ["xoxoXoxoxoxoXoxo"],
                [K.Break] = [Pat.Second("..x...x...x...x.")],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        new()
        {
            Name = "openhat", Role = Role.HatOpen, Kind = PartKind.Drum, MidiNote = 46,
            Instrument = Cymbal.OpenHat,
            Mix = new() { Pan = -0.2 },
            Patterns = new() { [K.Chorus] = ["..x...x...x...x."] },
        },
        CommonParts.Toms(),
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 33, Gate = 0.8,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Cutoff = 380, Resonance = 1.3, KeyTrack = 0.3, FilterEnvOctaves = 2.6, FilterDecay = 0.14,
                Attack = 0.003, Decay = 0.25, Sustain = 0.7, Release = 0.05, SubLevel = 0.6, Gain = 0.45,
            },
            Mix = new() { Duck = 0.45 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R.R.R.R.R.R.R.R.")],
                [K.Verse] = ["R.R.R.R.R.R.O.R."],
                [K.Build] = ["RRRRRRRRRRRRRRRR"],
                [K.Chorus] = ["R.O.R.O.R.O.R.O."],
                [K.Break] = ["R-------------.."],
                [K.Outro] = [Pat.First("R.R.R.R.R.R.R.R.")],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 52,
            PlaysIn = [K.Intro, K.Verse, K.Build, K.Chorus, K.Break, K.Outro],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 7, DetuneCents = 28, Spread = 0.85, Cutoff = 1300, Resonance = 0.6, KeyTrack = 0.2,
                Attack = 0.5, Decay = 1, Sustain = 1, Release = 1.0, Gain = 0.12,
            },
            Mix = new() { Duck = 0.4, Reverb = 0.35 },
        },
        new()
        {
            Name = "arp", Role = Role.Arp, Kind = PartKind.Arp, Low = 60, Arp = ArpShape.UpDown, ArpOctaves = 2, Gate = 0.6, Velocity = 0.9,
            PlaysIn = [K.Intro, K.Verse, K.Break, K.Chorus],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Pulse, PulseWidth = 0.3, Cutoff = 1800, Resonance = 1.1, FilterEnvOctaves = 2, FilterDecay = 0.09,
                Attack = 0.002, Decay = 0.16, Sustain = 0.1, Release = 0.08, Gain = 0.2,
            },
            Mix = new() { Pan = -0.3, Delay = 0.35, Reverb = 0.2, Duck = 0.3 },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 67, High = 86, Gate = 0.92, VerseDown = true,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Osc2 = Waveform.Square, Osc2Level = 0.4, Unison = 2, DetuneCents = 12, Spread = 0.3,
                Cutoff = 2600, Resonance = 0.9, KeyTrack = 0.5, FilterEnvOctaves = 1, FilterDecay = 0.3, FilterSustain = 0.3,
                Attack = 0.01, Decay = 0.4, Sustain = 0.75, Release = 0.22, VibratoCents = 18, VibratoRate = 5.2, Gain = 0.2,
            },
            Mix = new() { Delay = 0.28, Reverb = 0.3 },
        },
    ];
}
