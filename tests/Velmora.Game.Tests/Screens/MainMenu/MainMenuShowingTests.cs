/*
 * Checks what the menu shows around its song list and when it refreshes: on a later showing, while
 * time runs, or when the profile or the configuration differs. Configuration and profile values
 * that start-up depends on are set before or inside Build; values changed afterwards must be
 * picked up by a frame or by ShowAgain. Time moves through Step alone where a countdown or the
 * balance is measured, so frame counts stand for seconds at about sixty to the second. The tests
 * with sound use WaitFor instead, because decoding goes on in the background.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>The main menu's showings, its balance, badges, challenge countdown, lucky-event entry and music effect.</summary>
public sealed class MainMenuShowingTests : MenuTest
{
    [Fact]
    public void The_first_activation_does_no_on_show_work_and_each_later_showing_refreshes()
    {
        Build(prepare: profile => profile.AddDiamond(30));
        // Build has already activated the menu once, and the missing "screen" property shows that
        // this activation skipped the on-show work.
        Assert.Equal(1, Menu.ActivationCount);
        Assert.False(UserPropertiesTracker.Instance.Properties.ContainsKey("screen"));
        var camera = new GameObject("Camera").AddComponent<Camera>();
        Game.MainCamera = camera;
        // Changed after Build, so the "+35" below can come from nothing but the refresh of the
        // second showing. The balance likewise has to reach 30 + 45 = 75.
        Config.Firebase.Diamond.VideoEarning = 35;

        Profile.AddDiamond(45);
        ShowAgain();

        Assert.Equal("MainMenu", UserPropertiesTracker.Instance.Properties["screen"]);
        Assert.Equal("75", Menu.ObjectDiamond!.Value);
        Assert.Equal("+35", Menu.ObjectDiamondBonus!.Value);
        Assert.False(camera.Enabled);
        Assert.True(Music.IsPlaying);
        Assert.Equal("menu_loop", Music.Clip!.Name);
    }

    [Fact]
    public void Hiding_the_menu_stops_its_music_and_any_preview()
    {
        Build(prepare: profile => profile.LastSongId = "free");
        // Waits for a loaded preview, so that hiding the menu has something to stop and the null
        // check below means something.
        WaitFor(() => SelectSong.ListenSong != null && !SelectSong.IsListenLoading);
        Menu.GameObject.SetActive(false);
        Step();
        Assert.False(Music.IsPlaying);
        Assert.Null(SelectSong.ListenSong);
    }

    [Fact]
    public void The_balance_counts_to_a_new_value_in_two_seconds_and_a_change_while_counting_starts_from_the_last_target()
    {
        Build(prepare: profile => profile.AddDiamond(100));
        Assert.Equal("100", Menu.ObjectDiamond!.Value);

        Profile.AddDiamond(60);
        // Sixty frames are about half of the two seconds, so the figure must lie strictly between
        // 100 and 160.
        Step(60);
        int halfway = int.Parse(Menu.ObjectDiamond.Value);
        Assert.InRange(halfway, 101, 159);

        Profile.AddDiamond(40);
        Step();
        // The second count starts from 160, the target of the interrupted one, and not from the
        // figure then on screen. It covers 40 units in about 120 frames, a third of a unit each,
        // so three frames in it has reached at most 162.
        Assert.Equal(160, Menu.mDiamondCurrent);
        Step(2);
        Assert.InRange(int.Parse(Menu.ObjectDiamond.Value), 160, 162);
        // A little more than the 120 frames of two seconds, so the count has surely ended.
        Step(125);
        Assert.Equal("200", Menu.ObjectDiamond.Value);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "1")]
    [InlineData(12, true, "12")]
    public void The_shop_badge_shows_the_rewards_waiting_and_the_shop_button_shakes_while_it_does(int rewards, bool shown, string text)
    {
        Build();
        // Read before any reward waits, so it serves both checks: the shaking button must be away
        // from it, and the button must return exactly to it when the count drops to zero.
        var rest = Menu.ButtonShop!.Transform.LocalPosition;
        Profile.RewardCompleteCount = rewards;
        Step(20);
        Assert.Equal(shown, Menu.ButtonShopBadge!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(text, Menu.ButtonShopBadge.GetComponent<Badge>()!.BadgeNum!.Value);
            Assert.NotEqual(rest, Menu.ButtonShop.Transform.LocalPosition);
        }

        Profile.RewardCompleteCount = 0;
        Step();
        Assert.False(Menu.ButtonShopBadge.ActiveSelf);
        Assert.Equal(rest, Menu.ButtonShop.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(0, "0")]
    [InlineData(123, "123")]
    public void A_badge_writes_its_count_as_a_decimal_number(int count, string text)
    {
        Build();
        // Built apart from the shop button, because the menu hides its own badge at zero while
        // SetBadge itself still writes "0".
        var badge = Badge.Build("Test", Menu.Transform, Vector2.Zero);
        badge.SetBadge(count);
        Assert.Equal(text, badge.BadgeNum!.Value);
        Assert.Equal(count, badge.Count);
    }

    /// <summary>
    /// The time left is the cooldown minus the seconds since the win: 3600 - 3599 leaves one
    /// second, and at exactly 3600 the button is ready. The text has minutes and seconds but no
    /// hours, so a full hour left reads "00:00".
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "")]
    [InlineData(3599, 3600, false, "00:01")]
    [InlineData(3600, 3600, true, "")]
    [InlineData(7200, 3600, true, "")]
    [InlineData(1, 3600, false, "59:59")]
    [InlineData(0, 3600, false, "00:00")]
    public void The_challenge_button_waits_out_its_cooldown_with_a_countdown(int wonSecondsAgo, int cooldown, bool ready, string shows)
    {
        Config.Firebase.Challenge.TimeCountDown = cooldown;
        // Taken from the same instant the test clock starts at, so the seconds since the win are
        // exact and do not depend on the machine's time.
        long now = (long)(Now - DateTime.UnixEpoch).TotalSeconds;
        Build(prepare: profile => profile.ChallengeTime = cooldown == 0 ? 0 : (int)(now - wonSecondsAgo));

        Assert.Equal(ready, Menu.ButtonChallenge!.Interactable);
        Assert.Equal(!ready, Menu.ChallengeCountDown!.ActiveSelf);
        Assert.Equal(ready, Menu.ButtonChallengeBadge!.ActiveSelf);
        if (!ready) Assert.Equal(shows, Menu.ChallengeCountDown.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void The_challenge_becomes_available_when_its_countdown_ends()
    {
        Config.Firebase.Challenge.TimeCountDown = 3600;
        long now = (long)(Now - DateTime.UnixEpoch).TotalSeconds;
        // 3600 - 3598 leaves two seconds.
        Build(prepare: profile => profile.ChallengeTime = (int)(now - 3598));
        Assert.Equal("00:02", Menu.ChallengeCountDown!.GetComponentInChildren<Text>()!.Value);
        // Seventy frames pass the first second but not the second; the sixty after them make 130,
        // beyond the 120 of two seconds. The button must open by itself, without a new showing of
        // the menu.
        Step(70);
        Assert.Equal("00:01", Menu.ChallengeCountDown.GetComponentInChildren<Text>()!.Value);
        Step(60);
        Assert.True(Menu.ButtonChallenge!.Interactable);
        Assert.False(Menu.ChallengeCountDown.ActiveSelf);
        Assert.True(Menu.ButtonChallengeBadge!.ActiveSelf);

        Menu.SetChallengeBadge(false);
        Assert.False(Menu.ButtonChallengeBadge.ActiveSelf);
    }

    [Fact]
    public void A_challenge_switched_off_hides_its_button()
    {
        // Has to be set before Build, since the menu is not shown again afterwards to pick it up.
        Config.Firebase.Challenge.Enable = false;
        Build();
        Assert.False(Menu.ButtonChallenge!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Either count is enough alone: four songs started, or two imported. Three and one together
    /// are not, so the counts are not added up, and the switch outranks both, as nine and nine with
    /// it off show.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, false)]
    [InlineData(true, 4, 0, true)]
    [InlineData(true, 0, 2, true)]
    [InlineData(true, 3, 1, false)]
    [InlineData(false, 9, 9, false)]
    public void The_lucky_event_shows_once_enough_songs_were_played_or_imported(bool enabled, int started, int imported, bool shown)
    {
        Config.Firebase.LuckyEvent.Enable = enabled;
        Build(prepare: profile =>
        {
            profile.LuckyEventStartSongCount = started;
            profile.LuckyEventImportSongCount = imported;
        });
        Assert.Equal(shown, Menu.ButtonLuckyEvent!.GameObject.ActiveSelf);
        // Each showing of the button is counted once, before the count goes up.
        Assert.Equal(shown ? 1 : 0, AnalyticService.Instance.EventsNamed("lucky_event_show").Count);
        // The profile's own count of showings moves in step with the analytics event.
        Assert.Equal(shown ? 1 : 0, Profile.LuckyEventShow);
    }

    [Fact]
    public void The_disks_print_is_lettering_that_turns_with_it_and_reads_at_twelve_pixels_or_more_in_the_smallest_window()
    {
        Build();
        var letters = Menu.DiskLetters;
        Assert.Equal(DiskPrint.TEXT, string.Concat(letters.Select(l => l.Value)));
        foreach (var letter in letters)
        {
            // As children of the disk the letters inherit its rotation, so no code has to turn
            // them one by one.
            Assert.Same(Menu.Disk!.Transform, letter.Transform.Parent);
            // 540 pixels show the canvas's 1080 units.
            Assert.True(letter.EffectiveFontSize * 540f / 1080f >= 12f, $"{letter.Value} at {letter.EffectiveFontSize}");
            // On the label (radius 70), clear of the centre hole.
            float r = new System.Numerics.Vector2(letter.Transform.LocalPosition.X, letter.Transform.LocalPosition.Y).Length();
            // Half the font size serves as the letter's half height. The outer edge must stay
            // within 70 and, in the next check, the inner edge must not come nearer the centre
            // than 20.
            Assert.InRange(r + letter.FontSize * 0.5f, 0f, 70f);
            Assert.InRange(r - letter.FontSize * 0.5f, 20f, 70f);
        }
    }

    [Fact]
    public void Without_music_the_disk_stands_still_and_the_light_keeps_its_size()
    {
        // A packaged folder without the menu's music: nothing plays.
        string empty = Path.Combine(TestDataDir, "no-content");
        Directory.CreateDirectory(empty);
        // Must come before Build, which is when the menu looks for its music. The texts were
        // already loaded by the base constructor, so they survive the move to an empty folder.
        AppPaths.Configure(TestDataDir, empty);
        Build();
        Assert.False(Music.IsPlaying);
        float angle = Menu.DiskAngle;
        Step(30);
        Assert.True(Menu.MusicLevel <= 0.1f);
        // Exact equality is meant: a disk at rest adds nothing to its angle, not even a small
        // step.
        Assert.Equal(angle, Menu.DiskAngle);
        Assert.Equal(Vector3.One, Menu.DiskLight!.Transform.LocalScale);
    }

    [Fact]
    public void With_music_the_disk_turns_a_degree_a_frame_and_the_light_scales_with_the_level()
    {
        Build();
        var samples = new float[44100 * 2];
        // Two seconds of a 220 Hz tone whose strength switches between 0.25 and 0.5 every 2205
        // samples, a twentieth of a second. The integer division makes the steps: samples 0 to
        // 2204 give 0.25, 2205 to 4409 give 0.5. A steady tone would give the light nothing to
        // follow.
        for (int i = 0; i < samples.Length; i++) samples[i] = (0.25f + 0.25f * (i / 2205 % 2)) * MathF.Sin(i * 2f * MathF.PI * 220f / 44100f);
        var clip = AudioClip.FromSamples("beat", samples, 1, 44100)!;
        Music.Clip = clip;
        Music.Loop = true;
        Music.Play();
        // The spectrum reads samples decoded in the background: wait until they keep coming.
        int loud = 0;
        // A single quiet reading puts the count back to zero, so the wait ends after thirty loud
        // readings in a row.
        WaitFor(() => (loud = Menu.MusicLevel > 0.1f ? loud + 1 : 0) >= 30);
        float angle = Menu.DiskAngle;
        var scales = new HashSet<float>();
        for (int i = 0; i < 10; i++)
        {
            Step();
            scales.Add(Menu.DiskLight!.Transform.LocalScale.X);
        }
        // The angle falls as the disk turns, hence the old angle minus the new. Ten frames make
        // ten degrees, and the lower bound leaves room for one frame without a turn.
        Assert.InRange(angle - Menu.DiskAngle, 9f, 10f);
        Assert.True(scales.Count > 1, "the light did not follow the music");
        Assert.All(scales, s => Assert.InRange(s, 0.9f, 1.2f));
    }

    /// <summary>
    /// 0 is the left button, 1 the right. In the third row the last ten taps are the right
    /// sequence, yet the extra 0 before them spoils it: progress is dropped at a wrong tap, with no
    /// second look at earlier ones. In the fourth row a wrong tap before any progress costs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 }, true)]
    [InlineData(new[] { 0, 0, 1, 1, 0, 1, 0, 1, 1, 0 }, false)]
    [InlineData(new[] { 0, 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 }, false)]
    [InlineData(new[] { 1, 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 }, true)]
    public void The_hidden_buttons_unlock_the_cheats_after_the_sequence(int[] taps, bool unlocked)
    {
        Build();
        foreach (int tap in taps) (tap == 0 ? Menu.ButtonCheatLeft : Menu.ButtonCheatRight)!.Click();
        Assert.Equal(unlocked, Events.Contains("enable_cheat"));
    }
}
