namespace Velmora.ContentServer.Routes;

/// <summary>Serves the catalogue songs' audio and note files under /tresvik/.</summary>
internal static class SongFiles
{
    /// <summary>The methods a song file answers; HEAD lets a client learn the size before downloading.</summary>
    public static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>Maps GET and HEAD /tresvik/{file}.</summary>
    public static void Map(IEndpointRouteBuilder app, string songFolder)
    {
        RequestDelegate handler = ctx => ServeAsync(ctx, songFolder, ctx.Request.RouteValues["file"] as string);
        app.MapMethods("/tresvik/{file}", GetAndHead, handler);
    }

    /// <summary>Sends the named file from <paramref name="songFolder"/> (with length and ranges), or 404 for a bad or unknown name.</summary>
    public static Task ServeAsync(HttpContext ctx, string songFolder, string? name)
    {
        string? path = SafeFileName.Resolve(songFolder, name);
        if (path is null)
            return JsonResponse.StatusAsync(ctx, StatusCodes.Status404NotFound);
        var info = new FileInfo(path);
        if (!info.Exists)
            return JsonResponse.StatusAsync(ctx, StatusCodes.Status404NotFound);

        var file = TypedResults.PhysicalFile(
            info.FullName,
            SafeFileName.ContentTypeOf(info.Name),
            lastModified: info.LastWriteTimeUtc,
            enableRangeProcessing: true);
        return file.ExecuteAsync(ctx);
    }
}
