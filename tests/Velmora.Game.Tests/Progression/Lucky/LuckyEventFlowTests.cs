/*
 * Plays the lucky event in the launched main scene, from the menu entry through the nine boxes and
 * back to the menu. Ready launches the game and makes the entry due, OpenFromMenu goes through the
 * menu button, and Open clicks one box and steps a frame; the tests then read the view's fields,
 * the profile and the logged analytics events. What the boxes hold is steered by the
 * DiamondPercent table, which must be set before the event is opened. Profile and configuration
 * are shared by the whole run, so counters carry over from one visit to the next within a test.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Progression.Lucky;

/// <summary>The lucky event through the real main scene: its entry on the menu, the board, keys, the prize, leaving.</summary>
public sealed class LuckyEventFlowTests : FlowTest
{
    private static MainMenu Menu => Game.MainMenu!;
    private static LuckyEvent Event => (LuckyEvent)ViewKit.FindView(LuckyEvent.VIEW_NAME)!;
    private static ProfileMgr Profile => Game.ProfileMgr!;

    /// <summary>
    /// Boxes are numbered from 0 at the top left, row by row, so 4 is the middle one and 8 the
    /// bottom right.
    /// </summary>
    private static LuckyEventBox Box(int n) => Event.mBoxes[n].GetComponent<LuckyEventBox>()!;

    /// <summary>
    /// Sets up a menu whose entry is due once it is refreshed. With null the configured table
    /// stays; otherwise entry n belongs to box n, where 100 gives diamonds and 0 gives the prize on
    /// nearly every draw while it is still to be won.
    /// </summary>
    private void Ready(int[]? diamondPercent = null)
    {
        Launch();
        SeasonedPlayer();
        if (diamondPercent != null) Config.Firebase.LuckyEvent.DiamondPercent = diamondPercent;
        // The counter is put right at its threshold, which saves starting that many songs.
        Profile.LuckyEventStartSongCount = Config.Firebase.LuckyEvent.StartSongCount;
    }

    /// <summary>Back on the menu, the entry is due: open the event with its button.</summary>
    private static void OpenFromMenu()
    {
        // Ready changed the counter directly, so the menu has to look at it again before the
        // button appears.
        Menu.RefreshLuckyEvent();
        Assert.True(Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);
        Assert.True(Menu.ButtonLuckyEvent.Click());
        Step();
        Assert.Same(Event, ViewKit.CurrentView);
        Assert.Equal(LuckyEvent.STATE.SELECT, Event.mState);
    }

    private static void Open(int n)
    {
        // The click is accepted even for an open box or with no keys left, so a true result does
        // not mean that a box was opened; mOpened and mKeys tell that.
        Assert.True(Event.mBoxes[n].GetComponent<Button>()!.Click());
        Step();
    }

    private static int KeysShown => Event.KeyItems.Count(k => k.ActiveSelf);

    /// <summary>
    /// A button that is missing counts as hidden, so a check for false also passes when the view
    /// has no such button.
    /// </summary>
    private static bool Shown(Button? button) => button != null && button.GameObject.ActiveSelf;

    [Fact]
    public void A_launch_with_the_entry_due_counts_its_showing_once_and_each_return_home_once_more()
    {
        // Stored before the launch, so the very first menu finds the tutorial done and the entry
        // due, without a call to Ready.
        Preferences.SetString(ProfileMgr.KEY_PROFILES,
            "{\"FirstLaunch\":false,\"IsTutorial\":false,\"LuckyEventStartSongCount\":" + Config.FirebaseDefault.LuckyEvent.StartSongCount + "}");
        Launch();
        Step(3);
        Assert.True(Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);
        // Several frames have passed on the menu, yet the showing is logged once and not once a
        // frame.
        Assert.Single(AnalyticService.Instance.EventsNamed("lucky_event_show"));
        Assert.Equal(1, Profile.LuckyEventShow);

        // Going to the settings and back is the shortest way to make the menu appear again.
        GameEventMgr.SendEvent(MainMenu.EVENT_SETTINGS);
        Step();
        GameEventMgr.SendEvent(Velmora.Game.UI.Settings.EVENT_BACK);
        Step(2);
        Assert.Same(Menu, ViewKit.CurrentView);
        var shows = AnalyticService.Instance.EventsNamed("lucky_event_show");
        Assert.Equal(2, shows.Count);
        // The event carries the number of earlier showings, so the second one reports 1.
        Assert.Equal(1, Convert.ToInt32(shows[1]["count"]));
    }

    [Fact]
    public void The_board_is_three_by_three_at_315_apart_with_three_keys_and_a_locked_skin_as_the_prize()
    {
        Ready();
        OpenFromMenu();
        Assert.Equal(9, Event.mBoxes.Count);
        for (int n = 0; n < 9; n++)
        {
            Assert.Equal(n.ToString(), Event.mBoxes[n].Name);
            // Worked positions: box 0 is at (-315, 315), box 4 at (0, 0) and box 5 at (315, 0).
            // Columns grow to the right, rows go downwards.
            Assert.Equal(new Vector3(315f * (n % 3 - 1), 315f * (1 - n / 3), 0f), Event.mBoxes[n].Transform.LocalPosition);
            Assert.True(Box(n).IsClose());
        }
        Assert.Equal(3, Event.mKeys);
        Assert.Equal(3, KeysShown);
        Assert.False(Shown(Event.ButtonMoreKeys));
        Assert.False(Shown(Event.ButtonNext));
        var shop = Game.ShopMgr!;
        // The prize is chosen when the event opens and must be a skin the player does not own yet.
        Assert.True(shop.mBallShop[shop.GetBallIndexById(Event.mBallId)].Locked);
        Assert.Same(shop.GetBallSprite(Event.mBallId), Event.BestReward!.Sprite);
        Assert.Equal(Profile.GetDiamond().ToString(), Event.DiamondText!.Value);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(7, 5)]
    public void With_the_defaults_the_first_box_holds_diamonds_that_fly_to_the_balance_counting_up(int seed, int box)
    {
        // Seeded before the launch, so that the draws of the run repeat and the chosen box gives
        // diamonds with the default table.
        GameRandom.Seed(seed);
        Ready();
        OpenFromMenu();
        int before = Profile.GetDiamond();

        Open(box);

        Assert.False(Box(box).IsClose());
        Assert.True(Box(box).BoxOpenDiamond!.ActiveSelf);
        // The profile is credited as soon as the box opens; the text on the board lags behind
        // while the diamonds fly.
        int won = Profile.GetDiamond() - before;
        Assert.InRange(won, 1, 5);
        Assert.Equal("+" + won, Box(box).TextDiamond!.Value);
        Assert.False(Event.mIsWin);
        Assert.Equal(2, Event.mKeys);
        Assert.Equal(2, KeysShown);
        // The balance on the board counts up by one for every diamond that arrives.
        Assert.Equal(before.ToString(), Event.DiamondText!.Value);
        var seen = new HashSet<string> { Event.DiamondText.Value };
        // The condition also records the text at each check, so the numbers shown on the way are
        // collected and not just the last one.
        StepUntil(() => { seen.Add(Event.DiamondText.Value); return Event.mDiamond == before + won; }, 120);
        // With 10 before and 3 won the set must be 10, 11, 12, 13; a skipped or extra number would
        // fail.
        Assert.Equal(Enumerable.Range(before, won + 1).Select(v => v.ToString()).ToHashSet(), seen);
        Assert.Equal((before + won).ToString(), Event.DiamondText.Value);
        var opened = Assert.Single(AnalyticService.Instance.EventsNamed("lucky_event_open_box"));
        Assert.Equal(box, Convert.ToInt32(opened["index"]));
        Assert.Equal(1, Convert.ToInt32(opened["count"]));
        Assert.Equal(0, Convert.ToInt32(opened["win"]));
    }

    [Fact]
    public void Without_keys_a_box_only_shakes_and_an_open_box_does_nothing()
    {
        // A table of nine times 100 gives diamonds in every box, so no prize can end the visit
        // early.
        Ready(Enumerable.Repeat(100, 9).ToArray());
        OpenFromMenu();
        Open(0);
        Open(1);
        Open(2);
        Assert.Equal(0, Event.mKeys);
        Assert.False(Event.KeyContainer!.ActiveSelf);
        // With the last key gone the key row makes way for the two choices: more keys, or leaving.
        Assert.True(Shown(Event.ButtonMoreKeys));
        Assert.True(Shown(Event.ButtonNoThanks));
        int diamonds = Profile.GetDiamond();

        Open(1);
        Assert.Equal(3, Event.mOpened);

        var closed = Event.mBoxes[4].Transform;
        var rest = closed.LocalPosition;
        // Without keys the click moves the box but neither opens it nor pays anything. After 10
        // steps it is off its place, and 60 steps later it must be back exactly, or repeated
        // clicks would shift the board.
        Open(4);
        Assert.True(Box(4).IsClose());
        Assert.Equal(3, Event.mOpened);
        Assert.Equal(diamonds, Profile.GetDiamond());
        Step(10);
        Assert.NotEqual(rest, closed.LocalPosition);
        Step(60);
        Assert.Equal(rest, closed.LocalPosition);
        Assert.Equal(3, AnalyticService.Instance.EventsNamed("lucky_event_open_box").Count);
    }

    [Fact]
    public void Keys_from_videos_open_every_box_one_of_which_at_most_is_the_prize_and_then_only_next_remains()
    {
        // Every draw but 0 finds the prize: it comes at once, and never twice.
        Ready(new int[9]);
        OpenFromMenu();
        // Read before any box is opened, to compare with the skin that is unlocked and selected
        // later.
        string prize = Event.mBallId;
        for (int n = 0; n < 3; n++) Open(n);
        // Called directly in place of watching a video; it refills the three keys. Three lots of
        // three keys are just enough for the nine boxes.
        Event.AddKeys();
        Assert.Equal(3, Event.mKeys);
        Assert.Equal(3, KeysShown);
        Assert.False(Shown(Event.ButtonMoreKeys));
        for (int n = 3; n < 6; n++) Open(n);
        Event.AddKeys();
        for (int n = 6; n < 9; n++) Open(n);

        Assert.Equal(9, Event.mOpened);
        // The table would give the prize again and again, so this shows that a won prize turns the
        // remaining boxes to diamonds.
        Assert.Equal(1, Enumerable.Range(0, 9).Count(n => Box(n).BoxOpenBall!.ActiveSelf));
        Assert.Equal(8, Enumerable.Range(0, 9).Count(n => Box(n).BoxOpenDiamond!.ActiveSelf));
        Assert.True(Event.mIsWin);
        Assert.False(Game.ShopMgr!.mBallShop[Game.ShopMgr.GetBallIndexById(prize)].Locked);
        // Winning does more than unlock the skin: it also becomes the selected ball.
        Assert.Equal(prize, Profile.BallID);
        Assert.False(Event.BestReward!.GameObject.ActiveSelf);
        Assert.True(Event.BestRewardChecked!.GameObject.ActiveSelf);
        Assert.True(Event.ParticleWin!.ActiveSelf);
        Assert.False(Event.KeyContainer!.ActiveSelf);
        Assert.False(Shown(Event.ButtonMoreKeys));
        Assert.False(Shown(Event.ButtonNoThanks));
        Assert.True(Shown(Event.ButtonNext));
        // The boxes were opened in order: "win" turns to 1 at the prize's box and stays.
        int prizeBox = Enumerable.Range(0, 9).Single(n => Box(n).BoxOpenBall!.ActiveSelf);
        var opened = AnalyticService.Instance.EventsNamed("lucky_event_open_box");
        // If the prize is in box 1 the expected values are 0, 1, 1 and so on. The opening of the
        // prize's own box already counts as won.
        Assert.Equal(Enumerable.Range(0, 9).Select(n => n >= prizeBox ? 1 : 0), opened.Select(e => Convert.ToInt32(e["win"])));
        Assert.Equal(Enumerable.Range(1, 9), opened.Select(e => Convert.ToInt32(e["count"])));

        // After the prize the way out needs no confirmation, and the new ball is offered on the menu.
        Assert.True(Event.ButtonNext!.Click());
        Step();
        Assert.Same(Menu, ViewKit.CurrentView);
        Assert.True(ViewKit.IsPopupVisible("NewBall"));
    }

    [Fact]
    public void Leaving_without_the_prize_asks_first_and_the_entry_stays_hidden_until_enough_songs_were_started_again()
    {
        Ready(Enumerable.Repeat(100, 9).ToArray());
        int starts = Config.Firebase.LuckyEvent.StartSongCount;
        OpenFromMenu();
        // Opening the event uses up the started songs, even if the player leaves without the
        // prize.
        Assert.Equal(0, Profile.LuckyEventStartSongCount);
        Assert.Equal(1, Profile.LuckyEventClick);
        // The profile already says 1, while the event was logged with the number of visits before
        // this one.
        Assert.Equal(0, Convert.ToInt32(AnalyticService.Instance.EventsNamed("lucky_event_click")[^1]["count"]));
        Open(0);

        Assert.True(Event.ButtonHome!.Click());
        Step();
        // The home button only raises the warning; No returns to the same board, and Yes is what
        // leaves.
        Assert.True(Event.IsWarningShown);
        Assert.True(Event.ButtonWarningNo!.Click());
        Step();
        Assert.False(Event.IsWarningShown);
        Assert.Same(Event, ViewKit.CurrentView);
        Assert.True(Event.ButtonHome.Click());
        Assert.True(Event.ButtonWarningYes!.Click());
        Step();

        Assert.Same(Menu, ViewKit.CurrentView);
        Assert.False(ViewKit.IsPopupVisible("NewBall"));
        Assert.False(Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);

        // Songs started from the menu make it due again, the last one counts.
        int index = Game.SongManager!.GetSongIndexById(Song);
        for (int i = 0; i < starts; i++)
        {
            Assert.False(Menu.ButtonLuckyEvent.GameObject.ActiveSelf);
            Menu.Select(index);
            WaitForTouchToPlay();
            // Leaving straight after the level has loaded is enough, since songs started are
            // counted and not songs finished. With a threshold of 3 the entry is checked as hidden
            // three times and appears after the third return.
            GameEventMgr.SendEvent("home");
            Step();
            Assert.Same(Menu, ViewKit.CurrentView);
        }
        Assert.True(Menu.ButtonLuckyEvent.GameObject.ActiveSelf);

        // The second visit starts afresh and is counted.
        Assert.True(Menu.ButtonLuckyEvent.Click());
        Step();
        // Nothing of the first visit is left, although one of its keys was spent and one box
        // opened.
        Assert.Equal(3, Event.mKeys);
        Assert.All(Enumerable.Range(0, 9), n => Assert.True(Box(n).IsClose()));
        Assert.Equal(1, Convert.ToInt32(AnalyticService.Instance.EventsNamed("lucky_event_click")[^1]["count"]));
        Assert.False(Shown(Event.ButtonNoThanks));
    }

    [Fact]
    public void No_thanks_leaves_for_the_menu_and_the_import_counter_resets_only_once_it_reached_its_threshold()
    {
        Ready(Enumerable.Repeat(100, 9).ToArray());
        var config = Config.Firebase.LuckyEvent;
        // One below the threshold: the entry is due through the started songs alone, and opening
        // must leave this counter as it is.
        Profile.LuckyEventImportSongCount = config.ImportSongCount - 1;
        OpenFromMenu();
        Assert.Equal(config.ImportSongCount - 1, Profile.LuckyEventImportSongCount);
        Assert.Equal(0, Profile.LuckyEventStartSongCount);
        for (int n = 0; n < 3; n++) Open(n);
        Assert.True(Event.ButtonNoThanks!.Click());
        Step();
        Assert.Same(Menu, ViewKit.CurrentView);
        Assert.False(Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);

        // The started songs are back at 0, so here the import counter makes the entry due by
        // itself. Having reached its threshold, it is reset by the opening.
        Profile.LuckyEventImportSongCount = config.ImportSongCount;
        OpenFromMenu();
        Assert.Equal(0, Profile.LuckyEventImportSongCount);
    }

    [Fact]
    public void A_short_table_leaves_the_later_boxes_to_diamonds_and_without_a_locked_skin_there_is_no_prize()
    {
        // The table covers box 0 only; boxes 1 to 8 have no entry and must fall back to diamonds
        // and not fail on the missing index.
        Ready(new[] { 100 });
        OpenFromMenu();
        for (int n = 0; n < 3; n++) Open(n);
        // Two refills in a row add up to six keys, enough for the six boxes that are left.
        Event.AddKeys();
        Event.AddKeys();
        for (int n = 3; n < 9; n++) Open(n);
        Assert.Equal(9, Event.mOpened);
        Assert.False(Event.mIsWin);
        GameEventMgr.SendEvent(LuckyEvent.EVENT_NO_THANK);
        Step();

        // Every skin owned: a visit (reached by a stale entry) hands out diamonds only, never an owned skin.
        Config.Firebase.LuckyEvent.DiamondPercent = new int[9];
        foreach (var ball in Game.ShopMgr!.mBallShop) ball.Locked = false;
        // Shown by name, because the menu's own entry is not meant to lead here once no skin is
        // locked.
        ViewKit.ShowView(LuckyEvent.VIEW_NAME);
        Step();
        for (int n = 0; n < 3; n++) Open(n);
        Assert.False(Event.mIsWin);
        // A table of zeros would favour the prize if there were one, so diamonds in these boxes
        // prove that none was chosen.
        Assert.All(Enumerable.Range(0, 3), n => Assert.True(Box(n).BoxOpenDiamond!.ActiveSelf));
    }

    [Fact]
    public void The_entry_is_hidden_while_every_locked_skin_is_already_earned_by_gifts()
    {
        Ready();
        // Gifts already earned are set against the skins still locked. With 5 locked, 5 earned
        // gifts hide the entry, and 4 leave one skin to win and show it.
        Profile.RewardCompleteCount = Game.GetLockedBall();
        Menu.RefreshLuckyEvent();
        Assert.False(Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);
        Profile.RewardCompleteCount = Game.GetLockedBall() - 1;
        Menu.RefreshLuckyEvent();
        Assert.True(Menu.ButtonLuckyEvent.GameObject.ActiveSelf);
    }
}
