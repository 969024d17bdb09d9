using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>Pictures the views draw, made once in code: white shapes on transparency, tinted by each image's colour.</summary>
public static class UiSprites
{
    private const int STAR_SIZE = 128;
    private const int SUPERSAMPLE = 4;

    private static Sprite? sStar;

    /// <summary>A five-pointed star with soft edges.</summary>
    public static Sprite Star => sStar ??= MakeStar();

    private static Sprite MakeStar()
    {
        var texture = new Texture2D(STAR_SIZE, STAR_SIZE, "ui-star") { Wrap = TextureWrapMode.Clamp };
        Span<Vector2> corners = stackalloc Vector2[10];
        float outer = STAR_SIZE * 0.48f, inner = outer * 0.45f, c = STAR_SIZE * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = i % 2 == 0 ? outer : inner;
            // Texture rows run top-down, so the star's tip (up) is at small y.
            corners[i] = new Vector2(c + MathF.Cos(angle) * radius, c - MathF.Sin(angle) * radius + STAR_SIZE * 0.03f);
        }
        for (int y = 0; y < STAR_SIZE; y++)
        {
            for (int x = 0; x < STAR_SIZE; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SUPERSAMPLE; sy++)
                    for (int sx = 0; sx < SUPERSAMPLE; sx++)
                        if (Inside(corners, new Vector2(x + (sx + 0.5f) / SUPERSAMPLE, y + (sy + 0.5f) / SUPERSAMPLE))) hits++;
                texture.SetPixel(x, y, Color.White.WithAlpha(hits / (float)(SUPERSAMPLE * SUPERSAMPLE)));
            }
        }
        texture.Apply();
        return new Sprite(texture, "ui-star");
    }

    // Even-odd rule over the polygon's edges.
    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
