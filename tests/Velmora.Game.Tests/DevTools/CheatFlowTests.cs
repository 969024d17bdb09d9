/*
 * Plays the hidden cheat view in the main scene. LaunchToMenu gets a returning player to the menu,
 * OpenCheat taps the code through Tap and CloseCheat goes back, and each checks the view it ends
 * on or the clicks it makes. Tests show the view twice where a handler attached again on each
 * showing would act twice. The flags in Config, the clipboard, the preferences and the language
 * are static, so the tests read results there as well as in the view.
 */
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.DevTools;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.DevTools;

/// <summary>The hidden cheat view in the real main scene: its unlock, its identifiers, copies and switches.</summary>
public sealed class CheatFlowTests : FlowTest
{
    private static MainMenu Menu => Game.MainMenu!;
    /// <summary>
    /// Looked up afresh each time, and found even while the view is not the current one.
    /// </summary>
    private static Cheat CheatView => (Cheat)ViewKit.FindView(Cheat.VIEW_NAME)!;

    // A player who has won before, so the first launch's packaged song does not start; the menu's buttons are bound
    // at its first update, a frame after it shows.
    private void LaunchToMenu()
    {
        Launch();
        SeasonedPlayer();
        Step(2);
    }

    private static void Tap(int side)
    {
        // Click must return true, so a button that does not answer fails here and not later as a
        // wrong view.
        Assert.True((side == 0 ? Menu.ButtonCheatLeft : Menu.ButtonCheatRight)!.Click());
        Step();
    }

    private static void OpenCheat()
    {
        // Taps the menu's own code, so this keeps working if the code changes. The menu must be
        // showing, with no part of the code already tapped.
        foreach (int side in Menu.mCheatCode) Tap(side);
        Step(2);
        Assert.Same(CheatView, ViewKit.CurrentView);
    }

    private static void CloseCheat()
    {
        Assert.True(CheatView.ButtonBack!.Click());
        Step(2);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
    }

