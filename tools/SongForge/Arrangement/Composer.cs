/*
 * Builds a full song or a loop from a style and a seed. Both public methods only settle the
 * section list and then share Build, which fixes key and harmony, creates the motifs, and puts
 * them in a ComposeContext that the part writers read. Each part gets a Track, filled by the
 * writer that its kind selects. Drum fills come after all parts because they overwrite finished
 * patterns, and the tracks are sorted last.
 */
using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>
/// Composes a song from a style, a tempo, a wanted length and a seed: picks the key, the form and
/// the progressions, invents the verse and chorus motifs, then lets every part of the style write
/// its notes.
/// </summary>
public static class Composer
{
    public static SongArrangement Compose(string id, IStyle style, double bpm, double targetSeconds, ulong seed)
    {
        var rng = new Rng(seed);
        var traits = style.Traits;
        // The form depends only on length, tempo and style traits, so the seed affects just what
        // Build does.
        var sections = Form.Choose(targetSeconds, bpm, traits.TailSeconds, traits.BarsPerChord);
        return Build(id, style, bpm, sections, rng);
    }

    /// <summary>A loop of <paramref name="bars"/> bars of chorus material with no intro or ending, for menu music.</summary>
    public static SongArrangement ComposeLoop(string id, IStyle style, double bpm, int bars, ulong seed, SectionKind kind = SectionKind.Chorus)
    {
        var rng = new Rng(seed);
        // With no End section the harmony is not brought to the tonic, and the closing writers,
        // which aim at the last section, would land on the loop's own start. That is why the
        // ending is switched off below.
        var sections = new List<Section> { new(kind, 0, bars, 0) };
        return Build(id, style, bpm, sections, rng, withEnding: false);
    }

    private static SongArrangement Build(string id, IStyle style, double bpm, IReadOnlyList<Section> sections, Rng rng, bool withEnding = true)
    {
        var traits = style.Traits;
        // The four picks share one generator, so changing their order changes the key and
        // progressions that a given seed yields.
        var harmonyRng = rng.Fork("harmony");
        var mode = harmonyRng.Pick(traits.Modes);
        var key = new Key(harmonyRng.Pick(traits.Tonics), mode);
        var verse = harmonyRng.Pick(traits.VerseProgressions);
        var chorus = harmonyRng.Pick(traits.ChorusProgressions);
        var harmony = new Harmony(sections, verse, chorus, traits.BarsPerChord);

        var melodyRng = rng.Fork("melody");
        var ctx = new ComposeContext(key, harmony, sections, traits, bpm, rng)
        {
            VerseMotif = Motif.Create(melodyRng, traits.VerseDensity),
            ChorusMotif = Motif.Create(melodyRng, traits.ChorusDensity),
        };

        var parts = style.Parts(rng.Fork("sounds"));
        var tracks = new List<Track>();
        var drums = new List<(Part, Track)>();
        foreach (var part in parts)
        {
            var track = new Track(part.Name, part.Role, part.Instrument, part.Mix, part.MidiNote);
            // The fork is labelled with the part's name, so renaming a part can change its random
            // variation.
            var prng = rng.Fork("part:" + part.Name);
            switch (part.Kind)
            {
                case PartKind.Drum:
                    DrumWriter.Write(ctx, part, track, prng);
                    if (withEnding) DrumWriter.WriteEnd(ctx, part, track);
                    drums.Add((part, track));
                    break;
                case PartKind.Line:
                    LineWriter.Write(ctx, part, track, prng);
                    if (withEnding) LineWriter.WriteEnd(ctx, part, track);
                    break;
                case PartKind.Stab:
                    ChordWriter.WriteStabs(ctx, part, track, prng);
                    if (withEnding) ChordWriter.WriteEnd(ctx, part, track);
                    break;
                case PartKind.Pad:
                    ChordWriter.WritePads(ctx, part, track);
                    if (withEnding) ChordWriter.WriteEnd(ctx, part, track);
                    break;
                case PartKind.Arp:
                    ChordWriter.WriteArp(ctx, part, track, prng);
                    break;
                case PartKind.Lead:
                    MelodyWriter.Write(ctx, part, track, prng);
                    if (withEnding) MelodyWriter.WriteEnd(ctx, part, track);
                    break;
                // In a loop this guard and the crash one fail, no case matches, and the part still
                // joins the result with an empty track.
                case PartKind.Riser when withEnding:
                    FxWriter.WriteRisers(ctx, part, track);
                    break;
                case PartKind.Crash when withEnding:
                    FxWriter.WriteCrashes(ctx, part, track);
                    break;
                case PartKind.Texture:
                    FxWriter.WriteTexture(ctx, part, track);
                    break;
            }
            tracks.Add(track);
        }
        // Needs all drum parts written first, since one fill clears a span across several of their
        // tracks.
        if (withEnding) FillWriter.Write(ctx, drums, rng.Fork("fills"));
        // Fill notes are added after whole patterns, so a drum track can be out of time order
        // until this point.
        foreach (var t in tracks) t.Sort();
        return new SongArrangement(id, bpm, key, harmony, sections, tracks, traits);
    }
}
