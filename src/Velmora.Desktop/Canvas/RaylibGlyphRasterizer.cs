using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// Rasterises glyphs with raylib's TrueType loader and packs them, in shelves, into white textures whose alpha is the
/// glyph's coverage (bilinear filtering, clamped). A page too big for one sheet spills into more.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Transparent texels around each glyph: bilinear sampling at the quad's edge never reaches a neighbour.</summary>
    public const int Padding = 2;
    private const int MaxSheetSide = 2048;
    // Every sheet starts with a solid white block, so shapes drawn between glyphs can sample it and share the
    // sheet's batch instead of switching textures (each switch is a draw call).
    private const int WhiteSide = 4;
    private const int WhiteCell = WhiteSide + 2 * Padding;

    /// <summary>The middle of each sheet's white block, in sheet pixels: any sample inside it is pure white.</summary>
    public static readonly System.Numerics.Vector4 WhiteTexels = new(Padding + 1, Padding + 1, WhiteSide - 2, WhiteSide - 2);

    public GlyphPage Rasterize(FontFace face, int emPixels, ReadOnlySpan<int> codePoints)
    {
        int count = codePoints.Length;
        if (count == 0) return new GlyphPage(emPixels, Array.Empty<Texture2D>(), codePoints, Array.Empty<AtlasGlyph>());

        // raylib sizes a font by the ascender-to-descender height in pixels (stb_truetype's ScaleForPixelHeight).
        float extent = face.AscentUnits - face.DescentUnits;
        int pixelHeight = Math.Max(1, (int)MathF.Round(emPixels * extent / face.UnitsPerEm));
        float scale = pixelHeight / extent;
        float em = scale * face.UnitsPerEm;
        // raylib moves each bitmap's top offset from the baseline to the ascender line by this much; undo it.
        int ascentPixels = (int)(face.AscentUnits * scale);

        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = codePoints)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, pixelHeight, cps, count, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"{face.Name}: raylib could not rasterise the face");
        try
        {
            return Pack(glyphs, count, em, ascentPixels, codePoints);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    private static GlyphPage Pack(GlyphInfo* glyphs, int count, float em, int ascentPixels, ReadOnlySpan<int> codePoints)
    {
        // Tallest first: shelves then waste little.
        var order = new int[count];
        var heights = new int[count];
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var img = glyphs[i].Image;
            heights[i] = -img.Height;
            area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
        }
        Array.Sort(heights, order);

        int width = 64;
        while (width < MaxSheetSide && (long)width * width < area * 5 / 4) width *= 2;

        var placed = new AtlasGlyph[count];
        var sheets = new List<(int Height, List<int> Glyphs)>();
        int x = WhiteCell, y = 0, shelf = WhiteCell;
        var current = new List<int>();
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            var g = glyphs[i];
            int w = Math.Min(g.Image.Width, width - 2 * Padding), h = g.Image.Height;
            int cellW = w + 2 * Padding, cellH = h + 2 * Padding;
            if (x + cellW > width) { x = 0; y += shelf; shelf = 0; }
            if (y + cellH > MaxSheetSide && current.Count > 0)
            {
                sheets.Add((y + shelf, current));
                current = new List<int>();
                x = WhiteCell;
                y = 0;
                shelf = WhiteCell;
            }
            placed[i] = new AtlasGlyph(sheets.Count, x + Padding, y + Padding, w, h, g.OffsetX, g.OffsetY - ascentPixels);
            current.Add(i);
            x += cellW;
            shelf = Math.Max(shelf, cellH);
        }
        sheets.Add((y + shelf, current));

        var textures = new Texture2D[sheets.Count];
        try
        {
            for (int s = 0; s < sheets.Count; s++) textures[s] = Upload(glyphs, placed, width, Math.Max(1, sheets[s].Height), sheets[s].Glyphs);
        }
        catch
        {
            foreach (var t in textures)
                if (t.Id != 0) Raylib.UnloadTexture(t);
            throw;
        }
        return new GlyphPage(em, textures, codePoints, placed);
    }

    private static Texture2D Upload(GlyphInfo* glyphs, AtlasGlyph[] placed, int width, int height, List<int> members)
    {
        // Grey and alpha: white everywhere (so filtering never darkens edges), coverage in alpha. The sheet lives only
        // until the upload, outside the managed heap: a page built during play (a new size) leaves no garbage.
        nuint bytes = (nuint)width * (nuint)height * 2;
        byte* data = (byte*)NativeMemory.AllocZeroed(bytes);
        try
        {
            return UploadFrom(new Span<byte>(data, checked((int)bytes)), data, glyphs, placed, width, height, members);
        }
        finally { NativeMemory.Free(data); }
    }

    private static Texture2D UploadFrom(Span<byte> pixels, byte* data, GlyphInfo* glyphs, AtlasGlyph[] placed, int width, int height, List<int> members)
    {
        for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (int row = 0; row < WhiteSide; row++)
            for (int col = 0; col < WhiteSide; col++) pixels[((Padding + row) * width + Padding + col) * 2 + 1] = 255;
        foreach (int i in members)
        {
            var img = glyphs[i].Image;
            var a = placed[i];
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            int w = (int)a.Width;
            for (int row = 0; row < img.Height; row++)
            {
                int dst = (((int)a.Y + row) * width + (int)a.X) * 2 + 1;
                for (int col = 0; col < w; col++) pixels[dst + col * 2] = src[row * img.Width + col];
            }
        }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) throw new InvalidOperationException($"could not upload a {width}x{height} glyph sheet");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
