/*
 * Covers SongMgr: how catalogue JSON becomes SongList for play and SongListDefault as it was read,
 * and what is answered from those lists, from look-ups and counts to the next or suggested song.
 * Most tests build SongInfo records, write them as JSON with Catalogue and load them through
 * Loaded, so their data passes through the real reader. SongMgr.Instance, Config and GameRandom
 * are shared statics; a test sets the configuration and the seed it depends on before the call it
 * checks.
 */
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Songs;

public sealed class SongMgrTests : LoopTest
{
    private const string Server = "http://127.0.0.1:4321/tresvik/";

    /// <summary>
    /// xUnit creates the class anew for each test, so the address is in place before LoadSong
    /// builds song paths from it.
    /// </summary>
    public SongMgrTests() => SongMgr.SongFileServerAddress = Server;

    /// <summary>
    /// Whole records are written, progress included, which lets tests preset Completed or Percent
    /// and find them again after the load.
    /// </summary>
    private static string Catalogue(params SongInfo[] songs) =>
        JsonSerializer.Serialize(new SongData { List = songs.ToList() }, JsonDefaults.Options);

    /// <summary>
    /// Returns the shared instance, so a second call replaces the lists of the first.
    /// </summary>
    private static SongMgr Loaded(params SongInfo[] songs)
    {
        var mgr = SongMgr.Instance;
        Assert.True(mgr.LoadSong(Catalogue(songs)));
        return mgr;
    }

    /// <summary>
    /// The number in the ID equals the position in the list: s2 is at index 2.
    /// </summary>
    private static SongInfo[] Songs(int count) =>
        Enumerable.Range(0, count).Select(i => new SongInfo { ID = "s" + i, Name = "Song " + i }).ToArray();

    [Fact]
    public void Paths_point_at_the_server_the_package_or_stay_as_the_catalogue_gives_them()
    {
        // One record for each path rule: the packaged ID becomes Varnel, a song without TarnID
        // gets the server address plus its ID even if it brings a Path, and a song with TarnID
        // keeps what it has, be it empty.
        const string json = "{\"List\":[{\"ID\":\"varnel\"},{\"ID\":\"glasstide\",\"Path\":\"ignored\"},{\"ID\":\"x\",\"TarnID\":\"T1\",\"Path\":\"kept\"},{\"ID\":\"y\",\"TarnID\":\"T2\"}]}";
        var mgr = SongMgr.Instance;

        Assert.True(mgr.LoadSong(json));

        Assert.Equal(new[] { "Varnel", Server + "glasstide", "kept", "" }, mgr.SongList.Select(s => s.Path).ToArray());
        // The rewriting touches SongList only; the default list still shows the paths as read.
        Assert.Equal(new[] { "", "ignored", "kept", "" }, mgr.SongListDefault.Select(s => s.Path).ToArray());
    }

