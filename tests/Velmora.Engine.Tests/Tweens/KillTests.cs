/*
 * Checks how tweens end before their time: by their own Kill or Complete, by target, all at once,
 * from inside callbacks, through exceptions, with a destroyed object and on a loop reset. Each
 * test makes tweens, drives frames with Step or StepUntil, then reads the flags, the callback
 * counters and the written value. The frame counts rest on 60 steps a second and on a tween's
 * first step writing its start value, so Step(1 + n) means n frames of running time. Callbacks are
 * mostly counted rather than flagged, so that a second call would show.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

public class KillTests : EngineTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_leaves_the_value_or_completes_it(bool complete)
    {
        var box = new Box();
        int completed = 0, killed = 0;
        var tween = Tweens.To(box.Get, box.Set, 10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // The first step begins the tween and 20 more take it to 20/60 = 0.33 s of its 1 s, so the
        // kill lands well inside the run.
        Step(1 + 20);
        float midway = box.Value;
        tween.Kill(complete);

        // Sixty more steps would carry a tween that was still running past its end, so a value
        // still equal to midway shows that nothing writes it any more.
        Step(60);
        Assert.False(tween.IsActive);
        Assert.Equal(complete ? 10f : midway, box.Value);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
        Assert.Equal(complete, tween.IsComplete);
        tween.Kill(true);                         // a second kill does nothing
        tween.Complete();
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_begun_reads_its_start_and_jumps_to_the_end()
    {
        var box = new Box { Value = 3f };
        bool done = false;
        var tween = Tweens.To(box.Get, box.Set, 8f, 1f).SetDelay(5f).OnComplete(() => done = true);
        // No step has run and 5 s of delay are left, so Complete itself has to begin the tween and
        // skip the wait.
        tween.Complete();
        Assert.Equal(8f, box.Value);
        Assert.True(done);
    }

    [Fact]
    public void Kill_by_target_counts_and_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var box = new Box();
        int completed = 0;
        Tweens.Move(a, new Vector3(1, 0, 0), 1f).OnComplete(() => completed++);
        Tweens.Scale(a, 2f, 1f).OnComplete(() => completed++);
        Tweens.ShakeRotation(a, 1f, 30f).OnComplete(() => completed++);
        // A tween on a plain getter and setter has no object of its own; SetTarget is what lets
        // Kill(a) find it as the fourth.
        Tweens.To(box.Get, box.Set, 1f, 1f).SetTarget(a).OnComplete(() => completed++);
        var other = Tweens.Move(b, new Vector3(0, 1, 0), 1f);
        Step(10);

        Assert.True(Tweens.IsTweening(a));
        // The count covers the tweens ended by this call, and completing runs each OnComplete
        // before the call returns, so no step is needed before the checks below.
        Assert.Equal(4, Tweens.Kill(a, complete: true));
        Assert.Equal(4, completed);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(1f, box.Value);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(0, Tweens.Kill(a));
        Assert.True(other.IsActive);
        Assert.True(Tweens.IsTweening(b));
    }

    [Fact]
    public void Kill_by_target_reaches_tweens_made_this_frame()
    {
        var t = new GameObject("t").Transform;
        bool done = false;
        Tweens.Scale(t, 3f, 1f).OnComplete(() => done = true);
        // No step comes between making and asking, so a new tween must be findable by target
        // before the runner has advanced it.
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.True(done);
        Assert.Equal(new Vector3(3f), t.LocalScale);
    }

    [Fact]
    public void KillAll_stops_everything_without_completing()
    {
        int completed = 0;
        for (int i = 0; i < 5; i++) Tweens.DelayedCall(0.5f, () => completed++);
        // Three steps are at most 0.05 s of the 0.5 s delay, so the five calls are all still
        // waiting when KillAll counts them.
        Step(3);
        Assert.Equal(5, Tweens.ActiveCount);
        Assert.Equal(5, Tweens.KillAll());
        Step(60);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_DelayedCall_runs_once_after_its_delay()
    {
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        // 28 frames after the first step make 0.467 s, just short of the delay; three more make
        // 0.517 s, just past it. The last 60 would show a repeat.
        Step(1 + 28);
        Assert.Equal(0, calls);
        Step(3);
        Assert.Equal(1, calls);
        Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        var t = new GameObject("t").Transform;
        var box = new Box();
        int otherCompleted = 0;
        Tween? self = null;
        // One tween kills itself and its target's other tweens from OnUpdate; another kills everything on completion.
        self = Tweens.To(box.Get, box.Set, 1f, 1f).SetTarget(t).OnUpdate(() => { if (box.Value > 0.3f) Tweens.Kill(t); });
        Tweens.Scale(t, 2f, 2f).OnComplete(() => otherCompleted++);
        var killer = Tweens.DelayedCall(0.2f, () => Tweens.KillAll());
        // It has no target and lasts 5 s, far beyond the 120 steps below, so KillAll is what must
        // end it.
        var victim = Tweens.To(() => 0f, _ => { }, 1f, 5f);

        Step(120);
        Assert.False(self.IsActive);
        Assert.False(killer.IsActive);
        Assert.False(victim.IsActive);
        Assert.Equal(0, otherCompleted);
        // Exceptions thrown in callbacks are logged rather than passed on, so a runner upset by
        // kills in the middle of a step could show up here and nowhere else.
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_from_inside_its_own_OnUpdate_completes_once()
    {
        var box = new Box();
        int completed = 0, killed = 0;
        // Declared ahead of its assignment because the OnUpdate lambda captures it; the callback
        // first runs inside Step, when it is already set.
        Tween? tween = null;
        tween = Tweens.To(box.Get, box.Set, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++)
            .OnUpdate(() => tween!.Kill(complete: true));
        // The steps after the first give a second completion or a second OnKill the chance to show
        // in the counters.
        Step(3);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void A_tween_made_in_a_callback_starts_at_the_next_step()
    {
        var box = new Box();
        Tween? chained = null;
        var first = Tweens.To(() => 0f, _ => { }, 1f, 0.1f)
            .OnComplete(() => chained = Tweens.To(box.Get, box.Set, 1f, 0.1f));
        // Stops right after the step in which first completed, so chained exists but has not been
        // stepped; zero writes prove it was left out of that frame.
        StepUntil(() => !first.IsActive);
        Assert.NotNull(chained);
        Assert.Equal(0, box.Writes);
        Step();
        // The first step of the chained tween writes its start value, hence one write and a value
        // still at 0.
        Assert.Equal(1, box.Writes);
        Assert.Equal(0f, box.Value);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("complete")]
    [InlineData("setter")]
    public void An_exception_is_logged_and_kills_only_that_tween(string where)
    {
        var box = new Box();
        // The throwing setter does not write the box at all; the update and complete cases use the
        // real setter, so the value can climb past 0.5 or reach its end.
        Action<float> set = where == "setter" ? v => { if (v > 0.5f) throw new InvalidOperationException("boom"); } : box.Set;
        bool killedHeard = false;
        var faulty = Tweens.To(box.Get, set, 1f, 0.5f).OnKill(() => killedHeard = true);
        if (where == "update") faulty.OnUpdate(() => { if (box.Value > 0.5f) throw new InvalidOperationException("boom"); });
        if (where == "complete") faulty.OnComplete(() => throw new InvalidOperationException("boom"));
        var healthy = new Box();
        var fine = Tweens.To(healthy.Get, healthy.Set, 1f, 1f);

        // The healthy tween lasts 1 s, twice as long as the faulty one, so it must outlive the
        // exception and still be stepped to its end.
        StepUntil(() => !fine.IsActive);
        Assert.False(faulty.IsActive);
        Assert.True(killedHeard);
        // Exactly one error also shows that the faulty tween was not stepped again, since the
        // setter and update cases would throw anew on later frames.
        Assert.Equal(1, EngineLog.ErrorCount);
        Assert.Contains("boom", EngineLog.LastError);
        Assert.Equal(1f, healthy.Value);
    }

    [Fact]
    public void An_exception_in_a_completion_run_by_kill_does_not_reach_the_caller()
    {
        var t = new GameObject("t").Transform;
        Tweens.Scale(t, 2f, 1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // The tween still counts as killed although its completion throws; the exception ends in
        // the log instead of in this call.
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.Equal(1, EngineLog.ErrorCount);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var go = new GameObject("doomed");
        // A child goes down with its parent, so the shake below covers an object that is destroyed
        // only indirectly.
        var child = new GameObject("child", go.Transform);
        var tint = go.AddComponent<Tint>();
        int callbacks = 0;
        var move = Tweens.Move(go.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var shake = Tweens.ShakePosition(child.Transform, 1f, 1f).OnComplete(() => callbacks++);
        var fade = Tweens.Fade(tint, 0f, 1f).OnComplete(() => callbacks++);
        Step(10);

        Objects.Destroy(go);
        Step();                                  // destruction happens at the end of this frame
        Step(60);
        Assert.False(move.IsActive);
        Assert.False(shake.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(move.IsComplete);
        // Unlike Kill, which calls OnKill, the loss of the object runs no callback at all.
        Assert.Equal(0, callbacks);
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.Equal(0, Tweens.Kill(go.Transform, complete: true));
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void Reset_stops_every_tween_silently()
    {
        int callbacks = 0;
        var tween = Tweens.DelayedCall(0.1f, () => callbacks++).OnKill(() => callbacks++);
        Step(2);
        Loop.Reset();
        // Half a second is well past the 0.1 s delay, so a call that had survived the reset would
        // have counted.
        Step(30);
        Assert.False(tween.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
