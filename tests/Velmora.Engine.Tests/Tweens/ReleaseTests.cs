/*
 * Checks that tweens given back with Release go to a pool and come out again as good as new, and
 * never while something still uses them. A released tween plays on; it can be handed out again
 * once it has ended and a later step has taken it off the runner. The tests therefore go through
 * Release, Kill and Step in varying order, make another tween of the same kind and compare
 * references. Theories run over sKinds by name, each kind animating one part of a Subject and
 * reporting its progress.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

/// <summary>Tweens handed back with Release are reused; a reused tween must behave as a new one and nobody's tween may be reused early.</summary>
public class ReleaseTests : EngineTest
{
    /// <summary>One reusable kind: makes a 0.5 s tween towards its end value and reads how far the value got (0 at the start, 1 at the end).</summary>
    private sealed record Kind(string Name, Func<Subject, Tween> Make, Func<Subject, float> Progress);

    /// <summary>
    /// Bundles one target for each kind of tween, so that a test can stay the same whichever kind
    /// it is given.
    /// </summary>
    private sealed class Subject
    {
        public readonly Transform Transform = new GameObject("subject").Transform;
        public readonly Tint Tint;
        public readonly Box Box = new();
        public Color Colour = Color.Black;
        /// <summary>
        /// Field initializers run before the constructor body, so Transform and its object exist by
        /// the time the component is added.
        /// </summary>
        public Subject() => Tint = Transform.GameObject.AddComponent<Tint>();

        /// <summary>
        /// Puts every channel where the kinds' Progress reads 0: a fade, for example, reports 1
        /// minus alpha and so needs an opaque tint.
        /// </summary>
        public void ToStart()
        {
            Transform.LocalScale = Vector3.One;
            Transform.LocalPosition = Vector3.Zero;
            Tint.Color = Color.White;
            Box.Value = 0f;
            Colour = Color.Black;
        }
    }

    private static readonly Kind[] sKinds =
    [
        new Kind("float", s => Tweens.To(s.Box.Get, s.Box.Set, 1f, 0.5f), s => s.Box.Value),
        new Kind("colour", s => Tweens.To(() => s.Colour, c => s.Colour = c, Color.White, 0.5f), s => s.Colour.R),
        new Kind("fade", s => Tweens.Fade(s.Tint, 0f, 0.5f), s => 1f - s.Tint.Color.A),
        // Punches and shakes end where they began; their progress is whether they have left and come back.
        new Kind("punch", s => Tweens.PunchScale(s.Transform, new Vector3(1f), 0.5f), s => s.Transform.LocalScale == Vector3.One ? 0f : 0.5f),
        new Kind("shake", s => Tweens.ShakePosition(s.Transform, 0.5f, 1f), s => s.Transform.LocalPosition == Vector3.Zero ? 0f : 0.5f),
    ];

    /// <summary>
    /// Passes names because Kind is private and cannot appear in the signature of a public test;
    /// KindOf turns the name back into the kind.
    /// </summary>
    public static TheoryData<string> Kinds() => new(sKinds.Select(k => k.Name));

    /// <summary>
    /// Single throws on an unknown or doubled name, so names in sKinds must be unique.
    /// </summary>
    private static Kind KindOf(string name) => sKinds.Single(k => k.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reused_tween_forgets_everything_of_its_earlier_use(string name)
    {
        var kind = KindOf(name);
        var s = new Subject();
        int oldCompletions = 0, oldKills = 0, oldUpdates = 0;
        // Each setting would visibly spoil the second use if it stayed: the delay and the pause
        // hold it back, endless loops keep it from ending, unscaled time ignores the time scale,
        // and the old callbacks raise the old counters.
        var first = kind.Make(s).SetDelay(3f).SetLoops(-1, LoopType.Yoyo).SetUnscaled(true).SetEase(Ease.InQuad)
            .SetTarget(s.Tint).OnComplete(() => oldCompletions++).OnKill(() => oldKills++).OnUpdate(() => oldUpdates++).Pause();
        first.Release();
        first.Kill();
        Assert.Equal(1, oldKills);
        // The killed tween leaves the runner during this step; before that it could not be handed
        // out again.
        Step();

        s.ToStart();
        int completions = 0;
        var second = kind.Make(s).OnComplete(() => completions++);
        Assert.Same(first, second);           // else this test shows nothing
        Assert.True(second.IsActive);
        Assert.True(second.IsPlaying);
        Assert.False(second.IsComplete);

        // Paused by time scale 0 only if it is scaled again, as a new tween is.
        Time.TimeScale = 0f;
        // A tween still on unscaled time would use up about 10 of its 30 frames here, and the
        // count below would fall short of 30.
        Step(10);
        Time.TimeScale = 1f;
        Assert.True(second.IsActive);

        int frames = StepUntil(() => !second.IsActive, maxFrames: 120);
        Assert.InRange(frames, 30, 33);       // no delay, no loops: half a second
        Assert.True(second.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(0, oldCompletions);
        Assert.Equal(1, oldKills);
        Assert.Equal(0, oldUpdates);
        // Punches and shakes are back at rest when they end, so their progress reads 0 again while
        // the others read 1.
        Assert.Equal(kind.Name is "punch" or "shake" ? 0f : 1f, kind.Progress(s));
        Assert.False(Tweens.IsTweening(s.Tint));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_released_tween_plays_out_and_is_found_by_its_target_until_it_ends(string name)
    {
        var kind = KindOf(name);
        var s = new Subject();
        s.ToStart();
        int completions = 0;
        var tween = kind.Make(s).SetTarget(s.Tint).OnComplete(() => completions++);
        tween.Release();
        // Nine frames after the first step are 0.15 s of 0.5 s, so every kind is under way and
        // away from its start.
        Step(10);
        Assert.True(Tweens.IsTweening(s.Tint));
        Assert.InRange(kind.Progress(s), 0.01f, 0.99f);

        Assert.Equal(1, Tweens.Kill(s.Tint, complete: true));
        Assert.Equal(1, completions);
        Assert.Equal(kind.Name is "punch" or "shake" ? 0f : 1f, kind.Progress(s));
        // Lets the tween return to the pool; from then on its old target must no longer lead to
        // it, nor its completion run again.
        Step();
        Assert.Equal(0, Tweens.Kill(s.Tint, complete: true));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_that_was_not_released_is_never_reused()
    {
        var s = new Subject();
        var kept = Tweens.PunchScale(s.Transform, new Vector3(1f), 0.2f);
        StepUntil(() => !kept.IsActive);
        // Gives the runner time to drop the ended tween, so that only the missing Release keeps it
        // from being reused.
        Step(2);
        var next = Tweens.PunchScale(s.Transform, new Vector3(1f), 0.2f);
        Assert.NotSame(kept, next);
        Assert.True(kept.IsComplete);
        Assert.False(kept.IsActive);
    }

    [Fact]
    public void Releasing_twice_hands_the_tween_out_once()
    {
        var s = new Subject();
        var t = Tweens.Fade(s.Tint, 0f, 0.1f);
        t.Release();
        t.Kill();
        Step();
        t.Release();                          // late and again: already back in the pool
        var a = Tweens.Fade(s.Tint, 0f, 0.1f);
        // If the second Release had put the tween into the pool twice, a and b would be the same
        // object.
        var b = Tweens.Fade(s.Tint, 0f, 0.1f);
        Assert.NotSame(a, b);
        Assert.True(a.IsActive);
        Assert.True(b.IsActive);
    }

    [Fact]
    public void A_tween_ended_before_its_release_is_reused_only_once_it_has_left_the_runner()
    {
        var s = new Subject();
        var t = Tweens.Fade(s.Tint, 0f, 1f);
        Step(5);
        t.Kill();
        t.Release();
        // Still in the runner's list this frame: a tween made now must be another.
        var now = Tweens.Fade(s.Tint, 0.5f, 1f);
        Assert.NotSame(t, now);
        Step();
        // After a step the tween has left the runner and is handed out, while the one made in
        // between runs on undisturbed.
        Assert.Same(t, Tweens.Fade(s.Tint, 0.2f, 1f));
        Assert.True(now.IsActive);
    }

    [Fact]
    public void A_released_tween_inside_a_looping_sequence_stays_the_sequences()
    {
        var s = new Subject();
        s.ToStart();
        var punch = Tweens.PunchScale(s.Transform, new Vector3(1f), 0.2f);
        var seq = Tweens.Sequence().Append(punch).AppendInterval(0.1f);
        seq.SetLoops(2);
        punch.Release();
        // A round lasts 0.2 + 0.1 = 0.3 s, or 18 frames, so 24 frames after the first step stand
        // 0.1 s into the second punch. Had the punch gone to the pool at its first end, the next
        // call would get it.
        Step(25);                             // past the first round: the punch ended once
        var other = Tweens.PunchScale(new GameObject("other").Transform, new Vector3(1f), 0.2f);
        Assert.NotSame(punch, other);
        Step(3);
        Assert.NotEqual(Vector3.One, s.Transform.LocalScale);   // the second round punches again
        StepUntil(() => !seq.IsActive);
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
    }

    [Fact]
    public void A_reused_shake_of_another_length_stays_within_its_strength_and_ends_at_rest()
    {
        GameRandom.Seed(3);
        var t = new GameObject("t").Transform;
        // Longer, stronger and with more vibrato than its successor, so anything left over from it
        // would break the 0.25 limit below.
        var longShake = Tweens.ShakePosition(t, 2f, 5f, vibrato: 30);
        longShake.Release();
        longShake.Kill();
        Step();
        // Moves the rest position after the first shake is gone, so the reused tween has to read
        // its start afresh.
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        var shortShake = Tweens.ShakePosition(t, 0.3f, 0.25f, vibrato: 10);
        Assert.Same(longShake, shortShake);
        float largest = 0f;
        shortShake.OnUpdate(() =>
        {
            var o = t.LocalPosition - new Vector3(1f, 2f, 3f);
            Assert.InRange(MathF.Max(MathF.Abs(o.X), MathF.Max(MathF.Abs(o.Y), MathF.Abs(o.Z))), 0f, 0.25f * 1.0001f);
            largest = MathF.Max(largest, o.Length());
        });
        int frames = StepUntil(() => !shortShake.IsActive);
        Assert.InRange(frames, 17, 20);
        Assert.True(largest > 0.05f, "the shake hardly moved");
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
    }

    [Fact]
    public void Effects_handed_back_frame_after_frame_make_no_garbage_once_warm()
    {
        var s = new Subject();
        // One round is 40 frames of ending the previous effects and starting new ones. Killed
        // tweens leave the runner only in Step, so those made in the same frame need other
        // instances, and the pools must hold more than one of a kind.
        void Round()
        {
            for (int f = 0; f < 40; f++)
            {
                Tweens.Kill(s.Transform, complete: true);
                Tweens.Kill(s.Tint, complete: true);
                Tweens.PunchScale(s.Transform, new Vector3(0.5f), 0.3f, 10, 0f).SetEase(Ease.OutSine).Release();
                if (f % 3 == 0) Tweens.ShakePosition(s.Transform, 1f, 0.2f, 10, 90f, false, true).Release();
                Tweens.Fade(s.Tint, f % 2, 0.2f).SetEase(Ease.Linear).Release();
                Step();
            }
        }
        // Two rounds fill the pools and warm the code on their own; one was enough only after other tests had run.
        Round();
        Round();
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Reserved_tweens_are_neither_stepped_nor_found()
    {
        var s = new Subject();
        Tweens.Reserve(8);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.KillAll());
        // Stepping with only reserved tweens present must not wake them, or the active count below
        // would exceed 1.
        Step(3);
        var fade = Tweens.Fade(s.Tint, 0f, 0.1f);
        Assert.Equal(1, Tweens.ActiveCount);
        StepUntil(() => !fade.IsActive);
        Assert.Equal(0f, s.Tint.Color.A);
    }
}
