using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

/// <summary>The player's audio offset moves every note against the music, and only the clock takes it.</summary>
public class AudioOffsetTests : LevelTest
{
    /// <summary>
    /// Plays a chart with the given offset and returns, for every frame once the clock met the music, the music's
    /// position minus where the clock puts it without an offset: the shift every note's arrival takes against the song.
    /// </summary>
    private List<double> Shifts(double offset)
    {
        LevelClock.PlayerOffset = offset;
        SetUpLevel(Chart(30, 0.3f, 0.9f, 3));
        Play();
        var shifts = new List<double>();
        StepUntil(() =>
        {
            if (Spawner.Clock.IsAligned && World.Music.IsPlaying)
                shifts.Add(World.Music.Time / World.Music.Pitch - (Spawner.Clock.CurrentTime + Defines.Config.AUDIO_DELAY_TIME));
            return Spawner.mState is ObjectMgr.STATE.WIN or ObjectMgr.STATE.LOSE;
        }, 60 * 120);
        return shifts;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.080)]
    [InlineData(-0.050)]
    [InlineData(0.200)]
    [InlineData(-0.200)]
    public void Every_note_arrives_later_by_exactly_the_offset(double offset)
    {
        var shifts = Shifts(offset);
        Assert.True(shifts.Count > 60 * 10, $"{shifts.Count} frames in step");
        foreach (double shift in shifts)
            Assert.True(Math.Abs(shift - offset) < 1e-4, $"shifted {shift * 1000:0.000} ms, not {offset * 1000} ms");
        // The offset is not drift: the clock still measures the music as exactly in step.
        Assert.True(Spawner.MaxDrift < 1e-4, $"drift {Spawner.MaxDrift * 1000:0.000} ms");
        Assert.Equal(offset, Spawner.Clock.Offset, 9);
    }

    [Theory]
    [InlineData(0.5, 0.2)]
    [InlineData(-3.0, -0.2)]
    [InlineData(double.NaN, 0.0)]
    public void An_offset_out_of_range_is_held_to_200_ms(double asked, double kept)
    {
        LevelClock.PlayerOffset = asked;
        Assert.Equal(kept, LevelClock.PlayerOffset);
    }
}
