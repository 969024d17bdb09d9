namespace Defines;

/// <summary>One ball skin of the collection.</summary>
public class BallShopInfo
{
    /// <summary>Unique key of the skin; "normal" is the one in use at first start.</summary>
    public string ID = "";
    /// <summary>Index of the skin's object template in the collection's ball templates.</summary>
    public int Style = 0;
    /// <summary>The skin still has to be won.</summary>
    public bool Locked = false;
}
