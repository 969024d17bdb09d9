namespace Velmora.Game.Tests.Game;

public class TimerTests
{
    /// <summary>
    /// In the fifth row 1 falls to 0.75, then 0.5, and the last 0.75 overshoots by 0.25: time left
    /// is 0 and the overhead 0.25. The fourth row shows that updates after the end add nothing to
    /// the overhead.
    /// </summary>
    public static TheoryData<float, float[], float, float, bool> Runs => new()
    {
        // duration, updates, time left, overhead, run out
        { 2f, new[] { 0.5f }, 1.5f, 0f, false },
        { 2f, new[] { 1f, 1f }, 0f, 0f, true },
        { 2f, new[] { 2.5f }, 0f, 0.5f, true },
        { 2f, new[] { 2.5f, 1f }, 0f, 0.5f, true },
        { 1f, new[] { 0.25f, 0.25f, 0.75f }, 0f, 0.25f, true },
        { 1f, new[] { 0f }, 1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Update_counts_down_and_keeps_the_overshoot(float duration, float[] updates, float left, float overhead, bool done)
    {
        var timer = new Timer();
        timer.SetDuration(duration);
        foreach (var dt in updates) timer.Update(dt);

        Assert.Equal(left, timer.GetTime());
        Assert.Equal(overhead, timer.GetOverhead());
        Assert.Equal(done, timer.IsDone());
        Assert.Equal(duration, timer.GetDuration());
    }

    [Fact]
    public void A_new_timer_is_run_out_and_already_reported()
    {
        var timer = new Timer();

        Assert.True(timer.IsDone());
        Assert.True(timer.isDone);
        Assert.False(timer.JustFinished());
        Assert.Equal(0f, timer.GetTime());
        Assert.Equal(0f, timer.GetDuration());
        Assert.Equal(0f, timer.GetOverhead());
    }

    [Fact]
    public void JustFinished_reports_each_run_out_once()
    {
        var timer = new Timer();
        timer.SetDuration(2f);
        var reports = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            timer.Update(0.75f);
            reports.Add(timer.JustFinished());
        }
        Assert.Equal(new[] { false, false, true, false, false }, reports);

        timer.Reset();
        Assert.False(timer.JustFinished());
        timer.Update(2f);
        Assert.True(timer.JustFinished());
        Assert.False(timer.JustFinished());
    }

    [Fact]
    public void SetTimerDone_runs_out_at_once()
    {
        var timer = new Timer();
        timer.SetDuration(2f);
        timer.Update(0.5f);

        timer.SetTimerDone();

        Assert.True(timer.IsDone());
        Assert.Equal(-2f, timer.GetOverhead());
        Assert.True(timer.JustFinished());
        Assert.False(timer.JustFinished());
        timer.Update(1f);
        Assert.Equal(0f, timer.GetTime());
    }

    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(2f, 1.5f, 0.25f)]
    [InlineData(2f, 3f, 0f)]
    public void Time_percent_goes_from_one_to_zero(float duration, float elapsed, float percent)
    {
        var timer = new Timer();
        timer.SetDuration(duration);
        timer.Update(elapsed);
        Assert.Equal(percent, timer.GetTimePercent());
    }

    [Fact]
    public void Time_percent_of_a_timer_without_duration_is_zero_not_NaN()
    {
        Assert.Equal(0f, new Timer().GetTimePercent());
        var timer = new Timer();
        timer.SetDuration(0f);
        timer.SetTimerDone();
        Assert.Equal(0f, timer.GetTimePercent());
    }
}
