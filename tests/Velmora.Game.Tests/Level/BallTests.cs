/*
 * Throws balls at the basket and checks how each flight ends: perfect, normal, miss, or no report
 * at all. Most tests build a level without playing it and use Throw to launch a pooled ball by
 * hand, where the offset from the hoop's centre decides the outcome; they then step until the ball
 * is inactive. The flight-time test instead plays the level and watches the spawner's own ball.
 * Results collect in Scores, Misses, Stuck, Diamonds and TutorialScores, which add up over the
 * throws of one test.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

public class BallTests : LevelTest
{
    /// <summary>A ball of the normal (or diamond) pool thrown by hand at X = basket X + offset, as the spawner throws one.</summary>
    private Ball Throw(float offset, float flyTime = 2f, bool diamond = false, bool fake = false, bool tutorial = false)
    {
        // Slot 0 is used for each throw from a pool, so the previous ball must be inactive before
        // the next throw, and two variables from the same pool hold the same object.
        var ball = (diamond ? Spawner.mArrBallDiamond[0] : Spawner.mArrBallNormal[0])!;
        // Tests that throw by hand do not call Play, so the spawner is switched on here.
        Spawner.GameObject.SetActive(true);
        ball.Transform.Position = new Vector3(Basket.Transform.Position.X + offset, Config.BALL_Y_START, Config.BALL_Z_START);
        ball.SetStateInit();
        ball.SetBasket(Basket);
        ball.SetConstraintX(Spawner.mBallXMin, Spawner.mBallXMax);
        ball.SetGoldReward(diamond ? 1 : 0);
        ball.SetNoteData(new NoteData { timeAppear = 5f });
        ball.SetFlyTime(flyTime);
        ball.StartBall();
        // This has to follow the launch, because launching restores the normal material and a
        // speed ratio of 1.
        if (fake) ball.SetEffectStateFake();
        if (tutorial) ball.SetupBallTutorial();
        return ball;
    }

    private void SetUpBasket() => SetUpLevel(Notes(5f));

    [Fact]
    public void A_two_second_flight_is_1_7_s_on_the_curve_then_0_3_s_of_free_fall_and_meets_the_basket_plane_on_the_note()
    {
        SetUpLevel(Notes(3f, 6f));
        Basket.Transform.Position = Basket.Transform.Position with { X = 2f };   // out of the way: only the flight matters
        Play();
        var ball = Spawner.mArrBallNormal[0]!;
        double? launched = null, freeFall = null, plane = null;
        float planeClock = 0f;
        // The callback runs once a frame and the null checks keep the first time each stage is
        // seen. The plane is looked for only after free fall has begun.
        StepUntil(() =>
        {
            double now = Time.TimeSinceStart;
            if (launched == null && ball.mState == Ball.STATE.MOVE_BY_BEZIER) launched = now;
            if (freeFall == null && ball.mState == Ball.STATE.MOVE_FREE) freeFall = now;
            if (freeFall != null && plane == null && ball.Transform.Position.Z <= Basket.Transform.Position.Z)
            {
                plane = now;
                planeClock = Spawner.mCurrentTime;
            }
            return plane != null;
        }, 600);

        const float frame = Frame, physicsStep = 0.02f;
        // Both times are read at frame ends, so their difference can be off by one frame; the tiny
        // extra absorbs rounding.
        Assert.Equal(1.7, freeFall!.Value - launched!.Value, frame * 1.01);
        // Free fall moves in physics steps of 0.02 s, so the crossing can show up to one step and
        // one frame late.
        Assert.Equal(0.3, plane!.Value - freeFall.Value, frame + physicsStep);
        // The note is at 3 s, and the level clock at the crossing may differ from it by two frames
        // and a physics step, about 0.053 s.
        Assert.Equal(3f, planeClock, 2 * frame + physicsStep);
    }

    /// <summary>
    /// The offsets sample each band on the way out: clean through the middle, off the rim and in,
    /// off the rim and out, and clear of the rim. They do not pin the exact borders between bands.
    /// </summary>
    public static TheoryData<float, string, bool> Catches => new()
    {
        // offset from the hoop's centre, outcome, rim touched
        { 0f, Ball.SCORE_PERFECT, false },
        { 0.2f, Ball.SCORE_PERFECT, false },
        { 0.4f, Ball.SCORE_NORMAL, true },
        { -0.4f, Ball.SCORE_NORMAL, true },
        { 0.7f, Ball.SCORE_MISS, true },
        { -0.9f, Ball.SCORE_MISS, true },
        { 1.25f, Ball.SCORE_MISS, false },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void The_rim_and_the_inside_decide_perfect_normal_or_miss(float offset, string expected, bool collided)
    {
        SetUpBasket();
        Config.Firebase.Life.DeadOnMiss = true;   // so a miss reports whether the rim was touched
        var ball = Throw(offset);
        StepUntil(ball.IsStateInactive, 600);

        var score = Assert.Single(Scores);
        Assert.Equal(expected, score.Type);
        Assert.Equal(collided, score.IsCollided);
        // Stuck counts rim contact whatever the outcome, so it rises for the normal catch at 0.4
        // as well as for the miss at 0.7.
        Assert.Equal(collided, Stuck > 0);
        Assert.Equal(expected == Ball.SCORE_MISS ? 1 : 0, Misses);
    }

    [Theory]
    [InlineData(true, false, false)]   // DeadOnMiss, rim touched → isCollided reported
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void A_miss_reports_the_rim_contact_only_with_DeadOnMiss(bool deadOnMiss, bool touchRim, bool reported)
    {
        SetUpBasket();
        Config.Firebase.Life.DeadOnMiss = deadOnMiss;
        // Both offsets miss: 0.7 strikes the rim first, 1.25 passes clear of it. With DeadOnMiss
        // off, even the clear miss is reported as collided.
        var ball = Throw(touchRim ? 0.7f : 1.25f);
        StepUntil(ball.IsStateInactive, 600);
        var score = Assert.Single(Scores);
        Assert.Equal(Ball.SCORE_MISS, score.Type);
        Assert.Equal(reported, score.IsCollided);
    }

    /// <summary>
    /// Values sit just either side of the limits. With scale 0.6, a sideways distance of 0.7 is
    /// outside the square and 0.5 inside. The lane allows 2 + 0.6 = 2.6, so 2.7 is a miss and 2.5
    /// is not. Beside the basket plane, the direction of the velocity decides.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> MissCases => new()
    {
        // position, velocity → miss; basket at (0, -1, 0), scale 0.6, lane [-2, 2]
        { new Vector3(0f, -0.5f, 0f), new Vector3(0f, -5f, -1f), false },           // above the basket
        { new Vector3(0.5f, -1.2f, 0.3f), new Vector3(0f, -5f, -1f), false },       // below, inside the square
        { new Vector3(0.7f, -1.2f, 0f), new Vector3(0f, -5f, -1f), true },          // below, right of the square
        { new Vector3(-0.7f, -1.2f, 0f), new Vector3(0f, -5f, 0f), true },          // below, left
        { new Vector3(0f, -1.2f, 0.7f), new Vector3(0f, -5f, 0f), true },           // below, behind
        { new Vector3(0f, -1.2f, -0.7f), new Vector3(0f, -5f, 0f), true },          // below, in front
        { new Vector3(0f, -2f, 0f), new Vector3(0f, -5f, 0f), true },               // a unit below
        { new Vector3(0f, 0.5f, -0.7f), new Vector3(0f, -1f, -3f), true },          // past the basket, moving away
        { new Vector3(0f, 0.5f, -0.7f), new Vector3(0f, -1f, 3f), false },          // past it, coming back
        { new Vector3(0f, 0.5f, 0.7f), new Vector3(0f, 1f, 2f), true },             // bounced back
        { new Vector3(0f, 0.5f, 0.7f), new Vector3(0f, -1f, -2f), false },          // still on its way in
        { new Vector3(2.7f, 1f, 0f), new Vector3(0f, 0f, 0f), true },               // off the lane
        { new Vector3(2.5f, 1f, 0f), new Vector3(0f, 0f, 0f), false },              // at the lane's edge, within a scale
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void Miss_test(Vector3 position, Vector3 velocity, bool miss)
        => Assert.Equal(miss, Ball.MissTest(position, velocity, 0.6f, new Vector3(0f, -1f, 0f), -2f, 2f));

    [Fact]
    public void A_fake_ball_is_never_caught_nor_missed_but_still_pauses_launches_on_the_rim()
    {
        SetUpBasket();
        var clean = Throw(0f, fake: true);
        Assert.True(clean.IsEffectStateFake());
        Assert.InRange(clean.mBallSpeedRatio, 0.8f, 1.2f);
        StepUntil(clean.IsStateInactive, 600);
        Assert.Empty(Scores);
        Assert.Equal(0, Misses);
        // A dead-centre fake is not taken by the hoop; it falls on until it reaches the height
        // where balls are retired. This is checked before the next throw, which reuses the same
        // ball.
        Assert.True(clean.Transform.Position.Y <= Config.BALL_CHECK_INACTIVE_Y);

        var rim = Throw(0.7f, fake: true);
        StepUntil(rim.IsStateInactive, 600);
        Assert.Empty(Scores);
        Assert.True(Stuck > 0);
    }

    [Fact]
    public void A_missed_diamond_ball_or_practice_ball_reports_nothing_and_a_caught_one_pays()
    {
        SetUpBasket();
        var missed = Throw(1.25f, diamond: true);
        StepUntil(missed.IsStateInactive, 600);
        var practice = Throw(1.25f, tutorial: true);
        StepUntil(practice.IsStateInactive, 600);
        Assert.Empty(Scores);
        Assert.Equal(0, Misses);
        Assert.Equal(0, TutorialScores);

        var caught = Throw(0f, diamond: true);
        StepUntil(caught.IsStateInactive, 600);
        Assert.Equal(Ball.SCORE_PERFECT, Assert.Single(Scores).Type);
        // One diamond is the reward that Throw gives to diamond balls.
        Assert.Equal(1, Diamonds);

        var caughtPractice = Throw(0f, tutorial: true);
        StepUntil(caughtPractice.IsStateInactive, 600);
        // The single score is still the diamond ball's: a practice catch goes to TutorialScores
        // instead.
        Assert.Single(Scores);
        Assert.Equal(1, TutorialScores);
    }

    [Fact]
    public void A_swirl_from_the_lanes_left_edge_bends_right_and_still_lands_on_its_target()
    {
        SetUpBasket();
        float xMin = Spawner.mBallXMin;
        int fromTheEdge = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            // The swirl is random, so seeding makes each round repeatable and a failing seed can
            // be run again.
            GameRandom.Seed(seed);
            // Targets cycle through the left edge and 0.3, 0.6 and 0.9 to its right, 15 seeds
            // each.
            float target = xMin + (seed % 4) * 0.3f;
            var ball = Throw(target - Basket.Transform.Position.X);
            ball.SetupBallSwirl();
            Assert.True(ball.IsSwirl);
            var x = ball.mArrMoveByBezierX;
            // Four values are the control points of a cubic curve: x[0] is the start, x[3] the
            // target, and the two between shape the bend.
            Assert.Equal(4, x.Length);
            Assert.Equal(ball.mTargetX, x[3]);
            Assert.Equal(x[0], ball.Transform.Position.X, 4);
            Assert.Equal(ball.mTargetX, ball.CurvePoint(1f).X, 4);
            if (x[0] == xMin)
            {
                // Started at the left edge: the roomier side is the right.
                fromTheEdge++;
                // On a straight, even path the second control point lies a third of the way along:
                // from s to s + 0.9 that is s + 0.3. Anything greater bends right.
                float a = x[0] + (x[3] - x[0]) / 3f;
                Assert.True(x[1] > a, $"seed {seed}: bend {x[1] - a}");
            }
            // Frees slot 0 for the next seed's throw, since no frames are stepped here to end the
            // flight.
            ball.SetStateInactive();
        }
        // The bend is checked only for starts at the edge, so this keeps the test from passing
        // without having checked any.
        Assert.True(fromTheEdge >= 10, $"{fromTheEdge} swirls started at the edge");
    }

    [Fact]
    public void A_swirl_is_only_set_up_on_the_curve()
    {
        SetUpBasket();
        var ball = Throw(0f);
        // 110 frames are about 1.83 s: past the 1.7 s on the curve and before the ball is due at 2
        // s.
        Step(110);
        Assert.Equal(Ball.STATE.MOVE_FREE, ball.mState);
        ball.SetupBallSwirl();
        Assert.False(ball.IsSwirl);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(14, 4)]
    [InlineData(15, 5)]
    [InlineData(100, 5)]
    public void Combo_effect_stages(int combo, int shown)
    {
        SetUpBasket();
        var ball = Spawner.mArrBallNormal[0]!;
        Spawner.GameObject.SetActive(true);
        ball.SetStateInit();
        ball.StartBall();
        ball.SetBallEffect(combo);
        Assert.Equal(5, ball.mComboEffects.Count);
        for (int j = 0; j < ball.mComboEffects.Count; j++) Assert.Equal(j < shown, ball.mComboEffects[j].ActiveSelf);
    }

    [Fact]
    public void A_fake_hides_its_combo_effects_and_turns_see_through_and_the_next_launch_restores_it()
    {
        SetUpBasket();
        var ball = Throw(0f);
        // 20 is past the last stage, so all five effects are on and the check that they are hidden
        // has something to prove.
        ball.SetBallEffect(20);
        Assert.Same(ball.DefaultMaterial, ball.MeshRenderer!.Material);
        ball.SetEffectStateFake();
        Assert.Same(ball.AlphaMaterial, ball.MeshRenderer.Material);
        Assert.All(ball.mComboEffects, e => Assert.False(e.ActiveSelf));
        ball.SetStateInactive();
        // The throw takes the same slot again, so the old variable shows the state of the
        // relaunched ball.
        Throw(0f);
        Assert.Same(ball.DefaultMaterial, ball.MeshRenderer.Material);
        Assert.Equal(1f, ball.mBallSpeedRatio);
    }
}
