using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Draws the basket's net from its cloth: strings that wind down the funnel in both directions, crossing like a
/// knotted net, and the ring at the bottom. The line strips are refreshed from the cloth's points each frame.
/// </summary>
public class BasketNet : Component
{
    /// <summary>The cloth whose points the strings follow.</summary>
    public Cloth? Cloth;
    /// <summary>One strip per string: 2 × columns winding strings, then the bottom ring.</summary>
    public List<LineRenderer> Strings = new();

    /// <summary>Number of strips a net of this many columns needs.</summary>
    public static int StripCount(int columns) => columns * 2 + 1;

    protected override void LateUpdate()
    {
        var cloth = Cloth;
        if (cloth == null) return;
        var points = cloth.Particles;
        int columns = Math.Max(3, cloth.Columns), rows = Math.Max(2, cloth.Rows);
        if (points.Length < rows * columns) return;
        Span<Vector3> strip = stackalloc Vector3[Math.Max(rows, columns)];
        int k = 0;
        for (int family = -1; family <= 1; family += 2)
        {
            for (int c = 0; c < columns && k < Strings.Count; c++, k++)
            {
                for (int r = 0; r < rows; r++)
                {
                    int col = ((c + family * r) % columns + columns) % columns;
                    strip[r] = points[r * columns + col];
                }
                Strings[k].SetPoints(strip[..rows]);
            }
        }
        if (k < Strings.Count)
        {
            int last = (rows - 1) * columns;
            for (int c = 0; c < columns; c++) strip[c] = points[last + c];
            Strings[k].SetPoints(strip[..columns]);
        }
    }
}
