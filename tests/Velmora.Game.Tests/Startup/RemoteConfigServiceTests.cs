/*
 * Exercises RemoteConfigService against a local ConfigServer: fetching, activating, reading, and
 * the file that keeps activated values for the next run. Most tests point ServerAddress at the
 * server, set the defaults, fetch, activate, and then read a key. A fetch alone doesn't change
 * what a read gives, so the helpers keep the two steps apart where a test looks between them. The
 * service is static, and Restart or Reset stands for the start of a new run on the same data
 * folder.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Startup;

public sealed class RemoteConfigServiceTests : StartupTest
{
    private static readonly TimeSpan sHour = TimeSpan.FromHours(1);

    private static readonly Dictionary<string, string> sDefaults = new()
    {
        ["A"] = "default-a",
        ["B"] = "default-b",
    };

    // Waits for a task of the service and gives how it ended.
    private static TaskStatus End(Task task)
    {
        // Wait returns false on a timeout, which fails the assertion, and throws
        // AggregateException for a faulted or cancelled task. Only the second is swallowed, so a
        // hung task still fails the test.
        try { Assert.True(task.Wait(TimeSpan.FromSeconds(15)), "the task did not end"); }
        catch (AggregateException) { }   // a faulted or cancelled task: the caller looks at its state
        return task.Status;
    }

    /// <summary>
    /// Gives true when the activation brought fetched values into use, and false when there was
    /// nothing new to activate. The status is asserted first because reading Result of a faulted
    /// task would throw instead of giving a clear failure.
    /// </summary>
    private static bool Activate()
    {
        Task<bool> activation = RemoteConfigService.ActivateAsync();
        Assert.Equal(TaskStatus.RanToCompletion, End(activation));
        return activation.Result;
    }

    /// <summary>
    /// The way the task ended is dropped here, so a failure to set the defaults shows only in a
    /// later read.
    /// </summary>
    private static void Defaults() => End(RemoteConfigService.SetDefaultsAsync(sDefaults));

    /// <summary>
    /// Checks LastFetchStatus rather than the task, because a failed fetch can end its task
    /// normally. The answer of Activate is ignored, so this also suits a fetch that brings the same
    /// values again.
    /// </summary>
    private static void FetchAndActivate(TimeSpan expiration)
    {
        End(RemoteConfigService.FetchAsync(expiration));
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.LastFetchStatus);
        Activate();
    }

    private static string Value(string key) => RemoteConfigService.GetValue(key);

    [Fact]
    public async Task A_read_gives_the_activated_value_else_the_one_kept_by_an_earlier_run_else_the_default()
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "fresh-a" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        Defaults();
        Assert.Equal("default-a", Value("A"));
        Assert.Equal("", Value("unknown"));

        End(RemoteConfigService.FetchAsync(sHour));
        Assert.Equal("default-a", Value("A"));   // fetched, not yet active
        Assert.True(Activate());
        Assert.Equal("fresh-a", Value("A"));
        Assert.Equal("default-b", Value("B"));

        // No fetch follows before the read, so fresh-a can come only from what the earlier run
        // kept, and it wins over the default set just before.
        Restart();
        Defaults();
        Assert.Equal("fresh-a", Value("A"));

        // A new activation replaces the whole active set: a key the server no longer sends falls back to its default.
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        server.Serve(new Dictionary<string, string> { ["B"] = "fresh-b" });
        // The expiration is an hour and the earlier run fetched moments ago, yet the server is
        // asked: a fetch time from another run doesn't count for the cache.
        FetchAndActivate(sHour);
        Assert.Equal("default-a", Value("A"));
        Assert.Equal("fresh-b", Value("B"));
    }

    [Fact]
    public async Task A_second_fetch_within_the_cache_expiration_is_served_from_this_runs_cache()
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "first" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        Defaults();
        FetchAndActivate(sHour);
        // Remembered to show below that the second fetch left the time alone, which a real
        // download would have moved.
        DateTime fetched = RemoteConfigService.LastFetchTime;
        server.Serve(new Dictionary<string, string> { ["A"] = "second" });

        End(RemoteConfigService.FetchAsync(sHour));
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.LastFetchStatus);
        // The cached answer is already active, so there is nothing new to activate, although the
        // fetch reports success.
        Assert.False(Activate());
        Assert.Equal("first", Value("A"));
        Assert.Equal(fetched, RemoteConfigService.LastFetchTime);

        // With an expiration of zero the cached answer is already too old, so this fetch goes to
        // the server and gets the second value.
        FetchAndActivate(TimeSpan.Zero);
        Assert.Equal("second", Value("A"));
    }

    /// <summary>
    /// Columns: the simulated answer, how the fetch task ends, the fetch status, and the failure
    /// reason. Task and status are separate results: Throttled, Pending and NoNetwork all end the
    /// task normally, and only Fail and Cancel show in the task itself.
    /// </summary>
    public static TheoryData<RemoteConfigSimulation, TaskStatus, LastFetchStatus, FetchFailureReason> Simulated => new()
    {
        { RemoteConfigSimulation.Fail, TaskStatus.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error },
        { RemoteConfigSimulation.Cancel, TaskStatus.Canceled, LastFetchStatus.Failure, FetchFailureReason.Error },
        { RemoteConfigSimulation.Throttled, TaskStatus.RanToCompletion, LastFetchStatus.Failure, FetchFailureReason.Throttled },
        { RemoteConfigSimulation.Pending, TaskStatus.RanToCompletion, LastFetchStatus.Pending, FetchFailureReason.None },
        { RemoteConfigSimulation.NoNetwork, TaskStatus.RanToCompletion, LastFetchStatus.Failure, FetchFailureReason.Error },
    };

    [Theory]
    [MemberData(nameof(Simulated))]
    public async Task A_simulated_answer_ends_the_task_as_asked_and_fetches_nothing(
        RemoteConfigSimulation simulate, TaskStatus task, LastFetchStatus status, FetchFailureReason reason)
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "served" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        RemoteConfigService.Simulate = simulate;
        Defaults();
        // Taken before the fetch, so that a throttle end merely equal to or earlier than the start
        // of the call fails the check.
        DateTime before = DateTime.UtcNow;

        Assert.Equal(task, End(RemoteConfigService.FetchAsync(sHour)));

        Assert.Equal(status, RemoteConfigService.LastFetchStatus);
        Assert.Equal(reason, RemoteConfigService.LastFetchFailureReason);
        if (reason == FetchFailureReason.Throttled) Assert.True(RemoteConfigService.ThrottledEndTime > before);
        // The server does hold a value for A, so a false here and the default below show that the
        // simulation kept it from being fetched.
        Assert.False(Activate());
        Assert.Equal("default-a", Value("A"));
    }

    // Sizes around a lowered limit: the answer's JSON text with one value of this many characters.
    public static TheoryData<int, bool> AnswerSizes => new() { { 1_000, true }, { 3_800, true }, { 4_200, false }, { 50_000, false } };

    [Theory]
    [MemberData(nameof(AnswerSizes))]
    public async Task An_answer_over_the_limit_is_refused_with_a_clear_reason_and_the_values_in_use_stay(int length, bool taken)
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "first" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        // Each x is one byte. With 3,800 of them the few characters of JSON around the value still
        // fit in 4,096, while 4,200 are over the limit by themselves.
        RemoteConfigService.AnswerLimit = 4_096;
        Defaults();
        // Puts a small value into use first, so the refused answer has something it could wrongly
        // replace.
        FetchAndActivate(TimeSpan.Zero);
        Assert.Equal("first", Value("A"));

        string big = new('x', length);
        server.Serve(new Dictionary<string, string> { ["A"] = big });
        // Zero again, since a longer expiration would answer from the cache and the big value
        // would never be asked for.
        End(RemoteConfigService.FetchAsync(TimeSpan.Zero));

        if (taken)
        {
            Assert.Equal(LastFetchStatus.Success, RemoteConfigService.LastFetchStatus);
            Assert.True(Activate());
            Assert.Equal(big, Value("A"));
            return;
        }
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.LastFetchStatus);
        Assert.Contains("over the 4,096-byte limit", RemoteConfigService.LastFetchError ?? "", StringComparison.Ordinal);
        Assert.False(Activate());
        Assert.Equal("first", Value("A"));
    }

    [Fact]
    public async Task A_catalogue_of_fifty_thousand_songs_in_both_forms_is_fetched_whole()
    {
        // The answer here is far larger than in the size test above, and AnswerLimit is left as it
        // stands, so this also shows that the normal limit lets such a catalogue through.
        await using var server = await ConfigServer.StartAsync(LargeCatalogue.Values(50_000));
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        Defaults();

        FetchAndActivate(TimeSpan.Zero);

        // Compares the whole text with a newly built one, so LargeCatalogue.Values has to give the
        // same text each time for the same count.
        Assert.Equal(LargeCatalogue.Values(50_000)[LargeCatalogue.SongsKey], Value(LargeCatalogue.SongsKey));
        // Parsing as well as comparing shows that the text is a usable catalogue with one entry
        // for each song.
        Assert.Equal(50_000, Velmora.RemoteData.CatalogueReader.ReadJson(Value(LargeCatalogue.SongsKey), [], out _)!.Count);
    }

    public static TheoryData<string> NoUsableServer => ["no server", "nothing listens", "not an http address", "the server cannot read its file"];

    [Theory]
    [MemberData(nameof(NoUsableServer))]
    public async Task A_fetch_that_reaches_no_usable_server_fails_like_one_without_network(string what)
    {
        await using var server = await ConfigServer.StartAsync();
        // The first three rows replace the server's address with none, a dead one, or one with the
        // wrong scheme. The last row falls to the default case and reaches the running server.
        RemoteConfigService.ServerAddress = what switch
        {
            "no server" => null,
            "nothing listens" => GameServices.NoServerAddress,
            "not an http address" => "ftp://127.0.0.1/",
            _ => server.BaseAddress.AbsoluteUri,
        };
        // Cut-off JSON, which matters only for the row that reaches the server; the other rows
        // never get this far.
        server.ServeRaw("{\"A\": ");
        Defaults();

        // The task ends normally even though the fetch failed, so a caller has to look at
        // LastFetchStatus and LastFetchError.
        Assert.Equal(TaskStatus.RanToCompletion, End(RemoteConfigService.FetchAsync(sHour)));

        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, RemoteConfigService.LastFetchFailureReason);
        Assert.NotNull(RemoteConfigService.LastFetchError);
        Assert.False(Activate());
        Assert.Equal("default-a", Value("A"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_later_run_rewrites_the_kept_file_only_when_its_values_changed(bool changed)
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "first", ["B"] = "same" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        // No defaults are set in this test, so a default can't hide a value missing from the
        // activation or from the file.
        FetchAndActivate(sHour);
        string keptPath = Path.Combine(TestDataDir, RemoteConfigService.KeptFileName);
        // Marked, so that a rewrite shows even within one tick of the clock.
        var marked = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(keptPath))!;
        marked["fetchTime"] = "2000-01-01T00:00:00.0000000Z";
        // The comparison uses this text, not the service's own, because writing the parsed JSON
        // again may lay it out differently. An untouched file therefore equals it exactly, and a
        // rewritten one differs at least in fetchTime.
        string before = marked.ToJsonString();
        File.WriteAllText(keptPath, before);

        RemoteConfigService.Reset();   // the next run, on the same data folder
        if (changed) server.Serve(new Dictionary<string, string> { ["A"] = "second", ["B"] = "same" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        FetchAndActivate(sHour);

        Assert.Equal(changed ? "second" : "first", Value("A"));
        string after = File.ReadAllText(keptPath);
        if (changed) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
        RemoteConfigService.Reset();
        Assert.Equal(changed ? "second" : "first", Value("A"));   // read back from the file alone
    }

    [Fact]
    public async Task Activated_values_are_kept_in_one_complete_file_and_nothing_else_is_left_behind()
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["A"] = "fresh \"quoted\" ü" });
        RemoteConfigService.ServerAddress = server.BaseAddress.AbsoluteUri;
        FetchAndActivate(sHour);

        string[] files = Directory.GetFiles(TestDataDir).Select(Path.GetFileName).ToArray()!;
        // The full list of names is compared, so a temporary file left beside the kept one would
        // fail the test.
        Assert.Equal(new[] { RemoteConfigService.KeptFileName }, files);
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestDataDir, RemoteConfigService.KeptFileName)));
        // Quotes and a non-ASCII letter have to survive being written as JSON and parsed again.
        Assert.Equal("fresh \"quoted\" ü", kept.RootElement.GetProperty("values").GetProperty("A").GetString());
    }

    /// <summary>
    /// Three kinds of damage: text that breaks off, a root that is an array, and a values entry
    /// that is a string instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"values\": ")]
    [InlineData("[\"A\"]")]
    [InlineData("{\"values\": \"A\"}")]
    public void A_damaged_kept_file_is_logged_and_the_defaults_are_read(string text)
    {
        File.WriteAllText(Path.Combine(AppPaths.PersistentData, RemoteConfigService.KeptFileName), text);
        Defaults();

        Assert.Equal("default-a", Value("A"));
        Assert.Contains(LogLines, l => l.StartsWith("RemoteConfigService ignores", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_value_that_is_not_valid_unicode_costs_only_that_value()
    {
        File.WriteAllText(Path.Combine(AppPaths.PersistentData, RemoteConfigService.KeptFileName),
            "{\"values\": {\"A\": \"\\ud800\", \"\\udc00\": \"x\", \"B\": \"kept-b\"}}");
        Defaults();

        Assert.Equal("default-a", Value("A"));
        Assert.Equal("kept-b", Value("B"));
    }
}
