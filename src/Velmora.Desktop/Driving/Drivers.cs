using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Driving;

/// <summary>Sets up the driver the command line asks for (--script or --monkey) between the player's input and the engine.</summary>
internal static class Drivers
{
    /// <summary>False (with one line on standard error) when the script cannot be read or parsed.</summary>
    public static bool Attach(Options options, HostSession session)
    {
        IRunDriver driver;
        if (options.Script is { } file)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"velmora: --script: cannot read '{file}': {e.Message}");
                return false;
            }
            if (!Script.TryParse(text, out var steps, out string? error))
            {
                Console.Error.WriteLine($"velmora: --script {file}: {error}");
                return false;
            }
            var runner = new ScriptRunner(file, steps) { Messages = Console.Error, KeepRunning = options.QuitAfter != null };
            // Scripts that take over once this one has passed (a window scenario's own steps) wait on this.
            var game = StatusFile.Provider;
            StatusFile.Provider = status =>
            {
                game?.Invoke(status);
                status.Add("script", runner.State);
            };
            driver = runner;
            EngineLog.Info($"script {file}: {steps.Count} steps");
        }
        else if (options.Monkey is int inputs)
        {
            var monkey = new Monkey(inputs, options.Seed ?? 0)
            {
                Messages = Console.Error,
                CountEvents = CountEvents,
            };
            monkey.Attach();
            driver = monkey;
            EngineLog.Info($"monkey: {inputs} inputs, seed {options.Seed ?? 0}");
        }
        else return true;
        session.Driver = driver;
        // A driver is not a player: web pages it asks for are only noted, never opened in a browser.
        Velmora.Utils.UrlOpener.Current = new Velmora.Utils.RecordingUrlOpener();
        Input.Source = new DrivenInput(Input.Source, new Vector2(options.Width, options.Height), driver);
        return true;
    }

    // Every event the analytics stand-ins wrote this run (each service's file is this run's: the data folder is fresh).
    private static int CountEvents()
    {
        int n = 0;
        foreach (var service in new[] { "engine", "firebase", "appsflyer", "facebook" })
            n += Velmora.Game.Services.AnalyticsFiles.ReadLines(service).Count;
        return n;
    }
}
