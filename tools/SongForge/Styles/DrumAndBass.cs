/*
 * Describes the drum and bass style as data: Traits sets harmony, chord length and shared effects,
 * and Parts gives each track its instrument, mix and notes per section. The tempo is not held here
 * but comes with the song entry. The melody changes hands between sections: the bells play in the
 * verse, the lead takes over in the chorus, and both have entries for the break. The pad joins
 * them wherever they play, while the build falls back to kick, hat and bass.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Liquid drum and bass: a fast two-step beat over a rolling detuned reese bass, wide pads, a bell arpeggio and a soaring lead.</summary>
public sealed class DrumAndBass : IStyle
{
    /// <summary>
    /// Plain text for the style column of the list command, so the ampersand is printed as it
    /// stands.
    /// </summary>
    public string Name => "drum & bass";

    /// <summary>
    /// Two bars per chord make a progression of four chords last 8 bars, which gives slow harmony
    /// under a fast beat. Chords are scale degrees counted from 0, so [5, 6, 0, 0] reaches the home
    /// chord halfway and stays there for 4 bars. The densities, 0.3 and 0.42, still put the chorus
    /// above the verse. The delay of 0.75 beat is three sixteenths and shortens as the tempo rises.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Minor, Modes.Dorian],
        VerseProgressions = [[0, 5, 2, 6], [0, 3, 5, 6], [0, 6, 5, 3]],
        ChorusProgressions = [[5, 6, 0, 0], [3, 5, 0, 6], [5, 2, 6, 0]],
        Tonics = [2, 4, 5, 7, 9],
        BarsPerChord = 2,
        VerseDensity = 0.3,
        ChorusDensity = 0.42,
        Reverb = ReverbSettings.Hall,
        DelayBeats = 0.75,
        DelayFeedback = 0.35,
        SidechainRelease = 0.1,
    };

    /// <summary>
    /// Builds the parts anew on each call. In the reese patterns a dash holds the note before it
    /// and a dot is a rest, and both take a step: R-----------..R- is a note of 12 steps, a gap of
    /// 2 and a note of 2, 16 in all. Replacing dashes with dots would keep the timing but cut the
    /// long notes that carry the style. Bass and pad set Duck to 0.3, and the bass stays close to
    /// the centre with a Spread of 0.15 against the pad's 0.9. Snare and toms are both marked for
    /// fills.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The verse and chorus string holds 32 steps with no bar mark, twice the length of the
            // build pattern. Counted in groups of 16, the hits fall on 0 and 10, then on 0, 8 and
            // 10, so they miss the snare's steps 4 and 12 and form the two-step beat. There is no
            // entry for the break, where the snare is absent too. If the string is edited, keep
            // its length at 32 so that it stays in step with the two-bar snare pattern.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 180, EndHz = 55, Decay = 0.3, Click = 0.4, Drive = 2.0 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X...............")],
                [K.Verse] = ["X.........X.....X.......X.X....."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X.........X.....X.......X.X....."],
                [K.Outro] = [Pat.First("X.........X.....X.......X.X.....")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 210, NoiseDecay = 0.2, ToneDecay = 0.1, NoiseCutoff = 1800 },
            Mix = new() { Reverb = 0.25 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("........X.......")],
                [K.Verse] = ["....X.......X...|....X..o....X..."],
                [K.Chorus] = ["....X.......X.o.|....X..o....X..."],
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
                [K.Intro] = ["x.x.x.x.x.x.x.x."],
                [K.Verse] = ["x.xox.x.x.xox.x."],
                [K.Build] = ["x.x.x.x.x.x.x.x."],
                [K.Chorus] = ["x.xox.xox.xox.xo"],
                [K.Break] = [Pat.Second("x.x.x.x.x.x.x.x.")],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        new()
        {
            Name = "ride", Role = Role.HatOpen, Kind = PartKind.Drum, MidiNote = 51,
            Instrument = Cymbal.Ride,
            Mix = new() { Pan = -0.3 },
            Patterns = new() { [K.Chorus] = ["x...x...x...x..."] },
        },
        new()
        {
            Name = "shaker", Role = Role.Shaker, Kind = PartKind.Drum, MidiNote = 82,
            Instrument = new Shaker { Decay = 0.05 },
            Mix = new() { Pan = -0.4 },
            Patterns = new() { [K.Verse] = ["xoxoxoxoxoxoxoxo"], [K.Chorus] = ["xoxoxoxoxoxoxoxo"] },
        },
        CommonParts.Toms(47),
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "reese", Role = Role.Bass, Kind = PartKind.Line, Low = 33, Gate = 0.95,
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 3, DetuneCents = 24, Spread = 0.15, Cutoff = 320, Resonance = 0.9, KeyTrack = 0.3,
                FilterEnvOctaves = 1.6, FilterDecay = 0.5, FilterSustain = 0.35, Attack = 0.004, Decay = 0.5, Sustain = 0.9, Release = 0.08,
                SubLevel = 0.7, Drive = 1.5, Gain = 0.36,
            },
            Mix = new() { Duck = 0.3 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R---------------")],
                [K.Verse] = ["R-----------..R-|F-------R-----.."],
                [K.Build] = ["R.R.R.R.R.R.R.R."],
                [K.Chorus] = ["R-------.R-R-...|R-----..O-R-F-.."],
                [K.Break] = [Pat.Second("R---------------")],
                [K.Outro] = [Pat.First("R-----------..R-")],
            },
        },
        new()
        {
            Name = "pad", Role = Role.Pad, Kind = PartKind.Pad, Low = 53, Sevenths = true,
            PlaysIn = [K.Intro, K.Verse, K.Break, K.Chorus, K.Outro],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 6, DetuneCents = 24, Spread = 0.9, Cutoff = 1100, KeyTrack = 0.2,
                Attack = 0.9, Decay = 1, Sustain = 1, Release = 1.5, Gain = 0.11,
            },
            Mix = new() { Duck = 0.3, Reverb = 0.45 },
        },
        new()
        {
            Name = "bells", Role = Role.Arp, Kind = PartKind.Arp, Low = 67, ArpSteps = 2, Arp = ArpShape.UpDown, ArpOctaves = 2, Gate = 0.9,
            PlaysIn = [K.Verse, K.Break],
            Instrument = new FmSynth { Ratio = 3.5, Index = 1.8, IndexEnd = 0.1, IndexDecay = 0.5, Decay = 1.0, Sustain = 0, Release = 0.4, Gain = 0.16 },
            Mix = new() { Pan = 0.25, Delay = 0.35, Reverb = 0.3 },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 67, High = 86, Gate = 0.95,
            Lines = new() { [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Unison = 3, DetuneCents = 16, Spread = 0.5, Cutoff = 2400, KeyTrack = 0.5,
                Attack = 0.02, Decay = 0.5, Sustain = 0.8, Release = 0.3, VibratoCents = 20, VibratoRate = 5, Gain = 0.16,
            },
            Mix = new() { Delay = 0.3, Reverb = 0.35 },
        },
    ];
}
