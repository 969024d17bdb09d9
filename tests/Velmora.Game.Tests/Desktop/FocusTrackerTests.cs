/*
 * Checks how FocusTracker turns the window's focused and minimised flags into pause and resume.
 * The window counts as present only when it is focused and not minimised. A change is reported
 * once, when that state flips, and nothing is reported before the window has been present for the
 * first time.
 */
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

public class FocusTrackerTests
{
    // Each step: focused, minimised → the change expected.
    public static TheoryData<string, (bool focused, bool minimized, FocusChange change)[]> Sequences => new()
    {
        { "never focused (Xvfb): never paused", new[] { (false, false, FocusChange.None), (false, false, FocusChange.None), (false, true, FocusChange.None) } },
        { "focus, then lost, then back", new[] { (true, false, FocusChange.None), (false, false, FocusChange.Paused), (false, false, FocusChange.None), (true, false, FocusChange.Resumed) } },
        { "minimised counts as away", new[] { (true, false, FocusChange.None), (true, true, FocusChange.Paused), (true, false, FocusChange.Resumed) } },
        { "unfocused at start, focused later, then lost", new[] { (false, false, FocusChange.None), (true, false, FocusChange.None), (false, false, FocusChange.Paused) } },
        { "minimised and unfocused pause once", new[] { (true, false, FocusChange.None), (false, true, FocusChange.Paused), (false, false, FocusChange.None), (true, true, FocusChange.None), (true, false, FocusChange.Resumed) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Focus_becomes_pause_only_after_the_first_focus(string what, (bool focused, bool minimized, FocusChange change)[] steps)
    {
        var tracker = new FocusTracker();
        // The steps share one tracker and their order matters. In the last sequence (true, true)
        // gives None because the window is still minimised, and only (true, false) resumes.
        for (int i = 0; i < steps.Length; i++)
            Assert.True(steps[i].change == tracker.Update(steps[i].focused, steps[i].minimized), $"{what}: step {i}");
    }
}
