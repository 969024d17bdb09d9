/*
 * Describes the chiptune style as data, with Traits for harmony and shared effects and Parts for
 * the tracks. There is no pad or chord track, so the harmony rests on the bass and a two-octave
 * arpeggio under the lead. The drums and crash get their rough sound from the crush settings in
 * their mix, not from the instruments alone. MenuLoops also composes the lucky event loop from
 * this style, as a chorus with a fixed seed, so edits here can change that loop as well as the
 * songs.
 */
using SongForge.Arrangement;
using SongForge.Instruments;
using SongForge.Synth;
using K = SongForge.Arrangement.SectionKind;

namespace SongForge.Styles;

/// <summary>Chiptune in the spirit of old game consoles: narrow pulse lead and arpeggios, triangle bass, crushed noise drums.</summary>
public sealed class Chiptune : IStyle
{
    /// <summary>
    /// Shown in the style column of the list command, which is 18 characters wide.
    /// </summary>
    public string Name => "chiptune";

    /// <summary>
    /// Chords are scale degrees counted from 0, so [0, 5, 3, 4] in major is the familiar turn of
    /// first, sixth, fourth and fifth. The delay of half a beat follows the tempo: at the 140 BPM
    /// of the lucky loop it is 0.5 * 60 / 140, about 0.21 s.
    /// </summary>
    public StyleTraits Traits { get; } = new()
    {
        Modes = [Modes.Major, Modes.Mixolydian],
        VerseProgressions = [[0, 5, 3, 4], [0, 3, 4, 0], [0, 4, 5, 3]],
        ChorusProgressions = [[3, 4, 0, 5], [0, 5, 3, 4], [5, 3, 4, 0]],
        Tonics = [0, 2, 4, 5, 7],
        VerseDensity = 0.5,
        ChorusDensity = 0.68,
        Reverb = ReverbSettings.Room,
        DelayBeats = 0.5,
        DelayFeedback = 0.25,
        LoudnessDb = -14,
    };

    /// <summary>
    /// Returns newly built parts on each call. The build thins out to kick, hat and bass, with the
    /// hat and bass filling all 16 steps of the bar, and the break drops kick and snare but keeps
    /// hat, bass, arpeggio and a sparse lead. The snare is the track marked for fills, since this
    /// style leaves out the shared toms.
    /// </summary>
    public IReadOnlyList<Part> Parts(Rng rng) =>
    [
        new()
        {
            // The pitch drops from 240 to 58 Hz with a PitchTime of just 0.02, which gives a short
            // blip with no added click. Six bits leave 2^6 = 64 levels, so the crush is plainly
            // heard. The chorus hits steps 0, 4, 8, 12 and 14, the last one leading into the next
            // bar.
            Name = "kick", Role = Role.Kick, Kind = PartKind.Drum, MidiNote = 36,
            Instrument = new KickDrum { StartHz = 240, EndHz = 58, PitchTime = 0.02, Decay = 0.18, Click = 0, Drive = 3 },
            Mix = new() { CrushBits = 6, CrushHold = 2 },
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("X.......X.......")],
                [K.Verse] = ["X.......X.......|X.......X...X..."],
                [K.Build] = ["X...X...X...X..."],
                [K.Chorus] = ["X...X...X...X.X."],
                [K.Outro] = [Pat.First("X.......X.......")],
            },
        },
        new()
        {
            Name = "snare", Role = Role.Snare, Kind = PartKind.Drum, MidiNote = 38, Fills = true,
            Instrument = new SnareDrum { ToneHz = 260, ToneDecay = 0.06, NoiseDecay = 0.12, NoiseCutoff = 2500, ToneLevel = 0.4 },
            Mix = new() { CrushBits = 5, CrushHold = 3 },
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
            Instrument = new Cymbal { Decay = 0.03, NoiseMix = 0.9, Gain = 0.5 },
            Mix = new() { CrushBits = 6, CrushHold = 2 },
            Patterns = new()
            {
                [K.Intro] = ["x.x.x.x.x.x.x.x."],
                [K.Verse] = ["x.x.x.x.x.x.x.x."],
                [K.Build] = ["xxxxxxxxxxxxxxxx"],
                [K.Chorus] = ["xoxoxoxoxoxoxoxo"],
                [K.Break] = ["x...x...x...x..."],
                [K.Outro] = ["x.x.x.x.x.x.x.x."],
            },
        },
        CommonParts.Crash(new TrackMix { CrushBits = 6, CrushHold = 2 }),
        new()
        {
            Name = "bass", Role = Role.Bass, Kind = PartKind.Line, Low = 36, Gate = 0.8,
            Instrument = new AnalogSynth { Osc1 = Waveform.Triangle, Cutoff = 9000, KeyTrack = 0, Attack = 0.001, Decay = 0.1, Sustain = 0.9, Release = 0.02, Gain = 0.55 },
            Mix = new(),
            Patterns = new()
            {
                [K.Intro] = [Pat.Second("R.O.R.O.R.O.R.O.")],
                [K.Verse] = ["R.O.R.O.R.O.R.O."],
                [K.Build] = ["RRRRRRRRRRRRRRRR"],
                [K.Chorus] = ["R.O.F.O.R.O.F.O."],
                [K.Break] = ["R...R...R...R..."],
                [K.Outro] = [Pat.First("R.O.R.O.R.O.R.O.")],
            },
        },
        new()
        {
            Name = "arp", Role = Role.Arp, Kind = PartKind.Arp, Low = 60, ArpOctaves = 2, Gate = 0.7,
            PlaysIn = [K.Intro, K.Verse, K.Break, K.Chorus],
            Instrument = new AnalogSynth { Osc1 = Waveform.Pulse, PulseWidth = 0.125, Cutoff = 9000, KeyTrack = 0, Attack = 0.001, Decay = 0.08, Sustain = 0.5, Release = 0.02, Gain = 0.16 },
            Mix = new() { Pan = -0.35, Delay = 0.15, CrushBits = 8 },
        },
        new()
        {
            Name = "lead", Role = Role.Lead, Kind = PartKind.Lead, Low = 69, High = 88, Gate = 0.85,
            Lines = new() { [K.Verse] = LeadLine.Verse, [K.Chorus] = LeadLine.Chorus, [K.Break] = LeadLine.Sparse, [K.Outro] = LeadLine.Sparse },
            Instrument = new AnalogSynth
            {
                Osc1 = Waveform.Pulse, PulseWidth = 0.25, Cutoff = 9000, KeyTrack = 0, Attack = 0.002, Decay = 0.2, Sustain = 0.8, Release = 0.04,
                VibratoCents = 25, VibratoRate = 6, VibratoDelay = 0.15, Gain = 0.2,
            },
            Mix = new() { Pan = 0.1, Delay = 0.2, Reverb = 0.1, CrushBits = 8 },
        },
    ];
}