    [Fact]
    public void The_default_list_is_a_separate_read_that_progress_does_not_touch()
    {
        // Changes a field, sets progress and removes a record in SongList. If the two lists shared
        // records or were one list, at least one of these would show in the defaults.
        var mgr = Loaded(new SongInfo { ID = "a", Locked = true, Diamond = 40 }, new SongInfo { ID = "b" });

        mgr.SongList[0].Locked = false;
        mgr.SongList[0].Completed = true;
        mgr.SongList.RemoveAt(1);

        Assert.Equal(2, mgr.SongListDefault.Count);
        Assert.True(mgr.SongListDefault[0].Locked);
        Assert.False(mgr.SongListDefault[0].Completed);
        Assert.NotSame(mgr.SongList[0], mgr.SongListDefault[0]);
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, a wrong root, a null list and JSON that breaks off
    /// after a good record. The last one shows that a load is all or nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"List\":null}")]
    [InlineData("{\"List\":[{\"ID\":\"a\"}")]
    public void An_unreadable_catalogue_leaves_the_current_one_in_place(string text)
    {
        var mgr = Loaded(Songs(3));
        List<SongInfo> before = mgr.SongList, defaults = mgr.SongListDefault;

        Assert.False(mgr.LoadSong(text));

        // Compares references, so even a rebuilt list with equal songs would fail; callers holding
        // the list keep a current one.
        Assert.Same(before, mgr.SongList);
        Assert.Same(defaults, mgr.SongListDefault);
        Assert.Contains(LogLines, line => line.StartsWith("SongMgr catalogue not loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Obstacle_fields_default_to_the_working_configuration_when_the_record_is_made()
    {
        // Set before the load, because a record takes these values when it is made. Song a has
        // neither field and gets 3 and 0.6; song b brings its own 1 and 0.2, the latter as a
        // quoted number.
        Config.Firebase.Obstacle.Max = 3;
        Config.Firebase.Obstacle.ThrowDuration = 0.6f;
        var mgr = SongMgr.Instance;

        Assert.True(mgr.LoadSong("{\"List\":[{\"ID\":\"a\"},{\"ID\":\"b\",\"ObstacleMax\":1,\"ObstacleThrowDuration\":\"0.2\"}]}"));

        Assert.Equal((3, 0.6f), (mgr.SongList[0].ObstacleMax, mgr.SongList[0].ObstacleThrowDuration));
        Assert.Equal((1, 0.2f), (mgr.SongList[1].ObstacleMax, mgr.SongList[1].ObstacleThrowDuration));
    }

    /// <summary>
    /// S2 differs only in case and counts as unknown. Index 0 can thus mean the first song or no
    /// match, and a caller cannot tell which.
    /// </summary>
    [Theory]
    [InlineData("s2", 2)]
    [InlineData("s0", 0)]
    [InlineData("S2", 0)]
    [InlineData("nope", 0)]
    [InlineData(null, 0)]
    public void Index_by_id_is_exact_and_falls_back_to_the_first_song(string? id, int expected)
    {
        Assert.Equal(expected, Loaded(Songs(4)).GetSongIndexById(id));
    }

    [Fact]
    public void Identifier_questions_read_the_right_list()
    {
        // Added to SongList alone, as a song of the player's own: its kind comes from the
        // category, and the default list does not know it.
        var mine = new SongInfo { ID = "f00d", Category = SongCategory.All + "," + SongCategory.MySongs };
        var mgr = Loaded(new SongInfo { ID = "a", Locked = true, Diamond = 10 }, new SongInfo { ID = "b", Locked = true }, new SongInfo { ID = "c" });
        mgr.SongList.Add(mine);
        mgr.SongList[0].Locked = false; // unlocked in play; analytics still reports how it was sold

        // Song a stays Diamond although it is unlocked by now, because the kind is judged by the
        // default list. Locked without a price gives Ad, and not locked gives Default.
        Assert.Equal(new[] { "Diamond", "Ad", "Default", "MySong" }, new[] { "a", "b", "c", "f00d" }.Select(mgr.GetSongKind).ToArray());
        Assert.True(mgr.IsMySong("f00d"));
        Assert.False(mgr.IsMySong("b"));
        Assert.Null(mgr.GetSongDefaultById("f00d"));
        Assert.Same(mgr.SongListDefault[1], mgr.GetSongDefaultById("b"));
    }

    [Fact]
    public void Counts_of_completed_and_played_songs()
    {
        // Song 0 is completed at 100 percent, song 2 only reached 12, and song 4 is completed with
        // no percentage. Completed songs are therefore 0 and 4, and played ones, judged by
        // Percent, are 0 and 2.
        var songs = Songs(5);
        songs[0].Completed = true;
        songs[0].Percent = 100;
        songs[2].Percent = 12;
        songs[4].Completed = true;
        var mgr = Loaded(songs);

        Assert.Equal(2, mgr.GetCompleteSongCount());
        Assert.Equal(2, mgr.GetPlayedSongCount());
        Assert.True(mgr.IsSongCompleted(4));
        Assert.False(mgr.IsSongCompleted(2));
    }

    /// <summary>
    /// The badge changes only if the catalogue says new, in any case, and the stored tag is exactly
    /// hidden; a leading blank is enough to keep it. In the other rows the catalogue's tag wins
    /// over the stored one.
    /// </summary>
    [Theory]
    [InlineData("new", "hidden", "hidden")]
    [InlineData("NEW", "hidden", "hidden")]
    [InlineData("new", " hidden", "new")]
    [InlineData("new", "new", "new")]
    [InlineData("HOT", "hidden", "HOT")]
    [InlineData("hidden", "new", "hidden")]
    public void Stored_progress_clears_only_a_played_new_badge(string catalogueTag, string storedTag, string expected)
    {
        var mgr = Loaded(new SongInfo { ID = "a", Name = "Alpha", Tag = catalogueTag, Diamond = 25, Locked = true });

        // Name, price and progress all differ from the catalogue, so the checks show which side
        // wins: progress and Locked come from the stored record, Name and Diamond stay.
        mgr.SetSong(0, new SongInfo { ID = "a", Name = "Old", Tag = storedTag, Diamond = 99, Locked = false, Score = 7, Star = 2, Percent = 55, Completed = true });

        SongInfo song = mgr.GetSong(0);
        Assert.Equal(expected, song.Tag);
        Assert.Equal((false, 7, 2, 55, true), (song.Locked, song.Score, song.Star, song.Percent, song.Completed));
        Assert.Equal(("Alpha", 25), (song.Name, song.Diamond));
    }

    public static TheoryData<bool[], bool[], int, int[]> NextSongCases() => new()
    {
        // completed, locked, current → the indices that may come next
        { new[] { false, false, false, false }, new[] { false, true, false, true }, 1, new[] { 0, 2, 3 } },
        { new[] { true, false, true, false }, new[] { false, false, false, false }, 1, new[] { 3 } },
        { new[] { true, true, true }, new[] { false, false, false }, 1, new[] { 0, 2 } },
        { new[] { false, true, true }, new[] { false, false, false }, 0, new[] { 0, 1, 2 } },
        { new[] { false }, new[] { false }, 0, new[] { 0 } },
    };

    /// <summary>
    /// Locked plays no part in the choice. Once no other uncompleted song is left, completed ones
    /// come up too, and the current song can return only when it is the first: current 1 of three
    /// gives 0 and 2, current 0 gives all three.
    /// </summary>
    [Theory]
    [MemberData(nameof(NextSongCases))]
    public void Next_song_prefers_uncompleted_songs_other_than_the_current(bool[] completed, bool[] locked, int current, int[] expected)
    {
        var songs = Songs(completed.Length);
        for (int i = 0; i < songs.Length; i++) (songs[i].Completed, songs[i].Locked) = (completed[i], locked[i]);
        var mgr = Loaded(songs);
        // The seed makes the draws repeatable, and 300 of them over at most four songs leave
        // practically no chance of missing one.
        GameRandom.Seed(11);

        var seen = new SortedSet<int>();
        for (int draw = 0; draw < 300; draw++) seen.Add(mgr.SongList.IndexOf(mgr.GetNextSong(current)!));

        Assert.Equal(expected, seen.ToArray());
    }

    [Fact]
    public void With_every_song_completed_the_first_song_is_twice_as_likely()
    {
        var songs = Songs(3);
        foreach (var s in songs) s.Completed = true;
        var mgr = Loaded(songs);
        GameRandom.Seed(5);

        int first = 0, third = 0;
        for (int draw = 0; draw < 3000; draw++)
        {
            int index = mgr.SongList.IndexOf(mgr.GetNextSong(1)!);
            if (index == 0) first++;
            else third++;
        }

        // The share expected is two thirds, about 2000 of 3000 draws, which is what results if a
        // draw of the current song goes to index 0. An even split would give 0.5 and fall outside
        // the range.
        Assert.InRange(first / (double)(first + third), 0.6, 0.73);
    }

    /// <summary>
    /// Holds songs for each kind of suggestion, with the new tag in mixed case. The song mineNew is
    /// the odd one: it is new, locked and without a price, but belongs to the player's songs, so
    /// video_new must pass over it to videoNew.
    /// </summary>
    private static SongMgr SuggestionCatalogue() => Loaded(
        new SongInfo { ID = "free" },
        new SongInfo { ID = "video", Locked = true, Tag = "hidden" },
        new SongInfo { ID = "diamondNew", Locked = true, Diamond = 50, Tag = "New" },
        new SongInfo { ID = "mineNew", Locked = true, Tag = "new", Category = "all,my songs" },
        new SongInfo { ID = "videoNew", Locked = true, Tag = "NEW" },
        new SongInfo { ID = "diamond", Locked = true, Diamond = 20, Tag = "HOT" });

    /// <summary>
    /// Kinds are tried from left to right, and an unknown one such as bogus is passed over. The
    /// current song is not excluded: index 4 is videoNew itself and is still suggested. Only free
    /// fits uncomplete, as the others are locked.
    /// </summary>
    [Theory]
    [InlineData("video_new,video,diamond_new,diamond,uncomplete", 0, "videoNew")]
    [InlineData("video_new,video,diamond_new,diamond,uncomplete", 4, "videoNew")]
    [InlineData("video", 0, "video")]
    [InlineData("diamond_new,video", 0, "diamondNew")]
    [InlineData("diamond", 0, "diamond")]
    [InlineData("uncomplete", 0, "free")]
    [InlineData("bogus,diamond", 0, "diamond")]
    public void Suggestion_takes_the_first_kind_that_finds_a_song(string order, int current, string expected)
    {
        var mgr = SuggestionCatalogue();
        Config.Firebase.SuggestSong.Order = order;

        Assert.Equal(expected, mgr.GetSuggestSongs(current)!.ID);
    }

    [Theory]
    [InlineData("uncomplete")]
    [InlineData(" video")]
    [InlineData("Uncomplete")]
    [InlineData("")]
    public void Without_a_match_the_suggestion_is_any_song_even_the_current_one(string order)
    {
        var mgr = SuggestionCatalogue();
        // This was the one unlocked, uncompleted song, so uncomplete now finds nothing. The other
        // orders match no kind because names are compared exactly, blanks and case included.
        mgr.SongList[0].Completed = true;
        Config.Firebase.SuggestSong.Order = order;
        GameRandom.Seed(3);

        var seen = new HashSet<string>();
        for (int draw = 0; draw < 300; draw++) seen.Add(mgr.GetSuggestSongs(0)!.ID);

        Assert.Equal(mgr.SongList.Select(s => s.ID).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_catalogue_has_no_next_or_suggested_song()
    {
        // Nothing is loaded here; the test relies on the instance starting with an empty list. A
        // current index of -1 must be accepted as well.
        var mgr = SongMgr.Instance;

        Assert.Null(mgr.GetNextSong(0));
        Assert.Null(mgr.GetSuggestSongs(-1));
        Assert.False(mgr.IsMySong("x"));
    }
}
