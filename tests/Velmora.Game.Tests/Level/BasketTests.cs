/*
 * Steers the basket with a scripted pointer, then checks its look: rim glow, effect colours,
 * shaking and visibility. Pointer changes take effect when a frame is stepped, so each press, move
 * or release is followed by a Step before X is read. A press only sets the point that later
 * movement counts from, which is why drags begin with a press and a frame of their own. Settings
 * are written before the level is set up.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

public class BasketTests : LevelTest
{
    private float X => Basket.Transform.Position.X;

    private void SetUpBasket(bool newControl = true)
    {
        // Set before the level is built, so the basket starts under the chosen control.
        Config.Firebase.General.UseNewControl = newControl;
        SetUpLevel(Notes(3f, 4f));
        Step(1);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void The_new_control_moves_the_basket_by_the_fingers_pixels_times_the_sensitivity_at_any_frame_rate(float dt)
    {
        SetUpBasket();
        Pointer.Press(new Vector2(540, 500));
        Step(1, dt);
        Assert.Equal(0f, X);
        Pointer.MoveTo(new Vector2(640, 500));
        Step(1, dt);
        // 100 pixels give 1.5 units, or 0.015 a pixel, and going back 50 takes off 0.75. The same
        // figures at each dt show that movement is not scaled by frame time.
        Assert.Equal(1.5f, X, 4);
        Pointer.MoveTo(new Vector2(590, 500));
        Step(1, dt);
        Assert.Equal(0.75f, X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_player_control_the_basket_never_leaves_the_lane_and_a_still_finger_moves_nothing(bool newControl)
    {
        SetUpBasket(newControl);
        Pointer.Press(new Vector2(540, 500));
        Step(1);
        // The finger stays down without moving for 20 frames, so any drift would add up and show.
        Step(20);
        Assert.Equal(0f, X);
        // Both targets are far beyond the lane, so the basket must stop at the limit on one side
        // and then cross to the other.
        Pointer.MoveTo(new Vector2(5000, 500));
        Step(3);
        Assert.Equal(Basket.mMaxX, X, 4);
        Pointer.MoveTo(new Vector2(-9000, 500));
        Step(3);
        Assert.Equal(Basket.mMinX, X, 4);
    }

    [Fact]
    public void The_old_control_follows_the_fingers_world_movement_without_jumping_to_it()
    {
        SetUpBasket(newControl: false);
        var from = new Vector2(900, 500);
        Pointer.Press(from);
        Step(1);
        Assert.Equal(0f, X);   // the press alone does not bring the basket under the finger
        var to = new Vector2(800, 500);
        Pointer.MoveTo(to);
        Step(1);
        // The old control adds the difference between the finger's two world positions. Following
        // the finger directly would put the basket at the second position instead.
        float expected = Utils.GetXByInputPosition(Basket.Transform, new Vector3(to, 0)) - Utils.GetXByInputPosition(Basket.Transform, new Vector3(from, 0));
        // A drag to the left must give a negative distance; this also rules out a zero that would
        // match a basket standing still.
        Assert.True(expected < 0f);
        Assert.Equal(expected, X, 4);
    }

    [Fact]
    public void Nothing_moves_the_basket_while_the_level_is_paused_or_the_press_began_on_a_button()
    {
        SetUpBasket();
        Paused = true;
        Pointer.Press(new Vector2(540, 500));
        Step(1);
        Pointer.MoveTo(new Vector2(700, 500));
        Step(1);
        Assert.Equal(0f, X);
        // Ends the first press, so the second half begins with a new one that lands on the button.
        Pointer.Release();
        Step(1);

        Paused = false;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Pause button", canvas.Transform);
        var rect = button.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 300);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        // One frame with the button in place before the press, so that the UI can take it into
        // account.
        Step(1);
        Pointer.Press(Canvas.CanvasToPointer(Vector2.Zero));
        Step(1);
        Assert.True(UiEventSystem.IsPointerOverUi);
        Assert.False(Basket.mIsHold);
        // The button reaches 150 from its centre, so at 400 the finger has left it. The basket
        // still stays put, because where the press began is what counts.
        Pointer.MoveTo(Canvas.CanvasToPointer(new Vector2(400, 0)));
        Step(1);
        Assert.Equal(0f, X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_winning_or_losing_the_basket_glides_to_the_centre(bool win)
    {
        SetUpBasket();
        Basket.Transform.Position = Basket.Transform.Position with { X = 1.4f };
        if (win) Basket.SetStateWin();
        else Basket.SetStateLose();
        // After 0.1 s the basket has left 1.4 but not arrived, which tells a glide from a jump.
        Step(6);
        Assert.InRange(X, 0.3f, 1.3f);   // slowing as it nears the centre
        Step(120);
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void On_the_first_launch_lifting_the_finger_mid_level_pauses_and_touching_again_resumes()
    {
        // Pausing on release needs both this and the setting below.
        LevelHost.FirstLaunch = () => true;
        Config.Firebase.General.UsePauseOnRelease = true;
        SetUpBasket();
        // Before the first note is launched lifting does nothing.
        Pointer.Press(new Vector2(540, 500));
        Step(1);
        Pointer.Release();
        Step(1);
        Assert.False(Paused);

        Play();
        Pointer.Press(new Vector2(540, 500));
        // Progress above zero means that the first note has been launched, and from then on
        // lifting the finger pauses.
        StepUntil(() => Spawner.GetPercentCompleted() > 0f);
        Pointer.Release();
        Step(1);
        Assert.True(Paused);
        Pointer.Press(new Vector2(540, 500));
        Step(1);
        Assert.False(Paused);
    }

    /// <summary>
    /// The rows cover setting at once, the tween to the next colour, and the wrap from 2 to 0. In
    /// the last row index and colour part: 2 is stored, but the tween from 0 ends on colour 1.
    /// </summary>
    public static TheoryData<int, int, bool, string, int> RingCases => new()
    {
        // current theme, asked theme, at once → rim colour at the end, index stored
        { 0, 1, true, "#640000", 1 },
        { 0, 2, true, "#640064", 2 },
        { 0, 1, false, "#640000", 1 },
        { 1, 2, false, "#640064", 2 },
        { 2, 0, false, "#006464", 0 },
        // A tween always runs to the colour after the current one, whatever index was asked.
        { 0, 2, false, "#640000", 2 },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void The_rim_takes_the_themes_glow_at_once_or_over_two_seconds(int current, int asked, bool force, string expected, int index)
    {
        SetUpBasket();
        Basket.SetRingColor(current, true);
        Basket.SetRingColor(asked, force);
        Assert.Equal(index, Basket.mRingColorIndex);
        if (!force)
        {
            // The tween has not moved yet on the call itself; it needs frames to run.
            Assert.Equal(Basket.mRingColor[current], Basket.RingGlowColor);
            // 60 frames are half of the two seconds, so the colour must still be short of its end.
            // The 62 that follow make 122, two more than needed.
            Step(60);
            Assert.NotEqual(Utils.HexToColor(expected), Basket.RingGlowColor);
            Step(62);
        }
        Assert.Equal(Utils.HexToColor(expected), Basket.RingGlowColor);
        // The material has to carry the same colour as the property, since the material is what
        // gets drawn.
        Assert.Equal(Utils.HexToColor(expected), Basket.Ring!.GetComponent<MeshRenderer>()!.Material!.Emission);
    }

    [Fact]
    public void The_catch_effects_take_the_themes_two_colours()
    {
        SetUpBasket();
        Basket.SetParticleColor(1);
        var c1 = Utils.HexToColor("#FF4C4C");
        var c2 = Utils.HexToColor("#FF7F45");
        var normal = Basket.ParticlePerfect[0]!.GameObject;
        var perfect = Basket.ParticlePerfect[1]!.GameObject;
        ParticleSystem Named(GameObject root, string name) => root.Transform.Find(name)!.GameObject.GetComponent<ParticleSystem>()!;
        // Compares in 8-bit channels, so tiny float differences from blending do not fail the
        // test.
        void Same(Color expected, Color actual) => Assert.Equal((expected.R8, expected.G8, expected.B8, expected.A8), (actual.R8, actual.G8, actual.B8, actual.A8));

        foreach (var name in new[] { "CenterGlow", "NovaGlow" })
        {
            var g = Named(normal, name).ColorOverLifetime!;
            // In the normal effect both glows run from the first colour, opaque, to the second,
            // fully transparent.
            Same(c1 with { A = 1f }, g.Evaluate(0f));
            Same(c2 with { A = 0f }, g.Evaluate(1f));
        }
        Same(c1, Named(perfect, "CenterGlow").StartColor.Min);
        Same(c1, Named(perfect, "Sparks").StartColor.Min);
        Same(c1 with { A = 1f }, Named(perfect, "LightningCenter").ColorOverLifetime!.Evaluate(1f));
        var nova = Named(perfect, "NovaGlow").ColorOverLifetime!;
        // The perfect burst opens in white rather than in the theme's colour and fades out in the
        // second colour.
        Same(Color.White, nova.Evaluate(0f));
        Assert.Equal(c1.R, nova.Evaluate(0.46f).R, 3);
        Same(c2 with { A = 0f }, nova.Evaluate(1f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_catch_shakes_the_group_and_plays_its_effect(bool perfect)
    {
        SetUpBasket();
        var group = Basket.ShakeGroup!;
        var rest = group.LocalPosition;
        Basket.Shake(2f, perfect, 5);
        Assert.True(Basket.ParticlePerfect[perfect ? 1 : 0]!.IsPlaying);
        Assert.False(Basket.ParticlePerfect[perfect ? 0 : 1]!.IsPlaying);
        Step(5);
        float moved = Vector3.Distance(rest, group.LocalPosition);
        // The lower bound proves that the group moved. The upper is 0.54 for a perfect catch and
        // 0.27 for a normal one.
        Assert.InRange(moved, 0.001f, perfect ? 0.3f * 1.8f : 0.15f * 1.8f);
        // Started while the group is off its place: if the new shake took that position as its
        // rest, the group would end displaced and the last check would fail.
        Basket.Shake(2f, perfect, 5);   // a new shake finishes the running one first
        Step(70);
        Assert.Equal(rest, group.LocalPosition);
    }

    [Fact]
    public void Set_up_shows_theme_zero_and_hides_the_basket_until_play()
    {
        SetUpBasket();
        // Leaves the rim on theme 2, so that the return to theme 0 can only come from
        // SetStateInit.
        Basket.SetRingColor(2, true);
        Basket.SetStateInit();
        Assert.False(Basket.GameObject.ActiveSelf);
        Assert.Equal(Basket.mRingColor[0], Basket.RingGlowColor);
        // Moved away on purpose, so the check shows that SetStateActive puts the basket back at
        // its start.
        Basket.Transform.Position = new Vector3(1f, 0f, 0f);
        Basket.SetStateActive();
        Assert.True(Basket.GameObject.ActiveSelf);
        Assert.Equal(Config.BASKET_START_POSITION, Basket.Transform.Position);
        Basket.SetScale(0.85f);
        Assert.Equal(new Vector3(0.85f), Basket.Transform.LocalScale);
        Basket.SetHint(true);
        Assert.True(Basket.Hint!.ActiveSelf);
        Basket.SetHint(false);
        Assert.False(Basket.Hint.ActiveSelf);
    }
}
