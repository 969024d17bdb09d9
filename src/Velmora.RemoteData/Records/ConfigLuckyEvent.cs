namespace Defines;

/// <summary>The lucky event of nine boxes.</summary>
public class ConfigLuckyEvent
{
    /// <summary>The lucky event is offered.</summary>
    public bool Enable = true;
    /// <summary>Imported songs after which the event becomes due.</summary>
    public int ImportSongCount = 2;
    /// <summary>Started songs after which the event becomes due.</summary>
    public int StartSongCount = 4;
    /// <summary>Entry n: chance in percent that the (n+1)-th box opened holds diamonds rather than the grand prize.</summary>
    public int[] DiamondPercent = { 100, 95, 95, 75, 75, 75, 50, 50, 0 };
}
