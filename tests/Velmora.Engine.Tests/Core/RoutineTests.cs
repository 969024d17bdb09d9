/*
 * Runs iterators as routines on a component and checks when each part resumes, how one routine
 * waits for another and what ends a routine early. The tests start a routine on a Host, advance
 * the loop with the inherited Step at 1/60 s a frame, and then read a log, flag or counter that
 * the iterator changed. StartRoutine runs the iterator up to its first yield before it returns, so
 * that part has already happened when the next Step is called.
 */
using System.Collections;

namespace Velmora.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component { }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    private static IEnumerator Record(List<string> log)
    {
        log.Add($"start@{Time.FrameCount}");
        yield return null;
        log.Add($"next@{Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"waited@{Time.TimeSinceStart:0.00}");
    }

    [Fact]
    public void Runs_first_part_at_once_then_one_frame_then_scaled_seconds()
    {
        var log = new List<string>();
        var host = NewHost();
        Step(1);
        host.StartRoutine(Record(log));
        Assert.Equal(new[] { "start@1" }, log);
        Step(1);
        Assert.Equal("next@1", log[1]);   // resumed in the routine phase of the next frame, before the count moves on
        // 40 frames are about 0.67 s, enough for the 0.5 s wait. The prefix checked below accepts
        // 0.50 to 0.59, so the exact frame of the resume may shift a little.
        Step(40);
        Assert.Equal(3, log.Count);
        Assert.StartsWith("waited@0.5", log[2]);
    }

    [Fact]
    public void Scaled_waits_freeze_while_the_TimeScale_is_zero_but_realtime_waits_do_not()
    {
        var host = NewHost();
        bool scaled = false, real = false;
        host.StartRoutine(Wait(new WaitForSeconds(0.2f), () => scaled = true));
        host.StartRoutine(Wait(new WaitForSecondsRealtime(0.2f), () => real = true));
        Time.TimeScale = 0;
        // 30 frames are 0.5 s of stepped time, well over both 0.2 s waits, so the time scale alone
        // decides which flag is set.
        Step(30);
        Assert.False(scaled);
        Assert.True(real);
        Time.TimeScale = 1;
        Step(30);
        Assert.True(scaled);
    }

    private static IEnumerator Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        var r = host.StartRoutine(Outer());
        IEnumerator Waiter() { yield return r; log.Add("waiter"); }
        // Outer is still waiting for Inner at this point, so Waiter yields on a routine that has
        // not finished and must log last.
        host.StartRoutine(Waiter());
        Step(5);
        Assert.Equal(new[] { "inner", "inner-done", "outer", "waiter" }, log);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines()
    {
        var host = NewHost();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Forever());
        Step(3);
        host.GameObject.SetActive(false);
        // Read after the deactivation, so a single further tick in the next three frames would
        // show.
        int before = ticks;
        Step(3);
        Assert.Equal(before, ticks);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StopRoutine_and_EndOfFrame()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; log.Add("eof"); }
        IEnumerator Never() { yield return new WaitForSeconds(1); log.Add("never"); }
        host.StartRoutine(EndOfFrame());
        var n = host.StartRoutine(Never());
        host.StopRoutine(n);
        Step(1);
        // 70 frames are about 1.17 s, past the 1 s wait, so the stopped routine would have logged
        // by now if it were still alive.
        Step(70);
        Assert.Equal(new[] { "eof" }, log);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var host = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        var r = host.StartRoutine(Bad());
        // The exception is thrown on the resume after the yield and must not escape Step. The
        // error count is compared with 1 itself, so nothing else in this test may log an error.
        Step(2);
        Assert.True(r.IsDone);
        Assert.Equal(1, EngineLog.ErrorCount);
    }
}
