using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Velmora.Desktop;

/// <summary>
/// Draws the view kit's canvas over the 3D pass: each frame the draw list of every canvas, in order, with plain raylib
/// calls (rlgl triangles where raylib has no call for a shape). Text is drawn glyph by glyph from atlases rasterised
/// on demand, with the same layout the <see cref="RaylibTextMeasurer"/> measures with. Steady frames allocate nothing.
/// </summary>
public sealed class RaylibCanvasPass : ICanvasPass, IDisposable
{
    // Bold stand-ins are drawn twice, this share of an em apart.
    private const float FauxBoldEm = 0.035f;

    private readonly UiDrawList mList = new(512);
    private readonly GpuCache mTextures = new();
    private readonly FontCatalog? mFonts;
    private readonly RaylibTextMeasurer? mMeasurer;
    private readonly FontAtlas[] mAtlases;
    private bool mWarnedNoFonts;
    // The glyph sheet of the batch being drawn (Id 0 when the last texture was a sprite's): shapes borrow its white
    // block, so labels and the shapes around them go to the GPU in one draw call.
    private Raylib_cs.Texture2D mSheet;

    private RaylibCanvasPass(FontCatalog? fonts, IGlyphRasterizer rasterizer)
    {
        mFonts = fonts;
        if (fonts == null)
        {
            mAtlases = Array.Empty<FontAtlas>();
            return;
        }
        mMeasurer = new RaylibTextMeasurer(fonts);
        mAtlases = new FontAtlas[fonts.Faces.Count];
        Span<int> ascii = stackalloc int[0x7F - 0x21];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 0x21 + i;
        for (int i = 0; i < mAtlases.Length; i++)
        {
            var face = fonts.Faces[i];
            mAtlases[i] = new FontAtlas(face, rasterizer);
            // Latin faces start with all of ASCII; the Japanese and Korean ones only ever hold what is shown.
            if (face == fonts.Display.Primary || face == fonts.Body.Primary || face == fonts.BodyBold.Primary) mAtlases[i].Seed(ascii);
        }
        Text.Measurer = mMeasurer;
    }

    /// <summary>The measurer set as <see cref="Text.Measurer"/>, or null when the fonts could not be read.</summary>
    public RaylibTextMeasurer? Measurer => mMeasurer;

    /// <summary>The glyph atlases, one per face of the catalogue.</summary>
    public IReadOnlyList<FontAtlas> Atlases => mAtlases;

    /// <summary>Commands drawn in the last frame.</summary>
    public int CommandCount { get; private set; }

    /// <summary>
    /// A pass with the fonts of a folder (content/Fonts by default). Fonts that cannot be read are logged as an error;
    /// the pass then draws everything but text. Needs the window (and its GL context) open.
    /// </summary>
    public static RaylibCanvasPass Create(string? fontFolder = null)
    {
        string folder = fontFolder ?? FontCatalog.DefaultFolder;
        FontCatalog? fonts = null;
        try
        {
            fonts = FontCatalog.Load(folder);
            EngineLog.Info($"canvas: fonts from {folder} ({fonts.Faces.Count} faces)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"canvas: cannot read the fonts in {folder}: {e.Message}; text is not drawn");
        }
        return new RaylibCanvasPass(fonts, new RaylibGlyphRasterizer());
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        // Loop.Reset puts the approximate measurer back; text must be laid out with ours before the list is built.
        if (mMeasurer != null && !ReferenceEquals(Text.Measurer, mMeasurer)) Text.Measurer = mMeasurer;
        Canvas.CollectAll(mList);
        var commands = mList.Commands;
        CommandCount = commands.Length;
        if (commands.Length > 0)
        {
            PrepareGlyphs(commands);
            Rlgl.DrawRenderBatchActive();
            // Mirrored sprites and every shape then show whichever way their triangles wind.
            Rlgl.DisableBackfaceCulling();
            bool clipped = false;
            mSheet = default;
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                switch (c.Kind)
                {
                    case UiDrawKind.Rect: DrawRect(in c); break;
                    case UiDrawKind.Sprite: DrawSprite(in c); break;
                    case UiDrawKind.Text: DrawText(in c); break;
                    case UiDrawKind.PushClip: Scissor(c.Dest); clipped = true; break;
                    case UiDrawKind.PopClip:
                        Raylib.EndScissorMode();
                        clipped = c.HasClip;
                        if (c.HasClip) Scissor(c.Dest);
                        break;
                }
            }
            if (clipped) Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShapesTexture(default, default);
            Rlgl.EnableBackfaceCulling();
        }
        mTextures.EndFrame();
    }

