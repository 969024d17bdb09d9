namespace Defines;

/// <summary>The gift progress bar and the frenzy phase.</summary>
public class ConfigGift
{
    /// <summary>Won levels that fill the gift progress bar.</summary>
    public int ProgressCount = 2;
    /// <summary>Combo step of the frenzy phase; 0 or less switches frenzy off.</summary>
    public int FrenzyCombo = 7;
    /// <summary>Frenzy notes per frenzy step.</summary>
    public int FrenzyDiamondMultiply = 2;
}
