using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>Sizes a quad that is a child of a camera so that it fills the camera's view at its distance, whatever the window's shape.</summary>
public class ScreenLayer : Component
{
    /// <summary>Extra size beyond the view, so a shaken camera never shows an edge.</summary>
    public float Overscan = 1.12f;

    private Camera? mCamera;

    protected override void Start() => mCamera = GetComponentInParent<Camera>();

    protected override void LateUpdate()
    {
        var camera = mCamera;
        if (camera == null) return;
        float distance = MathF.Max(0.01f, Transform.LocalPosition.Z);
        float height = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) * Overscan;
        Transform.LocalScale = new Vector3(height * camera.Aspect, height, 1f);
    }
}
