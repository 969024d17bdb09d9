using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Keeps an icon just left of its caption's text, the two centred together in the caption's button, whatever the
/// language makes of the caption's width.
/// </summary>
public sealed class CaptionIcon : Component
{
    public Text? Caption;
    public Transform? Icon;
    public float IconSize = 56f;
    /// <summary>Space between the icon and the text, in canvas units.</summary>
    public float Gap = 18f;

    private string? mLaidOut;
    private float mLaidOutSize;

    /// <summary>Places the icon for the caption's current text.</summary>
    public void Layout()
    {
        if (Caption == null || Icon == null) return;
        float size = Caption.EffectiveFontSize;
        mLaidOut = Caption.Value;
        mLaidOutSize = size;
        float text = Caption.FontSize > 0f ? Caption.PreferredWidth * size / Caption.FontSize : 0f;
        float shift = (IconSize + Gap) * 0.5f;
        var at = Caption.RectTransform.AnchoredPosition;
        Caption.RectTransform.AnchoredPosition = new Vector2(shift, at.Y);
        Icon.LocalPosition = new Vector3(shift - text * 0.5f - Gap - IconSize * 0.5f, at.Y, 0f);
    }

    protected override void LateUpdate()
    {
        var caption = Caption;
        if (caption == null) return;
        if (!ReferenceEquals(caption.Value, mLaidOut) || caption.EffectiveFontSize != mLaidOutSize) Layout();
    }
}
