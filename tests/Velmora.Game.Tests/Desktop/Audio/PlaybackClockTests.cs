using System.Diagnostics;
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop.Audio;

[Collection(ProcessEnvironment.Name)]
public class PlaybackClockTests
{
    [Theory]
    [InlineData(1f, 0.0, 2.5, 2.5)]
    [InlineData(1.5f, 10.0, 4.0, 16.0)]
    [InlineData(0.5f, 3.0, 8.0, 7.0)]
    [InlineData(0f, 3.0, 8.0, 3.0)]
    public void The_position_runs_at_pitch_times_real_time(float pitch, double from, double elapsed, double expected)
    {
        var clock = new PlaybackClock(100);
        clock.SetPitch(pitch, 50);
        clock.Start(from, 50);
        Assert.Equal(expected, clock.Position(50 + elapsed), 9);
    }

    [Fact]
    public void A_pause_holds_the_position_and_resuming_goes_on_from_there()
    {
        var clock = new PlaybackClock(100);
        clock.Start(1, 10);
        clock.Hold(12);
        Assert.Equal(3, clock.Position(30), 9);
        clock.Resume(30);
        Assert.Equal(4.5, clock.Position(31.5), 9);
    }

    [Fact]
    public void A_change_of_pitch_keeps_the_position_reached_so_far()
    {
        var clock = new PlaybackClock(100);
        clock.Start(0, 0);
        clock.SetPitch(2f, 4);
        Assert.Equal(4, clock.Position(4), 9);
        Assert.Equal(8, clock.Position(6), 9);
    }

    [Theory]
    [InlineData(true, 25.0, 5.0, false)]
    [InlineData(false, 25.0, 10.0, true)]
    [InlineData(false, 9.0, 9.0, false)]
    public void The_end_of_the_clip_wraps_a_loop_and_holds_anything_else(bool loop, double elapsed, double expected, bool ended)
    {
        var clock = new PlaybackClock(10) { Loop = loop };
        clock.Start(0, 0);
        Assert.Equal(expected, clock.Position(elapsed), 9);
        Assert.Equal(ended, clock.Ended(elapsed));
    }

    [Theory]
    // The device ahead of the clock (a buffering device, or one that plays into nothing) never pulls it forward.
    [InlineData(5.0, 5.4, false, 5.0)]
    // A device a chunk behind is ordinary reporting lag.
    [InlineData(5.0, 4.9, false, 5.0)]
    // A device far behind has stalled or underrun: the clock goes on from where the device is.
    [InlineData(5.0, 4.2, true, 4.2)]
    public void The_device_corrects_the_clock_only_when_it_falls_behind(double clockAt, double device, bool follows, double after)
    {
        var clock = new PlaybackClock(100);
        clock.Start(0, 0);
        Assert.Equal(follows, clock.Follow(device, clockAt));
        Assert.Equal(after, clock.Position(clockAt), 9);
        Assert.Equal(after + 1, clock.Position(clockAt + 1), 9);
    }

    [Fact]
    public void A_held_clock_ignores_the_device()
    {
        var clock = new PlaybackClock(100);
        clock.Start(20, 0);
        clock.Hold(1);
        Assert.False(clock.Follow(0, 5));
        Assert.Equal(21, clock.Position(5), 9);
    }

    [Fact]
    public void After_a_stall_the_clock_keeps_the_devices_timeline_and_runs_on_at_real_speed()
    {
        // A device that reports in 93 ms chunks, a little behind, then stops for half a second (the game hung and the
        // stream ran dry) and goes on from where it stopped.
        var clock = new PlaybackClock(200);
        clock.Start(0, 0);
        const double chunk = 4096.0 / 44100.0;
        double Truth(double now) => now < 5 ? now : now < 5.5 ? 5 : now - 0.5;
        double Device(double now) => Math.Floor(Truth(now) / chunk) * chunk;
        for (int frame = 1; frame <= 600; frame++)
        {
            double now = frame / 60.0;
            clock.Follow(Device(now), now);
            // Never further from where the device really is than a report's chunk behind or a stall's grace ahead.
            Assert.InRange(clock.Position(now), Truth(now) - chunk, Truth(now) + PlaybackClock.StallSeconds + chunk + 1 / 60.0);
        }
        double before = clock.Position(10);
        Assert.Equal(before + 2, clock.Position(12), 9);
    }

    [Theory]
    [InlineData(0.004, true)]    // marked this frame: readings are made at the frame's start
    [InlineData(0.0, true)]
    [InlineData(0.5, false)]     // a mark that old is stale (no host marks frames): readings are made now
    public void Positions_are_read_at_the_marked_start_of_the_frame(double markAge, bool atMark)
    {
        try
        {
            long mark = Stopwatch.GetTimestamp() - (long)(markAge * Stopwatch.Frequency);
            RaylibVoice.MarkFrameStart(mark);
            double before = RaylibVoice.Now;
            double read = RaylibVoice.ReadTime;
            double markSeconds = mark / (double)Stopwatch.Frequency;
            if (atMark) Assert.Equal(markSeconds, read, 9);
            else Assert.True(read >= before, $"read {read}, before {before}");
        }
        finally
        {
            RaylibVoice.MarkFrameStart(0);
        }
    }

    [Fact]
    public void Without_a_mark_positions_are_read_now()
    {
        RaylibVoice.MarkFrameStart(0);
        double before = RaylibVoice.Now;
        Assert.True(RaylibVoice.ReadTime >= before);
    }
}
