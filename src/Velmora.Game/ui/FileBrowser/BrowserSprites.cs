using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.Art.ShapeDistance;

namespace Velmora.Game.UI;

/// <summary>
/// The file browser's icons, drawn once in code as white shapes on transparency and tinted by each image: the
/// parent folder, a folder, an MP3 file, the search glass, a storage drive, the home folder and the permission key.
/// </summary>
public static class BrowserSprites
{
    private const int SIZE = 128;
    private const int SAMPLES = 3;

    private static Sprite? sParent, sFolder, sFile, sSearch, sDrive, sHome, sKey, sEmpty;

    /// <summary>A folder with an arrow pointing up and left: the row that goes back up.</summary>
    public static Sprite ParentFolder => sParent ??= Make("browser-parent", p => MathF.Max(FolderShape(p), -Arrow(p)));

    /// <summary>A folder with its tab.</summary>
    public static Sprite Folder => sFolder ??= Make("browser-folder", FolderShape);

    /// <summary>A page with a folded corner and a note cut out of it: an MP3 file.</summary>
    public static Sprite File => sFile ??= Make("browser-file", p =>
    {
        // The page without its top right corner, the corner folded down beside it, and a note cut out of the page.
        float page = MathF.Max(Box(p, Vector2.Zero, new Vector2(0.62f, 0.86f), 0.1f),
            -Poly(p, new Vector2(0.16f, 0.96f), new Vector2(0.76f, 0.96f), new Vector2(0.76f, 0.36f)));
        float fold = Poly(p, new Vector2(0.24f, 0.86f), new Vector2(0.24f, 0.44f), new Vector2(0.66f, 0.44f)) + 0.02f;
        float note = MathF.Min(Circle(p, new Vector2(-0.14f, -0.42f), 0.17f),
            MathF.Min(Box(p, new Vector2(0f, -0.12f), new Vector2(0.055f, 0.32f), 0f),
                Seg(p, new Vector2(0f, 0.2f), new Vector2(0.26f, 0.06f), 0.065f)));
        return MathF.Min(MathF.Max(page, -note), fold);
    });

    /// <summary>A magnifying glass: search the whole storage.</summary>
    public static Sprite Search => sSearch ??= Make("browser-search", p => MathF.Min(
        Ring(p, new Vector2(-0.14f, 0.14f), 0.44f, 0.11f), Seg(p, new Vector2(0.2f, -0.2f), new Vector2(0.66f, -0.66f), 0.14f)));

    /// <summary>A drive with its light: a storage root.</summary>
    public static Sprite Drive => sDrive ??= Make("browser-drive", p => MathF.Max(
        Box(p, new Vector2(0f, 0f), new Vector2(0.82f, 0.5f), 0.16f),
        -MathF.Min(Circle(p, new Vector2(0.46f, -0.12f), 0.1f), Box(p, new Vector2(-0.28f, -0.12f), new Vector2(0.3f, 0.06f), 0.04f))));

    /// <summary>A house: the home folder.</summary>
    public static Sprite Home => sHome ??= Make("browser-home", p =>
    {
        float roof = Poly(p, new Vector2(0f, 0.8f), new Vector2(-0.84f, 0.02f), new Vector2(0.84f, 0.02f)) - 0.04f;
        float body = Box(p, new Vector2(0f, -0.38f), new Vector2(0.56f, 0.44f), 0.06f);
        float door = Box(p, new Vector2(0f, -0.56f), new Vector2(0.16f, 0.28f), 0.04f);
        return MathF.Max(MathF.Min(roof, body), -door);
    });

    /// <summary>A key: the storage permission.</summary>
    public static Sprite Key => sKey ??= Make("browser-key", p => MathF.Min(
        Ring(p, new Vector2(-0.42f, 0.18f), 0.3f, 0.12f),
        MathF.Min(Seg(p, new Vector2(-0.16f, 0.0f), new Vector2(0.7f, -0.56f), 0.1f),
            MathF.Min(Seg(p, new Vector2(0.38f, -0.36f), new Vector2(0.56f, -0.1f), 0.09f), Seg(p, new Vector2(0.58f, -0.49f), new Vector2(0.76f, -0.23f), 0.09f)))));

    /// <summary>An open box: nothing here.</summary>
    public static Sprite Empty => sEmpty ??= Make("browser-empty", p => MathF.Min(
        MathF.Max(Box(p, new Vector2(0f, -0.3f), new Vector2(0.7f, 0.42f), 0.08f), -Box(p, new Vector2(0f, -0.3f), new Vector2(0.56f, 0.3f), 0.02f)),
        MathF.Min(Seg(p, new Vector2(-0.7f, 0.12f), new Vector2(-0.36f, 0.56f), 0.07f), Seg(p, new Vector2(0.7f, 0.12f), new Vector2(0.36f, 0.56f), 0.07f))));

    private static float FolderShape(Vector2 p) => MathF.Min(
        Box(p, new Vector2(0f, -0.12f), new Vector2(0.86f, 0.6f), 0.12f),
        Box(p, new Vector2(-0.46f, 0.5f), new Vector2(0.38f, 0.16f), 0.08f));

    private static float Arrow(Vector2 p) => MathF.Min(
        Seg(p, new Vector2(-0.32f, -0.12f), new Vector2(0.4f, -0.12f), 0.09f),
        MathF.Min(Seg(p, new Vector2(-0.32f, -0.12f), new Vector2(-0.06f, 0.14f), 0.09f),
            Seg(p, new Vector2(-0.32f, -0.12f), new Vector2(-0.06f, -0.38f), 0.09f)));

    private static Sprite Make(string name, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(SIZE, SIZE, name) { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SAMPLES; sy++)
                    for (int sx = 0; sx < SAMPLES; sx++)
                    {
                        // Texture rows run top-down; the shapes are written with y up.
                        var p = new Vector2((x + (sx + 0.5f) / SAMPLES) / SIZE * 2f - 1f, 1f - (y + (sy + 0.5f) / SAMPLES) / SIZE * 2f);
                        if (distance(p) <= 0f) hits++;
                    }
                texture.SetPixel(x, y, Color.White.WithAlpha(hits / (float)(SAMPLES * SAMPLES)));
            }
        texture.Apply();
        return new Sprite(texture, name);
    }
}
