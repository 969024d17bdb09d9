using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Stacks its active children (those with a <see cref="RectTransform"/>) top to bottom or left to right, each at its
/// own size along the stacking axis, with <see cref="Spacing"/> between and <see cref="Padding"/> inside. Across the
/// axis children are stretched (<see cref="ChildForceExpand"/>) or keep their size and follow <see cref="CrossAlign"/>.
/// It rewrites the children's anchors and positions once per layout pass.
/// </summary>
public sealed class LayoutGroup : Component
{
    /// <summary>The stacking axis.</summary>
    public LayoutDirection Direction { get; set; }

    /// <summary>Gap between neighbours in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Space inside the edges.</summary>
    public UiPadding Padding { get; set; }

    /// <summary>Children fill the cross axis (minus padding).</summary>
    public bool ChildForceExpand { get; set; } = true;

    /// <summary>Where children sit across the axis when they are not stretched.</summary>
    public LayoutAlign CrossAlign { get; set; } = LayoutAlign.Center;

    /// <summary>Where the stack sits along the axis when it is shorter than the group.</summary>
    public LayoutAlign MainAlign { get; set; } = LayoutAlign.Start;

    /// <summary>The size that holds every child with spacing and padding.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            UiGeometry.Resolve(GameObject, out var rect, out _);
            Measure(rect, out float main, out float cross, out _);
            return Direction == LayoutDirection.Vertical ? new Vector2(cross, main) : new Vector2(main, cross);
        }
    }

    protected internal override void OnEnable() => UiLayoutPass.Add(this);

    protected internal override void OnDisable() => UiLayoutPass.Remove(this);

    /// <summary>Arranges the children now (the layout pass does this every frame).</summary>
    public void Apply()
    {
        UiGeometry.Resolve(GameObject, out var rect, out _);
        Measure(rect, out float used, out _, out _);
        bool vertical = Direction == LayoutDirection.Vertical;
        var pad = Padding;
        float mainLength = vertical ? rect.Height : rect.Width;
        float free = mainLength - used;
        float shift = MainAlign switch { LayoutAlign.Center => free * 0.5f, LayoutAlign.End => free, _ => 0f };
        if (free < 0f) shift = 0f;
        float cursor = (vertical ? pad.Top : pad.Left) + shift;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.mDestroyQueued) continue;
            var rt = UiGeometry.Find<RectTransform>(go);
            if (rt == null) continue;
            UiGeometry.Local(go, rt, rect, out var childRect, out _);
            float mainSize = vertical ? childRect.Height : childRect.Width;
            float crossSize = vertical ? childRect.Width : childRect.Height;
            var amin = rt.AnchorMin;
            var amax = rt.AnchorMax;
            var sd = rt.SizeDelta;
            var pos = rt.AnchoredPosition;
            if (vertical)
            {
                // Main axis: a point anchor on the top edge; y of the child's top = top − cursor.
                amin.Y = amax.Y = 1f;
                sd.Y = mainSize;
                pos.Y = AxisPosition(rect.YMin, rect.Height, 1f, 1f, rt.Pivot.Y, mainSize, rect.YMax - cursor - mainSize);
                PlaceCross(ref amin.X, ref amax.X, ref sd.X, ref pos.X, rect.XMin, rect.Width, pad.Left, pad.Right, rt.Pivot.X, crossSize);
            }
            else
            {
                amin.X = amax.X = 0f;
                sd.X = mainSize;
                pos.X = AxisPosition(rect.XMin, rect.Width, 0f, 0f, rt.Pivot.X, mainSize, rect.XMin + cursor);
                // Across a horizontal stack "start" is the top edge.
                PlaceCross(ref amin.Y, ref amax.Y, ref sd.Y, ref pos.Y, rect.YMin, rect.Height, pad.Bottom, pad.Top, rt.Pivot.Y, crossSize, flip: true);
            }
            rt.AnchorMin = amin;
            rt.AnchorMax = amax;
            rt.SizeDelta = sd;
            rt.AnchoredPosition = pos;
            cursor += mainSize + Spacing;
        }
    }

    private void PlaceCross(ref float amin, ref float amax, ref float sd, ref float pos, float min, float length,
        float padLow, float padHigh, float pivot, float size, bool flip = false)
    {
        float avail = length - padLow - padHigh;
        if (ChildForceExpand)
        {
            amin = 0f; amax = 1f;
            sd = -(padLow + padHigh);
            pos = AxisPosition(min, length, 0f, 1f, pivot, avail, min + padLow);
            return;
        }
        float f = CrossAlign switch { LayoutAlign.Start => 0f, LayoutAlign.End => 1f, _ => 0.5f };
        if (flip) f = 1f - f;
        amin = amax = f;
        sd = size;
        pos = AxisPosition(min, length, f, f, pivot, size, min + padLow + (avail - size) * f);
    }

    /// <summary>The anchored position that puts a child's low edge at <paramref name="low"/> with the given anchors.</summary>
    private static float AxisPosition(float parentMin, float parentLength, float anchorMin, float anchorMax, float pivot, float size, float low)
    {
        float a0 = parentMin + parentLength * anchorMin;
        float a1 = parentMin + parentLength * anchorMax;
        float anchorRef = a0 + (a1 - a0) * pivot;
        return low - anchorRef + pivot * size;
    }

    private void Measure(in UiRect rect, out float main, out float cross, out int count)
    {
        bool vertical = Direction == LayoutDirection.Vertical;
        var pad = Padding;
        float sum = 0f, widest = 0f;
        count = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.mDestroyQueued) continue;
            var rt = UiGeometry.Find<RectTransform>(go);
            if (rt == null) continue;
            UiGeometry.Local(go, rt, rect, out var r, out _);
            sum += vertical ? r.Height : r.Width;
            widest = MathF.Max(widest, vertical ? r.Width : r.Height);
            count++;
        }
        if (count > 1) sum += Spacing * (count - 1);
        main = sum + (vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right);
        cross = widest + (vertical ? pad.Left + pad.Right : pad.Top + pad.Bottom);
    }
}
