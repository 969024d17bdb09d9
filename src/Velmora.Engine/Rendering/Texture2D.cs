namespace Velmora.Engine;

/// <summary>An RGBA8 image made in code or read from a file; the backend uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, first row at the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>Linear filtering (smooth) or nearest (pixel art).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Tiling or clamping of UVs outside [0, 1].</summary>
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Whatever the backend keeps for this texture (its GPU handle).</summary>
    public object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture used by the view kit, with an optional nine-slice border (pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null)
        : this(texture, 0, 0, texture.Width, texture.Height, name) { }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string? name = null)
    {
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top. Zero draws the sprite stretched.</summary>
    public System.Numerics.Vector4 Border { get; set; }
}