    /// <summary>Notes every glyph this frame's text needs and rebuilds the atlases that lack one, before anything is drawn.</summary>
    private void PrepareGlyphs(ReadOnlySpan<UiDrawCommand> commands)
    {
        if (mFonts == null) return;
        bool any = false;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != UiDrawKind.Text || string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0f)) continue;
            any = true;
            int bucket = FontAtlas.BucketFor(c.FontSize);
            var run = new GlyphRun(mFonts.Family(c.Font, c.Bold), c.Text, c.FontSize);
            while (run.MoveNext())
                if (run.Source.Visible) mAtlases[run.Source.FaceIndex].Note(run.CodePoint, bucket);
        }
        if (!any) return;
        for (int f = 0; f < mAtlases.Length; f++)
        {
            var atlas = mAtlases[f];
            long start = Stopwatch.GetTimestamp();
            int built = atlas.Prepare();
            if (built > 0)
                EngineLog.Info($"canvas: {atlas.Face.Name}: {built} glyph page(s) of {atlas.CodePoints.Count} glyphs in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.#} ms");
            if (atlas.Failure is { } e)
            {
                atlas.Failure = null;
                EngineLog.Error($"canvas: {atlas.Face.Name}: glyphs could not be rasterised: {e.Message}");
            }
        }
    }

    private void DrawRect(in UiDrawCommand c)
    {
        CanvasShapes.WhiteTexel white;
        if (mSheet.Id != 0)
        {
            var t = RaylibGlyphRasterizer.WhiteTexels;
            Raylib.SetShapesTexture(mSheet, new Rectangle(t.X, t.Y, t.Z, t.W));
            white = new CanvasShapes.WhiteTexel(mSheet.Id, new Vector2((t.X + t.Z * 0.5f) / mSheet.Width, (t.Y + t.W * 0.5f) / mSheet.Height));
        }
        else
        {
            Raylib.SetShapesTexture(default, default);
            white = CanvasShapes.WhiteTexel.Default;
        }
        var d = c.Dest;
        var color = RaylibColors.From(c.Color);
        bool plain = c.Rotation == 0f && !c.HasGradient;
        if (plain && c.CornerRadius < 0.5f)
        {
            var rec = new Rectangle(d.X, d.Y, d.Width, d.Height);
            if (c.LineWidth > 0f) Raylib.DrawRectangleLinesEx(rec, c.LineWidth, color);
            else Raylib.DrawRectangleRec(rec, color);
        }
        else if (plain && c.LineWidth <= 0f)
        {
            float shorter = MathF.Min(d.Width, d.Height);
            float roundness = shorter > 0f ? MathF.Min(1f, 2f * c.CornerRadius / shorter) : 0f;
            Raylib.DrawRectangleRounded(new Rectangle(d.X, d.Y, d.Width, d.Height), roundness, CanvasShapes.CornerSegments(c.CornerRadius), color);
        }
        else CanvasShapes.Rect(in c, in white);
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        if (c.Texture == null) return;
        var texture = mTextures.Texture(c.Texture);
        if (texture.Id == 0) return;
        mSheet = default;
        if (c.RadialFill < 1f)
        {
            CanvasShapes.Pie(texture, in c);
            return;
        }
        QuadMode();
        var d = c.Dest;
        var source = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
        var tint = RaylibColors.From(c.Color);
        if (c.Rotation == 0f) Raylib.DrawTexturePro(texture, source, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, tint);
        else Raylib.DrawTexturePro(texture, source, new Rectangle(c.Pivot.X, c.Pivot.Y, d.Width, d.Height), c.Pivot - new Vector2(d.X, d.Y), c.Rotation, tint);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0f)) return;
        if (mFonts == null)
        {
            if (!mWarnedNoFonts) { mWarnedNoFonts = true; EngineLog.Warning("canvas: no fonts, text is skipped"); }
            return;
        }
        float size = c.FontSize;
        var family = mFonts.Family(c.Font, c.Bold);
        int bucket = FontAtlas.BucketFor(size);
        bool turned = c.Rotation != 0f;
        float baseline = c.Dest.Y + family.BaselineFromTop * size;
        // Unturned text sits on whole pixels, so glyphs drawn at their bitmap's own size stay crisp.
        if (!turned) baseline = MathF.Round(baseline);
        var tint = RaylibColors.From(c.Color);
        float pad = RaylibGlyphRasterizer.Padding;

        QuadMode();
        var run = new GlyphRun(family, c.Text, size);
        while (run.MoveNext())
        {
            var src = run.Source;
            if (!src.Visible) continue;
            var page = mAtlases[src.FaceIndex].Page(bucket);
            if (page == null || !page.TryGet(run.CodePoint, out var g) || g.Width <= 0f) continue;
            float k = size / page.EmPixels;
            float x = c.Dest.X + run.PenX + g.OffsetX * k;
            float y = baseline + g.OffsetY * k;
            if (!turned) x = MathF.Round(x);
            // The padding texels come along, so the glyph's edge is filtered against transparency.
            var source = new Rectangle(g.X - pad, g.Y - pad, g.Width + 2f * pad, g.Height + 2f * pad);
            float w = source.Width * k, h = source.Height * k;
            var sheet = page.Sheet(g.Sheet);
            mSheet = sheet;
            var topLeft = new Vector2(x - pad * k, y - pad * k);
            Glyph(sheet, source, topLeft, w, h, in c, tint);
            if (src.FauxBold) Glyph(sheet, source, topLeft + new Vector2(MathF.Max(0.6f, size * FauxBoldEm), 0f), w, h, in c, tint);
        }
    }

    // raylib's textured quads set their texture before their mode, and rlgl gives a draw whose mode changes the default
    // texture: after a triangle shape on the same texture, the first quad would come out solid white. Leaving the batch
    // in quad mode first makes the texture call start the draw.
    private static void QuadMode()
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    private static void Glyph(Raylib_cs.Texture2D sheet, Rectangle source, Vector2 topLeft, float w, float h, in UiDrawCommand c, Raylib_cs.Color tint)
    {
        if (c.Rotation == 0f) Raylib.DrawTexturePro(sheet, source, new Rectangle(topLeft.X, topLeft.Y, w, h), Vector2.Zero, 0f, tint);
        else Raylib.DrawTexturePro(sheet, source, new Rectangle(c.Pivot.X, c.Pivot.Y, w, h), c.Pivot - topLeft, c.Rotation, tint);
    }

    private static void Scissor(UiRect r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Frees the glyph sheets and the sprite textures this pass uploaded (the window must still be open).</summary>
    public void Dispose()
    {
        foreach (var a in mAtlases) a.Dispose();
        mTextures.Dispose();
        if (mMeasurer != null && ReferenceEquals(Text.Measurer, mMeasurer)) Text.Measurer = null!;
    }
}
