/*
 * Checks the analytics and messaging manager through its shared instance: what its dependency
 * check switches on, how names and parameters are converted for analytics, and what is logged when
 * a message or token arrives. Tests that need a working manager go through ReadyManager, which
 * sets the two switches, subscribes, calls Init and waits for the answer. They then act on the
 * manager or on the static CloudMessaging and read the results from LoggedEvents, Topics and the
 * inherited LogLines.
 */
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Startup;

public sealed class FirebaseManagerTests : StartupTest
{
    private static FirebaseManager ReadyManager(bool analytics = true, bool messaging = true)
    {
        var manager = FirebaseManager.Instance;
        manager.enableFirebaseAnalytic = analytics;
        manager.enableFirebaseCloudMessage = messaging;
        bool? finished = null;
        // The handler is added before Init so that the answer cannot be missed. The flag is
        // nullable so that WaitFor ends on an answer of false as well as true, and not on the mere
        // absence of one.
        FirebaseManager.onCheckFirebaseDependencyFinish += r => finished = r;
        manager.Init();
        WaitFor(() => finished != null);
        return manager;
    }

    /// <summary>
    /// The case with analytics on and messaging off shows that the two switches act independently.
    /// The dependency status is Available in all three.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Available_services_switch_on_what_the_scene_settings_ask_for(bool analytics, bool messaging)
    {
        var manager = ReadyManager(analytics, messaging);

        Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
        Assert.Contains("Velmora InitializeFirebase", LogLines);
        Assert.Equal(analytics, manager.isFirebaseAnalyticInitSuccess);
        Assert.Equal(messaging ? new[] { "TestTopic" } : [], CloudMessaging.Topics);
        Assert.Equal(messaging, LogLines.Contains("Firebase Messaging Initialized"));
    }

    [Fact]
    public void A_second_Init_starts_no_second_check()
    {
        var manager = ReadyManager();
        int raised = 0;
        // Added only after ReadyManager has seen the first answer, so that one is not counted; the
        // short StepFor gives a second check time to report.
        FirebaseManager.onCheckFirebaseDependencyFinish += _ => raised++;

        manager.Init();
        StepFor(0.1);

        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Each space or hyphen becomes one underscore and runs are not merged: in " a - b " the three
    /// characters between the letters give three underscores. Null comes back as an empty string.
    /// </summary>
    [Theory]
    [InlineData("song start", "song_start")]
    [InlineData("song-start", "song_start")]
    [InlineData(" a - b ", "_a___b_")]
    [InlineData("plain_name", "plain_name")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Names_are_made_valid_for_analytics(string? text, string expected) =>
        Assert.Equal(expected, FirebaseManager.ValidateFirebaseName(text));

    [Fact]
    public void A_parameter_map_becomes_typed_parameters_in_map_order()
    {
        var manager = ReadyManager();
        manager.LogEvent("level start-x", new Dictionary<string, object?>
        {
            ["song id"] = "glasstide",
            ["score"] = 1234,
            ["total-time"] = 12345678901L,
            ["speed"] = 1.5f,
            ["ratio"] = 0.25,
            ["won"] = true,
        });
        manager.LogEvent("empty", new Dictionary<string, object?>());

        var logged = manager.LoggedEvents;
        Assert.Equal(2, logged.Count);
        Assert.Equal("level_start_x", logged[0].Name);
        // Keys are converted like event names. The int and the bool arrive as text, the long stays
        // a long, and the float arrives as a double; 1.5 is exact in both types, so the comparison
        // holds.
        Assert.Equal(new FirebaseManager.Parameter[]
        {
            new("song_id", "glasstide"), new("score", "1234"), new("total_time", 12345678901L),
            new("speed", 1.5), new("ratio", 0.25), new("won", "True"),
        }, logged[0].Parameters);
        Assert.Equal("empty", logged[1].Name);
        Assert.Empty(logged[1].Parameters);
    }

    [Fact]
    public void Events_before_analytics_is_ready_are_dropped()
    {
        var manager = FirebaseManager.Instance;
        manager.LogEvent("early");

        Assert.Empty(manager.LoggedEvents);
    }

    [Fact]
    public void A_received_message_is_logged_field_by_field_and_a_token_never_is()
    {
        ReadyManager();
        const string token = "device-token-9f3a";
        CloudMessaging.Deliver(new CloudMessage
        {
            Title = "New song",
            Body = "Glasstide is out",
            From = "/topics/TestTopic",
            Link = "https://velmora.example/glasstide",
            Data = [new("song", "glasstide"), new("kind", "new")],
        });
        CloudMessaging.IssueToken(token);

        Assert.True(CloudMessaging.TokenRegistrationOnInitEnabled);
        // SkipWhile drops the start-up lines, then everything up to the end of the log must match,
        // so one extra line fails the test. The token line ends after its colon.
        Assert.Equal(new[]
        {
            "title: New song", "body: Glasstide is out", "from: /topics/TestTopic", "link: https://velmora.example/glasstide",
            "data:  song: glasstide", "data:  kind: new", "Firebase Received Registration Token: ",
        }, LogLines.SkipWhile(l => !l.StartsWith("title: ", StringComparison.Ordinal)).ToArray());
        Assert.DoesNotContain(LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_manager_stops_listening_to_messages()
    {
        var manager = ReadyManager();
        Objects.Destroy(manager.GameObject);
        // The message is delivered only after a step has followed Destroy, so nothing is required
        // of one that arrives in between.
        Step();

        CloudMessaging.Deliver(new CloudMessage { Title = "late" });

        Assert.DoesNotContain("title: late", LogLines);
    }
}
