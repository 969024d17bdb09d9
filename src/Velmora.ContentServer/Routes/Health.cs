namespace Velmora.ContentServer.Routes;

/// <summary>A liveness answer for scripts that wait for the server.</summary>
internal static class Health
{
    /// <summary>Maps GET /health to 200 "ok".</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        RequestDelegate handler = ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("ok", ctx.RequestAborted);
        };
        app.MapGet("/health", handler);
    }
}
