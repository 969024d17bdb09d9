using Velmora.Game.Analytics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Analytics;

/// <summary>The game's own records of sent events hold the latest ones within a count and a size, never the whole run.</summary>
public sealed class BoundedRecordTests : AnalyticsTest
{
    // items added (their sizes), count limit, byte limit, the items kept
    public static TheoryData<int[], int, long, int[]> Trims => new()
    {
        { new[] { 1, 1, 1 }, 4, 100, new[] { 0, 1, 2 } },
        { Enumerable.Repeat(1, 9).ToArray(), 8, 100, new[] { 3, 4, 5, 6, 7, 8 } },     // over the count: down to three quarters
        { new[] { 40, 40, 40 }, 100, 100, new[] { 2 } },                             // over the size
        { new[] { 10, 500 }, 100, 100, new[] { 1 } },                                // a single huge item still stays, alone
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void The_oldest_items_go_once_a_limit_is_passed(int[] sizes, int maxCount, long maxBytes, int[] kept)
    {
        var list = new RecentList<int>(maxCount, maxBytes, i => sizes[i]);

        for (int i = 0; i < sizes.Length; i++) list.Add(i);

        Assert.Equal(kept, list);
        Assert.Equal(kept.Sum(i => (long)sizes[i]), list.Bytes);
        Assert.Equal(sizes.Length - kept.Length, list.Dropped);
    }

    [Fact]
    public void A_long_run_of_events_keeps_the_latest_and_stays_within_its_bounds()
    {
        var firebase = FirebaseReady();
        string big = new('x', 2_000);

        for (int i = 0; i < 3_000; i++)
            AnalyticService.LogEvent("song_start", new Dictionary<string, object> { ["n"] = i, ["blob"] = big }, ANALYTIC_MODULE.FIREBASE);

        var logged = firebase.LoggedEvents;
        Assert.InRange(logged.Count, 1, 2000);
        Assert.Equal("2999", logged[^1].Parameters.Single(p => p.Name == "n").Value);
        Assert.InRange(logged.Sum(e => e.Parameters.Sum(p => (p.Value as string)?.Length ?? 0)), 0, 1024 * 1024);
    }
}
