using System.Diagnostics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scene;

namespace Velmora.Desktop;

/// <summary>
/// Runs the loop in a window: portrait and resizable, vertical sync off, a 60 fps cap unless benchmarking.
/// The cap is the host's own wait after each frame (the wait raylib's SetTargetFPS would do inside EndDrawing),
/// so the frame times in the report are the work of a frame and not the idle time after it. While the game starts
/// (see <see cref="LaunchPace"/>) the cap is lifted.
/// </summary>
internal static unsafe class WindowHost
{
    private const double TargetFrameSeconds = 1.0 / 60.0;

    /// <summary>Opens the window; false (with the reason logged) when no display can be had.</summary>
    public static bool Prepare(Options options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("could not open a window (is there a display?)");
            return false;
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Input.Source = new RaylibInput();
        return true;
    }

    public static int Run(HostSession session)
    {
        var renderer = new RaylibRenderer { CanvasPass = CanvasPasses.Create(session.Options) };
        if (session.Driver is Driving.ScriptRunner script) script.Screenshot = path => SaveScreenshot(renderer, path);
        try
        {
            return RunFrames(session, renderer);
        }
        finally
        {
            (renderer.CanvasPass as IDisposable)?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int RunFrames(HostSession session, RaylibRenderer renderer)
    {
        var o = session.Options;
        var focus = new FocusTracker();
        session.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        double deadline = Raylib.GetTime();
        bool closed = false;
        var pace = new LaunchPace();

        while (true)
        {
            if (Raylib.WindowShouldClose()) { closed = true; break; }
            long start = Stopwatch.GetTimestamp();
            switch (focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                case FocusChange.Paused: Loop.RaiseApplicationPause(true); break;
                case FocusChange.Resumed: Loop.RaiseApplicationPause(false); break;
            }

            Loop.Step(MathF.Min(Raylib.GetFrameTime(), 0.1f));
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            renderer.Render(w, h);
            Raylib.EndDrawing();
            session.EndFrame(start, w, h);
            if (session.QuitDue) break;

            if (o.Bench) continue;
            double now = Raylib.GetTime();
            if (pace.Uncapped(now, SceneManager.ActivationPending, SceneManager.ActiveSceneName, StartupDriver.IsReady))
            {
                deadline = now;
                continue;
            }
            deadline += TargetFrameSeconds;
            if (deadline > now) Raylib.WaitTime(deadline - now);
            else if (now - deadline > TargetFrameSeconds) deadline = now;   // fell behind: don't try to catch up
        }

        if (closed) EngineLog.Info("window closed");
        bool shotOk = o.Screenshot == null || SaveScreenshot(renderer, o.Screenshot);
        bool reportOk = session.Finish();
        return shotOk && reportOk ? 0 : 1;
    }

    /// <summary>
    /// When a frame may follow the last one at once. Start-up hands its steps between threads and the main thread
    /// takes each hand-over once per frame, so under the cap every step of the chain (the switch the splash has let in,
    /// the dependency check, the defaults, the fetch, the activation, the profile) waits for a whole frame. From the
    /// moment the splash lets the main scene in until start-up is ready, frames run uncapped; at most
    /// <see cref="MaxSeconds"/> after the switch, so a start-up that stalls (a fetch waiting for its time-out) does
    /// not keep a core busy.
    /// </summary>
    internal sealed class LaunchPace
    {
        /// <summary>Longest uncapped stretch after the main scene comes in, in seconds.</summary>
        public const double MaxSeconds = 1.5;

        private string mScene = "";
        private double mSceneSince;

        /// <summary>
        /// True when the next frame should start without waiting: a scene switch is due, or the main scene came in
        /// less than <see cref="MaxSeconds"/> ago and start-up has not yet sent "init_completed".
        /// </summary>
        public bool Uncapped(double now, bool activationPending, string activeScene, bool startupReady)
        {
            if (activeScene != mScene)
            {
                mScene = activeScene;
                mSceneSince = now;
            }
            if (activationPending) return true;
            return activeScene == MainScene.Name && !startupReady && now - mSceneSince < MaxSeconds;
        }
    }

    /// <summary>Draws the final state once more and saves exactly that frame as a PNG at the given path.</summary>
    private static bool SaveScreenshot(RaylibRenderer renderer, string path)
    {
        string full = Path.GetFullPath(path);
        Raylib.BeginDrawing();
        renderer.Render(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = false;
        try
        {
            // Encoded in memory and written by us, so the file lands at exactly the path given, whatever its extension.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png != null && size > 0)
            {
                try
                {
                    string? dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
                    ok = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Error($"screenshot: {e.Message}"); }
                finally { Raylib.MemFree(png); }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        if (ok) EngineLog.Info($"screenshot saved to {full}");
        else
        {
            EngineLog.Error($"could not save the screenshot {full}");
            Console.Error.WriteLine($"velmora: could not save the screenshot '{path}'");
        }
        return ok;
    }
}
