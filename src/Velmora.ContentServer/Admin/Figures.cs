using System.Data.Common;
using System.Globalization;
using Velmora.ContentServer.Storage;

namespace Velmora.ContentServer.Admin;

/// <summary>One bar of the first-session funnel: a step and the installs that reached it.</summary>
internal sealed record FunnelStep(string Step, long Installs);

/// <summary>What one song's levels came to.</summary>
internal sealed record SongFigures(string Song, long Starts, long Ends, long Wins, long Losses, double? MeanPercent);

/// <summary>Requests, fills and shows of one ad format (null where the format reports no such event).</summary>
internal sealed record AdFigures(string Format, long? Requests, long? Fills, long Shows);

/// <summary>Events received on one UTC day.</summary>
internal sealed record DayFigures(string Day, long Events);

/// <summary>Everything the back office's dashboard shows.</summary>
internal sealed record Figures(IReadOnlyList<FunnelStep> Funnel, IReadOnlyList<SongFigures> Songs,
    IReadOnlyList<AdFigures> Ads, IReadOnlyList<DayFigures> Days, long TotalEvents)
{
    /// <summary>What every funnel event's name starts with; the first report of a step ends in "_1".</summary>
    public const string FunnelPrefix = "first_session_";

    // Format, request event, fill event, show event (null: the format does not report it).
    private static readonly (string Format, string? Request, string? Fill, string Show)[] sAdEvents =
    [
        ("interstitial", "FullAds_Request", "FullAds_Request_Success", "FullAds_Show"),
        ("rewarded", "VideoAds_Request", "VideoAds_Show_Ready", "VideoAds_Show"),
        ("banner", null, null, "bannerads_show"),
    ];

    private static readonly string[] sSongEvents = ["song_start", "song_end", "song_result", "song_fail"];

    /// <summary>Reads the figures; the same statements run on SQLite and PostgreSQL.</summary>
    public static async Task<Figures> ReadAsync(EventDatabase db)
    {
        await using DbConnection c = db.Open();
        var funnel = new List<FunnelStep>();
        var funnelOrder = new List<(FunnelStep Step, long First)>();
        await foreach (var r in RowsAsync(c, "SELECT name, COUNT(DISTINCT install), MIN(id) FROM events WHERE name LIKE 'first_session_%' GROUP BY name"))
        {
            string name = (string)r[0]!;
            if (name.StartsWith(FunnelPrefix, StringComparison.Ordinal) && name.EndsWith("_1", StringComparison.Ordinal))
                funnelOrder.Add((new FunnelStep(name[FunnelPrefix.Length..^2], Convert.ToInt64(r[1], CultureInfo.InvariantCulture)), Convert.ToInt64(r[2], CultureInfo.InvariantCulture)));
        }
        // Most installs reach the first steps, so the bars read as a funnel from the top; steps reached by as many
        // installs keep the order in which they were first reported.
        funnelOrder.Sort((a, b) => b.Step.Installs != a.Step.Installs ? b.Step.Installs.CompareTo(a.Step.Installs) : a.First.CompareTo(b.First));
        funnel.AddRange(funnelOrder.Select(f => f.Step));

        var songs = new Dictionary<string, long[]>(StringComparer.Ordinal);
        var percent = new Dictionary<string, (double Sum, long Count)>(StringComparer.Ordinal);
        await foreach (var r in RowsAsync(c,
            "SELECT song, name, COUNT(*), SUM(percent), COUNT(percent) FROM events WHERE song IS NOT NULL AND name IN " +
            "('song_start', 'song_end', 'song_result', 'song_fail') GROUP BY song, name"))
        {
            string song = (string)r[0]!;
            int at = Array.IndexOf(sSongEvents, (string)r[1]!);
            if (!songs.TryGetValue(song, out long[]? counts))
                songs[song] = counts = new long[4];
            counts[at] = Convert.ToInt64(r[2], CultureInfo.InvariantCulture);
            if (at >= 2 && r[3] is not null)
            {
                percent.TryGetValue(song, out var p);
                percent[song] = (p.Sum + Convert.ToDouble(r[3], CultureInfo.InvariantCulture), p.Count + Convert.ToInt64(r[4], CultureInfo.InvariantCulture));
            }
        }
        var songList = songs.Select(s => new SongFigures(s.Key, s.Value[0], s.Value[1], s.Value[2], s.Value[3],
                percent.TryGetValue(s.Key, out var p) && p.Count > 0 ? p.Sum / p.Count : null))
            .OrderByDescending(s => s.Starts).ThenBy(s => s.Song, StringComparer.Ordinal).ToList();

        var adCounts = new Dictionary<string, long>(StringComparer.Ordinal);
        await foreach (var r in RowsAsync(c,
            "SELECT name, COUNT(*) FROM events WHERE name IN ('FullAds_Request', 'FullAds_Request_Success', 'FullAds_Show', " +
            "'VideoAds_Request', 'VideoAds_Show_Ready', 'VideoAds_Show', 'bannerads_show') GROUP BY name"))
            adCounts[(string)r[0]!] = Convert.ToInt64(r[1], CultureInfo.InvariantCulture);
        long Count(string? name) => name is not null && adCounts.TryGetValue(name, out long n) ? n : 0;
        var ads = sAdEvents.Select(a => new AdFigures(a.Format, a.Request is null ? null : Count(a.Request),
            a.Fill is null ? null : Count(a.Fill), Count(a.Show))).ToList();

        var days = new List<DayFigures>();
        long total = 0;
        await foreach (var r in RowsAsync(c, "SELECT day, COUNT(*) FROM events GROUP BY day ORDER BY day"))
        {
            long n = Convert.ToInt64(r[1], CultureInfo.InvariantCulture);
            days.Add(new DayFigures((string)r[0]!, n));
            total += n;
        }
        return new Figures(funnel, songList, ads, days, total);
    }

    private static async IAsyncEnumerable<object?[]> RowsAsync(DbConnection c, string sql)
    {
        await using DbCommand cmd = EventDatabase.Command(c, sql);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            yield return row;
        }
    }
}
