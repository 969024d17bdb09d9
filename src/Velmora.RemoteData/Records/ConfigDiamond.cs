namespace Defines;

/// <summary>Diamond earnings.</summary>
public class ConfigDiamond
{
    /// <summary>Diamonds granted by the free-diamonds rewarded video.</summary>
    public int VideoEarning = 20;
    /// <summary>Factor of the multiply-diamonds video on the win screen.</summary>
    public int Multiply = 5;
    /// <summary>Least number of diamonds placed in a level (included).</summary>
    public int LevelEarningMin = 8;
    /// <summary>Upper bound of the diamonds placed in a level (excluded).</summary>
    public int LevelEarningMax = 12;
}
