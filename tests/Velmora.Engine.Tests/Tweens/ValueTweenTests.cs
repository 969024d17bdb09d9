/*
 * Checks how tweens move numbers, vectors, colours and whole counts over time, by stepping the
 * engine frame by frame and reading plain variables and callbacks. A test makes a tween through
 * Tweens.To or Tweens.ToInt, advances it with Step or StepUntil, then compares the value, the
 * callback counts and the tween's state. A frame counts as 1/60 s, and a tween with a length and
 * no delay spends its first frame on writing its start, hence step counts such as 1 + 30. Box also
 * counts writes, and TweenMaker starts a tween from inside a component's Update.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

public class ValueTweenTests : EngineTest
{
    [Fact]
    public void A_value_tween_shows_its_start_then_reaches_its_end_and_completes_once()
    {
        var box = new Box { Value = 2f };
        int completed = 0, killed = 0;
        var tween = Tweens.To(box.Get, box.Set, 10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);

        Step();
        Assert.Equal(2f, box.Value);          // the first step applies the start, whatever the frame's length
        Assert.True(tween.IsPlaying);

        Step(30);
        Assert.InRange(box.Value, 2.1f, 9.9f);

        // One second is 60 moving frames and 30 have passed, so about 30 remain; the range allows
        // one frame of rounding either way.
        int frames = StepUntil(() => !tween.IsActive);
        Assert.InRange(frames, 29, 31);
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
        // Runs on past the end, so that a callback fired again or a late write would show in the
        // checks below.
        Step(30);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        var box = new Box();
        Tweens.To(box.Get, box.Set, 1f, 1f);
        // One frame for the start plus 30 moving frames is half the duration, where OutQuad gives
        // 1 − 0.5² = 0.75 and a linear ease would give 0.5.
        Step(1 + 30);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.5f), box.Value, 3);
    }

    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_at_its_first_step()
    {
        var box = new Box();
        bool done = false;
        Tweens.To(box.Get, box.Set, 4f, 0f).OnComplete(() => done = true);
        // A single frame has to do both jobs here: write the end value and fire OnComplete, with
        // no separate frame for the start.
        Step();
        Assert.Equal(4f, box.Value);
        Assert.True(done);
    }

    [Fact]
    public void Vector_and_colour_tweens_end_exactly_on_their_goal()
    {
        var v = new Vector3(0.1f, 0.2f, 0.3f);
        var c = new Color(0.3f, 0.6f, 0.9f, 0.7f);
        // The goals are compared without a tolerance, so the last write must be the goal itself;
        // start + (goal − start) × 1 can miss it by a rounding error in floats like these.
        var goalV = new Vector3(1.7f, -3.3f, 0.01f);
        var goalC = new Color(0.1f, 0.2f, 0.7f, 0.3f);
        var a = Tweens.To(() => v, x => v = x, goalV, 0.7f).SetEase(Ease.InOutSine);
        var b = Tweens.To(() => c, x => c = x, goalC, 0.7f);
        StepUntil(() => !a.IsActive && !b.IsActive);
        Assert.Equal(goalV, v);
        Assert.Equal(goalC, c);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends()
    {
        var box = new Box { Value = 1f };
        var tween = Tweens.To(box.Get, box.Set, 5f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        // The delay lasts 30 frames, so after 16 the tween is still waiting and must not have
        // written anything, not even its start.
        Step(1 + 15);
        Assert.Equal(0, box.Writes);
        box.Value = 3f;                        // moved by someone else while waiting
        Step(15);
        Assert.Equal(3f, box.Value, 3);
        // 15 more frames are 0.25 s of the 0.5 s duration. Had the start been read at creation,
        // the value would now be 3, half-way from 1 to 5.
        Step(15);
        Assert.Equal(4f, box.Value, 1);        // half-way from 3 to 5
        StepUntil(() => !tween.IsActive);
        Assert.Equal(5f, box.Value);
        // Elapsed leaves the delay out: it shows 0.5 s although about a full second has gone by.
        Assert.Equal(0.5f, tween.Elapsed, 3);
    }

    [Fact]
    public void A_yoyo_loop_goes_out_and_back_and_ends_where_it_started()
    {
        var box = new Box();
        int completed = 0;
        var tween = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        var samples = new List<float>();
        tween.OnUpdate(() => samples.Add(box.Value));
        StepUntil(() => !tween.IsActive);

        Assert.Equal(0f, box.Value);
        Assert.Equal(1, completed);
        // IndexOf finds the first sample with the highest value. Sample 0 is the start, so the end
        // of the first round falls near index 60.
        int peak = samples.IndexOf(samples.Max());
        Assert.InRange(samples[peak], 0.98f, 1f);
        Assert.InRange(peak, 58, 62);                   // the turn comes after one round
        Assert.InRange(samples.Count, 120, 123);        // two rounds at 60 steps each, plus start and end
        Assert.Equal(0.75f, samples[peak + 15], 1);     // a quarter of the way back
    }

    [Fact]
    public void A_restart_loop_begins_each_round_from_the_start()
    {
        var box = new Box();
        int completed = 0, restarts = 0;
        // Remembers the value of the previous update; a drop below it marks a jump back to the
        // start. Three rounds have two such jumps, since the last round stays at its end.
        float last = 0f;
        var tween = Tweens.To(box.Get, box.Set, 1f, 0.5f).SetLoops(3).OnComplete(() => completed++)
            .OnUpdate(() => { if (box.Value < last) restarts++; last = box.Value; });
        StepUntil(() => !tween.IsActive);
        Assert.Equal(2, restarts);
        Assert.Equal(1, completed);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1.5f, tween.Elapsed, 3);
    }

    [Theory]
    [InlineData(-1, LoopType.Restart, 1f)]
    [InlineData(-1, LoopType.Yoyo, 1f)]
    [InlineData(4, LoopType.Yoyo, 0f)]     // an even yoyo ends back at its start
    [InlineData(3, LoopType.Yoyo, 1f)]
    public void Completing_a_looping_tween_ends_it(int loops, LoopType type, float expected)
    {
        var box = new Box();
        int completed = 0;
        var tween = Tweens.To(box.Get, box.Set, 1f, 0.25f).SetLoops(loops, type).OnComplete(() => completed++);
        // 40 moving frames are about 0.67 s, which is inside the third 0.25 s round, so even the
        // case with three loops is still running when Complete is called. An endless tween has no
        // last round and is expected to land on the goal.
        Step(1 + 40);
        tween.Complete();
        Assert.False(tween.IsActive);
        Assert.Equal(expected, box.Value);
        Assert.Equal(1, completed);
        Step(10);
        Assert.Equal(expected, box.Value);
    }

    [Fact]
    public void An_endless_loop_keeps_running()
    {
        var box = new Box();
        var tween = Tweens.To(box.Get, box.Set, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        // 600 frames run through about 100 rounds of 0.1 s. Elapsed adds up over the rounds and
        // comes to 599/60 ≈ 9.98 s, which rounds to 10.0.
        Step(600);
        Assert.True(tween.IsActive);
        Assert.Equal(10f, tween.Elapsed, 1);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_the_TimeScale_is_zero_and_a_scaled_one_waits()
    {
        Time.TimeScale = 0f;
        var scaled = new Box();
        var unscaled = new Box();
        var a = Tweens.To(scaled.Get, scaled.Set, 1f, 0.5f);
        var b = Tweens.To(unscaled.Get, unscaled.Set, 1f, 0.5f).SetUnscaled(true);
        // 60 frames are twice what the unscaled tween needs, while the scaled one gets no time at
        // all and stays active at 0.
        Step(60);
        Assert.Equal(0f, scaled.Value);
        Assert.True(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(1f, unscaled.Value);

        Time.TimeScale = 2f;                  // and a scaled one follows the scale
        // At double speed a frame is worth 1/30 s, so 15 frames cover the 0.5 s; the sixteenth
        // leaves room for a frame that only writes the start.
        Step(16);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_until_played()
    {
        var box = new Box();
        var tween = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear);
        Step(1 + 30);
        tween.Pause();
        float held = box.Value;
        // Two seconds of pause would be enough to finish the tween twice over. After Play it still
        // needs its remaining 30 frames, so paused time is not caught up.
        Step(120);
        Assert.Equal(held, box.Value);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Assert.InRange(StepUntil(() => !tween.IsActive), 29, 31);
    }

    [Theory]
    [InlineData(0, 5, 1f)]
    [InlineData(0, 1000, 0.5f)]
    [InlineData(10, 0, 1f)]
    [InlineData(-3, 3, 0.2f)]
    public void A_count_hears_each_value_once_in_order_ending_exactly_on_the_last(int from, int to, float duration)
    {
        var heard = new List<int>();
        var tween = Tweens.ToInt(from, to, duration, heard.Add).SetEase(Ease.Linear);
        StepUntil(() => !tween.IsActive);
        // Extra frames after the end, so that a repeated last value would land in the list and
        // fail the check of neighbours.
        Step(5);

        Assert.Equal(from, heard[0]);
        Assert.Equal(to, heard[^1]);
        // Neighbours must differ in the direction of the count, which rules out repeats and steps
        // back. From 0 to 1000 in 30 frames numbers are skipped, so only the order and both ends
        // are checked; from 10 to 0 in 60 frames 11 values are heard.
        int dir = Math.Sign(to - from);
        for (int i = 1; i < heard.Count; i++)
            Assert.Equal(dir, Math.Sign(heard[i] - heard[i - 1]));
        // A short count has time for every value in between.
        if (Math.Abs(to - from) < duration * 60) Assert.Equal(Math.Abs(to - from) + 1, heard.Count);
    }

    [Fact]
    public void A_tween_made_in_update_shows_its_start_in_the_same_frame()
    {
        var box = new Box { Value = 7f };
        var maker = new GameObject("maker").AddComponent<TweenMaker>();
        maker.Make = () => Tweens.To(box.Get, box.Set, 9f, 1f);
        // One frame must run the component's Update and after it the new tween's first step;
        // otherwise Writes would still be 0.
        Step();
        Assert.Equal(1, box.Writes);
        Assert.Equal(7f, box.Value);
    }

    private sealed class TweenMaker : Component
    {
        public Func<Tween>? Make;
        protected internal override void Update()
        {
            // Clearing Make after the call limits it to one tween, however many frames follow.
            Make?.Invoke();
            Make = null;
        }
    }
}
