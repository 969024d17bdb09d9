using Velmora.Engine;

namespace Velmora.Game.Services.Ads;

/// <summary>The shape on a made-up advertiser's logo.</summary>
public enum AdGlyph
{
    Planet,
    Leaf,
    Wave,
    Tower,
}

/// <summary>A made-up advertiser: the app it promotes, its colours and its logo's shape.</summary>
public sealed record AdCreative(string App, string Tagline, string Action, AdGlyph Glyph, Color Top, Color Bottom, Color Accent,
    float Rating)
{
    /// <summary>The advertisers the networks rotate through.</summary>
    public static readonly IReadOnlyList<AdCreative> All = new[]
    {
        new AdCreative("Orbit Bakery", "Bake pastries on a tiny planet", "PLAY FREE", AdGlyph.Planet,
            Rgb(0x3B1D8F), Rgb(0x0E0A2E), Rgb(0xFFB347), 4.6f),
        new AdCreative("Mossbrook", "Grow a garden that remembers you", "INSTALL", AdGlyph.Leaf,
            Rgb(0x1F7A4D), Rgb(0x07261A), Rgb(0xB8F28A), 4.4f),
        new AdCreative("Tidewright", "Sail, trade and chart the shoals", "PLAY NOW", AdGlyph.Wave,
            Rgb(0x0A5B8C), Rgb(0x041A33), Rgb(0x7FE3FF), 4.7f),
        new AdCreative("Stackhaven", "Build the tallest tower in town", "INSTALL", AdGlyph.Tower,
            Rgb(0x8C2A3C), Rgb(0x2B0A14), Rgb(0xFFD166), 4.3f),
    };

    private static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
