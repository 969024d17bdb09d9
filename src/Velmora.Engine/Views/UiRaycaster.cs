/*
 * Searches the canvases from the last sorted to the first and returns the hit of the first one
 * that has any. Within a canvas, Visit walks the objects in the order UiPainter draws them and
 * overwrites sHit at each match, so the last one written lies on top. Its child filter and matrix
 * steps mirror those of the painter, and the two should change together.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Finds the top-most raycast-target graphic under a canvas point, in reverse painter's order.</summary>
internal static class UiRaycaster
{
    private sealed class State
    {
        public Graphic? Hit;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref Graphic? sHit => ref sState.Value.Hit;

    public static Graphic? Raycast(Vector2 canvasPoint, bool blocked)
    {
        int n = Canvas.SortedRoots();
        for (int i = n - 1; i >= 0; i--)
        {
            var canvas = Canvas.SortedAt(i);
            if (blocked && !canvas.ReceivesInputWhenBlocked) continue;
            sHit = null;
            Visit(canvas.GameObject, Canvas.ReferenceRect, Matrix3x2.Identity, canvasPoint);
            if (sHit != null)
            {
                var hit = sHit;
                // Cleared so that the static state does not keep the graphic alive after the call.
                sHit = null;
                return hit;
            }
        }
        return null;
    }

    private static void Visit(GameObject go, in UiRect rect, in Matrix3x2 world, Vector2 point)
    {
        bool masked = false, hasTarget = false;
        var comps = go.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.mLive) continue;
            switch (c)
            {
                // Leaves out the object and its whole subtree, whatever its descendants' own
                // settings are.
                case CanvasGroup g when !g.BlocksRaycasts: return;
                case Mask: masked = true; break;
                case Graphic g when g.RaycastTarget: hasTarget = true; break;
            }
        }
        bool inside = (hasTarget || masked) && UiGeometry.Contains(rect, world, point);
        if (hasTarget && inside)
        {
            // Later graphics on the same object lie on top.
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is Graphic g && g.mLive && g.RaycastTarget) { sHit = g; break; }
        }
        // Only a mask cuts the search short; without one, children are still tested because they
        // may reach beyond their parent's rectangle.
        if (masked && !inside) return;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.mDestroyQueued) continue;
            UiGeometry.Local(child, UiGeometry.Find<RectTransform>(child), rect, out var childRect, out var local);
            Visit(child, childRect, local * world, point);
        }
    }
}
