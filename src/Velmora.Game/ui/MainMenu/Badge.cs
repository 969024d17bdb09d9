using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>A counter label: a small red pill with a white number at the top right of the button it counts for.</summary>
public sealed class Badge : Component
{
    public const float HEIGHT = 56f;

    /// <summary>The number shown.</summary>
    public Text? BadgeNum;

    private Image? mPill;
    private int mShown = int.MinValue;

    /// <summary>Writes the count as a decimal number (only when it changed, so a per-frame call costs nothing).</summary>
    public void SetBadge(int count)
    {
        if (count == mShown || BadgeNum == null) return;
        mShown = count;
        BadgeNum.Value = count.ToString(CultureInfo.InvariantCulture);
        // The pill grows for two or more digits and stays round for one.
        if (mPill != null)
            mPill.RectTransform.SizeDelta = new Vector2(MathF.Max(HEIGHT, BadgeNum.PreferredWidth + 28f), HEIGHT);
    }

    /// <summary>The count shown last (int.MinValue before the first <see cref="SetBadge"/>).</summary>
    public int Count => mShown;

    /// <summary>A badge centred at <paramref name="position"/> of its parent; built hidden.</summary>
    public static Badge Build(string name, Transform parent, Vector2 position)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(HEIGHT, HEIGHT));
        var pill = go.AddComponent<Image>();
        pill.Color = BadgeRed;
        pill.CornerRadius = HEIGHT * 0.5f;
        pill.RaycastTarget = false;
        var ring = UiParts.Fill("Ring", go.Transform).AddComponent<Image>();
        ring.Color = Color.White.WithAlpha(0.9f);
        ring.CornerRadius = HEIGHT * 0.5f;
        ring.OutlineWidth = 4f;
        ring.RaycastTarget = false;
        var badge = go.AddComponent<Badge>();
        badge.mPill = pill;
        var text = UiParts.Label("BadgeNum", go.Transform, Vector2.Zero, new Vector2(HEIGHT, HEIGHT), 34f, "", display: true);
        text.RectTransform.Stretch();
        text.Shadow = null;
        badge.BadgeNum = text;
        go.SetActive(false);
        return badge;
    }

    private static readonly Color BadgeRed = new(0.93f, 0.11f, 0.23f);
}
