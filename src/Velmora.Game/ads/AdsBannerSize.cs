namespace Velmora.Utils;

/// <summary>
/// A banner size asked of an ad network: a custom width × height (description "CUSTOM"), or one of the network's
/// named sizes (width and height 0, the network picks).
/// </summary>
public sealed class AdsBannerSize
{
    public static readonly AdsBannerSize BANNER = new("BANNER");
    public static readonly AdsBannerSize LARGE = new("LARGE");
    public static readonly AdsBannerSize RECTANGLE = new("RECTANGLE");
    public static readonly AdsBannerSize SMART = new("SMART");

    private readonly int width;
    private readonly int height;
    private readonly string description;

    /// <summary>A custom size.</summary>
    public AdsBannerSize(int width, int height)
    {
        this.width = width;
        this.height = height;
        description = "CUSTOM";
    }

    /// <summary>A named size; the network decides its measures.</summary>
    public AdsBannerSize(string description)
    {
        this.description = description ?? "";
    }

    public int Width => width;
    public int Height => height;
    public string Description => description;

    public override string ToString() => description + " " + width + "x" + height;
}
