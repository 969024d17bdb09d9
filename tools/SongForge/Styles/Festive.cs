/*
 * Holds the festive style as plain data: song-wide traits, and a list of parts that pair an
 * instrument and a mix with the sections they play in. Drums, bass and organ are driven by step
 * strings, the choir and celesta by PlaysIn, and the glockenspiel by Lines that choose a motif per
 * section. The groove comes from parts interlocking on a 16-step bar, so a change to one pattern
 * usually needs a look at the others.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Festive winter pop with a shuffle: sleigh bells, glockenspiel tune, oom-pah bass and off-beat organ, a soft choir pad.</summary>
public sealed class Festive : IStyle
{
    public string Name => "festive";

    /// <summary>
    /// One StyleTraits object is made per Festive instance and handed out on every read. The
    /// shuffle is set here and not in the patterns, which are written on a straight sixteenth grid;
    /// moving steps by hand to imitate swing would add to it. No SidechainRelease is given, in
    /// keeping with the mixes written out below, none of which sets Duck. The progression [0, 5, 3,
    /// 4] is in both lists, so verse and chorus can end up with the same chords.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Major],
        VerseProgressions = [[0, 5, 3, 4], [0, 3, 4, 0], [0, 4, 5, 3]],
        ChorusProgressions = [[3, 4, 2, 5], [3, 0, 4, 0], [0, 5, 3, 4]],
        Tonics = [0, 2, 5, 7, 10],
        Swing = 0.3,
        SwingSteps = 2,
        VerseDensity = 0.4,
        ChorusDensity = 0.55,
        Reverb = ReverbSettings.Hall,
        DelayBeats = 0.5,
        DelayFeedback = 0.25,
    };

    /// <summary>
    /// The oom-pah is split between two parts: in the verse the bass plays the root on steps 0 and
    /// 8 and the fifth on 4 and 12, while the organ answers on 4 and 12, each chord held one step
    /// longer by "-". In the chorus the organ moves to steps 2, 6, 10 and 14, and the bass ends on
    /// "N", which leads into the next bar's root. The woodblock keeps time in the intro and break,
    /// where the kick has no pattern. Celesta and glockenspiel both start at pitch 72 and overlap
    /// in chorus and break.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The verse kick lands on steps 0 and 8, under the bass roots and between the snare
            // hits on 4 and 12. The chorus adds a soft hit on step 10, and the build doubles the
            // rate to one hit per beat. In the outro Pat.First stops the kick halfway: of 8 bars
            // it plays 0 to 3. Snare, bass and organ use the same scope, so they drop out together
            // and leave the sleigh bells, choir and glockenspiel to finish.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 130, EndHz = 52, Decay = 0.32, Click = 0.15, Drive = 1.3 },
            Mix = new(),
            Patterns = new()
            {
                [K.Verse] = ["X.......X......."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X.......X.x....."],
                [K.Outro] = [Pat.First("X.......X.......")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 190, NoiseDecay = 0.2, NoiseLevel = 0.6 },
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
            Name = "sleigh", Role = Role.Shaker, Kind = PartKind.Drum, MidiNote = 83,
            Instrument = new SleighBells(),
            Mix = new() { Pan = 0.2, Reverb = 0.2 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("x.x.x.x.x.x.x.x.")],
                [K.Verse] = ["x...x...x...x..."],
                [K.Build] = ["x.x.x.x.x.x.x.x."],
                [K.Chorus] = ["X.x.X.x.X.x.X.x."],
                [K.Outro] = ["x...x...x...x..."],
            },
        },
        new()
        {
            Name = "woodblock", Role = Role.Percussion, Kind = PartKind.Drum, MidiNote = 76,
            Instrument = TonalPercussion.WoodBlock,
            Mix = new() { Pan = -0.3, Reverb = 0.2 },
            Patterns = new() { [K.Intro] = ["x.x.x.x.x.x.x.x."], [K.Break] = ["x.x.x.x.x.x.x.x."] },
        },
        CommonParts.Crash(),
        CommonParts.Riser(),
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.6,
            Instrument = new FmSynth { Ratio = 1, Index = 1.4, IndexEnd = 0.3, IndexDecay = 0.12, Decay = 0.45, Sustain = 0.15, Release = 0.08, SubLevel = 0.4, DetuneCents = 0, Gain = 0.4 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R...F...R...F...")],
                [K.Verse] = ["R...F...R...F..."],
                [K.Build] = ["R.R.R.R.R.R.R.R."],
                [K.Chorus] = ["R...F.R.R...F.N."],
                [K.Break] = ["R-------F-------"],
                [K.Outro] = [Pat.First("R...F...R...F...")],
            },
        },
        new()
        {
            Name = "organ", Role = Role.Chords, Kind = PartKind.Stab, Low = 55, Gate = 0.7,
            Instrument = new Organ { Drawbars = [0.3, 1.0, 0.6, 0.4, 0.2, 0.1, 0.05], Percussion = 0.3, Gain = 0.13 },
            Mix = new() { Pan = -0.15, Reverb = 0.3 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("....C-......C-..")],
                [K.Verse] = ["....C-......C-.."],
                [K.Chorus] = ["..C...C...C...C."],
                [K.Outro] = [Pat.First("....C-......C-..")],
            },
        },
        new()
        {
            Name = "choir", Role = Role.Pad, Kind = PartKind.Pad, Low = 55,
            PlaysIn = [K.Intro, K.Chorus, K.Break, K.Outro],
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Saw, Osc2 = Waveform.Triangle, Osc2Level = 0.8, Unison = 5, DetuneCents = 16, Spread = 0.8,
                Filter = FilterMode.LowPass, Cutoff = 1000, KeyTrack = 0.3, Attack = 0.9, Decay = 1, Sustain = 1, Release = 1.4,
                VibratoCents = 8, VibratoRate = 4.5, VibratoDelay = 0.4, Gain = 0.11,
            },
            Mix = new() { Reverb = 0.5 },
        },
        new()
        {
            Name = "celesta", Role = Role.Arp, Kind = PartKind.Arp, Low = 72, ArpSteps = 2, ArpOctaves = 1, Gate = 0.9,
            PlaysIn = [K.Chorus, K.Break],
            Instrument = new FmSynth { Ratio = 4, Index = 1.2, IndexEnd = 0.05, IndexDecay = 0.3, Decay = 0.9, Sustain = 0, Release = 0.3, Gain = 0.12 },
            Mix = new() { Pan = 0.35, Reverb = 0.35, Delay = 0.2 },
        },
        new()
        {
            Name = "glock", Role = Role.Lead, Kind = PartKind.Lead, Low = 72, High = 91, Gate = 0.9,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new FmSynth { Ratio = 3.5, Index = 1.8, IndexEnd = 0.0, IndexDecay = 0.4, Decay = 1.4, Sustain = 0, Release = 0.4, Gain = 0.28 },
            Mix = new() { Reverb = 0.35, Delay = 0.15 },
        },
    ];
}
