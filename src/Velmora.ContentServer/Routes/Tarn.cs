using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer.Routes;

/// <summary>The content delivery service stand-in: start-up, song files by service id, and the play reports.</summary>
internal static class Tarn
{
    /// <summary>The tag reports are stored under in the analytics store and log.</summary>
    public const string Service = "tarn";

    /// <summary>Name given in the start-up record.</summary>
    public const string ServiceName = "Velmora content delivery";

    /// <summary>Version given in the start-up record.</summary>
    public const string ServiceVersion = "1.0";

    /// <summary>Length of an application key issued by the service.</summary>
    public const int AppKeyLength = 20;

    /// <summary>Largest accepted body of the init and report calls; theirs are a few dozen bytes.</summary>
    public const int SmallBodyLimit = 16 * 1024;

    /// <summary>The report kinds the game sends.</summary>
    public static readonly IReadOnlySet<string> ReportKinds =
        new HashSet<string>(StringComparer.Ordinal) { "song_request", "song_start", "song_result", "song_fail", "song_end" };

    /// <summary>Maps POST /tarn/init, GET and HEAD /tarn/files/{file}, POST /tarn/report/{kind}.</summary>
    public static void Map(IEndpointRouteBuilder app, string songFolder, string? appKey, AnalyticsStore store)
    {
        RequestDelegate init = ctx => InitAsync(ctx, songFolder, appKey);
        RequestDelegate files = ctx => SongFiles.ServeAsync(ctx, songFolder, ctx.Request.RouteValues["file"] as string);
        RequestDelegate report = ctx => ReportAsync(ctx, store, ctx.Request.RouteValues["kind"] as string);
        app.MapPost("/tarn/init", init);
        app.MapMethods("/tarn/files/{file}", SongFiles.GetAndHead, files);
        app.MapPost("/tarn/report/{kind}", report);
    }

    /// <summary>True when <paramref name="given"/> is the configured key, or, with none configured, any 20 letters and digits.</summary>
    public static bool IsAcceptedKey(string? given, string? expected)
    {
        if (given is null)
            return false;
        if (expected is null)
            return given.Length == AppKeyLength && given.All(char.IsAsciiLetterOrDigit);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
    }

    private static async Task InitAsync(HttpContext ctx, string songFolder, string? expectedKey)
    {
        byte[]? body = await RequestBody.ReadAsync(ctx.Request, SmallBodyLimit, ctx.RequestAborted);
        if (body is null)
        {
            await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }
        JsonObject? request = ParseObject(body);
        if (request is null)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "body must be a JSON object with \"appKey\"");
            return;
        }
        string? key = request["appKey"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        // The key itself is never echoed or logged.
        if (!IsAcceptedKey(key, expectedKey))
        {
            await Refuse(ctx, StatusCodes.Status403Forbidden, "application key not accepted");
            return;
        }
        var answer = new JsonObject
        {
            ["ok"] = true,
            ["config"] = new JsonObject
            {
                ["service"] = ServiceName,
                ["version"] = ServiceVersion,
                ["songCount"] = CountSongs(songFolder),
            },
        };
        await JsonResponse.WriteAsync(ctx, StatusCodes.Status200OK, answer);
    }

    private static async Task ReportAsync(HttpContext ctx, AnalyticsStore store, string? kind)
    {
        if (kind is null || !ReportKinds.Contains(kind))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[]? body = await RequestBody.ReadAsync(ctx.Request, SmallBodyLimit, ctx.RequestAborted);
        if (body is null)
        {
            await JsonResponse.ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }
        JsonObject? report = ParseObject(body);
        if (report is null)
        {
            await JsonResponse.ErrorAsync(ctx, StatusCodes.Status400BadRequest, "body must be a JSON object");
            return;
        }
        store.Add(Service, kind, [report]);
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>Songs the service can deliver: ids with both an audio and a note file.</summary>
    public static int CountSongs(string songFolder)
    {
        if (!Directory.Exists(songFolder))
            return 0;
        int count = 0;
        foreach (string mp3 in Directory.EnumerateFiles(songFolder, "*.mp3"))
        {
            if (SafeFileName.IsValid(Path.GetFileName(mp3)) && File.Exists(Path.ChangeExtension(mp3, ".bin")))
                count++;
        }
        return count;
    }

    private static JsonObject? ParseObject(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task Refuse(HttpContext ctx, int status, string message) =>
        JsonResponse.WriteAsync(ctx, status, new JsonObject { ["ok"] = false, ["error"] = message });
}
