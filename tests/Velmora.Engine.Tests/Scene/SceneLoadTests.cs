/*
 * Checks how a scene switch swaps objects and when a prepared load may take effect. Scenes are
 * registered as factory callbacks, then loaded at once with Load or over several frames with
 * LoadAsync. The asynchronous tests set a simulated load time, hold the load back through
 * AllowActivation and advance the engine with Step, reading the load's state between frames.
 */
namespace Velmora.Engine.Tests.Scene;

public class SceneLoadTests : EngineTest
{
    [Fact]
    public void Load_replaces_scene_objects_but_keeps_persistent_ones()
    {
        SceneManager.Register("A", () => new GameObject("fromA"));
        SceneManager.Register("B", () => new GameObject("fromB"));
        SceneManager.Load("A");
        // Created while A is active, so it would go the way of "fromA" if it were not marked
        // persistent before B loads.
        var kept = new GameObject("kept");
        Objects.DontDestroyOnLoad(kept);
        SceneManager.Load("B");
        Assert.Null(Objects.Find("fromA"));
        Assert.NotNull(Objects.Find("fromB"));
        Assert.Same(kept, Objects.Find("kept"));
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(0.5f, 2.0f, 2.0f)]   // scene ready early: activation waits for the holder
    [InlineData(5.0f, 2.0f, 5.0f)]   // scene slow: activation as soon as it is ready
    public void Held_back_load_stops_at_ninety_percent_until_allowed(float loadSeconds, float holdSeconds, float expectedSwitch)
    {
        SceneManager.Register("Main", () => new GameObject("main"));
        SceneManager.SimulatedLoadSeconds = loadSeconds;
        var load = SceneManager.LoadAsync("Main");
        load.AllowActivation = false;
        double switchedAt = -1;
        // The cap of 480 steps ends a load that never finishes; switchedAt then stays -1 and fails
        // the range check below.
        for (int i = 0; i < 60 * 8 && switchedAt < 0; i++)
        {
            if (load.Progress >= 0.9f && Time.RealTimeSinceStart >= holdSeconds) load.AllowActivation = true;
            Step(1);
            if (load.IsDone) switchedAt = Time.RealTimeSinceStart;
            else Assert.True(load.Progress <= 0.9f);
        }
        // Permission is given before a step and the switch is noticed after one, hence the few
        // frames of slack above the later of the two times.
        Assert.InRange(switchedAt, expectedSwitch, expectedSwitch + 3 * Frame);
        Assert.NotNull(Objects.Find("main"));
        Assert.Equal(1f, load.Progress);
    }

    // The host runs the next frame at once while a switch is due: only a ready load that may come in is one.
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 12, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 12, true)]
    public void Activation_is_pending_only_for_a_ready_load_that_may_come_in(bool allow, int framesBefore, bool expected)
    {
        SceneManager.Register("Main", () => new GameObject("main"));
        SceneManager.SimulatedLoadSeconds = 10 * Frame;
        var load = SceneManager.LoadAsync("Main");
        load.AllowActivation = false;
        // Twelve steps outlast the ten-frame load, while zero steps leave it unready. No step
        // follows the change of AllowActivation, so the pending flag is read before a frame can
        // carry out the switch.
        Step(framesBefore);
        load.AllowActivation = allow;
        Assert.Equal(expected, SceneManager.ActivationPending);
        if (!expected) return;
        Step(1);
        Assert.True(load.IsDone);
        Assert.False(SceneManager.ActivationPending);
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadAsync("Nowhere"));
    }
}
