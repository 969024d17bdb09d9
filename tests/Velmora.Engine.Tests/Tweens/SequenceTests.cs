/*
 * Checks sequences, which play tweens, callbacks and intervals as parts of a single timeline.
 * Append places a part after what is already there, and Join starts one together with the part
 * appended last. The tests build a sequence before its first step, drive it with Step or
 * StepUntil, and compare logs, values and frame counts. They also cover looping, killing, and the
 * parts or late changes that a sequence refuses.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

public class SequenceTests : EngineTest
{
    [Fact]
    public void Parts_play_in_their_order_and_time()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(a.Get, a.Set, 1f, 0.5f).OnComplete(() => log.Add("a")))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.25f)
            .Append(Tweens.To(b.Get, b.Set, 1f, 0.5f).OnComplete(() => log.Add("b")))
            .Join(Tweens.To(c.Get, c.Set, 1f, 0.1f).OnComplete(() => log.Add("c")));
        seq.OnComplete(() => log.Add("sequence"));
        // 0.5 + 0.25 + 0.5 = 1.25 s; the joined 0.1 s part runs beside b and adds nothing.
        Assert.Equal(1.25f, seq.Duration, 4);

        Step(1 + 20);
        Assert.InRange(a.Value, 0.1f, 0.99f);
        Assert.Equal(0, b.Writes);
        Step(15);                     // 0.58 s: a is done, the interval runs
        Assert.Equal(new[] { "a", "callback" }, log);
        Assert.Equal(0, b.Writes);
        int frames = StepUntil(() => !seq.IsActive);
        // The whole takes about 75 frames plus the first step; 36 are used up, which leaves about
        // 40.
        Assert.InRange(frames, 38, 41);
        // c was added after b but ends at 0.85 s against 1.25 s, so the log follows time and not
        // the order of building.
        Assert.Equal(new[] { "a", "callback", "c", "b", "sequence" }, log);
        Assert.Equal(1f, b.Value);
        Assert.Equal(1f, c.Value);
    }

    [Fact]
    public void An_appended_move_starts_where_the_previous_one_ended()
    {
        var t = new GameObject("t").Transform;
        var seq = Tweens.Sequence()
            .Append(Tweens.LocalMove(t, new Vector3(1, 0, 0), 0.5f))
            .Append(Tweens.LocalMove(t, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear));
        // 45 frames are 0.75 s, halfway through the second move. Y is then 0.5, and X is still 1
        // only if that move read its start when its turn came, not when it was made.
        Step(1 + 45);
        Assert.Equal(1f, t.LocalPosition.X, 5);
        Assert.Equal(0.5f, t.LocalPosition.Y, 1);
        StepUntil(() => !seq.IsActive);
        Assert.Equal(new Vector3(1, 1, 0), t.LocalPosition);
        Assert.False(Tweens.IsTweening(t));         // the parts belong to the sequence
    }

    [Fact]
    public void A_restarting_sequence_runs_its_callbacks_every_round()
    {
        int calls = 0;
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(box.Get, box.Set, 1f, 0.2f))
            .AppendCallback(() => calls++);
        seq.SetLoops(3);
        StepUntil(() => !seq.IsActive);
        Assert.Equal(3, calls);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void A_yoyo_sequence_returns_its_parts_to_the_start()
    {
        var t = new GameObject("t").Transform;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveX(t, 2f, 0.3f))
            .Append(Tweens.MoveY(t, 1f, 0.3f));
        // Two rounds with Yoyo run the timeline forwards once and then backwards.
        seq.SetLoops(2, LoopType.Yoyo);
        float highest = 0f;
        // Ending at zero would also be true of a transform that did not move, so the peak of Y
        // proves that the forward round was played.
        seq.OnUpdate(() => highest = MathF.Max(highest, t.LocalPosition.Y));
        StepUntil(() => !seq.IsActive);
        Assert.Equal(1f, highest, 3);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_stops_its_parts(bool complete)
    {
        var box = new Box();
        int partKilled = 0, lastCalled = 0;
        var part = Tweens.To(box.Get, box.Set, 1f, 1f).OnKill(() => partKilled++);
        var seq = Tweens.Sequence().Append(part).AppendCallback(() => lastCalled++);
        Step(10);
        seq.Kill(complete);
        Step(90);
        Assert.False(part.IsActive);
        Assert.Equal(1, partKilled);
        // Completing the sequence also runs the callback that playback had not reached yet; a
        // plain kill leaves it out.
        Assert.Equal(complete ? 1 : 0, lastCalled);
        Assert.Equal(complete ? 1f : box.Value, box.Value);
        if (!complete) Assert.True(box.Value < 1f);
    }

    [Fact]
    public void A_sequence_cannot_change_once_begun_nor_take_a_running_tween()
    {
        var running = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        var seq = Tweens.Sequence().AppendInterval(1f);
        // This step begins both, which is what makes the sequence closed to changes and the tween
        // unfit to be a part.
        Step();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(running));
        // An endless part would leave the sequence without an end, so it is refused even though it
        // has not begun.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.DelayedCall(1f, () => { }).SetLoops(-1)));
    }
}
