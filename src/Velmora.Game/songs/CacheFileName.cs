using System.Security.Cryptography;
using System.Text;

namespace Velmora.Game.Songs;

/// <summary>
/// The download cache's file name for a remote address: its last component, made safe to use as a plain file name
/// in the cache folder. The address comes from the catalogue, which is outside input.
/// </summary>
public static class CacheFileName
{
    /// <summary>
    /// The last component of <paramref name="address"/> when it is a plain name of letters, digits, '.', '_' and '-';
    /// otherwise the same with every other character replaced by '_' and a digest of the original added before the
    /// extension, so two different names never share a file. Null when no safe name can be made (empty, "." or "..").
    /// </summary>
    public static string? Of(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        return Plain(address[(address.LastIndexOf('/') + 1)..]);
    }

    /// <summary>
    /// <paramref name="name"/> as a plain file name, made safe as in <see cref="Of"/> ('/' included among the
    /// characters replaced); null when no safe name can be made.
    /// </summary>
    public static string? Plain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim('.').Length == 0) return null;

        var safe = new StringBuilder(name.Length);
        bool changed = false;
        foreach (char c in name)
        {
            bool plain = char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-';
            safe.Append(plain ? c : '_');
            changed |= !plain;
        }
        if (!changed) return name;

        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..12];
        string replaced = safe.ToString();
        int dot = replaced.LastIndexOf('.');
        return dot > 0 ? $"{replaced[..dot]}-{digest}{replaced[dot..]}" : $"{replaced}-{digest}";
    }

    /// <summary>The full path of the cache file for <paramref name="address"/> inside <paramref name="folder"/>; null when unsafe.</summary>
    public static string? PathIn(string folder, string? address) => Inside(folder, Of(address));

    /// <summary>The full path of <paramref name="name"/>, made plain, inside <paramref name="folder"/>; null when unsafe.</summary>
    public static string? NameIn(string folder, string? name) => Inside(folder, Plain(name));

    private static string? Inside(string folder, string? name)
    {
        if (name == null) return null;
        string root = System.IO.Path.GetFullPath(folder);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name));
        // The name has no separator and is not a dot name, so this holds; checked again so no future change can loosen it.
        return string.Equals(System.IO.Path.GetDirectoryName(full), System.IO.Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) ? full : null;
    }
}
