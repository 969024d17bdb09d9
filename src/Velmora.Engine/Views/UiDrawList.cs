namespace Velmora.Engine;

/// <summary>
/// The canvas pass of one frame as a flat list of <see cref="UiDrawCommand"/>s in painter's order; filled by
/// <see cref="Canvas.CollectAll"/>. Keep one list and refill it every frame: it only grows, never reallocates in steady state.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] mItems;

    public UiDrawList(int capacity = 256) => mItems = new UiDrawCommand[Math.Max(16, capacity)];

    /// <summary>A 1 × 1 white texture; plain-colour pies are drawn as sprites of it.</summary>
    public static Texture2D WhiteTexture { get; } = MakeWhite();

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The command at an index (0 is drawn first).</summary>
    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref mItems[index];
        }
    }

    /// <summary>All commands, first drawn first.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => new(mItems, 0, Count);

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Drop texture and string references so the list never keeps old objects alive.
        Array.Clear(mItems, 0, Count);
        Count = 0;
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        ref var c = ref mItems[Count++];
        c = default;
        c.Kind = kind;
        c.RadialFill = 1f;
        c.RadialClockwise = true;
        return ref c;
    }

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1, "ui-white");
        t.SetPixel(0, 0, Color.White);
        return t;
    }
}
