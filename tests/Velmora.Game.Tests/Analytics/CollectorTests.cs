/*
 * Drives the game's analytics against a content server started on loopback and reads back over
 * HTTP what reached it. Each test points GameServices at the host, logs through AnalyticService or
 * GameMgr, and lets the game loop run so the requests go out. Arrival is asynchronous, so the
 * "collect/" lists are polled with WaitFor before their contents are checked. The server address
 * is reset to null in a finally block, before the host is disposed.
 */
using System.Text.Json;
using Defines;
using Velmora.ContentServer;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Analytics;

/// <summary>The Firebase kind reaches the song server's collector on loopback; the other services stay local.</summary>
public sealed class CollectorTests : LoopTest
{
    [Fact]
    public async Task Firebase_events_and_properties_reach_the_collector_without_holding_up_a_frame()
    {
        string root = Path.Combine(TestDataDir, "server");
        Directory.CreateDirectory(root);
        // Port 0 makes the system pick a free port, so tests running side by side do not collide;
        // the address in use is known only from host.BaseAddress after the start.
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = root, Port = 0 });
        try
        {
            GameServices.UseServer(host.BaseAddress);
            // Switched on by hand before the first event is logged, so the Firebase route is open
            // without a real Firebase start-up.
            FirebaseManager.Instance.isFirebaseAnalyticInitSuccess = true;
            new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();

            // The watch covers the three logging calls and one frame. The HTTP reads that follow
            // are left out, as they block this thread on purpose.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Name and value are both changed on the way out: "song start" must arrive as
            // "song_start", and the integer 4 as the text "4".
            AnalyticService.LogEvent("song start", new Dictionary<string, object> { ["level"] = 4 }, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
            // Addressed to the engine module alone, so it must add nothing to the Firebase list,
            // and the engine's own list on the server must stay empty.
            AnalyticService.LogEvent("engine only", null, ANALYTIC_MODULE.ENGINE);
            // Sent as a user property rather than an event: it arrives with "user_property" and
            // "value" members where an event has "name" and "parameters".
            UserPropertiesTracker.Instance.AddScreen("Shop");
            Loop.Step(Frame);
            // Logging and the frame that starts the request take no network round trip.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1));

            using var http = new HttpClient();
            JsonElement[] received = [];
            // The condition is a synchronous callback, so the request is waited for in place. It
            // accepts two or more entries, so a surplus ends the wait at once and is then caught
            // by the exact count below.
            WaitFor(() =>
            {
                string text = http.GetStringAsync(new Uri(host.BaseAddress, "collect/" + FirebaseAnalytics.SERVICE)).GetAwaiter().GetResult();
                // The collector wraps each entry, and the payload the game sent sits under "data".
                // Clone lets the elements live on independently of the parsed document.
                received = JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("data").Clone()).ToArray();
                return received.Length >= 2;
            });

            Assert.Equal(2, received.Length);
            Assert.Equal("song_start", received[0].GetProperty("name").GetString());
            Assert.Equal("4", received[0].GetProperty("parameters").GetProperty("level").GetString());
            Assert.Equal("screen", received[1].GetProperty("user_property").GetString());
            Assert.Equal("Shop", received[1].GetProperty("value").GetString());
            string engine = await http.GetStringAsync(new Uri(host.BaseAddress, "collect/" + EngineAnalytics.SERVICE));
            Assert.Equal("[]", engine);
        }
        finally
        {
            GameServices.UseServer(null);
        }
    }

    /// <summary>
    /// The same five calls are made with the service on and off. The local event list must be
    /// identical in both cases; what differs is what the server receives.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_the_content_delivery_service_in_use_the_song_milestones_are_reported_to_it_too(bool useTarn)
    {
        string root = Path.Combine(TestDataDir, "server");
        Directory.CreateDirectory(Path.Combine(root, "tresvik"));
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = root, Port = 0 });
        try
        {
            GameServices.UseServer(host.BaseAddress);
            Config.Firebase.General.UseTarn = useTarn;
            var songs = new GameObject(nameof(SongMgr)).AddComponent<SongMgr>();
            var song = new SongInfo { ID = "glasstide", Name = "Glasstide", Locked = true, Diamond = 30 };
            // The song is placed second so that its reported index is 1 and cannot be mistaken for
            // a default of 0. Being locked with a price of 30 diamonds is what gives it the kind
            // "Diamond" in the report.
            Assert.True(songs.LoadSong(JsonSerializer.Serialize(new SongData { List = [new SongInfo { ID = "varnel", Name = "Varnel" }, song] }, JsonDefaults.Options)));
            var game = new GameObject(nameof(GameMgr)).AddComponent<GameMgr>();
            game.SongMgr = songs;
            // LoadSong works from JSON text, so the list holds its own SongInfo objects; from here
            // on the loaded one is used, not the one the text was made from.
            song = songs.SongList[1];

            game.TrackingSongStart(song);
            game.TrackingSongActionPhase(song);
            // Set before the result is tracked, and with a fraction, to show that the report cuts
            // to whole seconds: 42.9 becomes 42, where rounding would give 43.
            game.mPlayTime = 42.9f;
            game.TrackingSongResult(song, 100, 10);
            game.TrackingSongFail(song, 50, 5);
            game.TrackingSongEnd(song);
            // These are the local names. The kinds reported to the server are a different set:
            // they include "song_request" and have no "song_ap".
            Assert.Equal(["song_start", "song_ap", "song_result", "song_fail", "song_end"], AnalyticService.Instance.Events.Select(e => e.Name));

            using var http = new HttpClient();
            JsonElement[] reports = [];
            // Besides answering whether five reports are in, each call refreshes the reports array
            // that the later assertions read.
            Func<bool> arrived = () =>
            {
                string text = http.GetStringAsync(new Uri(host.BaseAddress, "collect/tarn")).GetAwaiter().GetResult();
                reports = JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
                return reports.Length >= 5;
            };
            if (!useTarn)
            {
                // An absence cannot be waited for, so the loop runs for 0.3 seconds and the server
                // is then asked once. The early return still passes through the finally block.
                StepFor(0.3);
                Assert.False(arrived());
                return;
            }
            WaitFor(arrived);
            // Each report is its own request, so they may arrive in any order.
            Assert.Equal(["song_end", "song_fail", "song_request", "song_result", "song_start"],
                reports.Select(r => r.GetProperty("kind").GetString()).Order());
            // "kind" occurs at two levels: on the report it names the milestone, inside "data" it
            // tells how the song is unlocked. Single also fails if the result was reported twice.
            var result = reports.Single(r => r.GetProperty("kind").GetString() == "song_result").GetProperty("data");
            Assert.Equal("glasstide", result.GetProperty("id").GetString());
            Assert.Equal(1, result.GetProperty("index").GetInt32());
            Assert.Equal("Diamond", result.GetProperty("kind").GetString());
            Assert.Equal(42, result.GetProperty("playTime").GetInt32());
        }
        finally
        {
            GameServices.UseServer(null);
        }
    }
}
