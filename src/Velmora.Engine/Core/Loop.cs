namespace Velmora.Engine;

/// <summary>
/// The one main loop, the same headless or in a window. Each <see cref="Step"/> runs:
/// input → scene loads → fixed steps (FixedUpdate, physics at 1/FixedDeltaTime Hz in scaled time) →
/// UI pointer events → Update → routines → tweens → LateUpdate → audio → web completions and main-thread actions →
/// end-of-frame routines → destroyed objects removed. The host renders after the step.
/// </summary>
public static class Loop
{
    /// <summary>Upper bound of physics steps in one frame, so a long stall never spirals.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private sealed class State
    {
        public double FixedAccumulator;
        public Action? AfterLateUpdate;
        public bool InStep;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref double sFixedAccumulator => ref sState.Value.FixedAccumulator;

    /// <summary>Work the host wants run once per frame after LateUpdate (for example a main-thread queue of the game).</summary>
    public static event Action? AfterLateUpdate
    {
        add => sState.Value.AfterLateUpdate += value;
        remove => sState.Value.AfterLateUpdate -= value;
    }

    /// <summary>Clears every object, timer, routine, tween, body, sound, request and view; for tests and a fresh start.</summary>
    public static void Reset()
    {
        World.Reset();
        BackgroundWork.Reset();
        Application.Reset();
        Camera.ResetAll();
        Time.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Input.Reset();
        FileDrops.Reset();
        EngineDispatcher.Reset();
        PhysicsWorld.Reset();
        TweenRunner.Reset();
        AudioSystem.Reset();
        WebRequests.Reset();
        UiEventSystem.Reset();
        EngineLog.ResetCounters();
        sFixedAccumulator = 0;
        sState.Value.AfterLateUpdate = null;
    }

    /// <summary>True while a step runs; work started between steps belongs to the next frame.</summary>
    internal static bool InStep { get => sState.Value.InStep; private set => sState.Value.InStep = value; }

    public static void Step(float unscaledDt)
    {
        InStep = true;
        try { StepInner(unscaledDt); }
        finally { InStep = false; }
    }

    private static void StepInner(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        Time.UnscaledDeltaTime = unscaledDt;
        Time.DeltaTime = unscaledDt * Math.Max(0f, Time.TimeScale);
        Time.RealTimeSinceStart += unscaledDt;
        Time.TimeSinceStart += Time.DeltaTime;
        Clock.Tick(unscaledDt);

        Input.Poll();
        SceneManager.Step(unscaledDt);

        sFixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (fixedDt > 0 && sFixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            World.RunPendingStarts();
            Walk(World.LiveFixed, Phase.Fixed);
            PhysicsWorld.Simulate(fixedDt);
            Time.InFixedStep = false;
            sFixedAccumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && sFixedAccumulator > fixedDt) sFixedAccumulator = 0;

        UiEventSystem.Step();
        World.RunPendingStarts();
        Walk(World.LiveUpdate, Phase.Update);
        Routines.Step(endOfFrame: false);
        TweenRunner.Step(Time.DeltaTime, unscaledDt);
        Walk(World.LiveLate, Phase.Late);
        AudioSystem.Step(unscaledDt);
        WebRequests.Step();
        EngineDispatcher.Drain();
        sState.Value.AfterLateUpdate?.Invoke();
        Routines.Step(endOfFrame: true);
        World.FlushDestroyed();
        Time.FrameCount++;
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public static void RaiseApplicationPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    public static void RaiseApplicationQuit() => Broadcast(c => c.OnApplicationQuit());

    private static void Broadcast(Action<Component> call)
    {
        var all = World.LiveAll;
        all.BeginWalk();
        try
        {
            int n = all.Count;
            for (int i = 0; i < n; i++)
            {
                var c = all[i];
                if (c == null || c.mDestroyed) continue;
                World.Guard(c, () => call(c));
            }
        }
        finally { all.EndWalk(); }
    }

    private enum Phase { Fixed, Update, Late }

    private static void Walk(ComponentList list, Phase phase)
    {
        list.BeginWalk();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.mLive || !c.mStarted) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Fixed: c.FixedUpdate(); break;
                        case Phase.Update: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
            }
        }
        finally { list.EndWalk(); }
    }
}
