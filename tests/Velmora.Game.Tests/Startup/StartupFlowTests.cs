/*
 * Runs whole start-ups through Launch and checks what they leave behind: both configuration
 * copies, the song catalogue, the profile and the log. Each test prepares its conditions first,
 * such as the server, a simulated fetch result or stored preferences, because start-up reads them
 * as it runs. Values can come from the server, from the file kept by an earlier run, or from the
 * built-in configuration and packaged songs. The tests also fix how start-up signals its progress:
 * which events fire, how often, in what order and on which thread.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Tests.Common;
using Velmora.Game.Tests.Songs;
using Velmora.Utils;

namespace Velmora.Game.Tests.Startup;

public sealed class StartupFlowTests : StartupTest
{
    /// <summary>
    /// A null argument leaves its key out of the answer altogether, so the game sees a missing
    /// value and not an empty one.
    /// </summary>
    private static Dictionary<string, string> Served(string? gameConfig = null, string? songs = null, string? tarnSongs = null)
    {
        var values = new Dictionary<string, string>();
        if (gameConfig != null) values[Init.KEY_GAME_CONFIG] = gameConfig;
        if (songs != null) values[Init.KEY_SONGS] = songs;
        if (tarnSongs != null) values[Init.KEY_TARN_SONGS] = tarnSongs;
        return values;
    }

    // A served lives count that differs from the built-in one, whatever that is.
    private static int ServedLives => new ConfigLife().Max + 2;
    private static string ServedLivesConfig => "{\"Life\":{\"Max\":" + ServedLives + "}}";

    private string KeptFile => Path.Combine(TestDataDir, RemoteConfigService.KeptFileName);

    [Fact]
    public void A_first_start_without_network_runs_on_the_built_in_configuration_and_the_packaged_catalogue()
    {
        GameServices.UseServer(null);
        // Stored progress on a catalogue song: it only survives if the profile is merged into the loaded catalogue.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"Songs\":[{\"ID\":\"glasstide\",\"Score\":77}]}");

        Launch();

        Assert.Equal(BuiltIn, Written(Config.Firebase));
        Assert.Equal(BuiltIn, Written(Config.FirebaseDefault));
        // The count is pinned first, so that the comparison below can't pass by matching two empty
        // lists.
        Assert.Equal(10, PackagedSongIds.Length);
        Assert.Equal(PackagedSongIds, CatalogueIds);
        Assert.True(Profile.IsLoaded);
        // Profile and catalogue share one list object, which is why the stored score of 77 can be
        // read from the catalogue in the next line.
        Assert.Same(Songs.SongList, Profile.Songs);
        Assert.Equal(77, Songs.SongList.Single(s => s.ID == "glasstide").Score);
        Assert.Contains("RemoteConfig Fetch failed for unknown reason", LogLines);
        // The completion says True although the fetch failed: without network the task still ends
        // normally, and the flag follows the task, not the arrival of values.
        Assert.Equal(1, CountLines("Init->OnRemoteConfigFetchComplete:True"));
        // Only activated values are kept, and here nothing was fetched to activate.
        Assert.False(File.Exists(KeptFile));
    }

    [Fact]
    public async Task A_fresh_fetch_applies_the_served_GameConfig_to_both_copies()
    {
        await using var server = await ConfigServer.StartAsync(Served(gameConfig: ServedLivesConfig, songs: CatalogueJson("a", "b", "c")));
        GameServices.UseServer(server.BaseAddress);

        Launch();

        Assert.Equal(ServedLives, Config.Firebase.Life.Max);
        Assert.Equal(ServedLives, Config.FirebaseDefault.Life.Max);
        // The copies and their nested parts must be separate objects, or a change made to one
        // would show in the other.
        Assert.NotSame(Config.Firebase, Config.FirebaseDefault);
        Assert.NotSame(Config.Firebase.Life, Config.FirebaseDefault.Life);
        // Only Max was served: the other lives values keep their defaults.
        Assert.Equal(new ConfigLife().ComboBonus, Config.Firebase.Life.ComboBonus);
        Assert.Equal(new[] { "a", "b", "c" }, CatalogueIds);
        Assert.Contains(LogLines, l => l.StartsWith("RemoteConfig Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.True(File.Exists(KeptFile));
    }

    [Fact]
    public async Task A_start_after_a_successful_fetch_now_without_network_applies_the_earlier_runs_values()
    {
        // The server lives only for this block. The first launch fetches from it and leaves the
        // kept file that the second launch depends on.
        await using (var server = await ConfigServer.StartAsync(Served(gameConfig: ServedLivesConfig, songs: CatalogueJson("a", "b", "c"))))
        {
            GameServices.UseServer(server.BaseAddress);
            Launch();
        }

        Restart();
        GameServices.UseServer(null);
        // Shows that the restart put the configuration back to the built-in values, so the served
        // lives seen below were applied by the second launch.
        Assert.Equal(new ConfigLife().Max, Config.Firebase.Life.Max);
        Launch();

        Assert.Equal(ServedLives, Config.Firebase.Life.Max);
        Assert.Equal(ServedLives, Config.FirebaseDefault.Life.Max);
        Assert.Equal(new[] { "a", "b", "c" }, CatalogueIds);
        Assert.Contains("RemoteConfig Fetch failed for unknown reason", LogLines);
    }

    [Fact]
    public async Task A_served_GameConfig_that_turns_UseTarn_on_switches_the_catalogue_to_TarnSongs_in_the_same_start()
    {
        // Both catalogues are served with different ids, so the result tells which one was used.
        // The x and y entries appear only if GameConfig is applied before the catalogue is chosen.
        await using var server = await ConfigServer.StartAsync(Served(
            gameConfig: "{\"General\":{\"UseTarn\":true}}", songs: CatalogueJson("a", "b", "c"), tarnSongs: CatalogueDelimited("x", "y")));
        GameServices.UseServer(server.BaseAddress);

        Launch();

        Assert.True(Config.Firebase.General.UseTarn);
        Assert.Equal(new[] { "x", "y" }, CatalogueIds);
        Assert.Equal("x", Songs.SongList[0].TarnID);
    }

    /// <summary>
    /// Columns: the simulated fetch, the flag the completion carries, and the start of the expected
    /// log line. The flag is false only where the task faults or is cancelled; throttled, pending
    /// and no network complete with true even though they bring no values.
    /// </summary>
    public static TheoryData<RemoteConfigSimulation, bool, string> Outcomes => new()
    {
        { RemoteConfigSimulation.Normal, true, "RemoteConfig Remote data loaded and ready (last fetch time " },
        { RemoteConfigSimulation.Fail, false, "RemoteConfig Fetch encountered an error." },
        { RemoteConfigSimulation.Cancel, false, "RemoteConfig Fetch canceled." },
        { RemoteConfigSimulation.Throttled, true, "RemoteConfig Fetch throttled until " },
        { RemoteConfigSimulation.Pending, true, "RemoteConfig Latest Fetch call still pending." },
        { RemoteConfigSimulation.NoNetwork, true, "RemoteConfig Fetch failed for unknown reason" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Each_way_a_fetch_ends_completes_start_up_once_with_its_result_and_log_line(RemoteConfigSimulation simulate, bool result, string line)
    {
        // The server always has a value: only a fetch that succeeded may apply it.
        await using var server = await ConfigServer.StartAsync(Served(gameConfig: ServedLivesConfig));
        GameServices.UseServer(server.BaseAddress);
        RemoteConfigService.Simulate = simulate;
        var completions = new List<bool>();
        // Subscribed before Launch, since the completion is raised during it.
        FirebaseManager.onRemoteConfigFetchComplete += completions.Add;

        Launch();
        // Runs on after start-up is ready, so that a second, late completion would be caught by
        // the counts below.
        StepFor(0.2);

        Assert.Equal(new[] { result }, completions);
        Assert.Single(LogLines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(1, CountLines("Init->OnRemoteConfigFetchComplete:" + result));
        Assert.Equal(result ? 0 : 1, CountLines("Firebase RemoteConfig Fetch Error"));
        // Config changes only for the Normal row. In the others the lives stay at the built-in
        // count, which ServedLives exceeds by 2.
        Assert.Equal(simulate == RemoteConfigSimulation.Normal ? ServedLives : new ConfigLife().Max, Config.Firebase.Life.Max);
        Assert.Equal(PackagedSongIds, CatalogueIds);
        Assert.True(Profile.IsLoaded);
    }

    /// <summary>
    /// In the last row Songs is readable, yet the packaged catalogue is expected: UseTarn selects
    /// TarnSongs, whose text is unreadable, and the game doesn't turn to Songs instead.
    /// </summary>
    public static TheoryData<string, string?, string?, string[]?> Unreadable => new()
    {
        // name, "GameConfig", "Songs", expected catalogue (null: the packaged one)
        { "GameConfig not JSON", "Life: 5", CatalogueJson("a"), ["a"] },
        { "GameConfig of the wrong type", "{\"Life\":{\"Max\":\"many\"}}", CatalogueJson("a"), ["a"] },
        { "GameConfig not an object", "[1,2]", CatalogueJson("a"), ["a"] },
        { "Songs not JSON", null, "{\"List\":[{\"ID\":", null },
        { "Songs without songs", null, "{\"List\":[]}", null },
        { "TarnSongs not delimited", "{\"General\":{\"UseTarn\":true}}", CatalogueJson("a"), null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Texts_that_cannot_be_read_keep_the_defaults_and_start_up_goes_on(string name, string? gameConfig, string? songs, string[]? catalogue)
    {
        // The other rows serve a readable TarnSongs with the id x, so choosing the wrong catalogue
        // would show in the ids.
        string tarnSongs = name.StartsWith("TarnSongs", StringComparison.Ordinal) ? "not a catalogue" : CatalogueDelimited("x");
        await using var server = await ConfigServer.StartAsync(Served(gameConfig, songs, tarnSongs));
        GameServices.UseServer(server.BaseAddress);

        Launch();

        bool tarn = gameConfig?.Contains("UseTarn", StringComparison.Ordinal) == true;
        // The row with UseTarn has a valid GameConfig that is really applied, so its configuration
        // differs from the built-in one. In the others a bad GameConfig must leave no partial
        // change.
        if (!tarn) Assert.Equal(BuiltIn, Written(Config.Firebase));
        Assert.Equal(catalogue ?? PackagedSongIds, CatalogueIds);
        Assert.True(Profile.IsLoaded);
        Assert.Same(Songs.SongList, Profile.Songs);
    }

    [Fact]
    public async Task Every_completion_reaches_the_game_on_the_main_thread()
    {
        await using var server = await ConfigServer.StartAsync(Served(gameConfig: ServedLivesConfig));
        GameServices.UseServer(server.BaseAddress);
        // Delays the answer, so the fetch isn't already finished when the game begins to wait for
        // it.
        RemoteConfigService.SimulatedLatency = TimeSpan.FromMilliseconds(30);
        // Read after the await above, because the test may continue on a different thread from the
        // one it began on. The thread that calls Launch is the one that counts.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<(string, int)>();
        FirebaseManager.onCheckFirebaseDependencyFinish += _ => threads.Add(("dependencies", Environment.CurrentManagedThreadId));
        FirebaseManager.onRemoteConfigFetchComplete += _ => threads.Add(("fetch", Environment.CurrentManagedThreadId));
        StartupDriver.Ready += () => threads.Add(("ready", Environment.CurrentManagedThreadId));

        Launch();

        // Comparing the whole list also fixes the order, and that each signal comes exactly once.
        Assert.Equal(new[] { ("dependencies", main), ("fetch", main), ("ready", main) }, threads);
    }

    [Fact]
    public void A_fetch_judged_on_a_worker_thread_is_reported_on_the_main_thread_in_a_later_frame()
    {
        var manager = FirebaseManager.Instance;
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(bool, int)>();
        FirebaseManager.onRemoteConfigFetchComplete += r => seen.Add((r, Environment.CurrentManagedThreadId));
        Step();   // the main-thread queue's object starts

        // Hands over a task that has already faulted, so the worker judges it at once without any
        // real fetch.
        var worker = new Thread(() => manager.FetchRemoteComplete(Task.FromException(new IOException("lost"))));
        worker.Start();
        // Once Join returns the judging is over, so the empty list below means the result is
        // waiting in the queue, not that the worker is slow.
        worker.Join();
        Assert.Empty(seen);
        Step();

        Assert.Equal(new[] { (false, main) }, seen);
        Assert.Contains("RemoteConfig Fetch encountered an error.", LogLines);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public async Task Services_that_are_not_available_leave_start_up_on_the_values_available(DependencyStatus status)
    {
        await using var server = await ConfigServer.StartAsync(Served(gameConfig: ServedLivesConfig));
        GameServices.UseServer(server.BaseAddress);
        // Set before Launch, as the dependency check runs early in start-up and its result decides
        // whether a fetch begins.
        FirebaseDependencies.Result = status;

        Launch();

        Assert.Equal(status, FirebaseManager.Instance.dependencyStatus);
        Assert.Contains("Could not resolve all Firebase dependencies: " + status, LogLines);
        // No fetch is even started, so the served lives stay unused although the server is
        // reachable. Start-up still gets its completion, this time with False.
        Assert.DoesNotContain("RemoteConfig Fetching data...", LogLines);
        Assert.Equal(1, CountLines("Init->OnRemoteConfigFetchComplete:False"));
        Assert.Equal(BuiltIn, Written(Config.Firebase));
        Assert.Equal(PackagedSongIds, CatalogueIds);
    }

    /// <summary>
    /// The last row is a language the game maps to English instead of leaving the current one in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("TEXT_SETTING_LANGUAGE_KO", Localization.Korean)]
    [InlineData("TEXT_SETTING_LANGUAGE_JA", Localization.Japanese)]
    [InlineData("TEXT_SETTING_LANGUAGE_EN", Localization.English)]
    [InlineData("TEXT_SETTING_LANGUAGE_FR", Localization.English)]
    public void The_stored_language_is_in_use_from_the_moment_the_start_up_objects_exist(string id, string language)
    {
        // Starts from a language other than the expected one: Korean when Japanese is expected,
        // otherwise Japanese. Without this the check could pass with nothing applied.
        Localization.Language = Localization.Japanese == language ? Localization.Korean : Localization.Japanese;
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, $"{{\"Language\":\"{id}\"}}");

        // Creates the objects without running start-up to its end, so the language has to be set
        // during creation; the check of IsReady confirms that start-up is still unfinished.
        Init.Create();

        Assert.Equal(language, Localization.Language);
        Assert.False(StartupDriver.IsReady);
    }

    /// <summary>
    /// Columns: the settings text (null means no file), whether an error is flagged, whether the
    /// service log is on, and the expected line. Missing or cut-off settings leave the log on, so
    /// their message can be seen; a readable false turns it off and the manager writes nothing.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, "GameInitialManager->the build settings are missing or damaged: no ad or attribution service is started")]
    [InlineData("{\"enable_log_analytics\": ", true, true, "GameInitialManager->the build settings are missing or damaged: no ad or attribution service is started")]
    [InlineData("{\"enable_log_analytics\": false}", false, false, null)]
    [InlineData("{\"enable_log_analytics\": true}", false, true, "GameInitialManager->Finish Initilal all third party services")]
    public void The_build_settings_switch_the_service_log_and_unreadable_ones_do_not_stop_start_up(string? settings, bool errorConfig,
        bool serviceLog, string? servicesLine)
    {
        // A packaged folder of its own lets each row supply or omit InitialSettings.json. The
        // other texts are copied in because start-up still loads the catalogue from this folder.
        using var packaged = new TempDir();
        Directory.CreateDirectory(packaged.PathOf("Texts"));
        foreach (string name in new[] { "Songs.json", "TarnSongs.txt", "BallShop.json" })
            File.Copy(Path.Combine(RepoFiles.Content, "Texts", name), packaged.PathOf(Path.Combine("Texts", name)));
        if (settings != null) File.WriteAllText(packaged.PathOf(Path.Combine("Texts", "InitialSettings.json")), settings);
        AppPaths.Packaged = packaged.Path;
        GameServices.UseServer(null);

        Launch();
        // The services have a flag of their own, so the test waits for it as well before it reads
        // their log lines.
        WaitFor(() => GameInitialManager.Instance.ServicesStarted);

        var manager = GameInitialManager.Instance;
        Assert.Equal(errorConfig, manager.errorConfig);
        Assert.Equal(errorConfig, InitialSettings.ErrorConfig);
        Assert.Equal(serviceLog, manager.IsCanShowLog);
        Assert.Equal(serviceLog, Development.Enabled);
        // Narrowed to the manager's own lines, since other parts of start-up also write to the
        // log.
        var managerLines = LogLines.Where(l => l.StartsWith(GameInitialManager.LOG_PREFIX, StringComparison.Ordinal)).ToList();
        if (servicesLine == null) Assert.Empty(managerLines);
        else Assert.Contains(servicesLine, managerLines);
        Assert.Equal(PackagedSongIds, CatalogueIds);
        Assert.True(Profile.IsLoaded);
    }

    [Fact]
    public async Task A_second_completion_does_not_load_the_profile_again()
    {
        await using var server = await ConfigServer.StartAsync(Served(songs: CatalogueJson("a", "b")));
        GameServices.UseServer(server.BaseAddress);
        int ready = 0;
        StartupDriver.Ready += () => ready++;
        Init driver = Launch();
        // Added only after the first load and not present in the served catalogue, so a second
        // load of catalogue or profile would show as a lost or moved entry.
        Profile.AddSong(new SongInfo { ID = "imported", Category = SongCategory.All + "," + SongCategory.MySongs });

        // Called directly to stand for a late second completion, without another fetch.
        driver.OnRemoteConfigFetchComplete(true);

        Assert.Equal(1, ready);
        Assert.Equal(new[] { "imported", "a", "b" }, CatalogueIds);
    }
}
