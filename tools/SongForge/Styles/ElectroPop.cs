/*
 * Supplies the data for an electro-pop song and makes no sound or notes itself. Traits gives the
 * song-wide choices and is built once per instance, while Parts builds a fresh list of Part
 * objects on each call. A part says where it plays in one of three ways, according to its Kind:
 * step patterns per section, the PlaysIn set for the pad and arp, or Lines for the lead. Plain
 * strings among the patterns become Pat values with Scope.All through the implicit conversion in
 * Pat.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Bright electro-pop: bouncing verse beat opening into a four-on-the-floor chorus, plucked chords, super-saw chorus pad, a catchy square lead.</summary>
public sealed class ElectroPop : IStyle
{
    public string Name => "electro-pop";

    /// <summary>
    /// The initializer runs once for each ElectroPop instance, so every read returns the same
    /// StyleTraits object. The progression [5, 3, 0, 4] stands in both the verse and the chorus
    /// list, so a song can have the same chords in both sections. Chorus density is kept above
    /// verse density so that the tune fills out when the chorus opens. DelayBeats is counted in
    /// beats while patterns count sixteenths: 0.75 of a quarter-note beat is three steps, which
    /// falls between the beats instead of on them.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Major],
        VerseProgressions = [[0, 4, 5, 3], [5, 3, 0, 4], [0, 5, 3, 4]],
        ChorusProgressions = [[3, 0, 4, 5], [5, 3, 0, 4], [3, 4, 5, 0]],
        Tonics = [0, 2, 4, 5, 7, 9],
        VerseDensity = 0.45,
        ChorusDensity = 0.62,
        Reverb = ReverbSettings.Plate,
        DelayBeats = 0.75,
        DelayFeedback = 0.3,
        SidechainRelease = 0.15,
    };

    /// <summary>
    /// Sections are written through the dictionary indexer, so a key given twice silently keeps the
    /// later pattern instead of throwing. Bass and pluck share steps 0, 3, 6, 10 and 13 in the
    /// verse, so shift both if that rhythm changes. The pad and arp carry the break, where the clap
    /// and bass join only in its second half. Letters depend on Kind: "o" is a ghost hit for a drum
    /// but a soft octave in the bass line "R.RoR.RoR.RoR.Ro". VerseDown drops the lead by 12
    /// semitones in verses, from 69–88 to 57–76.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The verse string is a single two-bar pattern: Clean removes the "|", leaving 32
            // steps, and the second bar adds a soft hit on step 10. Keep the length a multiple of
            // 16, or the loop drifts against the bar. Build and chorus hit steps 0, 4, 8 and 12,
            // one per beat. Pat.Second and Pat.First split a section at bars / 2 with integer
            // division: of 5 bars, First covers bars 0 and 1 and Second covers 2 to 4; of a single
            // bar, First covers nothing and Second covers it.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 160, EndHz = 52, Decay = 0.4, Click = 0.35, Drive = 1.8 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X.....x.X.......")],
                [K.Verse] = ["X.....x.X.......|X.....x.X.x....."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X...X...X...X..."],
                [K.Outro] = [Pat.First("X...X...X...X...")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 200, NoiseDecay = 0.2 },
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
            Name = "clap", Role = Role.Clap, Kind = PartKind.Drum, MidiNote = 39,
            Instrument = new HandClap(),
            Mix = new() { Reverb = 0.3 },
            Patterns = new() { [K.Chorus] = ["....X.......X..."], [K.Break] = [Pat.Second("....X.......X...")] },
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
                [K.Chorus] = ["xoXoxoXoxoXoxoXo"],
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
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.75,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Square, Osc2 = Waveform.Saw, Osc2Level = 0.5, Cutoff = 420, Resonance = 1.0, KeyTrack = 0.3,
                FilterEnvOctaves = 2.2, FilterDecay = 0.12, Attack = 0.003, Decay = 0.25, Sustain = 0.7, Release = 0.05, SubLevel = 0.5, Gain = 0.4,
            },
            Mix = new() { Duck = 0.35 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R..R..R...R..R..")],
                [K.Verse] = ["R..R..R...R..R.."],
                [K.Build] = ["R.R.R.R.R.R.R.R."],
                [K.Chorus] = ["R.RoR.RoR.RoR.Ro"],
                [K.Break] = [Pat.Second("R-------R-------")],
                [K.Outro] = [Pat.First("R..R..R...R..R..")],
            },
        },
        new()
        {
            Name = "pluck", Role = Role.Chords, Kind = PartKind.Stab, Low = 57, Gate = 0.8,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 3, DetuneCents = 14, Spread = 0.6, Cutoff = 700, FilterEnvOctaves = 3, FilterDecay = 0.16,
                Attack = 0.002, Decay = 0.35, Sustain = 0.0, Release = 0.15, Gain = 0.14,
            },
            Mix = new() { Duck = 0.45, Reverb = 0.25, Delay = 0.15 },
            Patterns = new()
            {
                [K.Intro] = ["C..C..C...C..C.."],
                [K.Verse] = ["C..C..C...C..C.."],
                [K.Build] = ["C.C.C.C.C.C.C.C."],
                [K.Chorus] = ["C..C..C...C..C.."],
                [K.Outro] = ["C..C..C...C..C.."],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 52,
            PlaysIn = [K.Chorus, K.Break, K.Build],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 7, DetuneCents = 32, Spread = 0.9, Cutoff = 2200, KeyTrack = 0.2,
                Attack = 0.2, Decay = 1, Sustain = 1, Release = 0.8, Gain = 0.1,
            },
            Mix = new() { Duck = 0.55, Reverb = 0.3 },
        },
        new()
        {
            Name = "arp", Role = Role.Arp, Kind = PartKind.Arp, Low = 64, ArpOctaves = 2, Gate = 0.5,
            PlaysIn = [K.Break, K.Intro],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Cutoff = 1500, FilterEnvOctaves = 2.5, FilterDecay = 0.08, Attack = 0.002, Decay = 0.14,
                Sustain = 0, Release = 0.08, Gain = 0.18,
            },
            Mix = new() { Pan = 0.3, Delay = 0.3, Reverb = 0.2 },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 69, High = 88, Gate = 0.85, VerseDown = true,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Square, Osc2 = Waveform.Saw, Osc2Level = 0.35, Osc2Semitones = 12, Unison = 2, DetuneCents = 10, Spread = 0.3,
                Cutoff = 3200, KeyTrack = 0.4, FilterEnvOctaves = 0.8, FilterDecay = 0.2, FilterSustain = 0.4,
                Attack = 0.006, Decay = 0.3, Sustain = 0.7, Release = 0.15, VibratoCents = 12, VibratoRate = 5.8, Gain = 0.17,
            },
            Mix = new() { Delay = 0.22, Reverb = 0.25 },
        },
    ];
}
