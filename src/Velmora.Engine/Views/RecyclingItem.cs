namespace Velmora.Engine;

/// <summary>The holder of one row of a <see cref="RecyclingList"/>; derive row holders from it.</summary>
public class RecyclingItem : Component
{
    /// <summary>The data index the holder shows now (−1 while pooled).</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The view type it was created for (<see cref="RecyclingList.GetItemType"/>).</summary>
    public int ItemType { get; internal set; }
}
