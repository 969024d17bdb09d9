/*
 * Registers the back office's addresses and answers them with pages from AdminPages or JSON. The
 * login routes stand open; the others are wrapped by Guarded, which finds the session, reads a
 * post's form under a size limit and checks its form token before the handler runs. A publish or
 * restore ends in a 303 redirect to the values page, so reloading that page does not post again.
 * The handlers hold no state of their own: sessions live in AdminAccess, versions in
 * PublishedValues and events in the database.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Velmora.ContentServer.Storage;

namespace Velmora.ContentServer.Admin;

/// <summary>GET/POST /admin/…: the dashboard, the remote values' editor and the login. Every route but the login needs the token.</summary>
internal static class AdminRoutes
{
    /// <summary>Largest accepted edit (a catalogue of tens of thousands of songs).</summary>
    public const int EditLimit = 32 * 1024 * 1024;

    /// <summary>
    /// Call once while the routes are being built. A null db turns the dashboard and figures into
    /// 503 answers; a null published leaves the values readable but not publishable. The functions
    /// served and unpublished are called per request, so a page shows the values of that moment.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, AdminAccess access, EventDatabase? db, PublishedValues? published,
        Func<JsonObject> served, Func<JsonObject> unpublished, Func<string, string, IReadOnlyList<string>> check, TimeProvider clock,
        ILogger logger)
    {
        app.MapGet("/admin/login", ctx => Html(ctx, StatusCodes.Status200OK, AdminPages.Login(null)));
        app.MapPost("/admin/login", async ctx =>
        {
            // A token needs little room, so the limit is small. A form that is too large or
            // malformed comes back empty, which gives a null token and the same 401 as a wrong
            // one.
            IFormCollection form = await ReadFormAsync(ctx, 4096);
            if (!access.IsToken(form["token"].FirstOrDefault()))
            {
                await Html(ctx, StatusCodes.Status401Unauthorized, AdminPages.Login("That is not the token."));
                return;
            }
            AdminAccess.Session s = access.Start(clock.GetUtcNow());
            // No expiry is set, so the browser treats it as a session cookie. Scripts cannot read
            // it, requests started by other sites do not carry it, and it is sent only under
            // /admin.
            ctx.Response.Cookies.Append(AdminAccess.CookieName, s.Id, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Path = "/admin",
                IsEssential = true,
            });
            // Redirect sets 302, so the status is replaced afterwards: 303 tells the browser to
            // fetch the dashboard with GET. The order of these two lines matters.
            ctx.Response.Redirect("/admin/", false);
            ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        });

        app.MapPost("/admin/logout", Guarded(access, async (ctx, s, form) =>
        {
            // For a bearer request the id is empty and matches no stored session, so nothing is
            // removed.
            access.End(s.Id);
            // The path must equal the one the cookie was set with, or the browser keeps the
            // cookie.
            ctx.Response.Cookies.Delete(AdminAccess.CookieName, new CookieOptions { Path = "/admin" });
            SeeOther(ctx, "/admin/login");
            await Task.CompletedTask;
        }));

        app.MapGet("/admin/", Guarded(access, async (ctx, s, _) =>
        {
            if (db is null)
            {
                await Html(ctx, StatusCodes.Status503ServiceUnavailable, AdminPages.Message("Back office", "Collection is off: no database.", s));
                return;
            }
            await Html(ctx, StatusCodes.Status200OK, AdminPages.Dashboard(await Figures.ReadAsync(db), s));
        }));

        app.MapGet("/admin/figures.json", Guarded(access, async (ctx, s, _) =>
        {
            if (db is null)
            {
                await JsonResponse.ErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "collection off");
                return;
            }
            Figures f = await Figures.ReadAsync(db);
            await JsonResponse.WriteAsync(ctx, StatusCodes.Status200OK, System.Text.Json.JsonSerializer.Serialize(f, JsonResponse.TextOptions));
        }));

        app.MapGet("/admin/values", Guarded(access, (ctx, s, _) =>
        {
            // The name in the query is shown only if it is an editable one, so a made-up link
            // cannot put its own words in the notice.
            string? notice = ctx.Request.Query["published"].FirstOrDefault() is { } n && PublishedValues.EditableNames.Contains(n)
                ? $"{n} published." : null;
            return ValuesPage(ctx, StatusCodes.Status200OK, s, notice, null, null, null);
        }));

        app.MapPost("/admin/values/{name}", Guarded(access, async (ctx, s, form) =>
        {
            string? name = ctx.Request.RouteValues["name"] as string;
            // The two failures get different answers below: 503 when there is nowhere to publish
            // to, 404 for a name that cannot be edited.
            if (published is null || name is null || !PublishedValues.EditableNames.Contains(name))
            {
                ctx.Response.StatusCode = published is null ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status404NotFound;
                return;
            }
            // Guarded gives every POST handler a form, so it is not null here; a missing field
            // counts as empty text and still goes through the check.
            string text = form!["text"].FirstOrDefault() ?? "";
            IReadOnlyList<string> problems = check(name, text);
            // Nothing is stored when the check finds a problem. The page returns with status 422,
            // the problems and the operator's text.
            if (problems.Count > 0)
            {
                await ValuesPage(ctx, StatusCodes.Status422UnprocessableEntity, s, null, name, problems, text);
                return;
            }
            string note = (form["note"].FirstOrDefault() ?? "").Trim();
            // The note is trimmed, then cut: one of 250 characters keeps its first 200.
            published.Publish(name, text, note.Length > 200 ? note[..200] : note);
            logger.LogWarning("Back office: {Name} published ({Bytes} bytes)", name, text.Length);
            SeeOther(ctx, "/admin/values?published=" + name);
        }, EditLimit));

        app.MapPost("/admin/values/{name}/restore/{id:long}", Guarded(access, async (ctx, s, form) =>
        {
            string? name = ctx.Request.RouteValues["name"] as string;
            // The route admits only a long, so the parse always succeeds.
            _ = long.TryParse(ctx.Request.RouteValues["id"] as string, out long id);
            // Version 0 is the value the content folder gives, before anything was published.
            PublishedVersion? version = published is null ? null
                : id == 0 && name is not null && PublishedValues.EditableNames.Contains(name)
                    && unpublished()[name] is JsonValue v && v.TryGetValue(out string? text)
                    ? new PublishedVersion(0, name, text!, "", "")
                    : published.Find(id);
            // Find takes only the id, so the name is compared too; otherwise an id from one
            // value's history could be restored through another value's address.
            if (version is null || version.Name != name)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // Returning publishes the old body again with a note such as "returned to #3", rather
            // than removing the versions after it. A version was found, so published cannot be
            // null here.
            published!.Publish(version.Name, version.Body, version.Id == 0 ? "returned to the content folder's value" : $"returned to #{version.Id}");
            logger.LogWarning("Back office: {Name} returned to version {Id}", version.Name, version.Id);
            SeeOther(ctx, "/admin/values?published=" + version.Name);
            await Task.CompletedTask;
        }));

        Task ValuesPage(HttpContext ctx, int status, AdminAccess.Session s, string? notice, string? problemsFor,
            IReadOnlyList<string>? problems, string? rejected)
        {
            // A value that is missing or is not a JSON string becomes empty text, so each editable
            // name has an entry for the page.
            JsonObject values = served();
            var texts = PublishedValues.EditableNames.ToDictionary(n => n,
                n => values[n] is JsonValue v && v.TryGetValue(out string? t) ? t! : "", StringComparer.Ordinal);
            Func<string, IReadOnlyList<PublishedVersion>> versions = n => published?.Versions(n) ?? [];
            return Html(ctx, status, AdminPages.Values(texts, versions, s, notice, problemsFor, problems, rejected));
        }
    }

    private delegate Task Handler(HttpContext ctx, AdminAccess.Session session, IFormCollection? form);

    // Refuses a request without the token; a form post must also carry its session's form token.
    private static RequestDelegate Guarded(AdminAccess access, Handler handler, int formLimit = 64 * 1024) => async ctx =>
    {
        // Set before anything is written, because headers cannot change once the response has
        // started; refusals therefore carry them too.
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        AdminAccess.Session? s = access.Of(ctx);
        if (s is null)
        {
            // A browser opening a page gets the login form in place, with status 401; other
            // methods get the bare status.
            if (HttpMethods.IsGet(ctx.Request.Method))
                await Html(ctx, StatusCodes.Status401Unauthorized, AdminPages.Login(null));
            else
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        IFormCollection? form = null;
        if (HttpMethods.IsPost(ctx.Request.Method))
        {
            // A request that declares no length passes this test, since comparing null gives
            // false; ReadFormAsync then applies the limit while reading.
            if (ctx.Request.ContentLength > formLimit)
            {
                ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            form = await ReadFormAsync(ctx, formLimit);
            // Must come before the handler, which may change data. A form that could not be read
            // is empty, so a cookie session ends here with 403.
            if (!AdminAccess.FormIsGenuine(s, form))
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
        }
        await handler(ctx, s, form);
    };

    private static async Task<IFormCollection> ReadFormAsync(HttpContext ctx, int limit)
    {
        if (!ctx.Request.HasFormContentType)
            return FormCollection.Empty;
        // Must run before the body is read, after which the server's limit is read-only. It lowers
        // the limit for the login and raises it for large edits.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        // Building the feature here applies this route's limit to the form reader, whose default
        // limit for one value is smaller than EditLimit.
        var feature = new FormFeature(ctx.Request, new FormOptions { ValueLengthLimit = limit, MultipartBodyLengthLimit = limit });
        try { return await feature.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return FormCollection.Empty; }
    }

    private static void SeeOther(HttpContext ctx, string location)
    {
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = location;
    }

    private static Task Html(HttpContext ctx, int status, string html)
    {
        // Status and headers come before the write that starts the response. The policy permits
        // inline styles and forms posting to this server, and no scripts, so a page that needs
        // more must change it here.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
        return ctx.Response.WriteAsync(html, ctx.RequestAborted);
    }
}