    public static TheoryData<string, int[], bool> Sequences()
    {
        int[] code = { 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 };
        // The two sides are 0 and 1, so 1 - code[i] is the other side.
        int Wrong(int i) => 1 - code[i];
        // In the third row the wrong tap is 1, and the six taps after it (0, 1, 0, 1, 1, 1) are
        // too few for the ten needed. In the last row the seventh tap is wrong and ten right ones
        // follow, 17 in all. Both wrong taps are a 1, which could not start the code, as it begins
        // with 0.
        var data = new TheoryData<string, int[], bool>
        {
            { "the whole sequence", code, true },
            { "nine of ten", code[..9], false },
            // The wrong tap resets: the rest of the sequence after it no longer completes it.
            { "a wrong fifth tap, then the rest", [.. code[..4], Wrong(4), .. code[4..]], false },
            // After a reset the full sequence from its start opens the view.
            { "a wrong tap, then the whole sequence", [.. code[..6], Wrong(6), .. code], true },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_menu_s_hidden_sequence_opens_the_cheat_view_only_when_tapped_through_without_a_mistake(string what, int[] taps, bool opens)
    {
        LaunchToMenu();
        // The rows above are built from a copy of the code; this fails first if the game's code
        // has changed.
        Assert.Equal(new[] { 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 }, Menu.mCheatCode);
        foreach (int side in taps) Tap(side);
        Step(2);
        // "is" binds tighter than "==", so this compares opens with whether the cheat view is
        // showing.
        Assert.True(opens == ViewKit.CurrentView is Cheat, what);
        // The count starts again once the view has opened, which is what lets OpenCheat be used
        // twice in one test.
        if (opens) Assert.Equal(0, Menu.mCheatIndex);
    }

    [Fact]
    public void The_view_shows_the_ids_and_the_token_once_the_messaging_service_gives_one()
    {
        LaunchToMenu();
        // The first activation, at scene set-up, fills nothing.
        Assert.True(CheatView.mIsStarted);
        Assert.Equal("", CheatView.TextInfo[2].Value);
        OpenCheat();
        var view = CheatView;
        Assert.Equal("", view.TextInfo[0].Value);
        Assert.Equal(InitialSettings.Data.ironsrc_android_key, view.TextInfo[2].Value);
        // Row 2 copies a different text from the one it shows, so the two are kept and checked
        // apart.
        Assert.Equal("velmora-desktop-ads", view.mTextCopy[2]);

        // The token comes while the view is already open, so the row has to fill in without being
        // shown again.
        CloudMessaging.IssueToken("device-token-1");
        WaitFor(() => view.TextInfo[0].Value.Length > 0);
        Assert.Equal("device-token-1", view.TextInfo[0].Value);
        Assert.Equal("device-token-1", view.mTextCopy[0]);

        // Shown again, the view has the token at once.
        CloseCheat();
        OpenCheat();
        WaitFor(() => view.TextInfo[0].Value.Length > 0);
        Assert.Equal("device-token-1", view.TextInfo[0].Value);
    }

    [Fact]
    public void Each_copy_button_copies_its_row_once_per_tap_however_often_the_view_was_shown()
    {
        LaunchToMenu();
        OpenCheat();
        CloseCheat();
        // Shown twice before any copying: a handler added at each showing and not removed would
        // make two copies per tap, so 4 below instead of 2.
        OpenCheat();
        CloudMessaging.IssueToken("device-token-2");
        // The row has no token to copy until it arrives, so the taps wait for it.
        WaitFor(() => CheatView.TextInfo[0].Value.Length > 0);
        int copies = 0;
        Clipboard.Copied += _ => copies++;

        Assert.True(CheatView.ButtonCopy[2].Click());
        Assert.Equal("velmora-desktop-ads", Clipboard.Text);
        Assert.True(CheatView.ButtonCopy[0].Click());
        Assert.Equal("device-token-2", Clipboard.Text);
        Assert.Equal(2, copies);
        Assert.Equal(TextShown("TEXT_SHARE_COPIED"), Toast.Showing);
        // The record notes each copy but never the copied text.
        var lines = ServiceRecord.ReadLines(Clipboard.RECORD_FILE);
        Assert.Equal(2, lines.Count);
        Assert.DoesNotContain("device-token-2", string.Join("\n", lines));
    }

    private static string TextShown(string key) => UiText.Get(key);

    public static TheoryData<string, string, string> Switches() => new()
    {
        { nameof(Cheat.ButtonAutoPlay), "AUTO PLAY ON", "AUTO PLAY OFF" },
        { nameof(Cheat.ButtonTestBuild), "TEST BUILD ON", "TEST BUILD OFF" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_flips_its_flag_and_says_so_and_is_detached_while_the_view_is_away(string button, string on, string off)
    {
        LaunchToMenu();
        OpenCheat();
        Button Switch() => button == nameof(Cheat.ButtonAutoPlay) ? CheatView.ButtonAutoPlay! : CheatView.ButtonTestBuild!;
        bool Flag() => button == nameof(Cheat.ButtonAutoPlay) ? Config.IS_AUTO_PLAY : Config.IS_TEST_BUILD;
        // The rest counts flips from off, so the flag and the label must both start there.
        Assert.False(Flag());
        Assert.Equal(off, Cheat.LabelOf(Switch()));

        Assert.True(Switch().Click());
        Assert.True(Flag());
        Assert.Equal(on, Cheat.LabelOf(Switch()));

        // Shown again: the label tells the state, and one tap flips once.
        CloseCheat();
        OpenCheat();
        Assert.Equal(on, Cheat.LabelOf(Switch()));
        // With the handler attached twice, this tap would flip the flag off and on again, and the
        // next check would fail.
        Assert.True(Switch().Click());
        Assert.False(Flag());
        Assert.Equal(off, Cheat.LabelOf(Switch()));
    }

    [Fact]
    public void The_test_build_switch_stops_interstitials_and_the_download_cache()
    {
        LaunchToMenu();
        OpenCheat();
        Assert.True(CheatView.ButtonTestBuild!.Click());
        Assert.False(Game.CanShowInterstitial());
        // The loader is made after the switch, so the component has to pick up the flag when it is
        // added.
        Assert.False(new GameObject("Loader").AddComponent<StreamingAssetLoader>().mIsUseCache);
    }

    [Fact]
    public void With_auto_play_switched_on_the_basket_catches_the_balls_by_itself()
    {
        LaunchToMenu();
        OpenCheat();
        Assert.True(CheatView.ButtonAutoPlay!.Click());
        CloseCheat();
        var outcomes = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would go on calling it in later tests.
        Action<string, float, NoteData, bool> onScore = (type, _, _, _) => outcomes.Add(type);
        Ball.onScore += onScore;
        try
        {
            StartLevel();
            TouchToPlay();
            // Waits for balls that have been scored, caught or missed, so a run of misses ends the
            // wait too and shows up in the count.
            StepUntil(() => outcomes.Count >= 15, 8000);
        }
        finally
        {
            Ball.onScore -= onScore;
        }
        // Anything but a miss counts as a catch. With 15 outcomes one miss is allowed.
        int caught = outcomes.Count(o => o != Ball.SCORE_MISS);
        Assert.True(caught >= 14, $"{caught} of {outcomes.Count} caught: {string.Join(",", outcomes)}");
    }

    [Fact]
    public void Clear_profile_empties_the_store_and_the_game_runs_on_the_defaults_so_a_later_save_keeps_them()
    {
        LaunchToMenu();
        var profile = Game.ProfileMgr!;
        var songs = Game.SongMgr!;
        int locked = songs.SongList.FindIndex(s => s.Locked);
        Assert.True(locked >= 0, "the catalogue has a locked song");
        // The id is kept because the song is looked up again after the reset, when its index may
        // be another.
        string lockedId = songs.SongList[locked].ID;
        profile.AddDiamond(500);
        profile.UnlockSong(locked);
        profile.FirstLaunch = false;
        profile.LastSongId = lockedId;
        profile.Language = "TEXT_SETTING_LANGUAGE_JA";
        // A key that is not part of the profile, to show that the whole store is emptied and not
        // just the profile's keys.
        Preferences.SetInt("session", 7);
        profile.Save();
        // The language in use is set apart from the one in the profile, so the reset has to put
        // both back.
        Localization.Language = Localization.Japanese;

        OpenCheat();
        int cleared = 0;
        CheatProfileReset.Cleared += () => cleared++;
        Assert.True(CheatView.ButtonClearProfile!.Click());

        Assert.Equal(1, cleared);
        // Checked before the next save, which writes the profile again.
        foreach (var key in new[] { ProfileMgr.KEY_PROFILES, ProfileMgr.KEY_SETTINGS, "session", LocalNotification.KEY_NOTIFY_ID })
            Assert.False(Preferences.HasKey(key), key);
        // This is the same profile object as before the click, so the reset must change it in
        // place for code that already holds it.
        Assert.Equal(0, profile.GetDiamond());
        Assert.True(profile.FirstLaunch);
        Assert.Equal("", profile.LastSongId);
        Assert.Equal("TEXT_SETTING_LANGUAGE_EN", profile.Language);
        Assert.Equal(Localization.English, Localization.Language);
        int index = songs.GetSongIndexById(lockedId);
        Assert.True(songs.SongList[index].Locked, "the song is locked again as the catalogue has it");
        // The song manager and the profile must share one list, so that an unlock made through
        // either is seen by both.
        Assert.Same(songs.SongList, profile.Songs);

        // The game saves after each level: what it writes now is the first-run profile, not the old one.
        profile.Save();
        SavesWritten();
        // Reads the stored text back instead of asking the profile in memory, as only this shows
        // what a later launch would load.
        var stored = JsonSerializer.Deserialize<Profiles>(Preferences.GetString(ProfileMgr.KEY_PROFILES), JsonDefaults.Options)!;
        Assert.Equal(0, stored.Diamond);
        Assert.True(stored.FirstLaunch);
        Assert.True(stored.Songs[ProfileMgr.FindSongIndex(stored.Songs, lockedId)].Locked);

        // A first run again: back home, the menu shows the empty balance and goes straight into the packaged song.
        Assert.True(CheatView.ButtonBack!.Click());
        Step();
        Assert.Equal("0", Menu.ObjectDiamond!.Value);
        // Nothing is tapped to start a song: the state leaves NULL because FirstLaunch is true
        // again, and it must do so within the short limit.
        StepUntil(() => Game.mState != GameMgr.STATE.NULL, 5);
        Assert.Equal(SongMgr.PACKAGED_SONG_ID, Game.GetCurrentSong().ID);
    }
}
