/*
 * Tests Script.TryParse on single lines, then runs whole scripts through ScriptRunner against
 * FakeGame, a small game with one button and a few views. Play joins them: it makes FakeGame the
 * status provider, wraps the runner in a DrivenInput as the engine's input source, and steps the
 * loop until a quit is requested or the frames run out. Control goes round in a circle: the runner
 * reads the status, moves the pointer or key, and FakeGame turns that input into a new view. The
 * status provider is static state, so Play puts the previous one back.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Desktop.Driving;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop;

/// <summary>The step language: what each line means, what a bad line says, and each step played through the input path.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ScriptTests : GameTest
{
    /// <summary>
    /// Each row holds the line, the kind of step by name, its Name, its From point and its Seconds.
    /// A '#' inside a word belongs to it (TabItem#2), while one after a space starts a comment. Key
    /// names are lowered, and an until without a number gets the default time.
    /// </summary>
    public static TheoryData<string, string, string, float, float, double> GoodLines => new()
    {
        { "tap Play:varnel", "TapButton", "Play:varnel", 0, 0, 0 },
        { "tap   TabItem#2   # the second tab", "TapButton", "TabItem#2", 0, 0, 0 },
        { "tap 10 -20.5", "TapAt", "", 10, -20.5f, 0 },
        { "drag 0 -700 0 -100 0.3", "Drag", "", 0, -700, 0.3 },
        { "key back", "Key", "back", 0, 0, 0 },
        { "KEY Escape", "Key", "escape", 0, 0, 0 },
        { "wait 1.5", "Wait", "", 0, 0, 1.5 },
        { "until view MainMenu 20", "Until", "MainMenu", 0, 0, 20 },
        { "until popup Rate", "Until", "Rate", 0, 0, Script.DefaultUntilSeconds },
        { "until view YouWin|YouLose 300", "Until", "YouWin|YouLose", 0, 0, 300 },
        { "expect state INGAME_PLAYING", "Expect", "INGAME_PLAYING", 0, 0, Script.DefaultUntilSeconds },
        { "screenshot out/a.png", "Screenshot", "out/a.png", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_parses(string line, string kindName, string name, float x, float y, double seconds)
    {
        Assert.True(Script.TryParse("# a comment\n\n" + line + "\n", out var steps, out var error), error);
        var step = Assert.Single(steps);
        var kind = Enum.Parse<StepKind>(kindName);
        Assert.Equal((3, kind, name, seconds), (step.Line, step.Kind, step.Name, step.Seconds));
        // From is compared only for the kinds that have a point; for the others the zeros in the
        // table are fillers.
        if (kind is StepKind.TapAt or StepKind.Drag) Assert.Equal(new Vector2(x, y), step.From);
    }

    /// <summary>
    /// Two words after tap are read as a point, one word as a button name, hence the different
    /// messages. "1e300" is a valid double but too long a wait, and expect takes no time, unlike
    /// until, so "expect view A 5" is refused.
    /// </summary>
    [Theory]
    [InlineData("tap", "tap needs")]
    [InlineData("tap 1 2 3", "tap needs")]
    [InlineData("tap a b", "not a canvas point")]
    [InlineData("tap NaN 0", "not a canvas point")]
    [InlineData("drag 1 2 3 4", "drag needs")]
    [InlineData("drag 1 2 3 4 -1", "not a number of seconds")]
    [InlineData("key f13", "key needs one of")]
    [InlineData("wait", "wait needs")]
    [InlineData("wait soon", "not a number of seconds")]
    [InlineData("wait 1e300", "not a number of seconds")]
    [InlineData("until colour red", "until needs view")]
    [InlineData("until view", "until needs view")]
    [InlineData("expect view A 5", "expect needs view")]
    [InlineData("screenshot", "screenshot needs")]
    [InlineData("jump 3", "unknown step 'jump'")]
    public void A_bad_line_is_named_by_its_number(string line, string message)
    {
        Assert.False(Script.TryParse("wait 1\n# fine so far\n" + line, out _, out var error));
        Assert.StartsWith("line 3: ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// A stand-in game: the view "Start" with a button "Go" at canvas (100, 200) that leads to "Next" when a press and
    /// a release land on it; the view turns "Late" after one game second; the back key leads to "Back"; a drag that
    /// ends 200 canvas units right of where it began leads to "Dragged".
    /// </summary>
    private sealed class FakeGame
    {
        public string View = "Start";
        public double Seconds;
        private Vector2? mPressedAt;

        public void Fill(StatusFields status)
        {
            status.View = View;
            status.Add("language", "english");
            // The button goes away with the view "Start". That is why "tap Missing", which waits
            // 10 s, ends with "buttons now: none": the view has been "Late" since second 1.
            if (View == "Start") status.AddButton("Go", 100, 200);
        }

        public void AfterStep()
        {
            Seconds += Time.UnscaledDeltaTime;
            // Only "Start" turns late, so a view reached by a tap, key or drag stays for the
            // script to check.
            if (View == "Start" && Seconds >= 1) View = "Late";
            // Converted back to canvas units, the pointer can be compared with the button's place
            // whatever the window's size.
            var at = Velmora.Engine.Canvas.PointerToCanvas(Input.RawPointerPosition);
            if (Input.RawPointerDown) mPressedAt = at;
            if (Input.RawBackKeyDown) View = "Back";
            // Only a release with an earlier press goes on, and it is judged against the latest
            // press.
            if (!Input.RawPointerUp || mPressedAt is not { } from) return;
            // Both ends must be within 2 units of the button, which leaves room for rounding in
            // the conversion. The drag from (-100, 0) to (100, 0) misses this test and meets the
            // next: 100 - (-100) - 200 = 0.
            if (Vector2.Distance(from, new Vector2(100, 200)) < 2 && Vector2.Distance(at, from) < 2) View = "Next";
            else if (MathF.Abs(at.X - from.X - 200) < 2 && MathF.Abs(at.Y - from.Y) < 2) View = "Dragged";
        }
    }

    public static TheoryData<string, int, int, string> Scripts => new()
    {
        // script, steps passed, line that fails (0: none), what the failure says
        { "tap Go\nexpect view Next", 2, 0, "" },
        { "tap 100 200\nexpect view Next", 2, 0, "" },
        { "tap 300 200\nexpect view Next", 1, 2, "view now: Start" },
        { "expect view Next", 0, 1, "it does not hold; view now: Start" },
        { "# waits\n\nwait 0.5\nexpect view Start\nwait 0.6\nexpect view Start", 3, 6, "view now: Late" },
        { "until view Late 2\nexpect view Late", 2, 0, "" },
        { "until view Late|Next 2", 1, 0, "" },
        { "until view Late 0.5", 0, 1, "timed out after 0.5 s; view now: Start" },
        { "until button Go 1\nexpect button Go\nexpect language english", 3, 0, "" },
        { "expect button Stop", 0, 1, "buttons now: Go" },
        { "expect language japanese", 0, 1, "language now: english" },
        { "tap G*\nexpect view Next", 2, 0, "" },
        { "until button Go* 1\nexpect button X*", 1, 2, "buttons now: Go" },
        { "tap Missing", 0, 1, "no button 'Missing' within 10 s (buttons now: none)" },
        { "key back\nexpect view Back", 2, 0, "" },
        { "drag -100 0 100 0 0.3\nexpect view Dragged", 2, 0, "" },
        { "screenshot never.png\nexpect view Start", 2, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_step_plays_through_the_input_path(string text, int passed, int failLine, string reason)
    {
        Assert.True(Script.TryParse(text, out var steps, out var error), error);
        var (runner, _) = Play(steps);
        Assert.Equal(passed, runner.Passed);
        if (failLine == 0)
        {
            Assert.False(runner.Failed, runner.FailReason);
            Assert.True(runner.Finished);
        }
        else
        {
            Assert.True(runner.Failed);
            // The failed step is known by its line in the text, not by its place among the steps.
            Assert.Equal(failLine, runner.FailedStep!.Line);
            Assert.Contains(reason, runner.FailReason);
        }
        // Without KeepRunning the runner asks to quit both when the script passes and when a step
        // fails.
        Assert.True(Application.QuitRequested, "the run should end with the script");
        // Nothing is drawn in this loop, so the screenshot step passes without leaving a picture.
        Assert.False(File.Exists("never.png"));
    }

    [Fact]
    public void A_script_that_keeps_the_run_going_leaves_the_pointer_to_the_player_once_it_has_passed()
    {
        Assert.True(Script.TryParse("tap Go\nexpect view Next", out var steps, out _));
        // No quit is requested, so the loop runs all 60 frames, well past the end of the script.
        var (runner, _) = Play(steps, maxFrames: 60, keepRunning: true);
        Assert.Equal("passed", runner.State);
        Assert.False(Application.QuitRequested);
        // Ending the run after the script has passed must not turn the result into a failure.
        runner.OnRunEnd();
        Assert.False(runner.Failed);
    }

    [Fact]
    public void A_run_that_ends_before_the_script_fails_at_the_step_it_was_on()
    {
        Assert.True(Script.TryParse("wait 0.1\nwait 100", out var steps, out _));
        // 30 frames are enough for the first wait and far too few for the second, so the run stops
        // inside step 2.
        var (runner, _) = Play(steps, maxFrames: 30);
        // Play only steps the loop, so the end of the run is reported by hand; this is what makes
        // the unfinished step a failure.
        runner.OnRunEnd();
        Assert.True(runner.Failed);
        Assert.Equal(2, runner.FailedStep!.Line);
        Assert.Equal(1, runner.Passed);
    }

    [Fact]
    public void The_scripts_pointer_reaches_the_game_on_a_window_of_any_shape()
    {
        // A wide window letterboxes the canvas: the tap must still land on the button's centre.
        Assert.True(Script.TryParse("tap Go\nexpect view Next", out var steps, out _));
        // The same shape goes to the input source and to the wrapper that places the scripted
        // pointer, so both work from one window size.
        var (runner, _) = Play(steps, screen: new Vector2(1600, 700));
        Assert.False(runner.Failed, runner.FailReason);
    }

    /// <summary>
    /// Plays the steps and hands back the runner for its result. The frame limit stops a script
    /// that neither passes nor fails, so a caller that expects an end must check for it.
    /// </summary>
    private static (ScriptRunner Runner, FakeGame Game) Play(List<ScriptStep> steps, int maxFrames = 3000, Vector2? screen = null,
        bool keepRunning = false)
    {
        var game = new FakeGame();
        var runner = new ScriptRunner("test.steps", steps) { KeepRunning = keepRunning };
        var previous = StatusFile.Provider;
        StatusFile.Provider = game.Fill;
        try
        {
            Input.Source = new DrivenInput(new ScriptedInput(screen ?? new Vector2(540, 960)), screen ?? new Vector2(540, 960), runner);
            for (int i = 0; i < maxFrames && !Application.QuitRequested; i++)
            {
                // The loop takes in the frame's input first and FakeGame reacts to it afterwards,
                // so the runner sees a new view in the next step at the earliest.
                Loop.Step(Frame);
                game.AfterStep();
            }
        }
        finally { StatusFile.Provider = previous; }
        return (runner, game);
    }
}
