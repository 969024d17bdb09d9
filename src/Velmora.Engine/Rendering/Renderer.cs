namespace Velmora.Engine;

/// <summary>Something the backend draws in the 3D pass, placed in a sorting layer and an order within it.</summary>
public abstract class Renderer : Component
{
    private string mSortingLayer = SortingLayers.Default;

    /// <summary>Name of the sorting layer (see <see cref="SortingLayers"/>); an unknown name sorts as "Default".</summary>
    public string SortingLayer
    {
        get => mSortingLayer;
        set
        {
            mSortingLayer = value ?? SortingLayers.Default;
            SortingLayerIndex = SortingLayers.IndexOf(mSortingLayer);
        }
    }

    /// <summary>Position of <see cref="SortingLayer"/> in the fixed order.</summary>
    public int SortingLayerIndex { get; private set; } = SortingLayers.IndexOf(SortingLayers.Default);
    /// <summary>Order within the layer: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Switches drawing off without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Fills the list with every renderer the backend should draw this frame (live and visible), in creation order.</summary>
    public static void CollectVisible(List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var objects = World.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].mComponents;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is Renderer r && r.mLive && r.Visible) into.Add(r);
        }
    }
}
