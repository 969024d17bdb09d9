/*
 * Feeds made-up device states through the desktop input code and compares the resulting InputFrame
 * with a table of expected values. PointerEdgeMerger, GamepadMap and KeyboardMap each write into a
 * frame the test creates, so no window or real device is read here. The merger carries button
 * state from one frame to the next, while the pad and key maps are handed their whole state in a
 * call and can share one frame. Further tests take canvas points to window pixels and back, and
 * check that a stored window placement is bounded, survives a save and is judged reachable or not.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Devices;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop;

/// <summary>The window's devices turned into the engine's input frame: button edges, keys, a pad, the pointer.</summary>
public class DeviceInputTests : GameTest
{
    // Each frame's edges as letters (D: down over our window, d: down elsewhere, U: up) → the frame's (pressed, released, held).
    public static TheoryData<string, string[], (bool pressed, bool released, bool held)[]> EdgeCases => new()
    {
        { "press and release within one frame: a whole click", new[] { "DU" }, new[] { (true, true, false) } },
        { "press, then release two frames later", new[] { "D", "", "U" }, new[] { (true, false, true), (false, false, true), (false, true, false) } },
        { "double click in one frame", new[] { "DUDU" }, new[] { (true, true, false) } },
        { "click then press in one frame: held at the end", new[] { "DUD" }, new[] { (true, true, true) } },
        { "press outside the window: neither it nor its release count", new[] { "d", "U" }, new[] { (false, false, false), (false, false, false) } },
        { "a stray release with nothing held", new[] { "U" }, new[] { (false, false, false) } },
    };

    /// <summary>
    /// One merger lives through all frames of a case, because a hold has to be remembered between
    /// frames. In "D", "", "U" the middle frame brings no edge at all, yet it must still report
    /// held.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Button_edges_keep_every_click(string what, string[] frames, (bool pressed, bool released, bool held)[] expected)
    {
        var merger = new PointerEdgeMerger();
        for (int i = 0; i < frames.Length; i++)
        {
            // A fresh frame each time means Held can only come from the merger, not from a value
            // left in the frame.
            var frame = new InputFrame();
            // The letters become (down, over our window). An up edge carries false for the second
            // value, so a release has to count wherever the pointer is, provided the press was
            // accepted: "D" then "U" gives a release, "d" then "U" gives nothing.
            merger.Apply(frames[i].Select(c => new PointerEdge(c != 'U', c == 'D')).ToList(), frame);
            Assert.True(expected[i] == (frame.Pressed, frame.Released, frame.Held), $"{what}: frame {i} gave {(frame.Pressed, frame.Released, frame.Held)}");
        }
    }

    /// <summary>
    /// Stands in for the pad library with one pad at a chosen index. Each query compares the index
    /// with Connected first, so a map that asks the wrong pad reads a centred stick and no buttons.
    /// </summary>
    private sealed class FakePad : IGamepadApi
    {
        /// <summary>
        /// With -1 none of the indexes from 0 up match. The "no pad" case still sets a full stick
        /// and a pressed A, to show that neither leaks through.
        /// </summary>
        public int Connected = -1;
        public float StickX;
        public readonly HashSet<GamepadButton> Held = new(), Pressed = new();
        public bool IsAvailable(int pad) => pad == Connected;
        public float Axis(int pad, GamepadAxis axis) => pad == Connected && axis == GamepadAxis.LeftX ? StickX : 0f;
        public bool IsDown(int pad, GamepadButton button) => pad == Connected && Held.Contains(button);
        public bool IsPressed(int pad, GamepadButton button) => pad == Connected && Pressed.Contains(button);
    }

    /// <summary>
    /// The stick rows fit a dead zone of 0.2 with the rest stretched to the full range: 0.6 gives
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5, and 0.15 gives 0. The row with pad 3 requires the map to look
    /// at least as far as the fourth index.
    /// </summary>
    public static TheoryData<string, int, float, GamepadButton[], GamepadButton[], float, bool, bool, bool> PadCases => new()
    {
        // what, pad, stick, held, pressed → steer, confirm, back, pause
        { "no pad", -1, 1f, Array.Empty<GamepadButton>(), new[] { GamepadButton.RightFaceDown }, 0f, false, false, false },
        { "stick in the dead zone", 0, 0.15f, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), 0f, false, false, false },
        { "stick at 60 %: half speed", 0, 0.6f, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), 0.5f, false, false, false },
        { "stick full left", 0, -1f, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), -1f, false, false, false },
        { "a broken stick reading", 0, float.NaN, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), 0f, false, false, false },
        { "d-pad right on the second pad", 1, 0f, new[] { GamepadButton.LeftFaceRight }, Array.Empty<GamepadButton>(), 1f, false, false, false },
        { "d-pad left beats a stick pushed right", 0, 0.9f, new[] { GamepadButton.LeftFaceLeft }, Array.Empty<GamepadButton>(), -1f, false, false, false },
        { "both d-pad sides cancel", 0, 0f, new[] { GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight }, Array.Empty<GamepadButton>(), 0f, false, false, false },
        { "A confirms", 3, 0f, Array.Empty<GamepadButton>(), new[] { GamepadButton.RightFaceDown }, 0f, true, false, false },
        { "B is back", 0, 0f, Array.Empty<GamepadButton>(), new[] { GamepadButton.RightFaceRight }, 0f, false, true, false },
        { "Start pauses", 0, 0f, Array.Empty<GamepadButton>(), new[] { GamepadButton.MiddleRight }, 0f, false, false, true },
    };

    /// <summary>
    /// Read gets no pad index, so it has to find the connected pad itself through IsAvailable and
    /// the other queries.
    /// </summary>
    [Theory]
    [MemberData(nameof(PadCases))]
    public void The_pad_maps_to_steering_confirm_back_and_pause(string what, int pad, float stick, GamepadButton[] held, GamepadButton[] pressed,
        float steer, bool confirm, bool back, bool pause)
    {
        var fake = new FakePad { Connected = pad, StickX = stick };
        fake.Held.UnionWith(held);
        fake.Pressed.UnionWith(pressed);
        var frame = new InputFrame();
        GamepadMap.Read(fake, frame);
        // The tolerance absorbs float rounding from the stick scaling. A NaN that got through
        // would fail here too, since a comparison with NaN is false.
        Assert.True(MathF.Abs(steer - frame.SteerAxis) < 1e-5f, $"{what}: steer {frame.SteerAxis}");
        Assert.True((confirm, back, pause) == (frame.ConfirmPressed, frame.BackPressed, frame.PausePressed), what);
        // Steering must not count as a key press: the d-pad and stick rows expect this flag to
        // stay false, and only confirm, back or pause may raise it.
        Assert.Equal(confirm || back || pause, frame.AnyKeyPressed);
    }

    /// <summary>
    /// Both maps write to the same frame, keyboard first. The result must be the stronger of the
    /// two, -1 from the key, and neither the pad's smaller value written last nor the sum of both.
    /// </summary>
    [Fact]
    public void The_keys_steer_harder_than_a_gently_pushed_stick()
    {
        var frame = new InputFrame();
        KeyboardMap.Read(Array.Empty<KeyboardKey>(), k => k == KeyboardKey.Left, frame);
        GamepadMap.Read(new FakePad { Connected = 0, StickX = 0.4f }, frame);
        Assert.Equal(-1f, frame.SteerAxis);
    }

    /// <summary>
    /// A shortcut uses up its key: Alt+Enter, F11 and Ctrl+Q expect no "any", so they cannot also
    /// dismiss a screen. In the two quick rows the modifier appears only among the pressed keys,
    /// because it was released before the held state was read; the map must look in both places.
    /// </summary>
    public static TheoryData<string, KeyboardKey[], KeyboardKey[], string> KeyCases => new()
    {
        // what, pressed this frame, held → expected "steer confirm back mute any fullscreen quit"
        { "Space confirms", new[] { KeyboardKey.Space }, Array.Empty<KeyboardKey>(), "0 confirm any" },
        { "Enter confirms", new[] { KeyboardKey.Enter }, Array.Empty<KeyboardKey>(), "0 confirm any" },
        { "Alt+Enter switches full screen and confirms nothing", new[] { KeyboardKey.Enter }, new[] { KeyboardKey.LeftAlt }, "0 fullscreen" },
        { "F11 switches full screen", new[] { KeyboardKey.F11 }, Array.Empty<KeyboardKey>(), "0 fullscreen" },
        { "Ctrl+Q quits", new[] { KeyboardKey.Q }, new[] { KeyboardKey.RightControl }, "0 quit" },
        { "a quick Ctrl+Q, over before the frame", new[] { KeyboardKey.LeftControl, KeyboardKey.Q }, Array.Empty<KeyboardKey>(), "0 quit" },
        { "a quick Alt+Enter", new[] { KeyboardKey.LeftAlt, KeyboardKey.Enter }, Array.Empty<KeyboardKey>(), "0 fullscreen" },
        { "Q alone is just a key", new[] { KeyboardKey.Q }, Array.Empty<KeyboardKey>(), "0 any" },
        { "Escape is back", new[] { KeyboardKey.Escape }, Array.Empty<KeyboardKey>(), "0 back any" },
        { "M mutes", new[] { KeyboardKey.M }, Array.Empty<KeyboardKey>(), "0 mute any" },
        { "a modifier alone is no tap", new[] { KeyboardKey.LeftShift }, Array.Empty<KeyboardKey>(), "0" },
        { "Left held", Array.Empty<KeyboardKey>(), new[] { KeyboardKey.Left }, "-1" },
        { "D held", Array.Empty<KeyboardKey>(), new[] { KeyboardKey.D }, "1" },
        { "A and Right held cancel", Array.Empty<KeyboardKey>(), new[] { KeyboardKey.A, KeyboardKey.Right }, "0" },
    };

    /// <summary>
    /// The outcome is flattened to one string, so an unexpected extra flag fails a row just as a
    /// missing one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_map_to_the_engine_and_to_the_window(string what, KeyboardKey[] pressed, KeyboardKey[] held, string expected)
    {
        var frame = new InputFrame();
        // Game actions land in the frame, while full screen and quit come back as the return value
        // for the window to act on.
        var window = KeyboardMap.Read(pressed, held.Contains, frame);
        // The invariant culture keeps the minus sign of "-1" the same on every machine. The words
        // below must be added in the order the table uses, as the strings are compared whole.
        var got = new List<string> { frame.SteerAxis.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (frame.ConfirmPressed) got.Add("confirm");
        if (frame.BackPressed) got.Add("back");
        if (frame.MutePressed) got.Add("mute");
        if (frame.AnyKeyPressed) got.Add("any");
        if (window.ToggleFullscreen) got.Add("fullscreen");
        if (window.Quit) got.Add("quit");
        Assert.True(expected == string.Join(' ', got), $"{what}: {string.Join(' ', got)}");
    }

    // Window size, drawable size: windowed, full screen on a landscape screen (side bars), a scaled display.
    public static TheoryData<string, Vector2, Vector2> Modes => new()
    {
        { "windowed", new Vector2(540, 960), new Vector2(540, 960) },
        { "full screen, landscape", new Vector2(1920, 1080), new Vector2(1920, 1080) },
        { "full screen, portrait", new Vector2(1080, 1920), new Vector2(1080, 1920) },
        { "windowed on a 2x display", new Vector2(540, 960), new Vector2(1080, 1920) },
    };

    /// <summary>
    /// A round trip: canvas point to screen, screen to window pixels, then back through
    /// ToEnginePointer and PointerToCanvas. An error in scale, origin or side bars in one direction
    /// shows up as a distance from the starting point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void A_pointer_over_a_canvas_point_lands_on_that_point_in_every_mode(string what, Vector2 window, Vector2 drawable)
    {
        // The engine is given the drawable size, not the window size. The two differ only in the
        // 2x row, which catches code that mixes them up.
        var source = new ScriptedInput(drawable);
        Input.Source = source;
        try
        {
            Step(1);
            foreach (var canvas in new[] { new Vector2(0, 0), new Vector2(-540, 960), new Vector2(300, -700), new Vector2(540, -960) })
            {
                // Where the canvas point shows, in window pixels with the top-left origin.
                var screen = Velmora.Engine.Canvas.CanvasToScreen(canvas);
                // Devices report window pixels, so the drawable position is scaled down: on the 2x
                // display a drawable x of 1080 becomes 540.
                var windowPx = new Vector2(screen.X * window.X / drawable.X, screen.Y * window.Y / drawable.Y);
                var pointer = RaylibInput.ToEnginePointer(windowPx, window, drawable);
                var back = Velmora.Engine.Canvas.PointerToCanvas(pointer);
                Assert.True(Vector2.Distance(canvas, back) < 0.01f, $"{what}: {canvas} came back as {back}");
            }
        }
        finally { Input.Source = null; }
    }

    /// <summary>
    /// The flag says whether Load returns a placement at all. Text that is not JSON, a wrong type
    /// and a literal null give null, while numbers out of range are still readable and have to be
    /// pulled into the limits.
    /// </summary>
    [Theory]
    [InlineData("not json", false)]
    [InlineData("{\"Width\": 700, \"Height\": 1000, \"X\": 10, \"Y\": 20, \"Fullscreen\": true}", true)]
    [InlineData("{\"Width\": 5, \"Height\": 99999999}", true)]
    [InlineData("{\"Width\": \"wide\"}", false)]
    [InlineData("null", false)]
    public void A_damaged_window_file_opens_the_default_window(string text, bool readable)
    {
        string dir = TestDataDir;
        Directory.CreateDirectory(dir);
        {
            string path = WindowPlacement.PathIn(dir);
            File.WriteAllText(path, text);
            var p = WindowPlacement.Load(path);
            Assert.Equal(readable, p != null);
            // With null there is nothing further to check; the caller is left to use its default
            // window.
            if (p == null) return;
            Assert.InRange(p.Width, WindowPlacement.MinWidth, WindowPlacement.MaxSide);
            Assert.InRange(p.Height, WindowPlacement.MinHeight, WindowPlacement.MaxSide);
            p.Save(path);
            // Saving and loading must give an equal placement, which also shows that the corrected
            // sizes are stable and do not shift on each start.
            Assert.Equal(p, WindowPlacement.Load(path));
        }
    }

    /// <summary>
    /// Two screens side by side: the second begins at x 1920 and ends at x 3200 and y 1024.
    /// </summary>
    private static readonly ScreenArea[] TwoScreens = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    /// <summary>
    /// The window is 540 wide, so x -480 leaves 60 pixels in view and x -500 leaves 40; the limit
    /// lies between them. Height matters as well: y 1010 leaves just 14 rows above the second
    /// screen's bottom edge, which is not enough.
    /// </summary>
    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(2000, 100, true)]        // on the second screen
    [InlineData(3500, 100, false)]       // right of every screen
    [InlineData(-600, 100, false)]       // wholly left of the first
    [InlineData(-480, 100, true)]        // mostly off, but 60 pixels of its top strip show
    [InlineData(-500, 100, false)]       // only 40 pixels show: too little to grab
    [InlineData(100, -200, false)]       // title strip above the screen
    [InlineData(2000, 1010, false)]      // below the second screen's bottom
    public void A_remembered_position_is_used_only_when_the_window_can_be_reached(int x, int y, bool reachable)
    {
        var p = new WindowPlacement { Width = 540, Height = 960, X = x, Y = y };
        Assert.Equal(reachable, p.IsReachable(TwoScreens));
    }
}
