using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scene;

namespace Velmora.Desktop;

/// <summary>The desktop entry point: reads the command line, sets up the engine's folders, log and clock, and runs a host.</summary>
public static class Program
{
    /// <summary>Exit status for a bad command line.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        if (!OptionsParser.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"velmora: {error}");
            return UsageError;
        }
        if (options.Help)
        {
            Console.WriteLine(OptionsParser.Usage);
            return 0;
        }
        if (options.FirstUnavailable() is { } unavailable)
        {
            Console.Error.WriteLine($"velmora: {unavailable} is not available yet");
            return UsageError;
        }
        if (options.Analyze != null)
            return Velmora.Game.Services.OnsetAnalyzer.AnalyzeFileForCli(options.Analyze, Console.Out);

        string dataDir;
        LogFile log;
        try
        {
            AppPaths.Configure(options.DataDir, null);
            dataDir = AppPaths.PersistentData;
            log = LogFile.Open(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"velmora: cannot use the data folder '{options.DataDir ?? AppPaths.DefaultPersistentData()}': {e.Message}");
            return UsageError;
        }

        using (log)
        {
            EngineLog.Sink = log.Write;
            try
            {
                return Run(options, dataDir);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "desktop host");
                Console.Error.WriteLine($"velmora: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            finally
            {
                EngineLog.Sink = null;
            }
        }
    }

    private static int Run(Options options, string dataDir)
    {
        EngineLog.Info($"velmora starting: {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data {dataDir}");
        if (options.Seed is int seed) GameRandom.Seed(seed);

        if (options.Headless) HeadlessHost.Prepare(options);
        else if (!WindowHost.Prepare(options))
        {
            Console.Error.WriteLine("velmora: could not open a window (is there a display? try --headless)");
            return 1;
        }

        var audio = AudioBackends.Open(options);
        AudioSystem.Backend = audio;
        using var session = new HostSession(options);
        var server = ContentServerChoice.Apply(options);
        try
        {
            // The main scene builds its own start-up objects.
            MainScene.Register();
            StatusFile.Provider = MainSceneStatus.Fill;
            if (options.PlaySong != null)
            {
                var play = new PlayRequest(options.PlaySong, session.Loads);
                session.HoldQuit = () => play.Pending;
            }
            SceneManager.Load(SplashScene.Name);
            if (options.PlaySong != null)
            {
                var driver = MainScene.AddAutoPlay(options.PlaySong, options.Autoplay);
                session.Levels = () => driver.Levels;
                if (options.Autoplay) session.QuitWhenDone = () => driver.IsOver;
            }
            return options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session);
        }
        finally
        {
            ContentServerChoice.Stop(server);
            AudioSystem.Backend = null!;
            audio.Dispose();
        }
    }
}
