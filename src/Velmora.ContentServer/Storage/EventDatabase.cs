using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.ContentServer.Storage;

/// <summary>
/// Where collected events and published remote values live: a SQLite file in the server's data folder, a bounded
/// SQLite database in memory when there is no folder, or PostgreSQL. Every query the server runs is the same text on
/// each; only the table definitions differ.
/// </summary>
internal sealed class EventDatabase : IAsyncDisposable
{
    /// <summary>The schema this build writes; a database of a newer schema is refused.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "velmora-server.db";

    /// <summary>Pages an in-memory database may use (4 KiB each): its bound in bytes.</summary>
    public const int MemoryPageLimit = 8192;

    private readonly string? _sqliteConnection;
    // Held by its System.Data type, so the SQLite paths never make the runtime load the PostgreSQL driver.
    private readonly DbDataSource? _postgres;
    // Keeps a shared in-memory database alive between connections.
    private readonly SqliteConnection? _memoryAnchor;

    private EventDatabase(string? sqlite, DbDataSource? postgres, SqliteConnection? anchor, string description, bool inMemory)
    {
        _sqliteConnection = sqlite;
        _postgres = postgres;
        _memoryAnchor = anchor;
        Description = description;
        InMemory = inMemory;
    }

    /// <summary>Where the data lives, for log lines (never a password).</summary>
    public string Description { get; }

    /// <summary>True for the bounded in-memory database, whose oldest events make room for new ones.</summary>
    public bool InMemory { get; }

    public bool IsPostgres => _postgres is not null;

    /// <summary>A SQLite file <see cref="FileName"/> in <paramref name="folder"/>, made with its schema if new.</summary>
    public static EventDatabase OpenFile(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        string cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        var db = new EventDatabase(cs, null, null, "SQLite " + path, false);
        db.Prepare();
        return db;
    }

    /// <summary>A private SQLite database in memory, bounded by <see cref="MemoryPageLimit"/>.</summary>
    public static EventDatabase OpenMemory()
    {
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = "velmora-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        }.ToString();
        var anchor = new SqliteConnection(cs);
        anchor.Open();
        var db = new EventDatabase(cs, null, anchor, "SQLite in memory", true);
        db.Prepare();
        return db;
    }

    /// <summary>PostgreSQL at <paramref name="connection"/>: a postgres:// URL or an Npgsql connection string.</summary>
    public static EventDatabase OpenPostgres(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(PostgresUrl.ToConnectionString(connection));
        var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        var db = new EventDatabase(null, source, null, $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}", false);
        try { db.Prepare(); }
        catch { source.Dispose(); throw; }
        return db;
    }

    /// <summary>An open connection; the caller disposes it.</summary>
    public DbConnection Open()
    {
        if (_postgres is not null)
            return _postgres.OpenConnection();
        var c = new SqliteConnection(_sqliteConnection);
        c.Open();
        if (InMemory)
            Execute(c, $"PRAGMA max_page_count = {MemoryPageLimit}");
        else
            Execute(c, "PRAGMA busy_timeout = 5000");
        return c;
    }

    public static DbCommand Command(DbConnection connection, string sql, DbTransaction? tx = null)
    {
        DbCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    public static void Add(DbCommand cmd, string name, object? value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void Execute(DbConnection c, string sql)
    {
        using DbCommand cmd = Command(c, sql);
        cmd.ExecuteNonQuery();
    }

    private void Prepare()
    {
        using DbConnection c = Open();
        if (!IsPostgres && !InMemory)
            Execute(c, "PRAGMA journal_mode = WAL");
        Execute(c, "CREATE TABLE IF NOT EXISTS schema_info (version INTEGER NOT NULL)");
        int? version;
        using (DbCommand read = Command(c, "SELECT MAX(version) FROM schema_info"))
            version = read.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : null;
        if (version > SchemaVersion)
            throw new InvalidDataException($"the database holds schema {version}, newer than this server's {SchemaVersion}");
        if (version == SchemaVersion)
            return;
        string id = IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using DbTransaction tx = c.BeginTransaction();
        foreach (string sql in new[]
        {
            $"CREATE TABLE events (id {id}, service TEXT NOT NULL, kind TEXT, install TEXT NOT NULL, received_at TEXT NOT NULL, " +
                "day TEXT NOT NULL, name TEXT, song TEXT, percent INTEGER, bytes INTEGER NOT NULL, body TEXT NOT NULL)",
            "CREATE INDEX events_service ON events (service, id)",
            "CREATE INDEX events_name ON events (name, install, song, percent)",
            "CREATE INDEX events_day ON events (day)",
            $"CREATE TABLE config_versions (id {id}, name TEXT NOT NULL, body TEXT NOT NULL, published_at TEXT NOT NULL, note TEXT NOT NULL)",
            "CREATE INDEX config_versions_name ON config_versions (name, id)",
            $"INSERT INTO schema_info (version) VALUES ({SchemaVersion})",
        })
        {
            using DbCommand cmd = Command(c, sql, tx);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        if (_memoryAnchor is not null)
            await _memoryAnchor.DisposeAsync();
        if (_sqliteConnection is not null && !InMemory)
            SqliteConnection.ClearAllPools();
    }
}
