namespace Velmora.Engine;

/// <summary>The fixed order of sorting layers: renderers in an earlier layer draw first, so later layers show on top.</summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Ball = "Ball";
    public const string Effect = "Effect";
    public const string Foreground = "Foreground";

    private static readonly string[] sOrder = { Background, Default, Ball, Effect, Foreground };
    private const int DefaultIndex = 1;

    /// <summary>The layers from first drawn to last.</summary>
    public static IReadOnlyList<string> Names => sOrder;

    /// <summary>Position of a layer in the order; an unknown name sorts as <see cref="Default"/>.</summary>
    public static int IndexOf(string? name)
    {
        for (int i = 0; i < sOrder.Length; i++)
            if (string.Equals(sOrder[i], name, StringComparison.Ordinal)) return i;
        return DefaultIndex;
    }
}
