using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Velmora.ContentServer.Storage;

namespace Velmora.ContentServer;

/// <summary>What became of a post to the collector.</summary>
internal enum CollectResult
{
    Stored,
    /// <summary>The writer is behind and its queue holds its bound in bytes: try again later.</summary>
    Busy,
    /// <summary>The install sent more than its bytes per minute.</summary>
    OverQuota,
    /// <summary>There is no database to write to (the data folder could not be written).</summary>
    Off,
}

/// <summary>
/// The analytics collector's storage: entries are queued (bounded in bytes), written to the database in batches by
/// one background writer, and appended to the analytics log when one is set. Stopping writes everything queued.
/// </summary>
internal sealed class AnalyticsStore : IAsyncDisposable
{
    /// <summary>Most bytes of entries waiting for the writer.</summary>
    public const long QueueByteLimit = 16L * 1024 * 1024;

    /// <summary>Most bytes one read-back returns (the newest entries that fit).</summary>
    public const int ReadBackByteLimit = 4 * 1024 * 1024;

    /// <summary>Bytes one install may send per minute by default.</summary>
    public const long DefaultInstallBytesPerMinute = 4L * 1024 * 1024;

    // Rows per INSERT statement: 11 parameters each stays far below every engine's parameter limit.
    private const int RowsPerStatement = 100;
    private const int RowsPerBatch = 2000;

    private readonly EventDatabase? _db;
    private readonly string? _logPath;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly InstallQuota _quota;
    private readonly Queue<EventRow> _queue = new();
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _writer;
    private long _queuedBytes;
    private bool _failing;

    public AnalyticsStore(EventDatabase? db, string? logPath, ILogger logger, TimeProvider? clock = null,
        long installBytesPerMinute = DefaultInstallBytesPerMinute)
    {
        _db = db;
        _logPath = string.IsNullOrEmpty(logPath) ? null : Path.GetFullPath(logPath);
        _logger = logger;
        _clock = clock ?? TimeProvider.System;
        _quota = new InstallQuota(installBytesPerMinute, _clock);
        _writer = db is null ? Task.CompletedTask : Task.Run(WriteLoopAsync);
    }

    /// <summary>The database behind the store, or null when collection is off.</summary>
    public EventDatabase? Database => _db;

    /// <summary>Queues one entry per item, all stamped with the same receive time, and appends them to the log.</summary>
    public CollectResult Add(string service, string? kind, IReadOnlyList<JsonNode?> items, string? install = null, long bodyBytes = 0) =>
        Add(service, kind, items, install, bodyBytes, countQuota: true);

    private CollectResult Add(string service, string? kind, IReadOnlyList<JsonNode?> items, string? install, long bodyBytes, bool countQuota)
    {
        if (items.Count == 0)
            return CollectResult.Stored;
        if (_db is null)
            return CollectResult.Off;
        string key = EventRow.CleanInstall(install);
        DateTime received = _clock.GetUtcNow().UtcDateTime;
        var rows = items.Select(item => EventRow.From(service, kind, key, received, item)).ToList();
        long bytes = rows.Sum(r => (long)r.Bytes);
        if (countQuota && !_quota.TryTake(key, Math.Max(bytes / sizeof(char), bodyBytes)))
            return CollectResult.OverQuota;
        lock (_gate)
        {
            if (_queuedBytes + bytes > QueueByteLimit)
                return CollectResult.Busy;
            foreach (EventRow row in rows)
                _queue.Enqueue(row);
            _queuedBytes += bytes;
            AppendToLog(rows);
        }
        _wake.Release();
        return CollectResult.Stored;
    }

    /// <summary>
    /// Add, but a post that finds the queue full first helps write it out and tries once more, so a
    /// fast sender is slowed to the database's pace before it is refused.
    /// </summary>
    public async Task<CollectResult> AddAsync(string service, string? kind, IReadOnlyList<JsonNode?> items, string? install = null, long bodyBytes = 0)
    {
        CollectResult result = Add(service, kind, items, install, bodyBytes, countQuota: true);
        if (result != CollectResult.Busy)
            return result;
        await FlushAsync().ConfigureAwait(false);
        return Add(service, kind, items, install, bodyBytes, countQuota: false);
    }

    /// <summary>Writes everything queued so far.</summary>
    public async Task FlushAsync()
    {
        if (_db is null)
            return;
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try { WritePending(); }
        finally { _writeLock.Release(); }
    }

