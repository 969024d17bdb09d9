/*
 * Starts the real main scene on broken input and checks that only the broken parts are lost.
 * Remote data comes from a local config server, which must be running and selected before Launch;
 * stored data is written to the preferences and saved before Launch for the same reason, since
 * start-up reads both. The profile tests then follow the notice popup: it appears for a reset
 * member or a failed save, is closed, and must not come back for the same trouble.
 */
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Startup;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Flow;

/// <summary>The real main scene started on damaged remote and stored data: it reaches the menu and says what it reset.</summary>
public sealed class DamagedDataFlowTests : FlowTest
{
    /// <summary>
    /// The second column lists the songs that survive, in order. A null or wrong-typed member does
    /// not cost a song its place, but an entry without an ID and a null entry are dropped: the
    /// second catalogue has four entries and leaves a and c.
    /// </summary>
    public static TheoryData<string, string[]> DamagedCatalogues => new()
    {
        { """{"List":[{"ID":"a","Name":"A","Category":null},{"ID":"b","Name":"B","Locked":true,"Diamond":null,"Tag":"new"}]}""", ["a", "b"] },
        { """{"List":[{"ID":"a","Category":5,"Tag":null},{"Name":"no id"},null,{"ID":"c","Diamond":"80","Locked":"1"}]}""", ["a", "c"] },
        { """{"List":[{"ID":"a","Category":["all"],"NoteTab":"hard"},{"ID":"b","Background":{"x":1}}]}""", ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(DamagedCatalogues))]
    public async Task A_catalogue_with_null_or_wrong_typed_members_loads_and_the_menu_is_set_up(string catalogue, string[] ids)
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { [Init.KEY_SONGS] = catalogue });
        GameServices.UseServer(server.BaseAddress);

        Launch();

        var songs = Game.SongManager!;
        Assert.Equal(ids, songs.SongList.Select(s => s.ID));
        // The catalogues hold null, a number and an array for Category, and b in the last one has
        // none; the loaded song must still have a value there.
        Assert.All(songs.SongList, s => Assert.NotNull(s.Category));
        Assert.False(songs.IsMySong(ids[0]));
        Assert.NotNull(songs.GetSuggestSongs(0));
        Assert.Equal(ids.Length, Game.MainMenu!.Rows.Count);
    }

    [Fact]
    public async Task A_wrong_typed_GameConfig_member_keeps_its_value_and_the_rest_applies()
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string>
        {
            [Init.KEY_GAME_CONFIG] = """{"Life":{"Max":"many","ComboBonus":5.0},"Diamond":{"VideoEarning":"30"},"SuggestSong":{"Order":null}}""",
        });
        GameServices.UseServer(server.BaseAddress);

        Launch();

        // Values that can be converted are taken: 5.0 becomes 5 and the text "30" becomes 30.
        // "many" is no number, so Max stays at what a new ConfigLife holds, without stopping its
        // neighbour ComboBonus from applying.
        Assert.Equal((new Defines.ConfigLife().Max, 5, 30), (Defines.Config.Firebase.Life.Max, Defines.Config.Firebase.Life.ComboBonus, Defines.Config.Firebase.Diamond.VideoEarning));
        Assert.Equal(new Defines.ConfigSuggestSong().Order, Defines.Config.Firebase.SuggestSong.Order);
    }

    [Fact]
    public void A_profile_with_one_bad_member_keeps_the_players_progress_and_the_menu_says_what_was_reset_once()
    {
        // Only Diamond is beyond repair and falls to 0. Level 4 is kept, and ChallengeTime, a
        // number in quotes, must not be reported as reset.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, """{"Level":4,"Diamond":"lots","IsTutorial":false,"FirstLaunch":false,"ChallengeTime":"12"}""");
        Preferences.Save();

        Launch();
        StepUntil(() => ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME), maxFrames: 120);

        Assert.Equal((4, 0, false), (Game.ProfileMgr!.GetPlayerLevel(), Game.ProfileMgr.GetDiamond(), Game.ProfileMgr.IsTutorial));
        var popup = (PopupDataNotice)ViewKit.FindView(PopupDataNotice.POPUP_NAME)!;
        Assert.Contains(UiText.Get("TEXT_DATA_RESET_DIAMOND"), popup.Body!.Value);
        Assert.DoesNotContain(UiText.Get("TEXT_DATA_RESET_LEVEL"), popup.Body.Value);
        Assert.Equal(["Diamond"], DataNotice.ResetMembers(DataNotice.Kind.Progress));
        Assert.True(popup.ButtonClose!.Click());
        Step(30);
        Assert.False(ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME));

        // Home again later in the run: told once is enough.
        Game.MainMenu!.GameObject.SetActive(false);
        Step();
        ViewKit.ShowView(MainMenu.VIEW_NAME);
        Step(30);
        Assert.False(ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME));
    }

    [Fact]
    public void A_save_that_fails_is_shown_on_the_menu_once_and_the_next_save_tries_again()
    {
        Preferences.SetString(ProfileMgr.KEY_PROFILES, """{"IsTutorial":false,"FirstLaunch":false}""");
        Preferences.Save();
        Launch();
        string prefs = Path.Combine(AppPaths.PersistentData, Preferences.FileName);
        if (File.Exists(prefs)) File.Delete(prefs);
        // A folder with the name of the preferences file makes the write fail, whatever user runs
        // the test.
        Directory.CreateDirectory(prefs);

        Game.ProfileMgr!.AddDiamond(5);
        Game.ProfileMgr.Save();
        SavesWritten();
        StepUntil(() => ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME), maxFrames: 120);
        var popup = (PopupDataNotice)ViewKit.FindView(PopupDataNotice.POPUP_NAME)!;
        Assert.Equal(UiText.Get(DataNotice.SAVE_FAILED_TITLE_KEY).ToUpperInvariant(), popup.Title!.Value);
        Assert.True(popup.ButtonClose!.Click());
        Step(30);

        // The second save fails as well, as the folder is still there; 60 more frames without a
        // popup show that the failure is told once, not at each save.
        Game.ProfileMgr.Save();
        SavesWritten();
        Step(60);
        Assert.False(ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME));

        // With the folder gone the same save goes through, which also clears the error kept from
        // the failed ones.
        Directory.Delete(prefs);
        Game.ProfileMgr.Save();
        SavesWritten();
        Assert.True(File.Exists(prefs));
        Assert.Null(Preferences.LastSaveError);
    }

    [Fact]
    public void Sound_stored_data_shows_no_notice()
    {
        // The members left out here, such as IsTutorial, must not count as reset: missing is not
        // damaged.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, """{"Level":4,"Diamond":12}""");
        Preferences.Save();

        Launch();
        Step(60);

        Assert.False(ViewKit.IsPopupVisible(PopupDataNotice.POPUP_NAME));
        Assert.False(DataNotice.HasPending);
    }
}
