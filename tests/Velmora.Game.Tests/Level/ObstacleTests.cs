using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

public class ObstacleTests : LevelTest
{
    /// <summary>A bomb of the pool thrown by hand at X = basket X + offset, as the spawner throws one.</summary>
    private Obstacle Throw(float offset, float flyTime)
    {
        var bomb = Spawner.mArrObstacle[0]!;
        Spawner.GameObject.SetActive(true);
        bomb.SetBasket(Basket);
        bomb.SetConstraintX(Spawner.mBallXMin, Spawner.mBallXMax);
        bomb.SetStateInit();
        bomb.SetFlyTime(flyTime);
        bomb.SetNoteData(new NoteData());
        bomb.Transform.Position = new Vector3(Basket.Transform.Position.X + offset, Config.BALL_Y_START, Config.BALL_Z_START);
        return bomb;
    }

    [Fact]
    public void A_bomb_between_notes_a_second_apart_reaches_the_basket_half_way_between_them()
    {
        SetUpLevel(Notes(5f));
        Basket.Transform.Position = Basket.Transform.Position with { X = 2f };
        // r = 0.5 of a 1 s gap after a 2 s ball flight.
        var bomb = Throw(-2f, 0.5f * 1f + 2f);
        Assert.Equal(Obstacle.STATE.MOVE_BY_BEZIER, bomb.mState);
        float x = bomb.Transform.Position.X;
        double launched = Time.TimeSinceStart;
        StepUntil(() => bomb.mState != Obstacle.STATE.MOVE_BY_BEZIER && bomb.Transform.Position.Z <= 0f, 400);
        Assert.Equal(2.5, Time.TimeSinceStart - launched, Frame * 2 + 0.02);
        Assert.Equal(x, bomb.Transform.Position.X, 3);   // a bomb keeps its launch X
    }

    public static TheoryData<float, bool> Outcomes => new()
    {
        // offset from the hoop's centre → explodes (else missed)
        { 0f, true },
        { 0.4f, true },     // touches the rim, then drops in
        { 0.8f, false },    // touches the rim, falls outside
        { 1.4f, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_bomb_in_the_basket_explodes_and_one_beside_it_is_missed(float offset, bool explodes)
    {
        SetUpLevel(Notes(5f));
        var bomb = Throw(offset, 2f);
        StepUntil(() => bomb.mState is Obstacle.STATE.COLLECTED or Obstacle.STATE.MISS, 400);
        Assert.Equal(explodes ? 1 : 0, Explosions);
        Assert.Equal(explodes ? 0 : 1, BombMisses);
        Assert.Equal(0, Misses);
        Assert.Empty(Scores);
        if (!explodes)
        {
            StepUntil(bomb.IsStateInactive, 400);
            return;
        }
        // It bursts where it is, hidden, and stays out of the pool for six seconds.
        var at = bomb.Transform.Position;
        Assert.False(bomb.Sphere!.GameObject.ActiveSelf);
        Assert.True(bomb.EffectExplode!.IsPlaying);
        Step(60 * 5);
        Assert.Equal(at, bomb.Transform.Position);
        Assert.Equal(Obstacle.STATE.COLLECTED, bomb.mState);
        Step(65);
        Assert.True(bomb.IsStateInactive());
    }

    [Fact]
    public void A_full_obstacle_pool_skips_the_bomb()
    {
        PlayerLevel = 10;
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        Config.BALL_FEATURE_CONDITION[0] = new[] { 0f, 0f, 1f };
        var times = new float[40];
        for (int i = 0; i < times.Length; i++) times[i] = 1f + i * 0.7f;
        SetUpLevel(Notes(times));
        Spawner.SetConstraint(-4f, 4f);
        foreach (var bomb in Spawner.mArrObstacle) bomb!.mState = Obstacle.STATE.COLLECTED;   // all still bursting
        Spawner.mArrBallFeatureType.Clear();
        Spawner.mArrBallFeatureType.Add(Config.BALL_FEATURE_BOMB);
        Play();
        PlayToEnd();
        Assert.Empty(Spawner.mArrBallFeatureType);
        Assert.All(Spawner.mArrObstacle, b => Assert.False(b!.GameObject.ActiveSelf));
    }
}
