/*
 * Builds each back office page as one HTML string and keeps no state between calls. Login,
 * Dashboard, Values and Message each compose a body and hand it to Page, which adds the head, the
 * style and the navigation that fits the session. Page inserts the body as it is, so the methods
 * that build one pass free text through Enc first. A page that posts on a session's behalf puts
 * Hidden in its forms, since the guard in AdminRoutes refuses a cookie session's post without that
 * token. Sending the page and choosing its status are left to AdminRoutes.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Velmora.ContentServer.Storage;

namespace Velmora.ContentServer.Admin;

/// <summary>The back office's pages, rendered on the server: plain HTML, inline SVG charts, no script library.</summary>
internal static class AdminPages
{
    /// <summary>
    /// A raw literal without interpolation, so the CSS braces stand as written. Page puts it inline
    /// because the policy AdminRoutes.Html sends allows inline styles and no style sheet from
    /// elsewhere.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,sans-serif;margin:0;background:#f4f5f8;color:#1d2230}
        header{background:#24193f;color:#fff;padding:10px 20px;display:flex;gap:20px;align-items:center}
        header a{color:#e5dcff;text-decoration:none} header form{margin-left:auto}
        main{padding:16px 20px;max-width:1100px} section{background:#fff;border-radius:8px;padding:12px 16px;margin:0 0 16px;box-shadow:0 1px 3px #0002}
        h1{font-size:18px;margin:0} h2{font-size:16px;margin:4px 0 10px}
        svg rect{fill:#6a4fd8} svg text{font-size:12px;fill:#1d2230} svg .small{font-size:10px}
        table{border-collapse:collapse;font-size:13px} td,th{padding:4px 10px;border-bottom:1px solid #e3e5ec;text-align:right} td:first-child,th:first-child{text-align:left}
        textarea{width:100%;height:320px;font-family:monospace;font-size:12px} .problems{color:#a11;white-space:pre-wrap} .ok{color:#176a2c}
        button{background:#6a4fd8;color:#fff;border:0;border-radius:4px;padding:6px 14px;cursor:pointer} .muted{color:#667}
        """;

    /// <summary>
    /// Passes no session to Page, so no navigation shows, and the form carries no form token
    /// because no session exists yet. A null message leaves the problem paragraph out.
    /// </summary>
    public static string Login(string? message) => Page("Back office: sign in", null, $"""
        <section><h2>Sign in</h2>
        <p class="muted">The token is in the file the server printed at start (or the one its operator set).</p>
        {(message is null ? "" : $"<p class=\"problems\">{Enc(message)}</p>")}
        <form method="post" action="/admin/login"><input type="password" name="token" id="token" size="50" autofocus>
        <button type="submit" id="sign-in">Sign in</button></form></section>
        """);

    /// <summary>
    /// Needs figures already read and ordered: rows and bars come out in the order of the lists in
    /// f, and empty lists still give a table head and a chart that says so.
    /// </summary>
    public static string Dashboard(Figures f, AdminAccess.Session s)
    {
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"<section><h2>First-session funnel</h2><p class=\"muted\">Installs that reached each step, of {f.TotalEvents:#,0} events stored.</p>");
        body.Append(SvgChart.HorizontalBars("funnel-chart", "first-session funnel", f.Funnel.Select(x => (x.Step, (double)x.Installs)).ToList()));
        body.Append("</section><section><h2>Songs</h2>");
        body.Append(SvgChart.HorizontalBars("songs-chart", "starts per song", f.Songs.Select(x => (x.Song, (double)x.Starts)).ToList()));
        body.Append("<table id=\"songs-table\"><tr><th>song</th><th>starts</th><th>ends</th><th>wins</th><th>losses</th><th>mean % reached</th></tr>");
        // A song's name comes from stored events, so it is encoded. The mean is null when no
        // result carried a percent, and shows a dash rather than a misleading 0.0.
        foreach (SongFigures x in f.Songs)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Enc(x.Song)}</td><td>{x.Starts}</td><td>{x.Ends}</td><td>{x.Wins}</td><td>{x.Losses}</td><td>{(x.MeanPercent is double p ? p.ToString("0.0", CultureInfo.InvariantCulture) : "–")}</td></tr>");
        body.Append("</table></section><section><h2>Ads</h2><table id=\"ads-table\"><tr><th>format</th><th>requests</th><th>fills</th><th>shows</th></tr>");
        // The format is one of the fixed names in Figures and goes in unencoded. Banners have null
        // requests and fills, so their row reads banner, –, –, then the shows.
        foreach (AdFigures a in f.Ads)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{a.Format}</td><td>{Num(a.Requests)}</td><td>{Num(a.Fills)}</td><td>{a.Shows}</td></tr>");
        body.Append("</table>");
        body.Append(SvgChart.HorizontalBars("ads-chart", "ad shows per format", f.Ads.Select(a => (a.Format + " shows", (double)a.Shows)).ToList()));
        body.Append("</section><section><h2>Events per day (UTC)</h2>");
        body.Append(SvgChart.Columns("days-chart", "events per day", f.Days.Select(d => (d.Day, (double)d.Events)).ToList()));
        body.Append("</section>");
        return Page("Back office", s, body.ToString());
    }

    /// <summary>
    /// Serves both the plain view and the answer to a refused edit. In the second case problemsFor
    /// names the one value whose section shows the problems and the rejected text; the other
    /// sections show what is served.
    /// </summary>
    public static string Values(IReadOnlyDictionary<string, string> served, Func<string, IReadOnlyList<PublishedVersion>> versions,
        AdminAccess.Session s, string? notice, string? problemsFor, IReadOnlyList<string>? problems, string? rejectedText)
    {
        var body = new StringBuilder();
        if (notice is not null)
            body.Append(CultureInfo.InvariantCulture, $"<section><p class=\"ok\" id=\"notice\">{Enc(notice)}</p></section>");
        // These names go unencoded into element ids and form addresses, so an editable name must
        // be plain in both HTML and a URL path.
        foreach (string name in PublishedValues.EditableNames)
        {
            // A refused edit comes back into its own text box, so the operator can correct it
            // instead of typing it again. A name missing from served gives an empty box.
            string text = name == problemsFor && rejectedText is not null ? rejectedText : served.GetValueOrDefault(name, "");
            body.Append(CultureInfo.InvariantCulture, $"<section id=\"value-{name}\"><h2>{name}</h2>");
            if (name == problemsFor && problems is not null)
                body.Append(CultureInfo.InvariantCulture, $"<p class=\"problems\" id=\"problems\">Not published: a client would drop\n{Enc(string.Join("\n", problems))}</p>");
            body.Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/values/{name}\">{Hidden(s)}");
            body.Append(CultureInfo.InvariantCulture, $"<textarea name=\"text\" id=\"text-{name}\" spellcheck=\"false\">{Enc(text)}</textarea>");
            body.Append(CultureInfo.InvariantCulture, $"<p><input name=\"note\" placeholder=\"what changed\" size=\"50\"> <button type=\"submit\" id=\"publish-{name}\">Publish</button></p></form>");
            var list = versions(name);
            if (list.Count > 0)
            {
                body.Append(CultureInfo.InvariantCulture, $"<table id=\"versions-{name}\"><tr><th>version</th><th>published (UTC)</th><th>note</th><th>bytes</th><th></th></tr>");
                // The list must be newest first: index 0 is marked as served and gets no restore
                // button, while each later entry gets one.
                for (int i = 0; i < list.Count; i++)
                {
                    PublishedVersion v = list[i];
                    string action = i == 0 ? "<span class=\"muted\">served</span>" :
                        $"<form method=\"post\" action=\"/admin/values/{name}/restore/{v.Id}\">{Hidden(s)}<button type=\"submit\" id=\"restore-{v.Id}\">Return to this</button></form>";
                    body.Append(CultureInfo.InvariantCulture, $"<tr><td>#{v.Id}</td><td>{Enc(v.PublishedAt)}</td><td>{Enc(v.Note)}</td><td>{Encoding.UTF8.GetByteCount(v.Body)}</td><td>{action}</td></tr>");
                }
                // Version 0 has no stored row, so it is added by hand after the list, and only
                // once something was published. Its button id includes the value's name because
                // each value can have a version 0 on the same page.
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>#0</td><td colspan=\"3\" class=\"muted\">the content folder's value</td><td><form method=\"post\" action=\"/admin/values/{name}/restore/0\">{Hidden(s)}<button type=\"submit\" id=\"restore-0-{name}\">Return to this</button></form></td></tr>");
                body.Append("</table>");
            }
            body.Append("</section>");
        }
        return Page("Back office: remote values", s, body.ToString());
    }

    public static string Message(string title, string text, AdminAccess.Session? s) =>
        Page(title, s, $"<section><p>{Enc(text)}</p></section>");

    /// <summary>
    /// The title is encoded here but the body is not, so a caller must encode its own text. A null
    /// session gives a page without links.
    /// </summary>
    private static string Page(string title, AdminAccess.Session? s, string body)
    {
        // An empty session id marks a bearer request, which has no cookie session to end, so the
        // sign-out form is left out.
        string nav = s is null ? "" :
            $"<a href=\"/admin/\" id=\"nav-dashboard\">Dashboard</a><a href=\"/admin/values\" id=\"nav-values\">Remote values</a>" +
            (s.Id.Length == 0 ? "" : $"<form method=\"post\" action=\"/admin/logout\">{Hidden(s)}<button type=\"submit\">Sign out</button></form>");
        return $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{Enc(title)}</title><style>{Style}</style></head>" +
            $"<body><header><h1>Velmora back office</h1>{nav}</header><main>{body}</main></body></html>";
    }

    private static string Hidden(AdminAccess.Session s) => $"<input type=\"hidden\" name=\"form_token\" value=\"{Enc(s.FormToken)}\">";

    /// <summary>
    /// Keeps "not reported" apart from "none": null gives a dash, 0 gives 0.
    /// </summary>
    private static string Num(long? n) => n is long v ? v.ToString(CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here.
    /// </summary>
    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}
