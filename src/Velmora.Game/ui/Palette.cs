using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The colours of the interface: night-club neon on deep navy and violet.</summary>
public static class Palette
{
    public static readonly Color Navy = Hex("#0B1033");
    public static readonly Color Violet = Hex("#2A0E4F");
    public static readonly Color Card = Hex("#18123DF2");
    /// <summary>The card colour without its see-through: a popup's card hides whatever lies behind it.</summary>
    public static readonly Color CardSolid = Hex("#18123DFF");
    public static readonly Color CardEdge = Hex("#5B4BC4");
    public static readonly Color Dim = Hex("#00000099");
    public static readonly Color Cyan = Hex("#00FFFF");
    public static readonly Color CyanDeep = Hex("#005DFF");
    public static readonly Color Coral = Hex("#FF4C4C");
    public static readonly Color CoralWarm = Hex("#FF7F45");
    public static readonly Color Magenta = Hex("#FF00FF");
    public static readonly Color MagentaDeep = Hex("#7B00FF");
    public static readonly Color Gold = Hex("#FFD34D");
    /// <summary>A star not reached yet.</summary>
    public static readonly Color StarUnlit = Hex("#FFFFFF59");
    public static readonly Color TextMain = Color.White;
    public static readonly Color TextSoft = Hex("#C9CFFF");
    public static readonly Color Shadow = Hex("#000000B0");
    /// <summary>A lost life: the skin's silhouette at alpha 0x50.</summary>
    public static readonly Color LifeBackground = Hex("#FFFFFF50");

    private static Color Hex(string html)
    {
        _ = Color.TryParseHtml(html, out var c);
        return c;
    }
}
