/*
 * Raises a fresh profile to a given player level, starts a song and asks the spawner which ball
 * features it has. The level-ups come before StartLevel, so the spawner sets up its features for
 * the final level.
 */
using Defines;

namespace Velmora.Game.Tests.Flow;

/// <summary>The player level unlocks the special balls: line layouts at 2, fake balls at 4, swirls at 5, bombs at 7.</summary>
public sealed class FeatureUnlockFlowTests : FlowTest
{
    /// <summary>
    /// The rows sit on both sides of each threshold, such as 6 and 7 for bombs, and level 10 shows
    /// that unlocks stay.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, false)]
    [InlineData(1, false, false, false, false)]
    [InlineData(2, true, false, false, false)]
    [InlineData(3, true, false, false, false)]
    [InlineData(4, true, true, false, false)]
    [InlineData(5, true, true, true, false)]
    [InlineData(6, true, true, true, false)]
    [InlineData(7, true, true, true, true)]
    [InlineData(10, true, true, true, true)]
    public void The_player_level_unlocks_lines_fake_balls_swirls_and_bombs(int level, bool lines, bool fake, bool swirl, bool bomb)
    {
        Launch();
        SeasonedPlayer();
        var profile = Game.ProfileMgr!;
        for (int i = 0; i < level; i++) profile.PlayerLevelUp();

        StartLevel();

        Assert.Equal(lines, Spawner.IsHasGenerateBallFeature(Config.GENERATE_BALL_FEATURE_SIN_SHAPE));
        Assert.Equal(fake, Spawner.IsHasBallFeature(Config.BALL_FEATURE_FAKE));
        Assert.Equal(swirl, Spawner.IsHasBallFeature(Config.BALL_FEATURE_SWIRL));
        Assert.Equal(bomb, Spawner.IsHasBallFeature(Config.BALL_FEATURE_BOMB));
        // The feature list has to agree with what IsHasBallFeature answers for fake balls and
        // bombs.
        Assert.Equal(fake, Spawner.mArrBallFeatureType.Contains(Config.BALL_FEATURE_FAKE));
        Assert.Equal(bomb, Spawner.mArrBallFeatureType.Contains(Config.BALL_FEATURE_BOMB));
    }
}
