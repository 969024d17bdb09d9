using Defines;

namespace Velmora.Game.Tests.Flow;

/// <summary>Levelling up through the profile unlocks the line layouts and each special ball at the level the game's tables give.</summary>
public sealed class FeatureUnlockFlowTests : FlowTest
{
    public static TheoryData<int, bool> Unlocks => new()
    {
        // feature (0: the line layouts), at its unlocking level or one below
        { 0, false }, { 0, true },
        { Config.BALL_FEATURE_FAKE, false }, { Config.BALL_FEATURE_FAKE, true },
        { Config.BALL_FEATURE_SWIRL, false }, { Config.BALL_FEATURE_SWIRL, true },
        { Config.BALL_FEATURE_BOMB, false }, { Config.BALL_FEATURE_BOMB, true },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_feature_is_off_below_the_player_level_that_unlocks_it_and_on_from_it(int feature, bool atUnlock)
    {
        int unlock = feature == 0 ? Config.GENERATE_BALL_FEATURE_SIN_SHAPE_LEVEL : Config.FeatureStartLevel(feature);
        int level = atUnlock ? unlock : unlock - 1;
        Launch();
        SeasonedPlayer();
        var profile = Game.ProfileMgr!;
        for (int i = 0; i < level; i++) profile.PlayerLevelUp();

        StartLevel();

        if (feature == 0)
        {
            Assert.Equal(atUnlock, Spawner.IsHasGenerateBallFeature(Config.GENERATE_BALL_FEATURE_SIN_SHAPE));
            return;
        }
        Assert.Equal(atUnlock, Spawner.IsHasBallFeature(feature));
        Assert.Equal(atUnlock, Spawner.mArrBallFeatureType.Contains(feature));
    }
}
