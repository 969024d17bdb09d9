/*
 * Checks which events write the profile and settings, and what the next run reads back. Most tests
 * take a loaded profile from Started, change it, trigger or withhold a save, then call Restart and
 * start again to see what survived. Tests that need a profile before loading use Scene alone,
 * without Init. Settings live under their own Preferences key and are read by InitSettings, so
 * they are tested apart from the profile record.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.Tests.Profile;

public sealed class ProfileSaveTests : ProfileTest
{
    [Fact]
    public void Nothing_is_written_before_the_profile_has_loaded()
    {
        const string stored = "{\"Diamond\":90}";
        Preferences.SetString(ProfileMgr.KEY_PROFILES, stored);
        // Saved first so that Preferences starts with no pending change; IsDirty being false at
        // the end then shows that nothing was set in between.
        Assert.True(Preferences.Save());
        var profile = Scene().Profile;
        profile.AddDiamond(3);
        profile.Vibrate = false;

        // At this point memory holds the defaults plus 3 diamonds, not the stored 90. A save here
        // would replace the player's record, so the direct call, the pause and the quit must all
        // be refused.
        profile.Save();
        Loop.RaiseApplicationPause(true);
        Loop.RaiseApplicationQuit();

        Assert.Equal(stored, Preferences.GetString(ProfileMgr.KEY_PROFILES));
        Assert.False(Preferences.HasKey(ProfileMgr.KEY_SETTINGS));
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void A_first_run_refuses_to_save_until_Init()
    {
        var profile = Scene().Profile;

        profile.Save();

        Assert.False(Preferences.HasKey(ProfileMgr.KEY_PROFILES));
        // The missing file shows that the refusal also covers a player with nothing stored, where
        // there is no record to protect.
        Assert.False(File.Exists(PrefsFile));
    }

    [Theory]
    [InlineData("unlock song")]
    [InlineData("unlock ball")]
    [InlineData("purchase")]
    public void Unlocks_and_purchases_reach_the_disk_at_once(string action)
    {
        var (songs, shop, profile) = Started();
        // Adding diamonds does not write by itself, so the 50 reach the disk only with the save
        // made by the action below.
        profile.AddDiamond(50);
        switch (action)
        {
            case "unlock song": profile.UnlockSong(songs.GetSongIndexById("c2")); break;
            case "unlock ball": profile.UnlockShopBall(shop.GetBallIndexById("glacier")); break;
            default: Assert.True(profile.UseDiamond(20)); break;
        }

        Restart();   // killed: no pause, no quit

        var (songsAfter, shopAfter, profileAfter) = Started();
        // Each action may change only its own item: the lock is gone in the matching case and
        // still there in the other two. The purchase leaves 50 - 20 = 30 diamonds.
        Assert.Equal(action != "unlock song", songsAfter.SongList[songsAfter.GetSongIndexById("c2")].Locked);
        Assert.Equal(action != "unlock ball", shopAfter.mBallShop[shopAfter.GetBallIndexById("glacier")].Locked);
        Assert.Equal(action == "purchase" ? 30 : 50, profileAfter.GetDiamond());
    }

    [Fact]
    public void A_process_killed_between_saves_keeps_the_last_save()
    {
        var profile = Started().Profile;
        profile.AddDiamond(50);
        Assert.True(profile.UseDiamond(20));
        // The purchase above saved 30 diamonds. This level and the 100 diamonds after it stay in
        // memory, so the kill loses them and the next run sees 30 and level 0.
        profile.PlayerLevelUp();
        profile.AddDiamond(100);

        Restart();

        var after = Started().Profile;
        Assert.Equal(30, after.GetDiamond());
        Assert.Equal(0, after.GetPlayerLevel());
    }

    [Fact]
    public void A_failed_purchase_does_not_write()
    {
        var profile = Started().Profile;
        profile.AddDiamond(10);

        // The price is one more than the balance of 10. The missing key afterwards shows that
        // neither the refused purchase nor AddDiamond wrote anything.
        Assert.False(profile.UseDiamond(11));

        Assert.False(Preferences.HasKey(ProfileMgr.KEY_PROFILES));
    }

    [Theory]
    [InlineData("pause", true)]
    [InlineData("resume", false)]
    [InlineData("quit", true)]
    public void Going_to_the_background_and_quitting_save_the_whole_profile(string moment, bool saved)
    {
        var (songs, _, profile) = Started();
        // Sets values that differ from the defaults, in the profile, a song's progress and the
        // settings, so a part left out of the save shows up after the restart.
        profile.AddDiamond(9);
        profile.PlayerLevelUp();
        profile.FirstLaunch = false;
        profile.LastSongId = "c3";
        profile.SetSongProgressInfo(songs.GetSongIndexById("c1"), 2, 64);
        profile.Vibrate = false;
        profile.Language = "TEXT_SETTING_LANGUAGE_KO";

        switch (moment)
        {
            case "pause": Loop.RaiseApplicationPause(true); break;
            // Coming back to the foreground raises the same event with false and must not save, so
            // the next run finds only defaults.
            case "resume": Loop.RaiseApplicationPause(false); break;
            default: Loop.RaiseApplicationQuit(); break;
        }
        Restart();

        var (songsAfter, _, after) = Started();
        var defaults = new Profiles();
        SongInfo c1 = songsAfter.SongList[songsAfter.GetSongIndexById("c1")];
        if (saved)
        {
            Assert.Equal((9, 1, false, "c3"), (after.GetDiamond(), after.GetPlayerLevel(), after.FirstLaunch, after.LastSongId));
            Assert.Equal((2, 64), (c1.Star, c1.Percent));
            Assert.Equal((false, "TEXT_SETTING_LANGUAGE_KO"), (after.Vibrate, after.Language));
        }
        else
        {
            Assert.Equal((defaults.Diamond, defaults.Level, defaults.FirstLaunch), (after.GetDiamond(), after.GetPlayerLevel(), after.FirstLaunch));
            Assert.Equal((0, 0), (c1.Star, c1.Percent));
            Assert.Equal((true, new ProfileSetting().Language), (after.Vibrate, after.Language));
        }
    }

    [Fact]
    public void Imported_songs_survive_a_restart_in_front_of_the_catalogue()
    {
        var profile = Started().Profile;
        // AddSong puts a song at the front, so adding A and then B gives B, A. That order must
        // come back unchanged from the stored record.
        profile.AddSong(Imported("A"));
        profile.AddSong(Imported("B"));
        profile.Save();

        Restart();

        var (songs, _, _) = Started();
        Assert.Equal(new[] { "B", "A", "c1", "c2", "c3" }, songs.SongList.Select(s => s.ID));
    }

    [Theory]
    [InlineData("{\"Language\":\"TEXT_SETTING_LANGUAGE_JA\",\"Vibrate\":false}", "TEXT_SETTING_LANGUAGE_JA", false)]
    [InlineData("{\"Vibrate\":\"False\"}", "TEXT_SETTING_LANGUAGE_EN", false)]
    [InlineData("{\"Language\":null}", "TEXT_SETTING_LANGUAGE_EN", true)]
    [InlineData("{}", "TEXT_SETTING_LANGUAGE_EN", true)]
    public void Stored_settings_are_read_with_absent_members_at_their_defaults(string text, string language, bool vibrate)
    {
        // The cases cover a full record, a boolean stored as the text "False", a null language and
        // an empty object. A null is treated like an absent member and gets the default.
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, text);
        var profile = Scene().Profile;

        profile.InitSettings();

        Assert.Equal((language, vibrate), (profile.Language, profile.Vibrate));
    }

    [Theory]
    [InlineData("{\"Vibrate\":")]
    [InlineData("null")]
    public void Unreadable_settings_are_kept_aside_and_the_defaults_stay(string text)
    {
        // Fixes the stamp in the backup key. The text "null" parses but holds no settings, so it
        // is kept aside just like the cut-off one.
        Clock.Use(new SteppedClock(FixedNow));
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, text);
        var profile = Scene().Profile;

        profile.InitSettings();

        Assert.Equal(text, Preferences.GetString("settings_damaged_" + FixedStamp, "absent"));
        Assert.Equal((new ProfileSetting().Language, true), (profile.Language, profile.Vibrate));
    }
}
