/*
 * Renders each sound effect in turn to WAV, then the music loops in parallel to MP3 by way of a
 * temporary folder that is removed even when encoding fails.
 */
using SongForge.Synth;

namespace SongForge.Sfx;

/// <summary>Writes the sound effects (WAV) and the two music loops (MP3) into content/Audios/Sfx.</summary>
public static class SfxForge
{
    public static void WriteAll(ContentPaths paths, Action<string> log)
    {
        Directory.CreateDirectory(paths.Sfx);
        foreach (var (file, make) in SoundEffects.All)
        {
            var audio = make();
            WavFile.Write(Path.Combine(paths.Sfx, file), audio);
            log($"sfx  {file,-15} {audio.Seconds,5:0.00} s");
        }
        var temp = Directory.CreateTempSubdirectory("songforge-sfx-");
        try
        {
            // The loops share one temporary folder and may call log from several threads at once,
            // so log has to cope with that.
            Parallel.ForEach(MenuLoops.All, loop =>
            {
                var audio = MenuLoops.Render(loop);
                Forge.EncodeWithoutOvershoot(audio, Path.Combine(paths.Sfx, loop.File), temp.FullName);
                // Logs the full loop, not the trimmed audio: 8 bars at 100 BPM give 8 * 4 * 60 /
                // 100 = 19.20 s.
                log($"loop {loop.File,-15} {(double)MenuLoops.LoopSamples(loop) / Audio.SampleRate,5:0.00} s");
            });
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
