namespace Velmora.Game.Profile;

/// <summary>
/// Where each identifier first occurs in a list, found in one pass: the answer a front-to-back search for an exact
/// (ordinal) match gives, a null identifier included, for every identifier at once.
/// </summary>
public readonly struct IdIndex
{
    private readonly Dictionary<string, int>? mFirst;
    private readonly int mFirstNull;

    private IdIndex(Dictionary<string, int> first, int firstNull)
    {
        mFirst = first;
        mFirstNull = firstNull;
    }

    /// <summary>Indexes <paramref name="items"/> by the identifier <paramref name="id"/> reads from each.</summary>
    public static IdIndex Of<T>(List<T> items, Func<T, string?> id)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(id);
        var first = new Dictionary<string, int>(items.Count, StringComparer.Ordinal);
        int firstNull = -1;
        for (int i = 0; i < items.Count; i++)
        {
            string? key = id(items[i]);
            if (key != null) first.TryAdd(key, i);
            else if (firstNull < 0) firstNull = i;
        }
        return new IdIndex(first, firstNull);
    }

    /// <summary>Index of the first entry with exactly this identifier; -1 when there is none.</summary>
    public int Find(string? id)
    {
        if (mFirst == null) return -1;   // an index never built holds nothing
        if (id == null) return mFirstNull;
        return mFirst.TryGetValue(id, out int at) ? at : -1;
    }
}
