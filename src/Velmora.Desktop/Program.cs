using Velmora.Engine;
using Velmora.Game.Scene;

namespace Velmora.Desktop;

/// <summary>The desktop entry point: reads the command line, sets up the engine's folders, log and clock, and runs a host.</summary>
public static class Program
{
    /// <summary>Exit status for a bad command line.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        // Analysis decodes MP3 as the music player does, in every mode.
        RaylibMp3Pcm.Install();
        // A Windows release has no console of its own; one started from a console prints there.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        if (!OptionsParser.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"velmora: {error}");
            return UsageError;
        }
        Velmora.Game.AppVersion.Text = BuildVersion.Read();
        if (options.Help)
        {
            Console.WriteLine(OptionsParser.Usage);
            Console.WriteLine($"log file: {Path.Combine(options.DataDir ?? AppPaths.DefaultPersistentData(), LogFile.FileName)}");
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Velmora {Velmora.Game.AppVersion.Text}");
            return 0;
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
            int leftovers = Velmora.Engine.AtomicFile.RemoveLeftoversIn(dataDir);
            if (leftovers > 0) EngineLog.Info($"removed {leftovers} temporary file(s) of interrupted saves");
            try
            {
                return options.Gm != null ? RunGm(options.Gm) : Run(options, dataDir);
            }
            catch (DllNotFoundException e)
            {
                // A native library that loaded at the check but not later (or one the check does not cover).
                EngineLog.Exception(e, "desktop host");
                StartupDialog.Show(StartupChecks.MissingNativeLibrary(StartupChecks.NativeFileName()), IsPlayerStart(options));
                return 1;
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

    // A start a player made (from a menu or an icon), not a driven or scripted one: only such a start gets a dialog,
    // which would otherwise hold a test or a script until someone closes it.
    private static bool IsPlayerStart(Options o)
        => !o.Headless && !o.Autoplay && o.Report == null && o.Status == null && o.QuitAfter == null && o.Screenshot == null;

    // One console command, without the game: its text goes to standard output (a bad command's to standard error).
    private static int RunGm(string command)
    {
        int status = Velmora.Game.DevTools.GMCommand.RunFromCommandLine(command, out string text);
        (status == 0 ? Console.Out : Console.Error).WriteLine(text);
        return status;
    }

    private static int Run(Options options, string dataDir)
    {
        EngineLog.Info($"velmora {Velmora.Game.AppVersion.Text} starting: {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data {dataDir}");
        if ((StartupChecks.ContentProblem(AppPaths.Packaged) ?? StartupChecks.NativeLibraryProblem()) is { } problem)
        {
            EngineLog.Error(problem);
            StartupDialog.Show(problem, IsPlayerStart(options));
            return 1;
        }
        if (options.Seed is int seed) GameRandom.Seed(seed);
        // The embedded server starts on a worker while the window opens: each is a good share of the time to the first frame.
        var serverStart = Task.Run(() => ContentServerChoice.Apply(options));
        // A returning player of a large catalogue keeps tens of megabytes of preferences: read them while the window opens.
        _ = Task.Run(() => Preferences.HasKey(Velmora.Game.Profile.ProfileMgr.KEY_PROFILES));

        // The window library ends the process on a display it cannot open, so the display is asked first.
        var x11 = options.Headless ? X11Probe.Result.Usable : X11Probe.Check();
        if (x11 is X11Probe.Result.NoDisplay or X11Probe.Result.NoGlx)
        {
            X11Probe.Release();
            string why = StartupChecks.NoWindowMessage(x11 == X11Probe.Result.NoGlx, Environment.GetEnvironmentVariable("DISPLAY"));
            EngineLog.Error(why);
            StartupDialog.Show(why, IsPlayerStart(options));
            ContentServerChoice.Stop(serverStart.GetAwaiter().GetResult());
            return 1;
        }
        if (options.Headless) HeadlessHost.Prepare(options);
        else if (!WindowHost.PrepareThen(options, X11Probe.Release))
        {
            string why = StartupChecks.NoWindowMessage(StartupChecks.HasDisplay(Environment.GetEnvironmentVariable), Environment.GetEnvironmentVariable("DISPLAY"));
            EngineLog.Error(why);
            StartupDialog.Show(why, IsPlayerStart(options));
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
            StatusFile.Provider = Velmora.Game.DevTools.MainSceneStatus.Fill;
            session.InPlay = Velmora.Game.DevTools.MainSceneStatus.InPlay;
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
            else if (options.Autoplay) Defines.Config.IS_AUTO_PLAY = Defines.Config.AUTO_PLAY_AIM_AT_LANDING = true;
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
