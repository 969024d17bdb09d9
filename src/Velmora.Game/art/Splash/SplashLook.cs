using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>
/// One splash artwork: the night sky from top to bottom with its haze, the hoop's rim and glow, the logo's edge, and the
/// ball dropping in (its colour and the side it comes from, in canvas units).
/// </summary>
public sealed record SplashLook(string Name, Color SkyTop, Color SkyMiddle, Color SkyBottom, Color Haze, Color Rim, Color RimDeep, Color Glow,
    Color LogoEdge, Color Ball, float BallX)
{
    /// <summary>The artwork of today: navy to violet with the cyan hoop.</summary>
    public static readonly SplashLook Current = new("current",
        ArtKit.Hex(0x05071E), ArtKit.Hex(0x16104A), ArtKit.Hex(0x3A0F63), ArtKit.Hex(0xFF00FF, 0.22f),
        ArtKit.Hex(0x00FFFF), ArtKit.Hex(0x005DFF), ArtKit.Hex(0x00E5FF), ArtKit.Hex(0x00FFFF), ArtKit.Hex(0xFF7F45), 70f);

    /// <summary>The launch artwork: a warmer night with the coral hoop.</summary>
    public static readonly SplashLook Launch = new("launch",
        ArtKit.Hex(0x0C041C), ArtKit.Hex(0x2E0A45), ArtKit.Hex(0x5A0E4E), ArtKit.Hex(0x00FFFF, 0.16f),
        ArtKit.Hex(0xFF7F45), ArtKit.Hex(0xFF4C4C), ArtKit.Hex(0xFF5A3C), ArtKit.Hex(0xFF7F45), ArtKit.Hex(0x00FFFF), -70f);
}
