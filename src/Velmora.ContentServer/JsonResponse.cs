using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer;

/// <summary>Writes JSON answers and empty status answers.</summary>
internal static class JsonResponse
{
    /// <summary>Writer options for every JSON text the server produces: song titles in any script stay readable, quotes unescaped.</summary>
    public static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Sends <paramref name="json"/> (already JSON text) with the given status.</summary>
    public static Task WriteAsync(HttpContext ctx, int status, string json)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(json, ctx.RequestAborted);
    }

    /// <summary>Sends a JSON node with the given status.</summary>
    public static Task WriteAsync(HttpContext ctx, int status, JsonNode node) => WriteAsync(ctx, status, node.ToJsonString(TextOptions));

    /// <summary>Sends {"error": message} with the given status.</summary>
    public static Task ErrorAsync(HttpContext ctx, int status, string message) =>
        WriteAsync(ctx, status, new JsonObject { ["error"] = message });

    /// <summary>Sends a status with no body.</summary>
    public static Task StatusAsync(HttpContext ctx, int status)
    {
        ctx.Response.StatusCode = status;
        return Task.CompletedTask;
    }
}
