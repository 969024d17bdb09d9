using SongForge;
using SongForge.Arrangement;
using SongForge.Catalogue;

namespace OnsetBench;

/// <summary>One forge song as the benchmark sees it: its MP3 and the arrangement's note-on times.</summary>
public sealed class ForgeSong
{
    /// <summary>Reference onsets closer than this are one onset: no detector can tell them apart.</summary>
    public const double MergeWindow = 0.05;

    private ForgeSong(SongEntry entry, string mp3, IReadOnlyList<ArrangementHit> hits)
    {
        Id = entry.Id;
        Style = entry.Style.GetType().Name;
        Mp3 = mp3;
        Hits = hits;
        Reference = OnsetScore.Merge(hits.Select(h => h.Seconds).Distinct().Order(), MergeWindow);
    }

    public string Id { get; }
    public string Style { get; }
    public string Mp3 { get; }
    /// <summary>Every note-on of every instrument, ascending.</summary>
    public IReadOnlyList<ArrangementHit> Hits { get; }
    /// <summary>The note-on times merged where closer than <see cref="MergeWindow"/>.</summary>
    public List<double> Reference { get; }

    public static IReadOnlyList<ForgeSong> All(ContentPaths paths, IReadOnlyCollection<string> only)
    {
        var songs = new List<ForgeSong>();
        foreach (SongEntry entry in SongList.All)
        {
            if (only.Count > 0 && !only.Contains(entry.Id)) continue;
            string mp3 = paths.SongBase(entry) + ".mp3";
            songs.Add(new ForgeSong(entry, mp3, Forge.ArrangementHits(entry.Id)));
        }
        return songs;
    }

    /// <summary>For each hit, the index of the merged reference onset it belongs to.</summary>
    public int[] ReferenceIndexOfHits()
    {
        var index = new int[Hits.Count];
        int r = 0;
        for (int h = 0; h < Hits.Count; h++)
        {
            double t = Hits[h].Seconds;
            while (r + 1 < Reference.Count && Reference[r + 1] <= t + 1e-9) r++;
            index[h] = r;
        }
        return index;
    }

    public static IEnumerable<Role> Roles(IEnumerable<ArrangementHit> hits) => hits.Select(h => h.Role).Distinct();
}
