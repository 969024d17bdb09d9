/*
 * Runs start-up against a test configuration server and compares the catalogue, the profile and
 * the fetch status it ends with. A test sets the server address and any stored progress, calls
 * Prefetch, then changes the server or the preferences, and calls Launch last; that order is what
 * places the change between the early read and start-up. Prefetch blocks until the early work has
 * ended, while Launch runs frames until the start-up driver is ready.
 */
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Startup;

/// <summary>
/// The fetch and the reads started while the splash shows: start-up must come out exactly as when it does all of it
/// itself, whatever changed in between.
/// </summary>
public sealed class StartupPrefetchTests : StartupTest
{
    /// <summary>
    /// Names only song "b", so in the catalogue a, b, c its values must land on index 1, matched by
    /// identifier and not by position.
    /// </summary>
    private const string StoredProgress = "{\"Diamond\":41,\"Songs\":[{\"ID\":\"b\",\"Score\":77,\"Star\":2,\"Percent\":90}]}";

    /// <summary>
    /// With delimited true the gameConfig argument is ignored, because the configuration must turn
    /// UseTarn on. Both catalogue forms are served either way, so the configuration alone decides
    /// which one is used.
    /// </summary>
    private static Dictionary<string, string> Served(bool delimited, string gameConfig = "{}", params string[] ids) => new()
    {
        [Init.KEY_GAME_CONFIG] = delimited ? "{\"General\":{\"UseTarn\":true}}" : gameConfig,
        [Init.KEY_SONGS] = CatalogueJson(ids),
        [Init.KEY_TARN_SONGS] = CatalogueDelimited(ids),
    };

    /// <summary>
    /// The wait is bounded, so a prefetch that hangs fails the test after 15 seconds instead of
    /// blocking the run.
    /// </summary>
    private static void Prefetch() => Assert.True(StartupPrefetch.Begin().Wait(TimeSpan.FromSeconds(15)), "the prefetch did not end");

    /// <summary>
    /// The rows without a prefetch are the yardstick: the same assertions run on both kinds of
    /// start, which is how they are shown to be equal.
    /// </summary>
    public static TheoryData<bool, bool> Forms => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task A_start_on_prepared_reads_is_the_start_without_them(bool delimited, bool prefetch)
    {
        await using var server = await ConfigServer.StartAsync(Served(delimited, "{}", "a", "b", "c"));
        GameServices.UseServer(server.BaseAddress);
        Preferences.SetString(ProfileMgr.KEY_PROFILES, StoredProgress);
        if (prefetch) Prefetch();

        Launch();

        Assert.Equal(new[] { "a", "b", "c" }, CatalogueIds);
        Assert.Equal(new[] { "a", "b", "c" }, Songs.SongListDefault.Select(s => s.ID));
        // The default list needs song objects of its own, or progress written to the live songs
        // would change the defaults too. The profile must share the live list itself.
        Assert.NotSame(Songs.SongList[0], Songs.SongListDefault[0]);
        Assert.Same(Songs.SongList, Profile.Songs);
        Assert.Equal(41, Profile.GetDiamond());
        Assert.Equal((77, 2, 90), (Songs.SongList[1].Score, Songs.SongList[1].Star, Songs.SongList[1].Percent));
        // Delimited songs come from the delivery service; the others from the song server.
        if (delimited) Assert.Equal(("a", ""), (Songs.SongList[0].TarnID, Songs.SongList[0].Path));
        else Assert.EndsWith("/a", Songs.SongList[0].Path, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(TestDataDir, RemoteConfigService.KeptFileName)));
    }

    [Fact]
    public async Task Songs_read_before_the_GameConfig_applied_still_take_its_obstacle_values()
    {
        var served = Served(false, "{\"Obstacle\":{\"Max\":7,\"ThrowDuration\":1.25}}", "a", "b");
        await using var server = await ConfigServer.StartAsync(served);
        GameServices.UseServer(server.BaseAddress);
        Prefetch();

        Launch();

        // 1.25 has an exact float value, so it can be compared without a tolerance.
        Assert.All(Songs.SongList, s => Assert.Equal((7, 1.25f), (s.ObstacleMax, s.ObstacleThrowDuration)));
    }

    [Fact]
    public async Task The_fetch_start_up_asks_for_is_answered_with_the_early_fetchs_values()
    {
        await using var server = await ConfigServer.StartAsync(Served(false, "{}", "a", "b"));
        GameServices.UseServer(server.BaseAddress);
        Prefetch();
        // Values changed on the server after the early fetch are for the next run.
        server.Serve(Served(false, "{}", "x"));

        Launch();

        // An "x" here would mean that start-up had used values from a second fetch.
        Assert.Equal(new[] { "a", "b" }, CatalogueIds);
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.LastFetchStatus);
    }

    [Fact]
    public async Task An_early_fetch_that_failed_leaves_start_up_to_ask_again()
    {
        await using var server = await ConfigServer.StartAsync(Served(false, "{}", "a", "b"));
        // Nothing listens on the discard port of the loopback: the early fetch fails at once.
        GameServices.UseServer(new Uri("http://127.0.0.1:9/"));
        Prefetch();
        // Proves that the early fetch ran and failed; the success asserted after Launch can then
        // only come from a new request.
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.LastFetchStatus);
        GameServices.UseServer(server.BaseAddress);

        Launch();

        Assert.Equal(new[] { "a", "b" }, CatalogueIds);
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.LastFetchStatus);
    }

    [Fact]
    public async Task Stored_progress_changed_after_it_was_prepared_is_read_as_it_now_stands()
    {
        await using var server = await ConfigServer.StartAsync(Served(false, "{}", "a", "b"));
        GameServices.UseServer(server.BaseAddress);
        Preferences.SetString(ProfileMgr.KEY_PROFILES, StoredProgress);
        Prefetch();
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"Diamond\":5,\"Songs\":[{\"ID\":\"a\",\"Score\":3}]}");

        Launch();

        Assert.Equal(5, Profile.GetDiamond());
        // The prepared progress gave "b" a score of 77, so the 0 shows that nothing of it was
        // merged in.
        Assert.Equal((3, 0), (Songs.SongList[0].Score, Songs.SongList[1].Score));
    }
}
