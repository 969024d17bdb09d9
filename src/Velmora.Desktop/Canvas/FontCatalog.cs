using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The canvas's fonts from content/Fonts: a bold condensed display face for numbers and praise words, a body face
/// with its bold, and the Japanese and Korean faces that stand in for what the Latin faces lack. The Japanese face
/// has no bold, so bold text emboldens it when drawing.
/// </summary>
public sealed class FontCatalog
{
    public const string DisplayFile = "DejaVuSansCondensed-Bold.ttf";
    public const string BodyFile = "DejaVuSans.ttf";
    public const string BodyBoldFile = "DejaVuSans-Bold.ttf";
    public const string JapaneseFile = "DroidSansFallbackFull-Subset.ttf";
    public const string HangulFile = "VelmoraHangul-Regular.ttf";
    public const string HangulBoldFile = "VelmoraHangul-Bold.ttf";

    private static readonly string[] sFiles = { DisplayFile, BodyFile, BodyBoldFile, JapaneseFile, HangulFile, HangulBoldFile };

    private FontCatalog(FontFace[] faces)
    {
        Faces = faces;
        FontFamily.Member M(int i, bool faux = false) => new(faces[i], i, faux);
        Display = new FontFamily(Text.DisplayFont, M(0), M(3, faux: true), M(5));
        Body = new FontFamily(Text.BodyFont, M(1), M(3), M(4));
        BodyBold = new FontFamily(Text.BodyFont + " bold", M(2), M(3, faux: true), M(5));
    }

    /// <summary>Where the packaged fonts live.</summary>
    public static string DefaultFolder => Path.Combine(AppPaths.Packaged, "Fonts");

    /// <summary>Every face, by the index the families and glyph atlases use.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>"display": always bold.</summary>
    public FontFamily Display { get; }
    /// <summary>"body".</summary>
    public FontFamily Body { get; }
    /// <summary>"body" with bold asked for.</summary>
    public FontFamily BodyBold { get; }

    /// <summary>Reads the faces from a folder; throws (file or format error) when one is missing or damaged.</summary>
    public static FontCatalog Load(string folder)
    {
        var faces = new FontFace[sFiles.Length];
        for (int i = 0; i < sFiles.Length; i++) faces[i] = FontFace.Load(Path.Combine(folder, sFiles[i]));
        return new FontCatalog(faces);
    }

    /// <summary>The family for a font name and bold flag; unknown names read as the body face.</summary>
    public FontFamily Family(string? font, bool bold)
    {
        if (string.Equals(font, Text.DisplayFont, StringComparison.Ordinal)) return Display;
        return bold ? BodyBold : Body;
    }
}
