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
                return options.Gm != null ? RunGm(options.Gm) : Run(options, dataDir);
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

    // One console command, without the game: its text goes to standard output (a bad command's to standard error).
    private static int RunGm(string command)
    {
        bool ran = Velmora.Game.DevTools.GMCommand.TryRun(command, out string text);
        (ran ? Console.Out : Console.Error).WriteLine(text);
        return ran ? 0 : UsageError;
    }

    private static int Run(Options options, string dataDir)
    {
        EngineLog.Info($"velmora starting: {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data {dataDir}");
        if (options.Seed is int seed) GameRandom.Seed(seed);
        // The embedded server starts on a worker while the window opens: each is a good share of the time to the first frame.
        var serverStart = Task.Run(() => ContentServerChoice.Apply(options));

        if (options.Headless) HeadlessHost.Prepare(options);
        else if (!WindowHost.Prepare(options))
        {
            Console.Error.WriteLine("velmora: could not open a window (is there a display? try --headless)");
            ContentServerChoice.Stop(serverStart.GetAwaiter().GetResult());
            return 1;
        }
        if (!options.Headless) Velmora.Game.Services.Clipboard.SystemBackend = text => Raylib_cs.Raylib.SetClipboardText(text);

        var audio = AudioBackends.Open(options);
        AudioSystem.Backend = audio;
        using var session = new HostSession(options);
        var server = serverStart.GetAwaiter().GetResult();
        try
        {
            // The main scene builds its own start-up objects.
            MainScene.Register();
            StatusFile.Provider = MainSceneStatus.Fill;
            // The messaging stand-in makes this run's registration token, as the phone's service would.
            Velmora.Game.Services.CloudMessaging.MakesTokens = true;
            if (options.PlaySong != null)
            {
                var play = new PlayRequest(options.PlaySong, session.Loads);
                session.HoldQuit = () => play.Pending;
            }
            Driving.PlantedFault.PlantFromEnvironment();
            SceneManager.Load(SplashScene.Name);
            if (options.PlaySong != null)
            {
                var driver = MainScene.AddAutoPlay(options.PlaySong, options.Autoplay, options.Levels);
                session.Levels = () => driver.Levels;
                if (options.Autoplay) session.QuitWhenDone = () => driver.IsOver;
            }
            // Without a song to play, --autoplay only lends the basket a steering hand: the menus stay the player's.
            else if (options.Autoplay) Defines.Config.IS_AUTO_PLAY = true;
            if (!Driving.Drivers.Attach(options, session)) return UsageError;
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
