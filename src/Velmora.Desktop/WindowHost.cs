using System.Diagnostics;
using Raylib_cs;
using Velmora.Desktop.Devices;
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

    private static RaylibInput? sInput;
    private static string? sPlacementPath;
    // The windowed size and position, kept while full screen so they are what the next run remembers.
    private static WindowPlacement sWindowed = new();

    /// <summary>Opens the window, then runs <paramref name="opened"/> whether it opened or not.</summary>
    public static bool PrepareThen(Options options, Action opened)
    {
        try { return Prepare(options); }
        finally { opened(); }
    }

    /// <summary>Opens the window; false (with the reason logged) when no display can be had.</summary>
    public static bool Prepare(Options options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        sPlacementPath = WindowPlacement.PathIn(AppPaths.PersistentData);
        var placed = options.SizeGiven ? null : WindowPlacement.Load(sPlacementPath);
        int width = placed?.Width ?? options.Width, height = placed?.Height ?? options.Height;
        Raylib.InitWindow(width, height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("could not open a window (is there a display?)");
            return false;
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon();
        if (placed != null && placed.IsReachable(Screens())) Raylib.SetWindowPosition(placed.X!.Value, placed.Y!.Value);
        sWindowed = Current();
        if (placed?.Fullscreen == true) ToggleFullscreen();
        sInput = new RaylibInput();
        Input.Source = sInput;
        return true;
    }

    // The taskbar's and the window list's picture: the same drawing the packages' icon files are made from.
    private static void SetIcon()
    {
        const int size = 64;
        byte[] rgba = Velmora.Game.Art.AppIcon.Render(size);
        fixed (byte* pixels = rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public static int Run(HostSession session)
    {
        // The quality level the console stored in the player settings (--gm "Quality N") sets the particle count.
        int quality = Velmora.Game.DevTools.GMCommand.QualityLevel;
        var renderer = new RaylibRenderer
        {
            CanvasPass = CanvasPasses.Create(session.Options),
            ParticleStride = RaylibRenderer.ParticleStrideFor(quality),
        };
        EngineLog.Info($"renderer: quality {Velmora.Game.DevTools.GMCommand.QualityNames[quality]} ({quality}), one particle in {renderer.ParticleStride} drawn");
        if (session.Driver is Driving.ScriptRunner script) script.Screenshot = path => SaveScreenshot(renderer, path);
        Velmora.Game.UI.Loading.NativeLeftovers = NativeHeap.RequestTrim;
        try
        {
            return RunFrames(session, renderer);
        }
        finally
        {
            Velmora.Game.UI.Loading.NativeLeftovers = null;
            (renderer.CanvasPass as IDisposable)?.Dispose();
            renderer.Dispose();
            SavePlacement();
            sInput?.Dispose();
            sInput = null;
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
            RaylibVoice.MarkFrameStart(start);
            switch (focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                case FocusChange.Paused: Loop.RaiseApplicationPause(true); break;
                case FocusChange.Resumed: Loop.RaiseApplicationPause(false); break;
            }

            Loop.Step(MathF.Min(Raylib.GetFrameTime(), 0.1f));
            if (sInput is { FullscreenToggles: > 0 })
            {
                if (sInput.FullscreenToggles % 2 == 1) ToggleFullscreen();
                sInput.FullscreenToggles = 0;
            }
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            renderer.Render(w, h);
            Raylib.EndDrawing();
            NativeHeap.TrimIfDue();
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
    /// Full screen as a borderless window the size of the screen (no video-mode change, so switching is quick and the
    /// desktop is untouched); the canvas letterboxes into whatever size the window has, as it does in a window.
    /// </summary>
    private static void ToggleFullscreen()
    {
        bool leaving = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!leaving) sWindowed = Current();
        Raylib.ToggleBorderlessWindowed();
        EngineLog.Info(leaving ? "full screen off" : "full screen on");
    }

    private static WindowPlacement Current()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)pos.X, Y = (int)pos.Y };
    }

    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    private static void SavePlacement()
    {
        if (sPlacementPath == null) return;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var placement = (full ? sWindowed : Current()) with { Fullscreen = full };
        placement.Save(sPlacementPath);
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
