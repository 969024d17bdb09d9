/*
 * Sets up a number of played songs and a threshold, then checks whether the rating popup appears
 * and where the threshold ends up. Some tests call the controller's ShowRateForUs directly, others
 * reach it by showing the result view. Played rewrites the progress of the whole catalogue, so it
 * must run before the call that counts the songs.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Screens.Settings;

/// <summary>
/// The rating prompt: the controller's rule (a prompt when the number of songs played meets the threshold, which
/// then moves on by two up to 11 played songs), run from the result view, and the popup's three answers.
/// </summary>
public sealed class RatingTests : SettingsTest
{
    private static ProfileMgr Profile => Game.ProfileMgr!;

    // The first n songs of the catalogue have been played (the catalogue is made long enough first).
    private static void Played(int n)
    {
        // The list is the game's own and stays extended for the rest of the test. Songs past n go
        // back to zero percent, so exactly n count as played whatever an earlier call left.
        var list = Game.SongManager!.SongList;
        while (list.Count < n) list.Add(new SongInfo { ID = "extra" + list.Count, Name = "Extra " + list.Count });
        for (int i = 0; i < list.Count; i++) list[i].Percent = i < n ? 40 : 0;
    }

    private static bool Prompted => ViewKit.IsPopupVisible(PopupRate.POPUP_NAME);

    /// <summary>
    /// The count must equal the threshold: four songs against three neither prompt nor move it. A
    /// player who has already rated gets no prompt, yet the threshold still goes from 5 to 7. At 13
    /// it is past the limit of 11 and stays.
    /// </summary>
    [Theory]
    // played, threshold, already rated → prompted, threshold after
    [InlineData(3, 3, false, true, 5)]
    [InlineData(2, 3, false, false, 3)]
    [InlineData(4, 3, false, false, 3)]
    [InlineData(7, 7, false, true, 9)]
    [InlineData(11, 11, false, true, 13)]
    [InlineData(13, 13, false, false, 13)]
    [InlineData(5, 5, true, false, 7)]
    public void The_controller_prompts_only_when_the_songs_played_meet_the_threshold(int played, int threshold, bool rated, bool prompted,
        int after)
    {
        LaunchWithSettings();
        Played(played);
        Profile.RateForUsSongCount = threshold;
        Profile.IsAlreadyRate = rated;

        Game.ShowRateForUs();

        Assert.Equal(prompted, Prompted);
        Assert.Equal(after, Profile.RateForUsSongCount);
    }

    [Fact]
    public void Result_views_prompt_at_three_five_seven_nine_and_eleven_songs_played_and_never_after()
    {
        LaunchWithSettings();
        var prompts = new List<int>();
        for (int n = 1; n <= 14; n++)
        {
            Played(n);
            Game.YouWin!.SetInfo(0, "Neon Varnel", 10, 1, 0, Game.SongManager!.GetSuggestSongs(0));
            ViewKit.ShowView(YouWin.VIEW_NAME);
            Step();
            if (Prompted)
            {
                prompts.Add(n);
                // Later closes the popup without marking the player as having rated, so the next
                // threshold can prompt again.
                Assert.True(RatePopup.ButtonLater!.Click());
            }
            // The result has to be left before it can be shown afresh for the next count.
            ViewKit.ShowView(MainMenu.VIEW_NAME);
            Step();
        }

        Assert.Equal(new[] { 3, 5, 7, 9, 11 }, prompts);
        // Each prompt moved the threshold by two, from 3 up to 13, where meeting it with 13 songs
        // does nothing.
        Assert.Equal(13, Profile.RateForUsSongCount);
    }

    [Fact]
    public void Without_the_rating_setting_the_result_view_never_prompts()
    {
        LaunchWithSettings();
        Config.Firebase.General.UseRatingScreen = false;
        // Three songs meet the starting threshold of 3, so the setting alone holds the prompt
        // back. The unmoved threshold shows that the rule was not applied at all.
        Played(3);
        ViewKit.ShowView(YouWin.VIEW_NAME);
        Step();

        Assert.False(Prompted);
        Assert.Equal(3, Profile.RateForUsSongCount);
    }

    [Theory]
    // answer → still asked at the next threshold, store page opened
    [InlineData("later", true, false)]
    [InlineData("close", false, false)]
    [InlineData("rate", false, true)]
    public void Later_keeps_the_prompts_while_close_and_rate_end_them(string answer, bool askedAgain, bool storeOpened)
    {
        LaunchWithSettings();
        Played(3);
        Game.ShowRateForUs();
        Assert.True(Prompted);

        var button = answer switch { "later" => RatePopup.ButtonLater, "close" => RatePopup.ButtonClose, _ => RatePopup.ButtonRate };
        Assert.True(button!.Click());
        Assert.False(Prompted);
        // The first prompt moved the threshold to 5, so five songs meet it again. It then goes to
        // 7 whatever the answer was; the answer decides just whether the popup appears.
        Played(5);
        Game.ShowRateForUs();

        Assert.Equal(askedAgain, Prompted);
        Assert.Equal(7, Profile.RateForUsSongCount);
        Assert.Equal(!askedAgain, Profile.IsAlreadyRate);
        Assert.Equal(storeOpened ? new[] { RatePopup.StoreLink } : Array.Empty<string>(), Opener.Opened);
    }

    [Fact]
    public void The_store_page_is_the_scenes_address_or_else_a_page_of_the_studios_site()
    {
        LaunchWithSettings();
        Assert.Equal(UrlOpener.Combine(InitialSettings.Data.site_url, PopupRate.STORE_PATH), RatePopup.StoreLink);
        Assert.StartsWith("https://", RatePopup.StoreLink);

        // StoreLink is worked out when read, so an address set after the launch takes over at
        // once.
        RatePopup.AndroidStoreLink = "https://store.example/app/velmora";
        Assert.Equal("https://store.example/app/velmora", RatePopup.StoreLink);
    }
}
