using System.Collections.Concurrent;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.Tests.Profile;

/// <summary>The profile's costs that grow with the catalogue: the load's lookups by identifier and the saves off the main thread.</summary>
public sealed class ProfileScaleTests : ProfileTest
{
    // Identifier lists with repeats, blanks, nulls and near misses, and the identifiers asked for in each.
    public static TheoryData<string?[], string?[]> Lists => new()
    {
        { [], ["a", null, ""] },
        { ["a", "b", "c"], ["a", "b", "c", "d", null, ""] },
        { ["a", "b", "a", "b", "a"], ["a", "b", "c"] },
        { ["A", "a", "a ", " a"], ["a", "A", "a ", " a", "\u0061"] },
        { [null, "x", null, "", ""], [null, "", "x", "y"] },
        { ["\u00e9", "e\u0301", "\u00e9"], ["\u00e9", "e\u0301", "e"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_index_finds_what_the_front_to_back_search_finds(string?[] ids, string?[] asked)
    {
        var songs = ids.Select(id => new SongInfo { ID = id! }).ToList();
        var balls = ids.Select(id => new BallShopInfo { ID = id! }).ToList();
        var songIndex = IdIndex.Of(songs, static s => s.ID);
        var ballIndex = IdIndex.Of(balls, static b => b.ID);

        foreach (string? id in asked.Concat(ids))
        {
            Assert.Equal(ProfileMgr.FindSongIndex(songs, id), songIndex.Find(id));
            Assert.Equal(ProfileMgr.FindBallShopIndex(balls, id), ballIndex.Find(id));
        }
        Assert.Equal(-1, default(IdIndex).Find(null));
    }

    // Stored progress lists against the catalogue c1, c2, c3: repeats (the first one counts), songs the catalogue no
    // longer has, and catalogue songs the record does not hold.
    public static TheoryData<string[]> StoredLists => new()
    {
        { ["c1", "c2", "c3"] },
        { ["c3", "c2", "c1"] },
        { ["c2", "c2", "c1", "c2"] },
        { ["gone", "c3", "gone", "c3"] },
        { [] },
    };

    [Theory]
    [MemberData(nameof(StoredLists))]
    public void Loading_merges_the_first_stored_record_of_each_catalogue_song(string[] storedIds)
    {
        var stored = storedIds.Select((id, n) => new SongInfo { ID = id, Star = n % 4, Percent = 10 + n, Score = 100 * n }).ToList();
        StoreProfile(new Profiles { Songs = stored, FirstLaunch = false });
        var (songs, _, profile) = Scene();

        profile.Init();

        foreach (SongInfo song in songs.SongList)
        {
            int first = ProfileMgr.FindSongIndex(stored, song.ID);
            var expected = first < 0 ? (0, 0, 0) : (stored[first].Star, stored[first].Percent, stored[first].Score);
            Assert.Equal(expected, (song.Star, song.Percent, song.Score));
        }
        Assert.Equal(["c1", "c2", "c3"], songs.SongList.Select(s => s.ID));
    }

    [Fact]
    public void Saves_asked_for_while_one_is_written_are_written_after_it_and_only_the_newest()
    {
        var profile = Started().Profile;
        SavesWritten();
        using var held = new ManualResetEventSlim(false);
        using var writing = new ManualResetEventSlim(false);
        var order = new ConcurrentQueue<int>();
        ProfileSaver.BeforeWrite = copy =>
        {
            order.Enqueue(copy.Diamond);
            writing.Set();
            held.Wait();
        };
        try
        {
            profile.AddDiamond(1);
            profile.Save();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the first save did not start");
            for (int i = 0; i < 5; i++)
            {
                profile.AddDiamond(1);
                profile.Save();   // each copy made now, while the first write is held
            }
            profile.AddDiamond(100);   // after the last save: not part of any copy
            held.Set();
            SavesWritten();
        }
        finally
        {
            ProfileSaver.BeforeWrite = null;
        }

        Assert.Equal([1, 6], order);
        Restart();
        Assert.Equal(6, Started().Profile.GetDiamond());
    }

    [Fact]
    public void A_preferences_save_handed_to_the_writer_reaches_the_file_with_the_profile_saved_before_it()
    {
        var profile = Started().Profile;
        SavesWritten();
        profile.AddDiamond(7);
        profile.Save();
        SavesWritten();
        Preferences.SetInt("NotifyID", 12);
        ProfileSaver.SavePreferences();
        Assert.True(ProfileSaver.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.False(ProfileSaver.Busy);
        Preferences.SetInt("NotifyID", 13);   // after the save: in memory only

        // Read back from the file alone, as the next run would.
        AppPaths.PersistentData = DataDir + "-elsewhere";
        AppPaths.PersistentData = DataDir;
        Assert.Equal(12, Preferences.GetInt("NotifyID", -1));
        Assert.Contains("\"Diamond\":7", Preferences.GetString(ProfileMgr.KEY_PROFILES));
    }

    [Fact]
    public void The_quit_returns_only_once_the_last_save_is_on_the_disk()
    {
        var profile = Started().Profile;
        SavesWritten();
        // A slow disk: each write takes a while; the quit must wait for it however long it takes.
        ProfileSaver.BeforeWrite = _ => Thread.Sleep(300);
        try
        {
            profile.AddDiamond(41);
            profile.Save();
            profile.AddDiamond(1);

            Loop.RaiseApplicationQuit();

            Assert.False(ProfileSaver.Busy);
        }
        finally
        {
            ProfileSaver.BeforeWrite = null;
        }
        // Read back from the file alone, as the next run would.
        AppPaths.PersistentData = DataDir + "-elsewhere";
        AppPaths.PersistentData = DataDir;
        Assert.Contains("\"Diamond\":42", Preferences.GetString(ProfileMgr.KEY_PROFILES));
    }

    [Fact]
    public void The_main_thread_may_change_the_profile_while_its_copy_is_written()
    {
        var (songs, _, profile) = Started();
        SavesWritten();
        using var held = new ManualResetEventSlim(false);
        ProfileSaver.BeforeWrite = _ => held.Wait();
        try
        {
            songs.SongList[0].Star = 2;
            profile.Save();
            songs.SongList[0].Star = 3;   // the level after: changes the list the copy was taken from
            songs.SongList.RemoveAt(2);
            held.Set();
            SavesWritten();
        }
        finally
        {
            ProfileSaver.BeforeWrite = null;
        }

        var stored = System.Text.Json.JsonSerializer.Deserialize<Profiles>(Preferences.GetString(ProfileMgr.KEY_PROFILES), Velmora.Utils.JsonDefaults.Options)!;
        Assert.Equal(2, stored.Songs[0].Star);
        Assert.Equal(3, stored.Songs.Count);
    }
}
