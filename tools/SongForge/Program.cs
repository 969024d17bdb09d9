/*
 * Turns the first command-line argument into one job of the forge and returns that job's result as
 * the process exit code. Cli.Run picks the handler, and the handlers pass the work on to Forge,
 * SfxForge, CatalogueWriter, ContentCheck or Diagnostics, sharing no state of their own. Commands
 * that encode MP3 ask RequireLame before they write, so a missing encoder stops them with code 1
 * and leaves the content folder untouched. Bad arguments end with code 2.
 */
using System.Diagnostics;
using SongForge;
using SongForge.Catalogue;
using SongForge.Check;
using SongForge.Sfx;
using SongForge.Synth;

return Cli.Run(args);

/// <summary>Command line of the forge.</summary>
internal static class Cli
{
    /// <summary>
    /// The switch in Run does not read this text, so a new command or a changed argument has to be
    /// entered in both places.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/SongForge -c Release -- COMMAND
          all          regenerate every song, the sound effects and the catalogue texts into content/
          song ID      regenerate one song (MP3 and note content)
          sfx          regenerate the sound effects and the menu and lucky-event loops
          catalogue    rewrite Songs.json, TarnSongs.txt and the server's remote-config.json
          onsets ID    print every instrument's note-on time of the song's arrangement, in seconds
          check        verify the committed songs, note content, sound effects and catalogue texts
          list         print the songs with their tempo, style and length
          describe ID  print a song's sections, chords, lead notes and each track's level
          wav ID FILE  render one song's audio to a WAV file (no MP3), for listening or analysis
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Each case also checks the argument count, so a known command with too few or too
            // many arguments falls through to the last case: song without an ID has length 1,
            // matches nothing and prints the usage with code 2.
            return args[0] switch
            {
                "all" when args.Length == 1 => All(),
                "song" when args.Length == 2 => OneSong(args[1]),
                "sfx" when args.Length == 1 => Sfx(),
                "catalogue" when args.Length == 1 => Catalogue(),
                "onsets" when args.Length == 2 => Onsets(args[1]),
                "check" when args.Length == 1 => ContentCheck.Run(ContentPaths.Locate(), Console.Out),
                "list" when args.Length == 1 => List(),
                "describe" when args.Length == 2 => Diagnostics.Describe(args[1], Console.Out),
                "wav" when args.Length == 3 => Wav(args[1], args[2]),
                _ => Fail(Usage),
            };
        }
        catch (ArgumentException e)
        {
            // ArgumentException becomes a plain message and code 2; other exception types leave
            // Run and end the process.
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static bool RequireLame()
    {
        // Callers return 1 when this is false, which sets a missing tool apart from the code 2 of
        // bad arguments.
        if (LameEncoder.IsAvailable()) return true;
        Console.Error.WriteLine("songforge: lame is not installed (apt-get install lame); it is needed to encode MP3");
        return false;
    }

    private static int All()
    {
        if (!RequireLame()) return 1;
        var paths = ContentPaths.Locate();
        var watch = Stopwatch.StartNew();
        Forge.WriteSongs(SongList.All, paths, Console.WriteLine);
        SfxForge.WriteAll(paths, Console.WriteLine);
        CatalogueWriter.WriteAll(paths);
        Console.WriteLine($"catalogue texts written; everything in {watch.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static int OneSong(string id)
    {
        // Looked up before the encoder check, so an ID that Forge.Song rejects is reported even
        // where lame is missing.
        var entry = Forge.Song(id);
        if (!RequireLame()) return 1;
        Forge.WriteSongs([entry], ContentPaths.Locate(), Console.WriteLine);
        return 0;
    }

    private static int Sfx()
    {
        if (!RequireLame()) return 1;
        SfxForge.WriteAll(ContentPaths.Locate(), Console.WriteLine);
        return 0;
    }

    private static int Catalogue()
    {
        CatalogueWriter.WriteAll(ContentPaths.Locate());
        Console.WriteLine("catalogue texts written");
        return 0;
    }

    private static int Onsets(string id)
    {
        var onsets = Forge.ArrangementOnsets(id);
        // Gathered first and written in one go, with a bare newline after each time, so the output
        // does not depend on the platform's line ending.
        var output = new System.Text.StringBuilder();
        foreach (double t in onsets) output.Append(Forge.FormatSeconds(t)).Append('\n');
        Console.Out.Write(output.ToString());
        return 0;
    }

    private static int Wav(string id, string file)
    {
        // Started before the song is arranged, so the printed time covers arranging, rendering and
        // writing. The result is WAV, so lame is not asked for.
        var watch = Stopwatch.StartNew();
        var audio = Forge.RenderAudio(Forge.Arrange(id));
        WavFile.Write(file, audio);
        Console.WriteLine($"{file}: {audio.Seconds:0.0} s, peak {Audio.GainToDb(audio.Peak()):0.0} dBFS, RMS {Audio.GainToDb(audio.Rms()):0.0} dBFS, {watch.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static int List()
    {
        foreach (var s in SongList.All)
        {
            // Length and key come from the arrangement, not from the song entry, so listing has to
            // arrange every song, though it renders no audio.
            var a = Forge.Arrange(s);
            Console.WriteLine($"{s.Id,-11} {s.Title,-20} {s.Bpm,4} BPM  {s.Style.Name,-18} {a.LengthSeconds,6:0.0} s  {a.Key.Name,-12} {s.LockKind}");
        }
        return 0;
    }
}
