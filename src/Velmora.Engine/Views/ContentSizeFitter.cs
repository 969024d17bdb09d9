using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Sizes its object to its content once per layout pass: the preferred size of a <see cref="LayoutGroup"/> on the
/// same object, else of a <see cref="Text"/> on it, else the extent of its active children's rectangles.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Whether the width follows the content.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>Whether the height follows the content.</summary>
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => UiLayoutPass.Add(this);

    protected internal override void OnDisable() => UiLayoutPass.Remove(this);

    /// <summary>Applies the fit now (the layout pass does this every frame).</summary>
    public void Apply()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(GameObject);
        var group = UiGeometry.Find<LayoutGroup>(GameObject);
        Vector2 size;
        if (group != null && group.IsActiveAndEnabled) size = group.PreferredSize;
        else
        {
            var text = UiGeometry.Find<Text>(GameObject);
            if (text != null && text.IsActiveAndEnabled)
            {
                float w = text.PreferredWidth;
                float h = text.GetPreferredHeight(HorizontalFit == FitMode.PreferredSize ? w : rt.Rect.Width);
                size = new Vector2(w, h);
            }
            else size = ChildrenExtent();
        }
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.Width - size.X) > 1e-3f) rt.SetWidth(size.X);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.Height - size.Y) > 1e-3f) rt.SetHeight(size.Y);
    }

    private Vector2 ChildrenExtent()
    {
        UiGeometry.Resolve(GameObject, out var rect, out _);
        var children = Transform.Children;
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.mDestroyQueued) continue;
            UiGeometry.Local(go, UiGeometry.Find<RectTransform>(go), rect, out var r, out var local);
            var b = UiGeometry.Bounds(r, local);
            if (!any) { x0 = b.XMin; y0 = b.YMin; x1 = b.XMax; y1 = b.YMax; any = true; continue; }
            x0 = MathF.Min(x0, b.XMin); y0 = MathF.Min(y0, b.YMin);
            x1 = MathF.Max(x1, b.XMax); y1 = MathF.Max(y1, b.YMax);
        }
        return any ? new Vector2(x1 - x0, y1 - y0) : Vector2.Zero;
    }
}
