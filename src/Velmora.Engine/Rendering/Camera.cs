using System.Numerics;

namespace Velmora.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A perspective camera looking along its +Z; the backend draws what it sees.</summary>
public sealed class Camera : Component
{
    private sealed class State
    {
        public readonly List<Camera> Cameras = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Camera> sCameras => sState.Value.Cameras;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = Color.Black;
    /// <summary>Whether the 3D pass fades distant geometry into the fog colour.</summary>
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Black;
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 60f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in sCameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> All => sCameras;

    public float Aspect => Input.ScreenSize.Y <= 0 ? 1f : Input.ScreenSize.X / Input.ScreenSize.Y;

    protected internal override void OnEnable() => sCameras.Add(this);
    protected internal override void OnDisable() => sCameras.Remove(this);

    /// <summary>World to camera space (camera at the origin, looking along +Z, +Y up, +X right).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 pixel)
    {
        var size = Input.ScreenSize;
        float w = Math.Max(1f, size.X), h = Math.Max(1f, size.Y);
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = (2f * pixel.X / w - 1f) * tan * (w / h);
        float y = (2f * pixel.Y / h - 1f) * tan;
        var dirCam = Vector3.Normalize(new Vector3(x, y, 1f));
        var dir = Vector3.Transform(dirCam, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClip / dirCam.Z, dir);
    }

    /// <summary>Screen point in pixels (origin bottom left) of a world point; Z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        var size = Input.ScreenSize;
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = size.Y <= 0 ? 1f : size.X / size.Y;
        if (MathF.Abs(p.Z) < 1e-6f) p.Z = 1e-6f;
        float nx = p.X / (p.Z * tan * aspect), ny = p.Y / (p.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, p.Z);
    }

    internal static void ResetAll() => sCameras.Clear();
}
