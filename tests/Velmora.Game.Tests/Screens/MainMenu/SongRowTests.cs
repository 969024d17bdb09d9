/*
 * Builds the main menu from a handful of made-up songs and reads back what their rows display. A
 * test hands its songs to Build, which can also adjust the profile, finds a row by song ID through
 * Row, and calls Step when the change it checks needs frames to pass. Settings and the language
 * are static, so a test assigns them directly, either before Build or while the menu stands.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>What a song row shows for each kind of song, its tag pill, its texts in another language and its impression.</summary>
public sealed class SongRowTests : MenuTest
{
    public enum Badge { Play, Endless, Diamond, Video }

    /// <summary>
    /// The ID matters as well as the flags: the test makes "last" the last played song, so the
    /// highlight can fall just on the two cases with that ID, and the locked one shows that a lock
    /// cancels it. The VIP case carries a lock and a price of 50, yet expects the play badge and
    /// stars, so the tag outranks the lock.
    /// </summary>
    public static TheoryData<string, SongInfo, bool, Badge, string, bool, bool, string> RowStates => new()
    {
        // case, song, endless mode, badge, caption, stars shown, highlighted, tint
        { "free", Song("a", star: 2), false, Badge.Play, "", true, false, SelectSong.TINT_SONG },
        { "diamond price", Song("a", locked: true, diamond: 50), false, Badge.Diamond, "Unlock with diamonds", false, false, SelectSong.TINT_SONG },
        { "video", Song("a", locked: true), false, Badge.Video, "Watch video", false, false, SelectSong.TINT_SONG },
        { "vip is open", Song("a", locked: true, diamond: 50, tag: "VIP"), false, Badge.Play, "", true, false, SelectSong.TINT_SONG },
        { "imported", Imported("a"), false, Badge.Play, "", true, false, SelectSong.TINT_MY_SONG },
        { "last played", Song("last"), false, Badge.Play, "", true, true, SelectSong.TINT_SONG },
        { "last played but locked", Song("last", locked: true), false, Badge.Video, "Watch video", false, false, SelectSong.TINT_SONG },
        { "completed, endless on", Song("a", completed: true), true, Badge.Endless, "", true, false, SelectSong.TINT_SONG },
        { "completed, endless off", Song("a", completed: true), false, Badge.Play, "", true, false, SelectSong.TINT_SONG },
    };

    [Theory]
    [MemberData(nameof(RowStates))]
    public void A_row_shows_the_badge_caption_stars_highlight_and_tint_of_its_song(string name, SongInfo song, bool endless, Badge badge,
        string caption, bool stars, bool highlighted, string tint)
    {
        Config.Firebase.Difficult.EndlessMode = endless;
        Build([Song(Songs_PACKAGED), song], profile => profile.LastSongId = "last");
        var row = Row(song.ID);

        // The four badge objects are compared with one enum value, so exactly one of them may be
        // active. The case name is the failure message, because a bare true or false would not
        // tell which row of data failed.
        Assert.True(row.m_ObjectPlay!.ActiveSelf == (badge == Badge.Play), name);
        Assert.True(row.m_ObjectPlayEndless!.ActiveSelf == (badge == Badge.Endless), name);
        Assert.True(row.m_ObjectDiamond!.ActiveSelf == (badge == Badge.Diamond), name);
        Assert.True(row.m_ObjectUnlock!.ActiveSelf == (badge == Badge.Video), name);
        Assert.Equal(caption != "", row.m_ObjectWatchAds!.GameObject.ActiveSelf);
        if (caption != "") Assert.Equal(caption, row.m_ObjectWatchAds.Value);
        Assert.Equal(stars, row.m_ObjectStarContainer!.ActiveSelf);
        Assert.Equal(highlighted, row.IsHighlighted);
        Assert.Equal(Utils.HexToColor(tint), row.m_Background!.Color);
        Assert.Equal(badge is Badge.Diamond or Badge.Video, row.mIsLocked);
        if (badge == Badge.Diamond) Assert.Equal("50", row.m_ObjectDiamondCount!.Value);
    }

    private const string Songs_PACKAGED = Velmora.Game.Songs.SongMgr.PACKAGED_SONG_ID;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Stars_light_up_to_the_best_result(int star, int lit)
    {
        Build([Song(Songs_PACKAGED), Song("a", star: star)]);
        Assert.Equal(lit, Row("a").m_ObjectStars.Count(s => s.ActiveSelf));
    }

    /// <summary>
    /// The padded case expects no pill either, so spaces around the name must not defeat the match,
    /// while "NEW" and "new" keep their own spelling.
    /// </summary>
    [Theory]
    [InlineData("hidden", false, "")]
    [InlineData("  hidden ", false, "")]
    [InlineData("new", true, "new")]
    [InlineData("NEW", true, "NEW")]
    [InlineData("HOT", true, "HOT")]
    [InlineData("Remix", true, "Remix")]
    public void The_tag_pill_hides_for_hidden_names_and_shows_every_other_tag_as_written(string tag, bool shown, string text)
    {
        Build([Song(Songs_PACKAGED), Song("a", tag: tag)]);
        var row = Row("a");
        Assert.Equal(shown, row.m_Tag!.ActiveSelf);
        if (shown) Assert.Equal(text, row.m_TagText!.Value);
    }

    [Fact]
    public void A_language_change_relabels_the_rows_and_the_tabs()
    {
        Build([Song(Songs_PACKAGED), Song("priced", locked: true, diamond: 50), Song("video", locked: true), Song("fresh", tag: "new")]);
        Assert.Equal(["ALL", "MY SONGS"], Tabs.Tabs.Select(t => t.Title!.Value));

        Localization.Language = Localization.Japanese;
        Step();

        Assert.Equal(["すべて", "マイソング"], Tabs.Tabs.Select(t => t.Title!.Value));
        Assert.Equal("ダイヤで解放", Row("priced").m_ObjectWatchAds!.Value);
        Assert.Equal("動画を見る", Row("video").m_ObjectWatchAds!.Value);
        // The tag still reads "new" in Japanese: it is shown as the song data has it, not
        // translated.
        Assert.Equal("new", Row("fresh").m_TagText!.Value);
        Assert.Contains(Row("fresh").GameObject.GetComponentsInChildren<Text>(true), t => t.Value == "プレイ");
        // A tab is as wide as its new title needs.
        foreach (var tab in Tabs.Tabs) Assert.Equal(tab.GetWidth(), RectTransform.Of(tab.GameObject).Rect.Width, 1);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(60)]
    [InlineData(5000)]
    public void A_song_name_of_any_length_stays_on_its_row_left_of_the_play_button(int length)
    {
        // The phrase is 16 characters long, so length / 16 + 1 copies are enough to cut from: 60
        // takes 4 copies, 64 characters, trimmed to 60, and 12 takes one.
        string name = string.Concat(Enumerable.Repeat("Moonlit Harbour ", length / 16 + 1))[..length];
        var song = Song("long");
        song.Name = name;
        Build([Song(Songs_PACKAGED), song]);
        Step();

        var row = Row("long");
        var title = row.m_Title!;
        // Scales the preferred width by the font size in effect, so a title shrunk to fit is
        // measured as drawn: a width of 400 at size 40 counts as 300 at size 30.
        float drawn = title.PreferredWidth * title.EffectiveFontSize / title.FontSize;
        var box = RectTransform.Of(title.GameObject).CanvasRect;
        Assert.True(drawn <= box.Width + 0.5f, $"the title is {drawn} wide in a {box.Width} box");
        Assert.True(box.XMax <= RectTransform.Of(row.m_Play!.GameObject).CanvasRect.XMin);
        if (length <= 12) Assert.Equal(name, title.Value);
        else
        {
            // A shortened title ends in a single ellipsis character; [..^1] drops it, TrimEnd
            // removes a space left at the cut, and what remains must be the beginning of the full
            // name.
            Assert.EndsWith("…", title.Value);
            Assert.StartsWith(title.Value[..^1].TrimEnd(), name);
        }
    }

    [Fact]
    public void A_language_changed_while_the_menu_is_hidden_shows_on_the_play_badges_when_it_comes_back()
    {
        Build([Song(Songs_PACKAGED), Song("a")]);
        Assert.Equal("PLAY", Row("a").PlayLabel!.Value);
        Menu.GameObject.SetActive(false);
        Step();

        // The language changes while the menu is inactive, so the label has to catch up when the
        // menu is activated or on the frame after.
        Localization.Language = Localization.Korean;
        Menu.GameObject.SetActive(true);
        Step();

        Assert.Equal("플레이", Row("a").PlayLabel!.Value);
    }

    [Fact]
    public void The_impression_is_logged_once_two_seconds_after_a_song_is_shown_and_never_for_an_imported_song()
    {
        Build([Song(Songs_PACKAGED), Song("a")], profile => profile.AddSong(Imported("mine")));
        var events = Velmora.Game.Analytics.AnalyticService.Instance;
        Step(60);
        Assert.Empty(events.EventsNamed("song_impression"));

        // The 60 frames before fall short of the two seconds; these 70 take the total to 130, just
        // past them.
        Step(70);
        var names = events.EventsNamed("song_impression").Select(e => e["name"]?.ToString()).ToList();
        Assert.Contains("Song a", names);
        Assert.Contains("Song " + Songs_PACKAGED, names);
        Assert.DoesNotContain("Song mine", names);
        int count = names.Count;

        // A further 300 frames give a repeating timer time to log again, so an unchanged count
        // rules out a repeat.
        Step(300);
        Assert.Equal(count, events.EventsNamed("song_impression").Count);
    }
}
