/*
 * Follows the gift meter from won levels to an opened ball, in the real main scene set up by
 * ProgressionFlowTest. A won level leads to the gift view, which fills the meter over a second; a
 * full meter resets the progress count and adds one earned gift to the profile. That gift opens by
 * itself when free gifts are on, and otherwise waits, on the gift view or in the shop. Tests
 * change the configuration after LaunchSeasoned and before the win, then read the profile's two
 * counters, the view and the logged button clicks.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Scene;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Progression.Gift;

/// <summary>The gift meter over won levels, the gift's opening on its two paths, and a won ball on the next level.</summary>
public sealed class GiftFlowTests : ProgressionFlowTest
{
    [Fact]
    public void With_a_meter_of_two_the_first_win_fills_to_one_in_a_second_and_the_second_completes_a_gift()
    {
        LaunchSeasoned();
        Config.Firebase.Gift.ProgressCount = 2;

        WinLevel();
        Assert.Equal(GameMgr.STATE.INGAME_REWARD, State);
        Assert.Same(RewardView, ViewKit.CurrentView);
        Assert.Equal(2f, RewardView.ProgressorReward!.Max);
        // The way on stays blocked while the meter is filling and opens when the fill ends.
        Assert.False(RewardView.CanContinue);
        // Half of the one-second fill, so the value should be near 0.5; the wide range allows for
        // easing and the steps already taken.
        Step(30);
        Assert.InRange(RewardView.ProgressorReward.Value, 0.3f, 0.7f);
        FinishFill();
        Assert.Equal(1f, RewardView.ProgressorReward.Value, 3);
        Assert.Equal((1, 0), (Profile.RewardProgressCount, Profile.RewardCompleteCount));
        Assert.False(RewardView.IsComplete);
        Assert.True(RewardView.CanContinue);

        GameEventMgr.SendEvent("next_reward");
        Step();
        Assert.Same(Game.YouWin, ViewKit.CurrentView);

        WinLevel(retry: true);
        Assert.Equal(GameMgr.STATE.INGAME_REWARD, State);
        FinishFill();
        // The count goes from 1 to 2, reaches the threshold, and is turned into one earned gift
        // with the progress back at 0.
        Assert.Equal((0, 1), (Profile.RewardProgressCount, Profile.RewardCompleteCount));
        Assert.True(RewardView.IsComplete);
        Assert.False(RewardView.IsBallShown);
        Assert.True(RewardView.CanContinue);
    }

    [Fact]
    public void A_count_left_at_the_threshold_shows_the_completed_gift_without_a_fill()
    {
        LaunchSeasoned();
        Config.Firebase.Gift.ProgressCount = 2;
        // Already at the threshold before the win, so there is nothing left to fill and no timer
        // is started.
        Profile.RewardProgressCount = 2;

        WinLevel();

        Assert.Equal(GameMgr.STATE.INGAME_REWARD, State);
        Assert.Null(RewardView.mTimerEnergy);
        Assert.True(RewardView.IsComplete);
        Assert.True(RewardView.CanContinue);
        // Longer than a fill takes, to show that no late fill changes the counters.
        Step(90);
        Assert.Equal((2, 0), (Profile.RewardProgressCount, Profile.RewardCompleteCount));
    }

    // Locked skins left, gifts earned and not opened: the gift view shows only while a locked skin is not yet covered.
    [Theory]
    [InlineData(9, 9, false)]
    [InlineData(9, 8, true)]
    [InlineData(2, 2, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    public void A_won_level_skips_the_gift_view_when_every_locked_skin_is_covered_by_earned_gifts(int locked, int earned, bool gift)
    {
        LaunchSeasoned();
        KeepLocked(locked);
        // Checks the set-up itself: the cases below mean nothing if the number of locked skins is
        // off.
        Assert.Equal(locked, Balls.GetLockedBall());
        Profile.RewardCompleteCount = earned;
        // One win short of a full meter, so if the gift view shows, this win completes a gift: (1,
        // 8) becomes (0, 9).
        Profile.RewardProgressCount = 1;

        WinLevel();
        // Gives the one-second fill time to end, so that the counters are final when compared.
        Step(90);

        Assert.Equal(gift ? GameMgr.STATE.INGAME_REWARD : GameMgr.STATE.INGAME_RESULT, State);
        Assert.Same(gift ? RewardView : Game.YouWin, ViewKit.CurrentView);
        // Only the gift view moves the meter.
        Assert.Equal(gift ? (0, earned + 1) : (1, earned), (Profile.RewardProgressCount, Profile.RewardCompleteCount));
    }

    [Fact]
    public void With_free_gifts_a_completed_gift_opens_by_itself_and_using_it_puts_the_ball_on_the_next_level()
    {
        LaunchSeasoned();
        Config.Firebase.General.UseUnlockBallFree = true;
        Profile.RewardProgressCount = Config.Firebase.Gift.ProgressCount - 1;
        int lockedBefore = Balls.GetLockedBall();

        WinLevel();
        FinishFill();

        Assert.True(RewardView.IsBallShown);
        Assert.False(RewardView.IsComplete);
        string won = Game.mCurrentRewardBallId;
        var skin = Balls.mBallShop[Balls.GetBallIndexById(won)];
        Assert.False(skin.Locked);
        Assert.Equal(lockedBefore - 1, Balls.GetLockedBall());
        Assert.Equal(skin.Style, RewardView.ShownStyle);
        // The gift was earned and spent within the same visit, so the counter is back at 0.
        Assert.Equal(0, Profile.RewardCompleteCount);
        Assert.Contains("Open Reward at Reward Screen", ButtonClicks());
        Assert.Equal(1, RewardAppearCount());
        // The ball turns about its pole, a degree a frame.
        var spinner = RewardView.mBallUnlock!.GetComponent<BallShopSpinner>()!;
        // Measured from the current angle, because the ball has already turned during the steps
        // before.
        float angle = spinner.Angle;
        Step(10);
        Assert.Equal(angle + 10f, spinner.Angle, 3);

        GameEventMgr.SendEvent("use_reward");
        Step();
        // Opening only unlocked the ball; it becomes the chosen one through "use_reward".
        Assert.Equal(won, Profile.BallID);
        Assert.Same(Game.YouWin, ViewKit.CurrentView);
        Assert.Contains("Use Reward", ButtonClicks());
        Assert.False(RewardView.ItemBall3D!.ActiveSelf);

        GameEventMgr.SendEvent("retry");
        WaitForTouchToPlay();
        var look = BallSkins.Look(skin.Style);
        // The chosen skin must reach the spawner's template, each pooled ball's material and the
        // life icons, so all three are compared by reference.
        Assert.Same(LevelTemplates.BallTemplates[skin.Style], Spawner.mBallNormal);
        Assert.All(Spawner.mArrBallNormal, ball => Assert.Same(look.Opaque, ball!.DefaultMaterial));
        Assert.All(Hud.ImageLife, life => Assert.Same(Balls.GetBallSprite(won), life.Sprite));
    }

    private static int RewardAppearCount() => RewardView.RewardAppear!.PlayCount;

    [Fact]
    public void Without_free_gifts_a_completed_gift_waits_for_the_player_and_the_next_button_leaves_it_for_later()
    {
        LaunchSeasoned();
        Config.Firebase.General.UseUnlockBallFree = false;
        Profile.RewardProgressCount = Config.Firebase.Gift.ProgressCount - 1;

        WinLevel();
        FinishFill();
        // Leaves time for an automatic opening to show itself before the checks that none
        // happened.
        Step(30);

        Assert.True(RewardView.IsComplete);
        Assert.False(RewardView.IsBallShown);
        Assert.Equal(1, Profile.RewardCompleteCount);
        GameEventMgr.SendEvent("next_reward");
        Step();
        Assert.Same(Game.YouWin, ViewKit.CurrentView);
        Assert.Equal(1, Profile.RewardCompleteCount);
    }

    [Fact]
    public void With_every_ball_won_an_earned_gift_is_not_spent_on_a_ball_the_player_has()
    {
        LaunchSeasoned();
        Config.Firebase.General.UseUnlockBallFree = true;
        // Unlocks the whole list, so the earned gift has no ball left to give.
        KeepLocked(0);
        Profile.RewardCompleteCount = 1;
        OpenShop();

        GameEventMgr.SendEvent("open_reward");
        Step();

        Assert.Equal(1, Profile.RewardCompleteCount);
        // "normal" is the ball chosen from the start; it must not be replaced when nothing was
        // opened.
        Assert.Equal("normal", Profile.BallID);
        Assert.DoesNotContain("Open Reward at Shop", ButtonClicks());
    }

    // The grant of the unlock video on either screen: one earned gift is spent, with the label of where it was opened.
    [Theory]
    [InlineData(true, "Open Reward at Reward Screen")]
    [InlineData(false, "Open Reward at Shop")]
    public void Opening_a_gift_spends_one_earned_gift_on_either_path_with_its_own_label(bool onGiftScreen, string label)
    {
        LaunchSeasoned();
        Config.Firebase.General.UseUnlockBallFree = false;
        if (onGiftScreen)
        {
            Profile.RewardProgressCount = Config.Firebase.Gift.ProgressCount - 1;
            WinLevel();
            FinishFill();
        }
        else
        {
            Profile.RewardCompleteCount = 1;
            OpenShop();
        }
        Assert.Equal(1, Profile.RewardCompleteCount);
        // Any locked ball will do; the first is taken so that the unlock can be checked on a known
        // one.
        string id = Balls.mBallShop.First(b => b.Locked).ID;

        // These three calls stand for the video's grant. The id is set first, so that it names the
        // ball being opened by the time OpenReward and UnlockBallById run.
        Game.mCurrentRewardBallId = id;
        RewardView.OpenReward(Balls.GetBallTemplate(id));
        Game.UnlockBallById(id);
        Step();

        Assert.Equal(0, Profile.RewardCompleteCount);
        Assert.Contains(label, ButtonClicks());
        // Also rules out the other screen's label, so a gift logged on both paths would fail.
        Assert.DoesNotContain(onGiftScreen ? "Open Reward at Shop" : "Open Reward at Reward Screen", ButtonClicks());
        Assert.Equal(onGiftScreen, RewardView.IsBallShown);
        Assert.False(Balls.mBallShop[Balls.GetBallIndexById(id)].Locked);
        // From the shop the new ball is chosen at once; on the gift screen only "use" chooses it.
        Assert.Equal(onGiftScreen ? "normal" : id, Profile.BallID);
    }
}