    /// <summary>The entries of one service, oldest first, as a JSON array text: the newest that fit the read-back bound.</summary>
    public async Task<string> ToJsonArrayAsync(string service)
    {
        if (_db is null)
            return "[]";
        await FlushAsync().ConfigureAwait(false);
        var newestFirst = new List<string>();
        long total = 2;
        await using (DbConnection c = _db.Open())
        await using (DbCommand cmd = EventDatabase.Command(c, "SELECT body FROM events WHERE service = @s ORDER BY id DESC"))
        {
            EventDatabase.Add(cmd, "@s", service);
            await using DbDataReader reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                string body = reader.GetString(0);
                total += body.Length + 1;
                if (total > ReadBackByteLimit)
                    break;
                newestFirst.Add(body);
            }
        }
        var sb = new StringBuilder("[");
        for (int i = newestFirst.Count - 1; i >= 0; i--)
        {
            if (sb.Length > 1)
                sb.Append(',');
            sb.Append(newestFirst[i]);
        }
        return sb.Append(']').ToString();
    }

    private async Task WriteLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try { await _wake.WaitAsync(_failing ? TimeSpan.FromSeconds(1) : Timeout.InfiniteTimeSpan, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            // Posts arriving together are written together.
            try { await Task.Delay(20, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            await FlushAsync().ConfigureAwait(false);
        }
    }

    // Runs under the write lock: one writer at a time, rows leave the queue only once written.
    private void WritePending()
    {
        while (true)
        {
            List<EventRow> batch;
            lock (_gate)
            {
                if (_queue.Count == 0)
                    return;
                batch = _queue.Take(RowsPerBatch).ToList();
            }
            try
            {
                Insert(batch);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
            {
                if (!_failing)
                    _logger.LogWarning("Analytics not written to {Database} yet, kept queued: {Message}", _db!.Description, e.Message);
                _failing = true;
                return;
            }
            if (_failing)
                _logger.LogWarning("Analytics writes to {Database} resumed", _db!.Description);
            _failing = false;
            lock (_gate)
            {
                for (int i = 0; i < batch.Count; i++)
                    _queuedBytes -= _queue.Dequeue().Bytes;
            }
        }
    }

    private void Insert(List<EventRow> rows)
    {
        try
        {
            InsertOnce(rows);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 13 && _db!.InMemory)
        {
            // The in-memory database is full: the oldest quarter of its events makes room.
            using DbConnection c = _db.Open();
            using DbCommand cmd = EventDatabase.Command(c,
                "DELETE FROM events WHERE id <= (SELECT MIN(id) + (MAX(id) - MIN(id)) / 4 FROM events)");
            cmd.ExecuteNonQuery();
            InsertOnce(rows);
        }
    }

    private void InsertOnce(List<EventRow> rows)
    {
        using DbConnection c = _db!.Open();
        using DbTransaction tx = c.BeginTransaction();
        for (int start = 0; start < rows.Count; start += RowsPerStatement)
        {
            int n = Math.Min(RowsPerStatement, rows.Count - start);
            using DbCommand cmd = EventDatabase.Command(c, InsertSql(n), tx);
            for (int i = 0; i < n; i++)
            {
                EventRow r = rows[start + i];
                EventDatabase.Add(cmd, "@a" + i, r.Service);
                EventDatabase.Add(cmd, "@b" + i, r.Kind);
                EventDatabase.Add(cmd, "@c" + i, r.Install);
                EventDatabase.Add(cmd, "@d" + i, r.ReceivedAt);
                EventDatabase.Add(cmd, "@e" + i, r.Day);
                EventDatabase.Add(cmd, "@f" + i, r.Name);
                EventDatabase.Add(cmd, "@g" + i, r.Song);
                EventDatabase.Add(cmd, "@h" + i, r.Percent);
                EventDatabase.Add(cmd, "@i" + i, r.Body.Length);
                EventDatabase.Add(cmd, "@j" + i, r.Body);
            }
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static readonly string[] sInsertSql = new string[RowsPerStatement + 1];

    private static string InsertSql(int rows)
    {
        if (sInsertSql[rows] is { } cached)
            return cached;
        var sb = new StringBuilder("INSERT INTO events (service, kind, install, received_at, day, name, song, percent, bytes, body) VALUES ");
        for (int i = 0; i < rows; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"(@a{i},@b{i},@c{i},@d{i},@e{i},@f{i},@g{i},@h{i},@i{i},@j{i})");
        }
        return sInsertSql[rows] = sb.ToString();
    }

    // Called under the gate so lines from concurrent requests never interleave in the file.
    private void AppendToLog(List<EventRow> rows)
    {
        if (_logPath is null)
            return;
        try
        {
            string? dir = Path.GetDirectoryName(_logPath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var stream = new FileStream(_logPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            foreach (EventRow row in rows)
                writer.Write(row.Body + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The database holds the entries; the log is a copy for people who read files.
            _logger.LogWarning("Could not append to the analytics log {Path}: {Message}", _logPath, e.Message);
        }
    }

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _writer.ConfigureAwait(false);
        await FlushAsync().ConfigureAwait(false);
        lock (_gate)
        {
            if (_queue.Count > 0)
                _logger.LogError("{Count} analytics entries could not be written to {Database}", _queue.Count, _db?.Description);
        }
    }
}
