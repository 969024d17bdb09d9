using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.ContentServer.Admin;

/// <summary>
/// The back office's login: one token (set by the operator, or made at first start and kept in a file only its owner
/// can read), exchanged at the login form for a session cookie, or sent as "Authorization: Bearer". The token is
/// never logged or printed; only the file's path is.
/// </summary>
internal sealed class AdminAccess
{
    /// <summary>The token file's name in the server's data folder.</summary>
    public const string TokenFileName = "admin-token";

    public const string CookieName = "velmora_admin";

    /// <summary>Most live sessions; the oldest is dropped past it.</summary>
    public const int MaxSessions = 256;

    private readonly byte[] _token;
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    private AdminAccess(string token, string? tokenPath)
    {
        _token = Encoding.UTF8.GetBytes(token);
        TokenPath = tokenPath;
    }

    /// <summary>The file the token was read from or written to; null when the operator set it or it lives in memory.</summary>
    public string? TokenPath { get; }

    /// <summary>A session: its cookie value and the token its forms must carry.</summary>
    public sealed record Session(string Id, string FormToken, DateTimeOffset Started);

    /// <summary>The operator's token, else the data folder's token file (made now if missing), else a token for this process only.</summary>
    public static AdminAccess Create(string? operatorToken, string? dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(operatorToken))
            return new AdminAccess(operatorToken.Trim(), null);
        if (dataDirectory is null)
            return new AdminAccess(NewSecret(), null);
        string path = Path.Combine(dataDirectory, TokenFileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 16)
                return new AdminAccess(stored, path);
        }
        string token = NewSecret();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(token + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return new AdminAccess(token, path);
    }

    /// <summary>True when <paramref name="candidate"/> is the token (compared in constant time).</summary>
    public bool IsToken(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate.Trim()), _token);

    /// <summary>A new session for a correct token.</summary>
    public Session Start(DateTimeOffset now)
    {
        if (_sessions.Count >= MaxSessions)
        {
            var oldest = _sessions.Values.OrderBy(s => s.Started).First();
            _sessions.TryRemove(oldest.Id, out _);
        }
        var session = new Session(NewSecret(), NewSecret(), now);
        _sessions[session.Id] = session;
        return session;
    }

    public void End(string id) => _sessions.TryRemove(id, out _);

    /// <summary>The request's session, or for a bearer token a session without a cookie; null when the request has neither.</summary>
    public Session? Of(HttpContext ctx)
    {
        string? auth = ctx.Request.Headers.Authorization.FirstOrDefault();
        if (auth is not null && auth.StartsWith("Bearer ", StringComparison.Ordinal) && IsToken(auth["Bearer ".Length..]))
            return new Session("", "", DateTimeOffset.MinValue);
        if (ctx.Request.Cookies.TryGetValue(CookieName, out string? id) && id is not null && _sessions.TryGetValue(id, out Session? s))
            return s;
        return null;
    }

    /// <summary>A form post carries its session's form token (bearer requests have no forms to forge).</summary>
    public static bool FormIsGenuine(Session session, IFormCollection form) =>
        session.Id.Length == 0 || (form["form_token"].FirstOrDefault() is { } t &&
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(t), Encoding.UTF8.GetBytes(session.FormToken)));

    private static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
