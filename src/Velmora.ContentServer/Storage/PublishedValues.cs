using System.Data.Common;
using System.Globalization;

namespace Velmora.ContentServer.Storage;

/// <summary>One published version of a remote value.</summary>
internal sealed record PublishedVersion(long Id, string Name, string Body, string PublishedAt, string Note);

/// <summary>
/// Remote values published from the back office. Every version is kept; the newest of a name is what is served, so
/// returning to an earlier version publishes its text again, byte for byte.
/// </summary>
internal sealed class PublishedValues
{
    /// <summary>The remote values an operator may edit.</summary>
    public static readonly IReadOnlyList<string> EditableNames = ["GameConfig", "Songs", "TarnSongs"];

    private readonly EventDatabase _db;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private IReadOnlyDictionary<string, string>? _current;
    private DateTimeOffset _readAt;

    public PublishedValues(EventDatabase db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    /// <summary>How long the served values may lag a publish made by another server on the same database.</summary>
    public static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(5);

    /// <summary>The newest published text of each name that has one.</summary>
    public IReadOnlyDictionary<string, string> Current()
    {
        lock (_gate)
        {
            if (_current is not null && _clock.GetUtcNow() - _readAt < CacheTime)
                return _current;
        }
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        using (DbConnection c = _db.Open())
        using (DbCommand cmd = EventDatabase.Command(c,
            "SELECT v.name, v.body FROM config_versions v WHERE v.id = (SELECT MAX(w.id) FROM config_versions w WHERE w.name = v.name)"))
        using (DbDataReader r = cmd.ExecuteReader())
            while (r.Read())
                current[r.GetString(0)] = r.GetString(1);
        lock (_gate)
        {
            _current = current;
            _readAt = _clock.GetUtcNow();
        }
        return current;
    }

    /// <summary>Every version of <paramref name="name"/>, newest first.</summary>
    public IReadOnlyList<PublishedVersion> Versions(string name, int limit = 50)
    {
        var list = new List<PublishedVersion>();
        using DbConnection c = _db.Open();
        using DbCommand cmd = EventDatabase.Command(c,
            "SELECT id, name, body, published_at, note FROM config_versions WHERE name = @n ORDER BY id DESC LIMIT @l");
        EventDatabase.Add(cmd, "@n", name);
        EventDatabase.Add(cmd, "@l", limit);
        using DbDataReader r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new PublishedVersion(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    /// <summary>One version by its id, or null.</summary>
    public PublishedVersion? Find(long id)
    {
        using DbConnection c = _db.Open();
        using DbCommand cmd = EventDatabase.Command(c, "SELECT id, name, body, published_at, note FROM config_versions WHERE id = @i");
        EventDatabase.Add(cmd, "@i", id);
        using DbDataReader r = cmd.ExecuteReader();
        return r.Read() ? new PublishedVersion(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    /// <summary>Publishes <paramref name="body"/> as the newest version of <paramref name="name"/>.</summary>
    public void Publish(string name, string body, string note)
    {
        using (DbConnection c = _db.Open())
        using (DbCommand cmd = EventDatabase.Command(c,
            "INSERT INTO config_versions (name, body, published_at, note) VALUES (@n, @b, @t, @o)"))
        {
            EventDatabase.Add(cmd, "@n", name);
            EventDatabase.Add(cmd, "@b", body);
            EventDatabase.Add(cmd, "@t", _clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            EventDatabase.Add(cmd, "@o", note);
            cmd.ExecuteNonQuery();
        }
        lock (_gate)
            _current = null;
    }
}
