using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer.Routes;

/// <summary>The analytics collector: POST stores JSON objects per service, GET reads back the newest stored entries of a service.</summary>
internal static class Collector
{
    /// <summary>Largest accepted body.</summary>
    public const int BodyLimit = 256 * 1024;

    /// <summary>Longest accepted service name.</summary>
    public const int MaxServiceNameLength = 64;

    /// <summary>Maps POST and GET /collect/{service}.</summary>
    public static void Map(IEndpointRouteBuilder app, AnalyticsStore store)
    {
        RequestDelegate post = ctx => CollectAsync(ctx, store, ctx.Request.RouteValues["service"] as string);
        RequestDelegate get = async ctx =>
        {
            string? service = ctx.Request.RouteValues["service"] as string;
            if (!IsServiceName(service))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            ctx.Response.Headers.CacheControl = "no-store";
            await JsonResponse.WriteAsync(ctx, StatusCodes.Status200OK, await store.ToJsonArrayAsync(service!));
        };
        app.MapPost("/collect/{service}", post);
        app.MapGet("/collect/{service}", get);
    }

    /// <summary>True for a plain service name: letters, digits, '-' and '_'.</summary>
    public static bool IsServiceName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxServiceNameLength &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>
    /// The objects of a body that is either one JSON object (possibly over several lines) or JSON lines, one object each;
    /// null with <paramref name="error"/> set when any part is not a JSON object, so a request is stored whole or not at all.
    /// </summary>
    public static List<JsonNode?>? ParseBody(byte[] body, out string? error)
    {
        error = null;
        try
        {
            if (JsonNode.Parse(body) is JsonObject single)
                return [single];
            error = "body must hold JSON objects";
            return null;
        }
        catch (JsonException)
        {
            // Not one document: read it as JSON lines below.
        }

        var items = new List<JsonNode?>();
        string[] lines = Encoding.UTF8.GetString(body).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
                continue;
            try
            {
                if (JsonNode.Parse(line) is JsonObject item)
                {
                    items.Add(item);
                    continue;
                }
            }
            catch (JsonException)
            {
            }
            error = $"line {i + 1} is not a JSON object";
            return null;
        }
        if (items.Count == 0)
        {
            error = "empty body";
            return null;
        }
        return items;
    }

    private static async Task CollectAsync(HttpContext ctx, AnalyticsStore store, string? service)
    {
        if (!IsServiceName(service))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[]? body = await RequestBody.ReadAsync(ctx.Request, BodyLimit, ctx.RequestAborted);
        if (body is null)
        {
            await JsonResponse.ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"body over {BodyLimit} bytes");
            return;
        }
        List<JsonNode?>? items = ParseBody(body, out string? error);
        if (items is null)
        {
            await JsonResponse.ErrorAsync(ctx, StatusCodes.Status400BadRequest, error!);
            return;
        }
        string? install = ctx.Request.Query["install"].FirstOrDefault() ?? ctx.Request.Headers[InstallHeader].FirstOrDefault();
        await Answer(ctx, await store.AddAsync(service!, null, items, install, body.Length), items.Count);
    }

    /// <summary>Header a client may name its install in instead of the "install" query member.</summary>
    public const string InstallHeader = "X-Velmora-Install";

    /// <summary>The collector's answer to a post: stored, or why not.</summary>
    public static Task Answer(HttpContext ctx, CollectResult result, int count)
    {
        switch (result)
        {
            case CollectResult.Stored:
                return JsonResponse.WriteAsync(ctx, StatusCodes.Status200OK, new JsonObject { ["stored"] = count });
            case CollectResult.OverQuota:
                ctx.Response.Headers.RetryAfter = "60";
                return JsonResponse.ErrorAsync(ctx, StatusCodes.Status429TooManyRequests, "this install sent more than its share this minute");
            case CollectResult.Busy:
                ctx.Response.Headers.RetryAfter = "1";
                return JsonResponse.ErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "collector busy");
            default:
                return JsonResponse.ErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "collection off");
        }
    }
}
