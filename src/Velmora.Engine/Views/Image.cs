using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A sprite, or a plain (optionally rounded, optionally gradient) rectangle drawn in code, over the object's rectangle.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Simple, sliced (nine-slice border of the sprite) or filled.</summary>
    public ImageType Type { get; set; }

    /// <summary>Share drawn of a filled image (0..1).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Direction in which a filled image grows.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>Grow from the right or top edge, or counter-clockwise for radial fills.</summary>
    public bool FillReverse { get; set; }

    /// <summary>Keeps the sprite's aspect ratio, centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units of a plain rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When above zero, a plain rectangle is drawn as an outline this many canvas units wide.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Top and bottom colours of a plain rectangle, instead of one colour.</summary>
    public ImageGradient? Gradient { get; set; }

    /// <summary>Texture pixels per canvas unit, for the size of a sliced sprite's border.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <inheritdoc/>
    public override bool RaycastTarget { get; set; } = true;

    internal override void Paint(UiPainter.Context ctx, in UiRect rect, in Matrix3x2 world, float alpha)
    {
        var c = Color;
        c = c with { A = c.A * alpha };
        if (c.A <= 0f || rect.Width == 0f || rect.Height == 0f) return;
        var sprite = Sprite;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        bool filled = Type == ImageType.Filled;
        if (filled && fill <= 0f) return;

        if (sprite == null)
        {
            var r = rect;
            if (filled && FillMethod == FillMethod.Radial360)
            {
                var white = UiDrawList.WhiteTexture;
                ctx.Sprite(white, new UiRect(0, 0, white.Width, white.Height), r, world, c, fill, !FillReverse);
                return;
            }
            if (filled) r = CropLinear(r, fill);
            if (Gradient is { } g)
                ctx.Rect(r, world, g.Top * c, g.Bottom * c, true, CornerRadius, OutlineWidth);
            else
                ctx.Rect(r, world, c, c, false, CornerRadius, OutlineWidth);
            return;
        }

        var dest = rect;
        var src = new UiRect(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        if (PreserveAspect && sprite.Width > 0 && sprite.Height > 0) dest = FitAspect(dest, sprite.Width / (float)sprite.Height);

        if (Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            PaintSliced(ctx, sprite, src, dest, world, c);
            return;
        }
        if (filled)
        {
            if (FillMethod == FillMethod.Radial360)
            {
                ctx.Sprite(sprite.Texture, src, dest, world, c, fill, !FillReverse);
                return;
            }
            CropLinear(ref dest, ref src, fill);
        }
        ctx.Sprite(sprite.Texture, src, dest, world, c, 1f, true);
    }

    private UiRect CropLinear(UiRect r, float fill)
    {
        if (FillMethod == FillMethod.Horizontal)
            return FillReverse ? new UiRect(r.XMax - r.Width * fill, r.Y, r.Width * fill, r.Height) : r with { Width = r.Width * fill };
        return FillReverse ? new UiRect(r.X, r.YMax - r.Height * fill, r.Width, r.Height * fill) : r with { Height = r.Height * fill };
    }

    // Source rectangles run top-down in texture rows, destinations bottom-up in canvas units.
    private void CropLinear(ref UiRect dest, ref UiRect src, float fill)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            if (FillReverse)
            {
                dest = new UiRect(dest.XMax - dest.Width * fill, dest.Y, dest.Width * fill, dest.Height);
                src = new UiRect(src.XMax - src.Width * fill, src.Y, src.Width * fill, src.Height);
            }
            else
            {
                dest = dest with { Width = dest.Width * fill };
                src = src with { Width = src.Width * fill };
            }
        }
        else if (FillReverse)
        {
            dest = new UiRect(dest.X, dest.YMax - dest.Height * fill, dest.Width, dest.Height * fill);
            src = src with { Height = src.Height * fill };
        }
        else
        {
            dest = dest with { Height = dest.Height * fill };
            src = new UiRect(src.X, src.YMax - src.Height * fill, src.Width, src.Height * fill);
        }
    }

    private static UiRect FitAspect(UiRect r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void PaintSliced(UiPainter.Context ctx, Sprite sprite, UiRect src, UiRect dest, in Matrix3x2 world, Color c)
    {
        // Border is left, bottom, right, top in texture pixels.
        var b = sprite.Border;
        float ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 1f;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // A rectangle smaller than its borders shrinks them evenly.
        float kx = l + ri > dest.Width && l + ri > 0f ? dest.Width / (l + ri) : 1f;
        float ky = bo + t > dest.Height && bo + t > 0f ? dest.Height / (bo + t) : 1f;
        l *= kx; ri *= kx; bo *= ky; t *= ky;

        Span<float> dx = stackalloc float[4] { dest.XMin, dest.XMin + l, dest.XMax - ri, dest.XMax };
        Span<float> dy = stackalloc float[4] { dest.YMax, dest.YMax - t, dest.YMin + bo, dest.YMin };   // top to bottom
        Span<float> sx = stackalloc float[4] { src.XMin, src.XMin + b.X, src.XMax - b.Z, src.XMax };
        Span<float> sy = stackalloc float[4] { src.YMin, src.YMin + b.W, src.YMax - b.Y, src.YMax };    // top to bottom
        for (int row = 0; row < 3; row++)
        {
            float dh = dy[row] - dy[row + 1], sh = sy[row + 1] - sy[row];
            if (dh <= 0f || sh <= 0f) continue;
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], sw = sx[col + 1] - sx[col];
                if (dw <= 0f || sw <= 0f) continue;
                ctx.Sprite(sprite.Texture, new UiRect(sx[col], sy[row], sw, sh), new UiRect(dx[col], dy[row + 1], dw, dh), world, c, 1f, true);
            }
        }
    }
}
