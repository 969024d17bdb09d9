using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>A ring of dots that fade around it and turns on real time: something is being loaded.</summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>Turns per second.</summary>
    public const float SPEED = 0.9f;
    private const int DOTS = 10;

    private float mAngle;

    /// <summary>Builds a spinner of <paramref name="size"/> canvas units at <paramref name="position"/>.</summary>
    public static LoadingSpinner Build(Transform parent, Vector2 position, float size)
    {
        var root = UiParts.Node("Spinner", parent, position, new Vector2(size, size));
        float radius = size * 0.4f, dot = size * 0.17f;
        for (int i = 0; i < DOTS; i++)
        {
            // Counter-clockwise from the top, so the brightest dot leads the clockwise turn.
            float a = MathF.PI / 2f + i * MathF.Tau / DOTS;
            float k = 1f - i / (float)DOTS;
            var image = UiParts.Node("Dot" + i, root.Transform, new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius),
                new Vector2(dot * (0.6f + 0.4f * k), dot * (0.6f + 0.4f * k))).AddComponent<Image>();
            image.Color = Color.Lerp(Palette.Magenta, Palette.Cyan, k).WithAlpha(0.15f + 0.85f * k);
            image.CornerRadius = dot * 0.5f;
            image.RaycastTarget = false;
        }
        return root.AddComponent<LoadingSpinner>();
    }

    protected override void Update()
    {
        mAngle = (mAngle - Time.UnscaledDeltaTime * SPEED * MathF.Tau) % MathF.Tau;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, mAngle);
    }
}
