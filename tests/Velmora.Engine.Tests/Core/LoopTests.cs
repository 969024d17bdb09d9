/*
 * Checks the frame loop through what it drives: fixed and per-frame updates, the stepped clock,
 * posted work and seeded random numbers. Step runs a number of frames of a given length on the
 * test's own thread, so time passes without waiting.
 */
namespace Velmora.Engine.Tests.Core;

public class LoopTests : EngineTest
{
    private sealed class FixedCounter : Component
    {
        public int Fixed, Updates;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData(1f, 60, 1f / 60f, 50)]   // 1 s at 60 fps → 50 physics steps
    [InlineData(0.5f, 60, 1f / 60f, 25)]  // half speed → half the steps
    [InlineData(0f, 60, 1f / 60f, 0)]    // paused → none
    public void Fixed_steps_follow_scaled_time(float scale, int frames, float dt, int expected)
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        Step(frames, dt);
        // Summed float frame times may fall just short of the last step, so one fewer is allowed.
        // Updates ignore the scale and run every frame, even when paused.
        Assert.InRange(c.Fixed, expected - 1, expected);
        Assert.Equal(frames, c.Updates);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_physics_steps()
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Step(1, 5f);
        Assert.Equal(Loop.MaxFixedStepsPerFrame, c.Fixed);
        // The stall's unspent time must be dropped: a normal frame may add one step, while a kept
        // backlog would add many.
        Step(1, Frame);
        Assert.InRange(c.Fixed, Loop.MaxFixedStepsPerFrame, Loop.MaxFixedStepsPerFrame + 1);
    }

    [Fact]
    public void SteppedClock_advances_with_unscaled_time_only()
    {
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var clock = new SteppedClock(start);
        // The clock is replaced for code outside this test too, so the finally block puts a system
        // clock back.
        Clock.Use(clock);
        try
        {
            Time.TimeScale = 0;
            Step(120);
            // 120 default frames of a sixtieth of a second make 2 seconds, although the time scale
            // is 0.
            Assert.Equal(start.AddSeconds(2), clock.UtcNow, TimeSpan.FromMilliseconds(1));
        }
        finally { Clock.Use(new SystemClock()); }
    }

    [Fact]
    public void Dispatcher_runs_posted_work_on_the_loop_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => EngineDispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        // Join guarantees the post has happened, so -1 proves that it was queued and not run on
        // the worker.
        Assert.Equal(-1, ranOn);
        Step(1);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        GameRandom.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // The upper bound is exclusive: Range(8, 12) gives 8 to 11.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(GameRandom.Range(8, 12), 8, 11));
    }
}
