/*
 * Runs the shop through a launched game and checks both what the screen shows and what it leaves
 * in the profile. Most tests call LaunchSeasoned, put the profile or config into the wanted state
 * and then call OpenShop, so the screen opens on that state. They act through a click, Select or
 * an event, let frames pass with Step, and read ShopView, Balls and Profile. One theory calls the
 * scroll arithmetic directly, and the last test starts from the new-ball popup instead of the
 * shop.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Scene;
using Velmora.Game.UI;
using ShopScreen = Velmora.Game.UI.Shop;

namespace Velmora.Game.Tests.Progression.Shop;

/// <summary>The shop screen: its strip, hint and unlock button, choosing a skin and what the next level makes of it.</summary>
public sealed class ShopFlowTests : ProgressionFlowTest
{
    // Meter length, progress, gifts earned, skins left locked → the hint's text (null: hidden) and the badge (null: no unlock button).
    [Theory]
    [InlineData(2, 0, 0, 9, "Win 2 more levels to get a new ball", null)]
    [InlineData(2, 1, 0, 9, "Win 1 more level to get a new ball", null)]
    [InlineData(5, 1, 0, 9, "Win 4 more levels to get a new ball", null)]
    [InlineData(2, 1, 3, 9, null, "3")]
    [InlineData(2, 0, 0, 0, null, null)]
    public void The_hint_counts_the_wins_to_the_next_ball_and_earned_gifts_show_the_unlock_button(int meter, int progress, int earned,
        int locked, string? hint, string? badge)
    {
        LaunchSeasoned();
        Config.Firebase.Gift.ProgressCount = meter;
        Profile.RewardProgressCount = progress;
        Profile.RewardCompleteCount = earned;
        // With no skin left locked there is nothing more to win, so the 2, 0, 0, 0 row expects
        // neither hint nor button.
        KeepLocked(locked);

        OpenShop();

        // The text is compared only when a hint is expected. Meter 5 with progress 1 leaves 5 - 1
        // = 4 levels, while 2 - 1 = 1 takes the singular wording.
        Assert.Equal(hint != null, ShopView.ObjectHint!.ActiveSelf);
        if (hint != null) Assert.Equal(hint, ShopView.HintText);
        Assert.Equal(badge != null, ShopView.ButtonUnlock!.ActiveSelf);
        if (badge != null) Assert.Equal(badge, ShopView.ButtonUnlockBadge!.GetComponent<Badge>()!.BadgeNum!.Value);
    }

    [Fact]
    public void The_hint_follows_the_language()
    {
        LaunchSeasoned();
        Profile.RewardProgressCount = 1;
        OpenShop();
        // The language changes while the shop is already open, so the text has to be refreshed on
        // the live screen; the Step gives it a frame to do so.
        Localization.Language = Localization.Japanese;
        Step();
        Assert.Equal("あと1ステージで新しいボールをゲット！", ShopView.HintText);
    }

    [Fact]
    public void Items_sit_in_a_three_row_zigzag_with_the_lock_tint_and_the_ball_in_use_selected()
    {
        LaunchSeasoned();
        OpenShop();

        // Four items are enough to show the period of three: up 330, down 330, then the middle row
        // shifted 200 to the right, and index 3 repeats index 0.
        var offsets = ShopView.mBallShop.Take(4).Select(i => i.GetButtonTransform()!.LocalPosition).ToArray();
        Assert.Equal(new[] { new Vector3(0, 330, 0), new Vector3(0, -330, 0), new Vector3(200, 0, 0), new Vector3(0, 330, 0) }, offsets);
        Assert.Equal(Balls.mBallShop.Count, ShopView.mBallShop.Count);
        for (int i = 0; i < ShopView.mBallShop.Count; i++)
        {
            var item = ShopView.mBallShop[i];
            bool locked = Balls.mBallShop[i].Locked;
            Assert.Equal(locked, item.IsLocked());
            // A locked ball is darkened to 0x30 / 255, about 0.188, in the green channel; an
            // unlocked one keeps full brightness.
            Assert.Equal(locked ? 0x30 / 255f : 1f, item.ObjectBall!.Color.G, 3);
            Assert.Same(Balls.BallSprites[i], item.ObjectBall.Sprite);
        }
        Assert.Equal(0, ShopView.GetBallSelected());
        // GetBallSelected gives a single index, so the items are counted as well to catch a second
        // one left highlighted.
        Assert.Equal(1, ShopView.mBallShop.Count(i => i.IsSelected()));
    }

    // Strip's left edge that centres an item: never right of 0, never past the strip's end, 0 for a strip narrower than the view.
    [Theory]
    [InlineData(210f, 1080f, 1800f, 0f)]
    [InlineData(900f, 1080f, 1800f, -360f)]
    [InlineData(1600f, 1080f, 1800f, -720f)]
    [InlineData(300f, 1080f, 900f, 0f)]
    public void An_unlocked_item_scrolls_into_the_middle_within_the_strip(float itemX, float visible, float strip, float left)
        => Assert.Equal(left, ShopView_ScrollTarget(itemX, visible, strip), 3);

    /// <summary>
    /// The rows follow half the view minus the item's x, then the limits: 540 - 900 = -360 stands,
    /// 540 - 1600 = -1060 stops at 1080 - 1800 = -720, and 540 - 210 = 330 stops at 0.
    /// </summary>
    private static float ShopView_ScrollTarget(float x, float w, float c) => ShopScreen.ScrollTarget(x, w, c);

    /// <summary>
    /// Only the middle case reaches the centre. The first ball stays 330 to the left because the
    /// strip cannot move right of its start, and the last stays 330 to the right because the strip
    /// has ended.
    /// </summary>
    [Theory]
    [InlineData("normal", -330f)]
    [InlineData("comet", 0f)]
    [InlineData("cinder", 330f)]
    public void The_shop_opens_with_the_ball_in_use_in_the_middle_as_far_as_the_strip_goes(string id, float canvasX)
    {
        LaunchSeasoned();
        Profile.UnlockShopBall(Balls.GetBallIndexById(id));
        Profile.BallID = id;
        OpenShop();
        Step(30);

        var button = ShopView.mBallShop[Balls.GetBallIndexById(id)].GetButtonTransform()!;
        Assert.Equal(canvasX, RectTransform.Of(button.GameObject).CanvasRect.Center.X, 1);
    }

    [Fact]
    public void Choosing_an_unlocked_skin_changes_the_next_levels_balls_and_life_icons()
    {
        LaunchSeasoned();
        int glacier = Balls.GetBallIndexById("glacier");
        // Unlocked before the shop opens, so the item is already free when the screen is shown.
        Profile.UnlockShopBall(glacier);
        OpenShop();
        var item = ShopView.mBallShop[glacier];
        Assert.False(item.IsLocked());

        Assert.True(item.GetComponentInChildren<Button>()!.Click());
        Step(5);

        Assert.Equal("glacier", Profile.BallID);
        Assert.True(item.IsSelected());
        Assert.False(ShopView.mBallShop[0].IsSelected());
        Assert.Equal(glacier, ShopView.GetBallSelected());
        // Five frames after the click the chosen item is still in its scale animation; the 40
        // further frames let it return to exactly its normal size.
        Assert.NotEqual(Vector3.One, item.GetButtonTransform()!.LocalScale);
        Assert.Equal(Balls.mBallShop[glacier].Style, ShopView.Preview!.Style);
        Step(40);
        Assert.Equal(Vector3.One, item.GetButtonTransform()!.LocalScale);

        GameEventMgr.SendEvent(ShopScreen.EVENT_BACK);
        Step();
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        Game.MainMenu!.Select(Game.SongManager!.GetSongIndexById(Song));
        // The spawner and the life icons are read only once the level waits for a touch, because
        // the choice is meant to show in the next level.
        WaitForTouchToPlay();

        int style = Balls.mBallShop[glacier].Style;
        // Templates and looks are indexed by the ball's style, not by its place in the shop. Same
        // demands the very template object, not one that merely looks alike.
        Assert.Same(LevelTemplates.BallTemplates[style], Spawner.mBallNormal);
        Assert.All(Spawner.mArrBallNormal, ball => Assert.Same(BallSkins.Look(style).Opaque, ball!.DefaultMaterial));
        Assert.All(Hud.ImageLife, life => Assert.Same(Balls.GetBallSprite("glacier"), life.Sprite));
    }

    [Fact]
    public void A_locked_skin_only_shakes_and_the_skin_in_use_does_nothing()
    {
        LaunchSeasoned();
        OpenShop();
        // Needs a profile with a locked ball left: FindIndex would otherwise give -1 and the
        // lookup below would throw.
        int locked = Balls.mBallShop.FindIndex(b => b.Locked);
        var item = ShopView.mBallShop[locked];
        // Taken before Select, since the shake moves the button; the item must come back to
        // exactly this position.
        var rest = item.GetButtonTransform()!.LocalPosition;

        ShopView.Select(locked);
        Step(10);
        Assert.NotEqual(rest, item.GetButtonTransform()!.LocalPosition);
        Assert.Equal("normal", Profile.BallID);
        Assert.False(item.IsSelected());
        Assert.Equal(0, ShopView.GetBallSelected());
        Step(60);
        Assert.Equal(rest, item.GetButtonTransform()!.LocalPosition);

        var inUse = ShopView.mBallShop[0];
        ShopView.Select(0);
        Step(5);
        // A newly chosen item is visibly scaled after the same five frames, so normal size here
        // means that no selection animation began.
        Assert.Equal(Vector3.One, inUse.GetButtonTransform()!.LocalScale);
        Assert.Equal("normal", Profile.BallID);
        Assert.True(inUse.IsSelected());
    }

    [Fact]
    public void The_unlock_button_opens_an_earned_gift_and_the_new_ball_is_chosen_and_scrolled_to()
    {
        LaunchSeasoned();
        Config.Firebase.General.UseUnlockBallFree = true;
        Profile.RewardCompleteCount = 1;
        // Counted before the gift is opened, so the later comparison shows that exactly one ball
        // was unlocked.
        int lockedBefore = Balls.GetLockedBall();
        OpenShop();
        var unlock = ShopView.ButtonUnlock!.GetComponent<Button>()!;

        Assert.True(unlock.Click());
        Step(40);

        // The id is read back from the game instead of being fixed, so the checks hold whichever
        // ball the gift gives.
        string id = Game.mCurrentRewardBallId;
        int index = Balls.GetBallIndexById(id);
        Assert.Equal(lockedBefore - 1, Balls.GetLockedBall());
        Assert.Equal(id, Profile.BallID);
        Assert.Equal(index, ShopView.GetBallSelected());
        Assert.False(ShopView.mBallShop[index].IsLocked());
        Assert.Equal(0, Profile.RewardCompleteCount);
        // Spending the only gift brings the count to 0, which swaps the button for the hint again.
        Assert.False(ShopView.ButtonUnlock.ActiveSelf);
        Assert.True(ShopView.ObjectHint!.ActiveSelf);
        Assert.Contains("Open Reward at Shop", ButtonClicks());
        Assert.False(ShopView.Scroll!.IsAnimating);
        var content = ShopView.ObjectContainer!;
        // The item's own position lacks the zigzag shift, so the button's offset is added to get
        // the x to be centred. ScrollTarget is pinned by its own theory; here it only supplies the
        // expected resting place.
        float x = RectTransform.Of(ShopView.mBallShop[index].GameObject).AnchoredPosition.X + ShopScreen.ButtonOffset(index).X;
        float expected = ShopScreen.ScrollTarget(x, Canvas.ReferenceWidth, content.Size.X);
        Assert.Equal(expected, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_new_ball_popup_shows_the_ball_in_use_and_plays_the_next_song_from_it()
    {
        LaunchSeasoned();
        int nebula = Balls.GetBallIndexById("nebula");
        Profile.UnlockShopBall(nebula);
        Profile.BallID = "nebula";
        var songs = Game.SongManager!;
        // Sets a known current song, so that the one started by the popup can be shown to differ
        // from it.
        Game.mSongIndex = songs.GetSongIndexById(Song);

        Game.ShowPlayWithNewBall();
        Step();
        var popup = (PopupNewBall)ViewKit.FindView(PopupNewBall.POPUP_NAME)!;
        Assert.True(ViewKit.IsPopupVisible(PopupNewBall.POPUP_NAME));
        Assert.Same(Balls.GetBallSprite("nebula"), popup.ImageBall!.Sprite);

        Assert.True(popup.ButtonAccept!.Click());
        Step();

        Assert.False(ViewKit.IsPopupVisible(PopupNewBall.POPUP_NAME));
        // The catalogue's next song is a random one of the others.
        Assert.NotEqual(Song, songs.GetSong(Game.mSongIndex).ID);
        Assert.Equal("New Ball", Game.mSongLocation);
        Assert.Same(Game.Loading, ViewKit.CurrentView);
    }
}
