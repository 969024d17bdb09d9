using SongForge.Arrangement;
using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Sfx;

/// <summary>
/// The two music loops: a calm synthwave groove for the main menu and a bouncy chip tune for the
/// lucky event. Each is whole bars of one section whose tails wrap around to the start, so the
/// end runs straight into the beginning.
/// </summary>
public static class MenuLoops
{
    public sealed record LoopRecipe(string File, IStyle Style, double Bpm, int Bars, ulong Seed, SectionKind Kind);

    public static IReadOnlyList<LoopRecipe> All { get; } =
    [
        new("menu_loop.mp3", new Synthwave(), 100, 8, 0x100F_0001, SectionKind.Verse),
        new("lucky_loop.mp3", new Chiptune(), 140, 16, 0x100F_0002, SectionKind.Chorus),
    ];

    public static int LoopSamples(LoopRecipe loop) => Audio.ToSamples(loop.Bars * 4 * 60.0 / loop.Bpm);

    /// <summary>
    /// The loop's audio, ready for the encoder. The loop is a whole number of MP3 frames long and its
    /// last frame's worth of samples is left out: the decoder's lead (near-silence) and the encoder's
    /// end padding take that place, so the decoded file is exactly one loop long, with its downbeat
    /// 25 ms in and only a brief dip at the seam.
    /// </summary>
    public static StereoBuffer Render(LoopRecipe loop)
    {
        int samples = LoopSamples(loop);
        if (samples % 1152 != 0) throw new InvalidOperationException($"{loop.File}: {samples} samples is not a whole number of MP3 frames");
        var song = Composer.ComposeLoop(Path.GetFileNameWithoutExtension(loop.File), loop.Style, loop.Bpm, loop.Bars, loop.Seed, loop.Kind);
        var audio = Renderer.Render(song, samples);
        var trimmed = new StereoBuffer(audio.Length - LameEncoder.FramePadding);
        Array.Copy(audio.L, trimmed.L, trimmed.Length);
        Array.Copy(audio.R, trimmed.R, trimmed.Length);
        return trimmed;
    }
}
