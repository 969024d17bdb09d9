using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>The drag hint under the basket: it sways from side to side and pulses, in real time, so it moves even while the level is paused.</summary>
public class DragHint : Component
{
    /// <summary>Units the hint sways to each side.</summary>
    public float Sway = 0.6f;
    /// <summary>Sways per second.</summary>
    public float Speed = 0.8f;
    public MeshRenderer? Renderer;

    private Vector3 mHome;
    private float mTime;

    protected override void Awake() => mHome = Transform.LocalPosition;

    protected override void Update()
    {
        mTime += Time.UnscaledDeltaTime;
        float s = MathF.Sin(mTime * Speed * 2f * MathF.PI);
        Transform.LocalPosition = mHome + new Vector3(s * Sway, 0f, 0f);
        var material = Renderer?.Material;
        if (material != null) material.Color = material.Color with { A = 0.65f + 0.3f * MathF.Abs(s) };
    }
}
