using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Numeric and text helpers of the level flow.</summary>
public static class Utils
{
    /// <summary>Steps <paramref name="value"/> towards the target by |speed| × dt, never past it.</summary>
    public static float MoveToTarget(float value, float valueTarget, float speed, float dt)
    {
        float step = MathF.Abs(speed) * dt;
        if (value < valueTarget) return MathF.Min(value + step, valueTarget);
        if (value > valueTarget) return MathF.Max(value - step, valueTarget);
        return value;
    }

    /// <summary>The Bézier curve over the control values array[first..last] at parameter t; 0 when last is before first.</summary>
    public static float Bezier(float t, float[] array, int first, int last)
    {
        // De Casteljau, recursively: the curves are of degree 3 at most, so the doubling stays tiny and nothing is allocated.
        int span = last - first;
        if (span >= 2) return (1f - t) * Bezier(t, array, first, last - 1) + t * Bezier(t, array, first + 1, last);
        if (span == 1) return (1f - t) * array[first] + t * array[last];
        if (span == 0) return array[first];
        return 0f;
    }

    /// <summary>The Bézier curve over array[first..] at parameter t.</summary>
    public static float Bezier(float t, float[] array, int first) => Bezier(t, array, first, array.Length - 1);

    /// <summary>The Bézier curve over the whole array at parameter t.</summary>
    public static float Bezier(float t, float[] array) => Bezier(t, array, 0, array.Length - 1);

    /// <summary>
    /// World X of a screen point (pixels, origin bottom left) at the depth of <paramref name="transform"/>:
    /// where the main camera's ray through the point crosses the plane of constant Z through the transform.
    /// </summary>
    public static float GetXByInputPosition(Transform transform, Vector3 inputPosition)
    {
        var camera = Camera.Main;
        // Without a camera, or with a ray along that plane, there is no crossing; the transform stays where it is.
        if (camera == null) return transform.Position.X;
        var ray = camera.ScreenPointToRay(inputPosition);
        if (ray.Direction.Z == 0f) return transform.Position.X;
        return ray.Origin.X + ray.Direction.X * (transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
    }

    /// <summary>The colour of an HTML colour string such as "#FF4C4C"; white when the text is not one.</summary>
    public static Color HexToColor(string hex)
    {
        _ = Color.TryParseHtml(hex, out var color);
        return color;
    }

    /// <summary>The text of a text key in the current language.</summary>
    public static string? GetText(string id) => Localization.Get(id);

    /// <summary>The language name of a language setting id: "japanese", "korean", else "english".</summary>
    public static string LanguageId2Name(string id) => id switch
    {
        "TEXT_SETTING_LANGUAGE_JA" => Localization.Japanese,
        "TEXT_SETTING_LANGUAGE_KO" => Localization.Korean,
        _ => Localization.English,
    };
}
