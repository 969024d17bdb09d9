namespace Velmora.Engine;

/// <summary>
/// Turns a file:/// address into a local path. Addresses reach us two ways: built by <see cref="Uri"/>
/// (every space, '#', '%' and non-ASCII character escaped as %XX) or glued together as "file://" + path with the
/// path as it is. The path part is taken as given unless the address is in escaped form (no character that
/// <see cref="Uri"/> would have escaped, and at least one valid %XX): then the %XX sequences are decoded, and if no
/// file has the decoded name but one has the name as written, that one is used ("a%20b.mp3" may be a real name).
/// </summary>
internal static class FileAddress
{
    public static bool IsFileAddress(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file: address, or null with the reason.</summary>
    public static string? ToPath(string url, out string problem)
    {
        problem = "";
        string rest = url[5..];
        string raw;
        if (rest.StartsWith("///", StringComparison.Ordinal)) raw = rest[2..];
        else if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) raw = rest[11..];
        else if (rest.StartsWith("//", StringComparison.Ordinal)) { problem = "file addresses naming another host are not supported"; return null; }
        else if (rest.StartsWith('/')) raw = rest;
        else { problem = "a file address needs an absolute path (file:///…)"; return null; }

        if (OperatingSystem.IsWindows() && raw.Length >= 3 && raw[0] == '/' && char.IsAsciiLetter(raw[1]) && raw[2] == ':') raw = raw[1..];

        if (!IsEscapedForm(raw)) return raw;
        string decoded = Uri.UnescapeDataString(raw);
        if (!File.Exists(decoded) && File.Exists(raw)) return raw;
        return decoded;
    }

    /// <summary>True when the text could have come out of <see cref="Uri"/>: only characters it leaves alone, and some %XX.</summary>
    public static bool IsEscapedForm(string path)
    {
        bool escapes = false;
        for (int i = 0; i < path.Length; i++)
        {
            char c = path[i];
            if (c == '%')
            {
                if (i + 2 >= path.Length || !char.IsAsciiHexDigit(path[i + 1]) || !char.IsAsciiHexDigit(path[i + 2])) return false;
                escapes = true;
                i += 2;
                continue;
            }
            if (c <= ' ' || c >= 0x7F || c is '#' or '?' or '"' or '<' or '>' or '\\' or '^' or '`' or '{' or '|' or '}') return false;
        }
        return escapes;
    }
}
