namespace Defines;

/// <summary>Lives.</summary>
public class ConfigLife
{
    /// <summary>Lives at the start of a level and after a continue.</summary>
    public int Max = 3;
    /// <summary>A life comes back each time the combo reaches a multiple of this.</summary>
    public int ComboBonus = 9999;
    /// <summary>Least seconds between two regained lives.</summary>
    public float DelayBonus = 5f;
    /// <summary>A miss that never touched the basket takes every remaining life.</summary>
    public bool DeadOnMiss = false;
}
