namespace Velmora.Utils;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdsBannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}
