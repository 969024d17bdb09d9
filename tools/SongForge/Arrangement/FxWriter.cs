/*
 * Places effect notes by section kind and neighbouring sections, with no random variation. The
 * composer calls the riser and crash writers only for songs with an ending, but the texture writer
 * for loops too.
 */
using SongForge.Styles;

namespace SongForge.Arrangement;

/// <summary>Transitions and beds: risers into the big sections, crashes where they open, a texture under the whole song.</summary>
public static class FxWriter
{
    public static void WriteRisers(ComposeContext ctx, Part part, Track track)
    {
        foreach (var s in ctx.Sections)
        {
            if (s.Kind == SectionKind.Build)
            {
                track.Add(s.StartBeat, s.Bars * 4, 60, part.Velocity);
            }
            else if (ctx.Next(s)?.Kind == SectionKind.Chorus && s.Bars >= 4)
            {
                // Only sections other than builds get here, so a build before a chorus does not
                // receive a second riser over its last two bars.
                track.Add(s.EndBeat - 8, 8, 60, part.Velocity * 0.8);
            }
        }
    }

    public static void WriteCrashes(ComposeContext ctx, Part part, Track track)
    {
        foreach (var s in ctx.Sections)
        {
            var prev = ctx.Previous(s);
            bool opens = s.Kind is SectionKind.Chorus or SectionKind.Outro
                || (s.Kind == SectionKind.Verse && prev?.Kind is SectionKind.Intro or SectionKind.Chorus);
            if (opens) track.Add(s.StartBeat, 0.25, part.MidiNote, part.Velocity);
            // A 16-bar chorus gets a second, softer crash 32 beats in, on its ninth bar.
            if (s.Kind == SectionKind.Chorus && s.Bars >= 16) track.Add(s.StartBeat + 32, 0.25, part.MidiNote, part.Velocity * 0.8);
        }
        DrumWriter.WriteEnd(ctx, part, track);
    }

    public static void WriteTexture(ComposeContext ctx, Part part, Track track) =>
        track.Add(0, ctx.TotalBars * 4 + 2, 60, part.Velocity);
}
