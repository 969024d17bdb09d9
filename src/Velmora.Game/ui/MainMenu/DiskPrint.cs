using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The print on the turntable disk's label: real letters set along an arc, each turned to face out from the centre,
/// children of the disk so they turn with it. Sized to stay legible on the smallest window (540 × 960).
/// </summary>
public static class DiskPrint
{
    /// <summary>The print along the top of the label.</summary>
    public const string TEXT = "VELMORA";
    /// <summary>Letter size in canvas units: 14 pixels at 540 × 960.</summary>
    public const float LETTER_SIZE = 28f;
    /// <summary>Distance of the letters' middle from the disk's centre, in canvas units (the label's edge is at 70).</summary>
    public const float RADIUS = 47f;
    private const float TRACKING = 3f;

    /// <summary>Sets <paramref name="text"/> centred on the top of a circle of <paramref name="radius"/> around the disk's centre.</summary>
    public static List<Text> Build(Transform disk, string text = TEXT, float radius = RADIUS, float size = LETTER_SIZE)
    {
        var letters = new List<Text>(text.Length);
        var widths = new float[text.Length];
        float total = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            var letter = UiParts.Label("Print" + i, disk, Vector2.Zero, new Vector2(size * 1.2f, size * 1.3f), size,
                text[i].ToString(), display: true, color: Color.White.WithAlpha(0.92f));
            letter.Shadow = null;
            letter.Wrap = false;
            letter.RaycastTarget = false;
            widths[i] = MathF.Max(letter.PreferredWidth, size * 0.35f) + TRACKING;
            total += widths[i];
            letters.Add(letter);
        }
        // Read left to right over the top: the first letter furthest anticlockwise.
        float angle = MathF.PI * 0.5f + total * 0.5f / radius;
        for (int i = 0; i < letters.Count; i++)
        {
            float half = widths[i] * 0.5f / radius;
            angle -= half;
            var t = letters[i].Transform;
            t.LocalPosition = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - MathF.PI * 0.5f);
            angle -= half;
        }
        return letters;
    }
}
