/*
 * Stores profile, settings and preference records with chosen values spoiled, starts the profile
 * code on them, and checks what survives, what is backed up and what the player is told. Records
 * are spoiled as JSON text, by WithMember or by a string replacement, because typed objects could
 * not hold the wrong kinds of value. Two theories draw their rows by reflection, with Fits
 * dropping the pairs that are not damage. Preferences, Clock, Localization and DataNotice are
 * static state shared by test and code, so the stored text and the clock must be set before Init,
 * InitSettings or Started runs.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.Tests.Profile;

/// <summary>
/// One damaged member of a stored record costs that member only: it keeps its default, every other member is kept,
/// the stored text is kept aside and the player is told what was reset.
/// </summary>
public sealed class ProfileDamageTests : ProfileTest
{
    // A player well past the tutorial: every member differs from a fresh profile's.
    private static Profiles Veteran() => new()
    {
        RewardProgressCount = 1, RewardCompleteCount = 2, ImportSongCount = 3, LuckyEventStartSongCount = 4,
        LuckyEventImportSongCount = 5, LuckyEventShow = 6, LuckyEventClick = 7, ChallengeTime = 1_700_000_000,
        Diamond = 250, RateForUsSongCount = 9, Level = 4, LastSongId = "c2", BallID = "ember", IsAlreadyRate = true,
        FirstLaunch = false, ImportSongFree = false, IsTutorial = false,
        Songs = [new SongInfo { ID = "c1", Star = 3, Percent = 90, Completed = true }],
        ShopBalls = [new BallShopInfo { ID = "ember", Locked = false }],
    };

    /// <summary>
    /// Each entry is JSON text, so the first is a quoted string, not a bare word. The entries cover
    /// string, null, object, array, fraction and boolean.
    /// </summary>
    private static readonly string[] Damages = ["\"lots\"", "null", "{\"a\":1}", "[1]", "5.5", "true"];

    /// <summary>
    /// A field added to Profiles gets its rows here by itself, but it also needs a non-default
    /// value in Veteran; otherwise the test cannot tell a kept member from a reset one.
    /// </summary>
    public static TheoryData<string, string> ProfileDamage()
    {
        var data = new TheoryData<string, string>();
        foreach (FieldInfo field in typeof(Profiles).GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (string damage in Damages)
                if (!Fits(field.FieldType, damage)) data.Add(field.Name, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(ProfileDamage))]
    public void A_damaged_profile_member_keeps_its_default_and_every_other_member_is_kept(string member, string damage)
    {
        // The backup key ends in a time stamp, so the clock is set before Init to make that key
        // predictable as FixedStamp.
        Clock.Use(new SteppedClock(FixedNow));
        string text = WithMember(Json(Veteran()), member, damage);
        Preferences.SetString(ProfileMgr.KEY_PROFILES, text);
        var (songs, shop, profile) = Scene();

        profile.Init();
        profile.Save();
        SavesWritten();

        var saved = JsonNode.Parse(Preferences.GetString(ProfileMgr.KEY_PROFILES))!.AsObject();
        var veteran = JsonNode.Parse(Json(Veteran()))!.AsObject();
        var fresh = JsonNode.Parse(Json(new Profiles()))!.AsObject();
        // Only the damaged member may match a fresh profile. With Diamond damaged, the saved
        // Diamond must be the default 0 while Level must still be the veteran's 4.
        foreach (var (name, _) in fresh)
        {
            if (name is nameof(Profiles.Songs) or nameof(Profiles.ShopBalls)) continue;   // merged into the catalogue's lists
            var expected = name == member ? fresh[name] : veteran[name];
            Assert.True(JsonNode.DeepEquals(expected, saved[name]), $"{name}: {saved[name]?.ToJsonString()}");
        }
        // Index 0 relies on c1 being the first song of the catalogue. The lists are checked
        // through the merged objects, and only when they are not the damaged member themselves.
        if (member != nameof(Profiles.Songs)) Assert.Equal((3, 90), (songs.SongList[0].Star, songs.SongList[0].Percent));
        if (member != nameof(Profiles.ShopBalls)) Assert.False(shop.mBallShop[shop.GetBallIndexById("ember")].Locked);
        // The backup must be the stored text character for character; the "absent" fallback turns
        // a missing key into a readable mismatch.
        Assert.Equal(text, Preferences.GetString("profiles_damaged_" + FixedStamp, "absent"));
        Assert.Equal([member], DataNotice.ResetMembers(DataNotice.Kind.Progress));
    }

    [Fact]
    public void A_level_four_player_with_a_wordy_diamond_count_stays_level_four()
    {
        StoreProfile(Veteran());
        Preferences.SetString(ProfileMgr.KEY_PROFILES, WithMember(Preferences.GetString(ProfileMgr.KEY_PROFILES), "Diamond", "\"lots\""));
        var (_, _, profile) = Scene();

        profile.Init();

        // Diamond alone falls to 0. Level 4 and the two false flags differ from a fresh profile,
        // so a reset of the whole record would show here.
        Assert.Equal((4, 0, false, false), (profile.GetPlayerLevel(), profile.GetDiamond(), profile.IsTutorial, profile.FirstLaunch));
        Assert.True(DataNotice.HasPending);
    }

    [Fact]
    public void What_was_read_is_written_back_at_once_so_the_next_start_finds_a_sound_record()
    {
        // Both starts use the same stamp, so a second backup would need another key; the missing
        // "-2" key below shows that the second start made none.
        Clock.Use(new SteppedClock(FixedNow));
        Preferences.SetString(ProfileMgr.KEY_PROFILES, WithMember(Json(Veteran()), "Diamond", "\"lots\""));
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, """{"Language":"TEXT_SETTING_LANGUAGE_KO","Vibrate":"sometimes"}""");
        Preferences.Save();
        Started();

        Restart();
        // Drops the notices of the first start, so HasPending below answers for the second start
        // alone.
        DataNotice.Clear();
        var (_, _, profile) = Started();

        Assert.Equal((4, "TEXT_SETTING_LANGUAGE_KO"), (profile.GetPlayerLevel(), profile.Language));
        Assert.False(DataNotice.HasPending);
        Assert.False(Preferences.HasKey("profiles_damaged_" + FixedStamp + "-2"));
        Assert.True(Preferences.HasKey("profiles_damaged_" + FixedStamp));
        Assert.True(Preferences.HasKey("settings_damaged_" + FixedStamp));
    }

    /// <summary>
    /// A whole number passes as quoted text, with spaces around it, or with a zero fraction: 4.0
    /// reads as 4, whereas 5.5 counts as damage for an integer member.
    /// </summary>
    [Theory]
    [InlineData("Level", "\"4\"", 4)]
    [InlineData("Level", "4.0", 4)]
    [InlineData("Level", "\" 4 \"", 4)]
    [InlineData("Diamond", "\"250\"", 250)]
    public void Numbers_written_as_text_or_with_a_point_are_read(string member, string json, int expected)
    {
        Preferences.SetString(ProfileMgr.KEY_PROFILES, WithMember(Json(new Profiles()), member, json));
        var (_, _, profile) = Scene();

        profile.Init();

        Assert.Equal(expected, member == "Level" ? profile.GetPlayerLevel() : profile.GetDiamond());
        Assert.False(DataNotice.HasPending);
    }

    [Theory]
    [InlineData("IsTutorial", "0", false)]
    [InlineData("IsTutorial", "\"false\"", false)]
    [InlineData("FirstLaunch", "\"0\"", false)]
    [InlineData("ImportSongFree", "1", true)]
    public void Booleans_written_as_numbers_or_text_are_read(string member, string json, bool expected)
    {
        // WithMember overwrites the member under test, so the opposite value stays only in the
        // other two flags and a mix-up between members would show.
        var stored = new Profiles { IsTutorial = !expected, FirstLaunch = !expected, ImportSongFree = !expected };
        Preferences.SetString(ProfileMgr.KEY_PROFILES, WithMember(Json(stored), member, json));
        var (_, _, profile) = Scene();

        profile.Init();

        // The default arm stands for ImportSongFree, so a row for another flag needs an arm of its
        // own.
        bool got = member switch { "IsTutorial" => profile.IsTutorial, "FirstLaunch" => profile.FirstLaunch, _ => profile.ImportSongFree };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_damaged_stored_song_keeps_its_other_progress_and_the_other_songs()
    {
        var stored = Veteran();
        stored.Songs = [new SongInfo { ID = "c1", Star = 3, Percent = 90 }, new SongInfo { ID = "c2", Locked = false, Percent = 40 }];
        // Both replacements match compact JSON, without a space after the colon. The first spoils
        // the star count of c1 only; the second puts a null and a number ahead of the real songs,
        // and these must not stop c1 and c2 from being read.
        string text = Json(stored).Replace("\"Star\":3", "\"Star\":\"three\"");
        Preferences.SetString(ProfileMgr.KEY_PROFILES, text.Replace("\"Songs\":[", "\"Songs\":[null,7,"));
        var (songs, _, profile) = Scene();

        profile.Init();

        Assert.Equal((0, 90), (songs.SongList[songs.GetSongIndexById("c1")].Star, songs.SongList[songs.GetSongIndexById("c1")].Percent));
        Assert.Equal((false, 40), (songs.SongList[songs.GetSongIndexById("c2")].Locked, songs.SongList[songs.GetSongIndexById("c2")].Percent));
        Assert.Equal(250, profile.GetDiamond());
    }

    public static TheoryData<string, string> SettingsDamage()
    {
        // Constants are static fields in reflection, so asking for instance fields is what leaves
        // them out.
        var data = new TheoryData<string, string>();
        // Stored members only: the record's constants (volume steps, offset bounds) are not in the file.
        foreach (FieldInfo field in typeof(ProfileSetting).GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (string damage in Damages)
                if (!Fits(field.FieldType, damage)) data.Add(field.Name, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(SettingsDamage))]
    public void A_damaged_setting_keeps_its_default_and_the_other_setting_is_kept(string member, string damage)
    {
        Clock.Use(new SteppedClock(FixedNow));
        var stored = new ProfileSetting { Language = "TEXT_SETTING_LANGUAGE_JA", Vibrate = false };
        string text = WithMember(Json(stored), member, damage);
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, text);
        var profile = Scene().Profile;

        profile.InitSettings();

        var fresh = new ProfileSetting();
        // In each row one setting is expected from the fresh record and the other from the stored
        // one; a row for a third setting would need its own assertion.
        Assert.Equal(member == "Language" ? fresh.Language : stored.Language, profile.Language);
        Assert.Equal(member == "Vibrate" ? fresh.Vibrate : stored.Vibrate, profile.Vibrate);
        Assert.Equal(text, Preferences.GetString("settings_damaged_" + FixedStamp, "absent"));
        Assert.Equal([member], DataNotice.ResetMembers(DataNotice.Kind.Settings));
    }

    [Fact]
    public void Damaged_counters_in_the_preferences_file_are_named_in_the_notice_and_the_profile_survives()
    {
        StoreProfile(Veteran());
        Preferences.SetInt("session", 12);
        Assert.True(Preferences.Save());
        Restart();
        // The file is edited after Restart and before Started, so the next start meets the damage.
        // The pattern has a space after the colon, as the preferences file is written, unlike the
        // compact profile JSON.
        File.WriteAllText(PrefsFile, File.ReadAllText(PrefsFile).Replace("\"session\": 12", "\"session\": \"twelve\""));

        var (_, _, profile) = Started();

        Assert.Equal(4, profile.GetPlayerLevel());
        Assert.Equal(0, Preferences.GetInt("session"));
        Assert.Equal(["session"], DataNotice.ResetMembers(DataNotice.Kind.Counters));
        Assert.False(DataNotice.WasReset(DataNotice.Kind.Progress));
        Assert.Contains("session", DataNotice.Describe());
    }

    [Fact]
    public void The_notice_is_given_once_and_names_what_was_reset_in_the_players_language()
    {
        Localization.Load("key,english,japanese,korean\n" +
                          "TEXT_DATA_RESET_MESSAGE,Reset: {0}.,リセット：{0}。,초기화: {0}.\n" +
                          "TEXT_DATA_RESET_PROGRESS,progress,進行状況,진행 상황\n" +
                          "TEXT_DATA_RESET_BALLS,balls,ボール,공\n" +
                          "TEXT_DATA_RESET_DIAMOND,diamonds,ダイヤ,다이아\n");
        Localization.Language = Localization.Japanese;
        // ShopBalls and BallID share one text and are named once, as ボール. RewardProgressCount has
        // no text in the table and appears under its own member name.
        DataNotice.Reset(DataNotice.Kind.Progress, ["Diamond", "ShopBalls", "BallID", "RewardProgressCount"]);

        var first = DataNotice.TakeNext();

        Assert.NotNull(first);
        Assert.Equal("リセット：進行状況 (ダイヤ, ボール, RewardProgressCount)。", first.Value.Body);
        Assert.Null(DataNotice.TakeNext());
        Assert.False(DataNotice.HasPending);
    }

    [Fact]
    public void A_failed_save_is_told_once_per_run_and_the_next_save_tries_again()
    {
        var (_, _, profile) = Started();
        string prefs = PrefsFile;
        // The file's place taken by a folder: every save fails until it goes.
        if (File.Exists(prefs)) File.Delete(prefs);
        // A file of the same name must be gone first, or creating the folder would throw.
        Directory.CreateDirectory(prefs);

        profile.AddDiamond(10);
        profile.Save();
        profile.AddDiamond(1);
        profile.Save();
        // Both failing saves must have run before the notice is taken; otherwise the check for a
        // single notice would prove nothing.
        SavesWritten();

        var notice = DataNotice.TakeNext();
        Assert.Equal(DataNotice.SAVE_FAILED_TITLE_KEY, notice?.TitleKey);
        Assert.Null(DataNotice.TakeNext());

        // This call deletes only an empty folder, so it would throw if a failed save had left
        // something inside.
        Directory.Delete(prefs);
        profile.Save();
        Restart();
        // The 10 and the 1 were added while saving failed, so reading 11 after a restart shows
        // that the amounts stayed in memory and the later save wrote them.
        Assert.Equal(11, Started().Profile.GetDiamond());
    }

    /// <summary>
    /// Tells whether the text is a proper value for the type, in which case it is no damage and
    /// gets no row. A string field drops "lots" and keeps the other five; an int field keeps all
    /// six. Null falls to the last arm and so is damage for every type, and a list is generic, so
    /// an object counts as damage for it.
    /// </summary>
    private static bool Fits(Type type, string damage) => damage switch
    {
        "\"lots\"" => type == typeof(string),
        "{\"a\":1}" => !type.IsValueType && type != typeof(string) && !type.IsGenericType,
        "[1]" => false,
        "5.5" => type == typeof(float),
        "true" => type == typeof(bool),
        _ => false,
    };

    /// <summary>
    /// The value is parsed as JSON, so text needs its own quotes: "4" in quotes stores a string, a
    /// bare 4 a number. Parsing null gives a null node, and assigning that stores a JSON null
    /// instead of removing the member.
    /// </summary>
    private static string WithMember(string json, string member, string value)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        root[member] = JsonNode.Parse(value);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
