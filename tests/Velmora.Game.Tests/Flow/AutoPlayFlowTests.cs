using System.Numerics;
using Defines;
using Velmora.Game.Level;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Flow;

/// <summary>Whole levels with real balls, physics and the basket steering itself.</summary>
public sealed class AutoPlayFlowTests : FlowTest
{
    /// <summary>The score the combo rule gives for outcomes in order: a catch scores the combo it reaches; frenzy notes do not grow it.</summary>
    private static int ComboRuleScore(IReadOnlyList<string> outcomes, IReadOnlyList<int> tags)
    {
        int combo = 0, score = 0;
        for (int i = 0; i < outcomes.Count; i++)
        {
            bool frenzy = tags[i] is ObjectMgr.TAG_FRENZY or ObjectMgr.TAG_FRENZY_LAST;
            switch (outcomes[i])
            {
                case Ball.SCORE_MISS:
                    combo = 0;
                    break;
                case Ball.SCORE_NORMAL:
                    combo = frenzy ? 0 : 1;
                    score += combo;
                    break;
                default:
                    if (!frenzy) combo++;
                    score += combo;
                    break;
            }
        }
        return score;
    }

    [Fact]
    public void Autoplay_plays_the_packaged_song_through_to_its_result()
    {
        Launch();
        var driver = MainScene.AddAutoPlay(Song, autoplay: true);
        // Start-up and the song's loading take wall-clock time; the level itself runs frame by frame.
        WaitFor(() => State == GameMgr.STATE.INGAME_PLAYING || driver.IsDone, 60);
        StepUntil(() => driver.IsDone, 9000);

        Assert.Null(driver.Error);
        var level = Assert.Single(driver.Levels);
        Assert.Equal("win", level.Result);
        Assert.True(level.Notes > 50, $"{level.Notes} notes");
        Assert.True(level.Perfect + level.Normal >= 0.9 * level.Notes, $"{level.Perfect} perfect and {level.Normal} normal of {level.Notes}");
        Assert.Equal(level.Perfect + level.Normal + level.Miss, level.Outcomes.Count);
        Assert.Equal(ComboRuleScore(level.Outcomes, level.Tags), level.Score);
        Assert.Equal(100, level.Percent);
        Assert.Equal(3, level.Stars);
        Assert.Equal(
            new[] { "INGAME_INIT_OBJECT", "INGAME_LOAD_DATA", "INGAME_TOUCH_TO_PLAY", "INGAME_PLAYING" },
            level.States.Take(4));
        Assert.Contains(level.States[^1], new[] { "INGAME_REWARD", "INGAME_RESULT" });
        Assert.Equal(5, level.States.Count);
        Assert.InRange(level.MaxClockDrift, 0, 0.1);
        // A first launch shows the tutorial, which the driver confirmed; the won level then leaves the first launch.
        Assert.False(Game.ProfileMgr!.IsTutorial);
        Assert.False(Game.ProfileMgr.FirstLaunch);

        // The driver left the gift screen for the result, which counts the score up and lights the stars.
        Step(180);
        var result = Game.YouWin!;
        Assert.Same(result, Velmora.Engine.ViewKit.CurrentView);
        Assert.Equal(level.Score.ToString(), result.ScoreText);
        Assert.Equal("+" + level.Diamonds, result.DiamondText);
        Assert.Equal("NEON VARNEL", result.TitleText);
        Assert.Equal(3, result.StarsShown);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_missed_diamond_ball_costs_nothing(int diamonds, int livesLost)
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        TouchToPlay();
        // The notes pass without balls for a while, so only the test's ball flies.
        Spawner.mTimerSkipBall.SetDuration(60f);
        var pool = diamonds > 0 ? Spawner.mArrBallDiamond : Spawner.mArrBallNormal;
        var ball = pool.First(b => b != null && b.IsStateInactive())!;
        int lives = Game.mLife;

        // Thrown as the spawner throws, at the edge of the lane, far beside the basket waiting at the centre.
        ball.Transform.Position = new Vector3(Spawner.mBallXMax, Config.BALL_Y_START, Config.BALL_Z_START);
        ball.SetStateInit();
        ball.SetBasket(Spawner.Basket);
        ball.SetConstraintX(Spawner.mBallXMin, Spawner.mBallXMax);
        ball.SetBallEffect(0);
        ball.SetGoldReward(diamonds);
        ball.SetNoteData(new NoteData());
        ball.SetFlyTime(2f);
        ball.StartBall();
        StepUntil(() => ball.IsStateInactive(), 600);

        Assert.Equal(lives - livesLost, Game.mLife);
        Assert.Equal(0, Game.mDiamondReward);
    }
}
