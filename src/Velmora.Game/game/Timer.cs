namespace Velmora.Game;

/// <summary>A countdown that reports each run-out once. A new timer counts as run out and already reported.</summary>
public class Timer
{
    /// <summary>Seconds left; exactly 0 when run out.</summary>
    public float timer;
    /// <summary>The duration last set, in seconds.</summary>
    public float duration;
    /// <summary>How far the last update overshot 0, or minus the duration after <see cref="SetTimerDone"/>.</summary>
    public float overhead;
    /// <summary>The run-out has already been reported by <see cref="JustFinished"/>.</summary>
    public bool isDone = true;

    /// <summary>Starts a run of this many seconds.</summary>
    public void SetDuration(float time)
    {
        timer = duration = time;
        overhead = 0f;
        isDone = false;
    }

    /// <summary>Starts a new run of the last duration.</summary>
    public void Reset()
    {
        timer = duration;
        overhead = 0f;
        isDone = false;
    }

    /// <summary>Runs the timer out at once.</summary>
    public void SetTimerDone()
    {
        timer = 0f;
        overhead = -duration;
    }

    /// <summary>Counts down; an overshoot ends at exactly 0 with the excess kept in <see cref="overhead"/>.</summary>
    public void Update(float deltaTime)
    {
        if (timer == 0f) return;
        timer -= deltaTime;
        if (timer < 0f)
        {
            overhead = -timer;
            timer = 0f;
        }
    }

    /// <summary>The timer has run out.</summary>
    public bool IsDone() => timer == 0f;

    /// <summary>True once per run, at the first call after the run-out.</summary>
    public bool JustFinished()
    {
        if (timer > 0f || isDone) return false;
        isDone = true;
        return true;
    }

    public float GetTime() => timer;
    public float GetDuration() => duration;
    public float GetOverhead() => overhead;

    /// <summary>Share of the run left: 1 at the start, 0 when run out (also 0 for a timer without duration).</summary>
    public float GetTimePercent()
    {
        if (timer < 0f) timer = 0f;
        // A timer never given a duration would give 0 / 0; it counts as run out.
        return duration == 0f ? 0f : timer / duration;
    }
}
