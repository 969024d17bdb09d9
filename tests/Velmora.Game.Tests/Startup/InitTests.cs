/*
 * Runs the start-up controller from creation to its final state and compares the recorded states
 * and events with the expected sequence. Each test first sets the server, preferences or settings
 * it needs, because these have to be in place before Create makes the controller. It then waits on
 * StartupDriver.IsReady and checks the recorded lists, the catalogue, the profile or the log.
 * xUnit builds a new instance for each test case, so the recordings start empty every time.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Tests.Common;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Startup;

/// <summary>The start-up controller's steps: their order, the early completion, the content delivery step and its late answers.</summary>
public sealed class InitTests : StartupTest
{
    private readonly List<Init.STATE> mStates = new();
    private readonly List<string> mEvents = new();

    /// <summary>
    /// Listening starts in the constructor, before a test can create the controller, so no start-up
    /// event is missed.
    /// </summary>
    public InitTests() => ViewKit.AddListener(mEvents.Add);

    /// <summary>
    /// The expected lists begin with INIT_VIEWS although the handler is attached only after
    /// Init.Create returns, so the tests rely on that state being entered later. The callback runs
    /// last, for changes the first step must already see, such as a replaced MainGraph.
    /// </summary>
    private Init Create(Action<Init>? before = null)
    {
        Init init = Init.Create();
        init.StateChanged += mStates.Add;
        before?.Invoke(init);
        return init;
    }

    private int InitCompletedCount => mEvents.Count(e => e == Init.EVENT_INIT_COMPLETED);

    [Fact]
    public void Start_up_loads_the_profile_on_the_loaded_catalogue_then_the_shop_items_and_announces_it_once_last()
    {
        GameServices.UseServer(null);
        // Stored before the controller exists, so that the profile step finds it; the score of 77
        // is looked up on the catalogue's song at the end.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"Songs\":[{\"ID\":\"glasstide\",\"Score\":77}]}");
        // What the rest of the game may rely on at the moment the menu opens.
        bool? profileOnCatalogue = null;
        // The condition is evaluated inside the listener because a check after the wait would only
        // show a later moment. It stays null if the event never comes, and Assert.True fails on
        // null too.
        ViewKit.AddListener(e =>
        {
            if (e == Init.EVENT_INIT_COMPLETED)
                profileOnCatalogue = Profile.IsLoaded && ReferenceEquals(Profile.Songs, Songs.SongList) && Songs.SongList.Count > 0;
        });

        Init init = Create();
        WaitFor(() => StartupDriver.IsReady);
        // The extra time lets a second announcement or a stray state change show up before the
        // exact lists and the count are compared.
        StepFor(0.2);

        Assert.Equal(new[] { "settings", "configuration", "catalogue", "profile", "shop", Init.EVENT_INIT_COMPLETED }, init.Steps);
        Assert.Equal(new[] { Init.STATE.INIT_VIEWS, Init.STATE.INIT_FIREBASE_REMOTE_CONFIG, Init.STATE.INIT_PROFILE, Init.STATE.FINISHED, Init.STATE.NONE },
            mStates);
        Assert.Equal(1, InitCompletedCount);
        Assert.True(profileOnCatalogue);
        Assert.Equal(77, Songs.SongList.Single(s => s.ID == "glasstide").Score);
        Assert.Equal(Init.STATE.NONE, init.mState);
    }

    [Fact]
    public void A_completion_heard_before_the_views_are_ready_moves_start_up_straight_to_the_profile()
    {
        GameServices.UseServer(null);
        // A graph nobody initialises: the views are never ready, only the completion can move start-up on.
        Init init = Create(i => i.MainGraph = new ViewGraph());

        WaitFor(() => StartupDriver.IsReady);

        // INIT_FIREBASE_REMOTE_CONFIG is absent here: the completion takes start-up from
        // INIT_VIEWS directly to INIT_PROFILE.
        Assert.Equal(new[] { Init.STATE.INIT_VIEWS, Init.STATE.INIT_PROFILE, Init.STATE.FINISHED, Init.STATE.NONE }, mStates);
        Assert.Equal(1, InitCompletedCount);
        Assert.True(Profile.IsLoaded);
        Assert.Equal(PackagedSongIds, CatalogueIds);
        Assert.Equal(Init.STATE.NONE, init.mState);
    }

    public static TheoryData<string, string> TarnKeys => new()
    {
        // build-settings key, line logged
        { "VELMORA0DESKTOP0TARN", "Init->Tarn initialised: " },
        { "not-a-key", "Init->Tarn initialisation failed: " },
    };

    [Theory]
    [MemberData(nameof(TarnKeys))]
    public async Task With_UseTarn_on_the_content_delivery_service_is_started_and_start_up_goes_on_whatever_it_answers(string key, string line)
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string>());
        GameServices.UseServer(server.BaseAddress);
        // The fetch ends well after the service has answered, so the step after the service is the wait for it.
        RemoteConfigService.SimulatedLatency = TimeSpan.FromMilliseconds(400);
        UsePackagedSettingsWithTarnKey(key);
        Config.Firebase.General.UseTarn = true;

        Create();
        WaitFor(() => StartupDriver.IsReady);

        // Both rows expect the same states, so a failed initialisation must not stop or reroute
        // start-up; only the logged line differs.
        Assert.Equal(new[]
        {
            Init.STATE.INIT_VIEWS, Init.STATE.INIT_TARN, Init.STATE.INIT_FIREBASE_REMOTE_CONFIG, Init.STATE.INIT_PROFILE, Init.STATE.FINISHED,
            Init.STATE.NONE,
        }, mStates);
        Assert.Single(LogLines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains(key, StringComparison.Ordinal));
        Assert.Equal(1, InitCompletedCount);
    }

    [Fact]
    public void A_content_delivery_answer_that_comes_after_the_completion_does_not_send_start_up_back()
    {
        GameServices.UseServer(null);
        Config.Firebase.General.UseTarn = true;
        Init init = Create();
        // The completion has to arrive while the service's step is current, so the test waits for
        // that state before sending it.
        WaitFor(() => init.mState == Init.STATE.INIT_TARN);

        // The completion overtakes the service's answer.
        init.OnRemoteConfigFetchComplete(true);
        // Waiting for the service's log line as well as readiness makes sure the late answer has
        // really arrived; otherwise the lists could be compared before it had a chance to disturb
        // them.
        WaitFor(() => LogLines.Any(l => l.StartsWith("Init->Tarn", StringComparison.Ordinal)) && StartupDriver.IsReady);
        StepFor(0.2);

        Assert.Equal(new[] { Init.STATE.INIT_VIEWS, Init.STATE.INIT_TARN, Init.STATE.INIT_PROFILE, Init.STATE.FINISHED, Init.STATE.NONE }, mStates);
        Assert.Equal(1, InitCompletedCount);
        Assert.Contains("Init->OnRemoteConfigFetchComplete:True ignored, start-up already went on", LogLines);
    }

    /// <summary>
    /// Redirects AppPaths.Packaged to a temporary folder, so the other text files are copied along
    /// with the replaced settings. The key goes into the JSON unescaped and must not contain quotes
    /// or backslashes: not-a-key gives {"tarn_app_key": "not-a-key"}. Call it before Create.
    /// </summary>
    private void UsePackagedSettingsWithTarnKey(string key)
    {
        var packaged = new TempDir();
        mCleanup.Add(packaged);
        Directory.CreateDirectory(packaged.PathOf("Texts"));
        foreach (string name in new[] { "Songs.json", "TarnSongs.txt", "BallShop.json", "Localization.csv" })
            File.Copy(Path.Combine(RepoFiles.Content, "Texts", name), packaged.PathOf(Path.Combine("Texts", name)));
        File.WriteAllText(packaged.PathOf(Path.Combine("Texts", "InitialSettings.json")), $"{{\"tarn_app_key\": \"{key}\"}}");
        AppPaths.Packaged = packaged.Path;
    }

    private readonly List<IDisposable> mCleanup = new();

    /// <summary>
    /// The base class is torn down first, while the temporary packaged folder still exists.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        foreach (var d in mCleanup) d.Dispose();
    }
}
