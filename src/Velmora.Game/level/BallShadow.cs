using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>Keeps a soft shadow on the lane under its parent ball or bomb, smaller and fainter the higher the ball flies.</summary>
public class BallShadow : Component
{
    /// <summary>Width of the shadow, in world units, when the ball touches the lane.</summary>
    public float Size = 0.75f;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var p = parent.Position;
        float height = MathF.Max(0f, p.Y - Config.BALL_SHADOW_Y);
        float size = Size / (1f + height * 0.12f);
        Transform.Position = new Vector3(p.X, Config.BALL_SHADOW_Y + 0.03f, p.Z);
        Transform.Rotation = Quaternion.Identity;
        var ps = parent.LossyScale;
        float sx = ps.X == 0f ? 1f : ps.X, sz = ps.Z == 0f ? 1f : ps.Z;
        Transform.LocalScale = new Vector3(size / sx, 1f, size / sz);
    }
}
