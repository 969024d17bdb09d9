/*
 * Turns one canvas into draw commands by walking its objects depth first, parents before children
 * and siblings in order. Paint prepares the reused Context with Begin, lets Visit recurse from the
 * root and closes with End. Visit gathers alpha, interactability, transition offset and mask from
 * an object's components, then gives its graphics the Context to draw through. Rect, Sprite and
 * Text use Place to convert canvas units to pixels and to drop what is empty or outside the
 * current clip.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Walks a canvas in painter's order and turns its graphics into draw commands.</summary>
internal static class UiPainter
{
    private static readonly ContextSlot<Context> sCtx = new(static () => new Context());

    public static void Paint(Canvas canvas, UiDrawList list)
    {
        var ctx = sCtx.Value;
        if (!ctx.Begin(list)) return;
        var root = canvas.GameObject;
        Visit(ctx, root, Canvas.ReferenceRect, Matrix3x2.Identity, 1f, true);
        ctx.End();
    }

    /// <summary>
    /// Alpha and interactable are passed by value, so what a node changes reaches its own graphics
    /// and its descendants but not its siblings.
    /// </summary>
    private static void Visit(Context ctx, GameObject go, in UiRect rect, in Matrix3x2 nodeWorld, float alpha, bool interactable)
    {
        var world = nodeWorld;
        Button? button = null;
        Mask? mask = null;
        bool hasGraphic = false;
        var comps = go.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.mLive) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    interactable &= g.Interactable;
                    break;
                case Button b: button = b; break;
                case View v when v.InTransition:
                    alpha *= v.TransitionAlpha;
                    var off = v.TransitionOffset;
                    // Multiplying on the right applies the offset last, along the canvas axes, so
                    // the node's own scale and rotation do not affect it.
                    if (off != Vector2.Zero) world *= Matrix3x2.CreateTranslation(off);
                    break;
                case Mask m: mask = m; break;
                case Graphic: hasGraphic = true; break;
            }
        }
        // A button that cannot be pressed, by itself or through a group, is drawn dimmed.
        if (button != null && !(button.Interactable && interactable)) alpha *= button.DisabledAlpha;
        // Returning here skips the whole subtree, as children start from this alpha.
        if (alpha <= 0.001f) return;

        if (hasGraphic)
        {
            // A second pass, so that each graphic gets the final alpha and matrix even when a
            // group or view comes after it in the component list.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.mLive) g.Paint(ctx, rect, world, alpha);
        }

        var children = go.Transform.Children;
        if (children.Count == 0) return;
        // The object's own graphics are already painted, so its mask clips only the children.
        // PushClip adds an entry even when it returns false, hence the pop before leaving.
        if (mask != null && !ctx.PushClip(rect, world)) { ctx.PopClip(); return; }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.mDestroyQueued) continue;
            UiGeometry.Local(child, UiGeometry.Find<RectTransform>(child), rect, out var childRect, out var local);
            Visit(ctx, child, childRect, local * world, alpha, interactable);
        }
        if (mask != null) ctx.PopClip();
    }

    /// <summary>Mapping from canvas units to pixels and the clip stack of one paint.</summary>
    internal sealed class Context
    {
        private UiDrawList mList = null!;
        private float mK, mOx, mOy;
        private UiRect[] mClips = new UiRect[8];
        private int mClipDepth;

        public bool Begin(UiDrawList list)
        {
            mList = list;
            mK = Canvas.Scale;
            var sr = Canvas.ScreenRect;
            mOx = sr.X;
            mOy = sr.Y;
            mClipDepth = 0;
            return mK > 0f;
        }

        public void End()
        {
            while (mClipDepth > 0) PopClip();
            mList = null!;
        }

        /// <summary>
        /// Canvas space has its origin at the centre with y up, pixels have y down. With a
        /// reference width of 1000, mK 0.5 and mOx 10, x = -500 maps to 10 and x = 0 to 260.
        /// </summary>
        private Vector2 Map(Vector2 p) => new(mOx + (p.X + Canvas.ReferenceWidth * 0.5f) * mK, mOy + (Canvas.ReferenceHeight * 0.5f - p.Y) * mK);

        /// <summary>
        /// Splits the matrix into origin, rotation and per-axis scale, and places the local rectangle on screen
        /// (skew from non-uniform scale under rotation is not kept).
        /// </summary>
        private bool Place(in UiRect r, in Matrix3x2 m, out UiRect dest, out Vector2 pivot, out float rotation, out bool flipY, out float scale)
        {
            var o = new Vector2(m.M31, m.M32);
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float syLen = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            float det = m.M11 * m.M22 - m.M12 * m.M21;
            // A mirrored matrix has a negative determinant, and the whole mirroring is put on Y. A
            // scale of (-1, 1) thus becomes sx = 1, sy = -1 and a half turn.
            float sy = det < 0f ? -syLen : syLen;
            float angle = sx > 0f ? MathF.Atan2(m.M12, m.M11) : 0f;
            float x0 = o.X + r.XMin * sx, x1 = o.X + r.XMax * sx;
            float y0 = o.Y + r.YMin * sy, y1 = o.Y + r.YMax * sy;
            // A negative sy puts the edges in reverse order; they are swapped to keep the height
            // positive, and the caller is told to flip the content instead.
            flipY = y0 > y1;
            if (flipY) (y0, y1) = (y1, y0);
            var tl = Map(new Vector2(x0, y1));
            dest = new UiRect(tl.X, tl.Y, (x1 - x0) * mK, (y1 - y0) * mK);
            pivot = Map(o);
            // The sign changes because y points down on screen: a quarter turn counter-clockwise
            // gives -90.
            rotation = -angle * Mathf.Rad2Deg;
            if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
            // The geometric mean gives one factor for sizes that have no axis: scales of 2 and 0.5
            // give 1.
            scale = MathF.Sqrt(sx * MathF.Abs(sy));
            if (dest.Width <= 0f || dest.Height <= 0f) return false;
            if (mClipDepth > 0)
            {
                // dest is the rectangle before rotation, so a turned one is tested by its real
                // screen bounds.
                var bounds = rotation == 0f ? dest : UiGeometry.ToScreen(UiGeometry.Bounds(r, m));
                if (!bounds.Overlaps(mClips[mClipDepth - 1])) return false;
            }
            return true;
        }

        public void Rect(in UiRect r, in Matrix3x2 m, Color top, Color bottom, bool gradient, float radius, float lineWidth)
        {
            if (!Place(r, m, out var dest, out var pivot, out var rotation, out var flipY, out var scale)) return;
            // Finish with this reference before the next Add, which may move the commands to a
            // larger array.
            ref var cmd = ref mList.Add(UiDrawKind.Rect);
            cmd.Dest = dest;
            cmd.Pivot = pivot;
            cmd.Rotation = rotation;
            cmd.Color = flipY ? bottom : top;
            cmd.Color2 = flipY ? top : bottom;
            cmd.HasGradient = gradient;
            float px = scale * mK;
            // Limited to half the shorter side: a 100 x 40 pixel rectangle asking for 30 gets 20.
            cmd.CornerRadius = MathF.Min(MathF.Max(0f, radius) * px, MathF.Min(dest.Width, dest.Height) * 0.5f);
            cmd.LineWidth = MathF.Max(0f, lineWidth) * px;
        }

        public void Sprite(Texture2D texture, in UiRect source, in UiRect r, in Matrix3x2 m, Color tint, float radialFill, bool clockwise)
        {
            if (!Place(r, m, out var dest, out var pivot, out var rotation, out var flipY, out _)) return;
            ref var cmd = ref mList.Add(UiDrawKind.Sprite);
            cmd.Dest = dest;
            cmd.Pivot = pivot;
            cmd.Rotation = rotation;
            cmd.Color = tint;
            cmd.Texture = texture;
            // The flip is passed on as a negative source height, since dest itself is kept
            // positive.
            cmd.Source = flipY ? new UiRect(source.X, source.Y, source.Width, -source.Height) : source;
            cmd.RadialFill = radialFill;
            cmd.RadialClockwise = clockwise;
        }

        public void Text(string text, string font, bool bold, float size, in UiRect lineBox, in Matrix3x2 m, Color color)
        {
            if (!Place(lineBox, m, out var dest, out var pivot, out var rotation, out _, out var scale)) return;
            ref var cmd = ref mList.Add(UiDrawKind.Text);
            cmd.Dest = dest;
            cmd.Pivot = pivot;
            cmd.Rotation = rotation;
            cmd.Color = color;
            cmd.Text = text;
            cmd.Font = font;
            cmd.Bold = bold;
            cmd.FontSize = size * scale * mK;
        }

        /// <summary>Starts clipping to the rectangle's screen bounds; false when nothing inside can show.</summary>
        public bool PushClip(in UiRect r, in Matrix3x2 m)
        {
            var clip = UiGeometry.ToScreen(UiGeometry.Bounds(r, m));
            // Intersecting with the enclosing clip means the top entry alone describes all active
            // masks, which is why Place tests only that one.
            if (mClipDepth > 0) clip = UiRect.Intersect(clip, mClips[mClipDepth - 1]);
            if (mClipDepth == mClips.Length) Array.Resize(ref mClips, mClips.Length * 2);
            mClips[mClipDepth++] = clip;
            ref var cmd = ref mList.Add(UiDrawKind.PushClip);
            cmd.Dest = clip;
            return clip.Width > 0f && clip.Height > 0f;
        }

        public void PopClip()
        {
            if (mClipDepth == 0) return;
            mClipDepth--;
            ref var cmd = ref mList.Add(UiDrawKind.PopClip);
            // The command carries the clip to return to, or an empty rectangle with HasClip false
            // once the last one is gone.
            cmd.HasClip = mClipDepth > 0;
            cmd.Dest = cmd.HasClip ? mClips[mClipDepth - 1] : UiRect.Empty;
        }
    }
}
