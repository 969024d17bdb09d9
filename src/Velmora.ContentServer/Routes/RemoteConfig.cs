using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer.Routes;

/// <summary>
/// Serves the remote configuration values ("GameConfig", "Songs", "TarnSongs") as one JSON object of strings,
/// read from remote-config.json, then overlaid with the values published from the back office, then with the
/// override file, on every request.
/// </summary>
internal static class RemoteConfig
{
    /// <summary>The file under the content root that holds the served values.</summary>
    public const string FileName = "remote-config.json";

    /// <summary>Member added to every answer: when the values were read, ISO-8601 UTC.</summary>
    public const string FetchTimeMember = "fetchTime";

    /// <summary>Maps GET /remote-config.</summary>
    public static void Map(IEndpointRouteBuilder app, string contentRoot, string? overridePath, TimeProvider clock, ILogger logger,
        Func<IReadOnlyDictionary<string, string>>? published = null)
    {
        string basePath = Path.Combine(contentRoot, FileName);
        RequestDelegate handler = ctx =>
        {
            JsonObject values;
            try
            {
                values = Read(basePath, overridePath, published?.Invoke());
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                // A broken file is the content author's mistake; the game treats this as a failed fetch and keeps its defaults.
                logger.LogWarning("Remote configuration not served: {Message}", e.Message);
                return JsonResponse.ErrorAsync(ctx, StatusCodes.Status500InternalServerError, "remote configuration unreadable: " + e.Message);
            }
            values[FetchTimeMember] = clock.GetUtcNow().UtcDateTime.ToString("O");
            ctx.Response.Headers.CacheControl = "no-store";
            return JsonResponse.WriteAsync(ctx, StatusCodes.Status200OK, values);
        };
        app.MapGet("/remote-config", handler);
    }

    /// <summary>The base file's values, then the published ones, then the override's members; a missing file contributes nothing.</summary>
    public static JsonObject Read(string basePath, string? overridePath, IReadOnlyDictionary<string, string>? published = null)
    {
        var values = new JsonObject();
        Overlay(values, basePath);
        if (published is not null)
            foreach ((string name, string text) in published)
                values[name] = text;
        if (!string.IsNullOrEmpty(overridePath))
            Overlay(values, overridePath);
        return values;
    }

    private static void Overlay(JsonObject values, string path)
    {
        if (!File.Exists(path))
            return;
        JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
        if (root is not JsonObject members)
            throw new InvalidDataException(Path.GetFileName(path) + " is not a JSON object");
        foreach ((string name, JsonNode? value) in members)
        {
            if (value is null)
                values.Remove(name);
            else
                values[name] = AsText(value);
        }
    }

    // The game reads every value as text; an object written inline (handy for a "GameConfig" override) becomes its JSON text.
    private static string AsText(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString(JsonResponse.TextOptions);
}
