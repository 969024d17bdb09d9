using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Velmora.ContentServer;

/// <summary>Keeps the analytics lines received by this process and appends them to the analytics log when one is set.</summary>
internal sealed class AnalyticsStore
{
    /// <summary>Lines kept in memory per process; older ones are dropped first so a long session cannot grow without bound.</summary>
    public const int MemoryCapacity = 10_000;

    private readonly Queue<(string Service, string Json)> _lines = new();
    private readonly Lock _gate = new();
    private readonly string? _logPath;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;

    public AnalyticsStore(string? logPath, ILogger logger, TimeProvider? clock = null)
    {
        _logPath = string.IsNullOrEmpty(logPath) ? null : Path.GetFullPath(logPath);
        _logger = logger;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Stores one entry per item, all stamped with the same receive time, as one log append.</summary>
    public void Add(string service, string? kind, IReadOnlyList<JsonNode?> items)
    {
        if (items.Count == 0)
            return;
        string receivedAt = _clock.GetUtcNow().UtcDateTime.ToString("O");
        var jsonLines = new List<string>(items.Count);
        foreach (JsonNode? item in items)
        {
            var entry = new JsonObject { ["service"] = service };
            if (kind is not null)
                entry["kind"] = kind;
            entry["receivedAt"] = receivedAt;
            entry["data"] = item?.DeepClone();
            jsonLines.Add(entry.ToJsonString(JsonResponse.TextOptions));
        }

        lock (_gate)
        {
            foreach (string line in jsonLines)
            {
                _lines.Enqueue((service, line));
                if (_lines.Count > MemoryCapacity)
                    _lines.Dequeue();
            }
            AppendToLog(jsonLines);
        }
    }

    /// <summary>The entries of one service, oldest first, as a JSON array text.</summary>
    public string ToJsonArray(string service)
    {
        var sb = new StringBuilder("[");
        lock (_gate)
        {
            foreach ((string s, string json) in _lines)
            {
                if (!string.Equals(s, service, StringComparison.Ordinal))
                    continue;
                if (sb.Length > 1)
                    sb.Append(',');
                sb.Append(json);
            }
        }
        return sb.Append(']').ToString();
    }

    // Called under the lock so lines from concurrent requests never interleave in the file.
    private void AppendToLog(List<string> jsonLines)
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
            foreach (string line in jsonLines)
                writer.Write(line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics is fire-and-forget: the lines stay in memory and the request still succeeds.
            _logger.LogWarning("Could not append to the analytics log {Path}: {Message}", _logPath, e.Message);
        }
    }
}
