using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Runs the loop with no window and no audio device: fixed 1/60 s steps, as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    public const float Step = 1f / 60f;

    /// <summary>Where the clock of a seeded headless run starts.</summary>
    public static readonly DateTime SeededStart = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The pointer of a headless run, for scripts that drive it.</summary>
    public static ScriptedInput? Pointer { get; private set; }

    /// <summary>Everything that must be in place before the scene is built.</summary>
    public static void Prepare(Options options)
    {
        // Wall-clock reads follow game time, so a run at many times real speed sees consistent "now"s; a seeded run
        // starts at a fixed moment, so its dates and timestamps repeat too.
        Clock.Use(new SteppedClock(options.Seed != null ? SeededStart : DateTime.UtcNow));
        // Frames never run ahead of the work they wait on, so the same seed gives the same frames.
        BackgroundWork.UseSettling(true);
        Pointer = new ScriptedInput(new Vector2(options.Width, options.Height));
        Input.Source = Pointer;
        // Nobody is at this machine to read a web page: the addresses asked for are only noted.
        Velmora.Utils.UrlOpener.Current = new Velmora.Utils.RecordingUrlOpener();
        // The real font metrics need no window, so headless layouts match the window's.
        try { Text.Measurer = new RaylibTextMeasurer(FontCatalog.Load(FontCatalog.DefaultFolder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { EngineLog.Warning($"fonts not loaded, approximate text widths: {e.Message}"); }
    }

    public static int Run(HostSession session)
    {
        var o = session.Options;
        if (o.Screenshot != null) EngineLog.Info($"headless run: no screenshot is taken ({o.Screenshot} not written)");
        session.Begin(o.Width, o.Height);
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            bool settled = BackgroundWork.WaitPending();
            if (settled) Loop.Step(Step);
            session.EndFrame(start, o.Width, o.Height);
            if (!settled || BackgroundWork.Overdue != null) return Overran(session);
            if (session.QuitDue) break;
        }
        return session.Finish() ? 0 : 1;
    }

    // Work a frame waits on did not end: the stepped clock cannot go on without it, so the run fails naming it.
    private static int Overran(HostSession session)
    {
        string message = $"background work '{BackgroundWork.Overdue}' did not end within {BackgroundWork.Limit.TotalSeconds:0} s";
        Console.Error.WriteLine($"velmora: {message}");
        session.Finish();
        return 1;
    }
}
