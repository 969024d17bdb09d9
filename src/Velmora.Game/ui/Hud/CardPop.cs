using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// Grows a popup card from slightly small to its size each time it appears, on real time, so that it still plays
/// while the level is paused (time scale 0).
/// </summary>
public sealed class CardPop : Component
{
    /// <summary>Seconds the pop takes.</summary>
    public const float DURATION = 0.22f;
    /// <summary>Scale the card starts from.</summary>
    public const float FROM = 0.9f;

    private float mT = 1f;

    protected override void OnEnable()
    {
        mT = 0f;
        Transform.LocalScale = new Vector3(FROM, FROM, 1f);
    }

    protected override void Update()
    {
        if (mT >= 1f) return;
        mT = MathF.Min(1f, mT + Time.UnscaledDeltaTime / DURATION);
        // Out-back: overshoots a little and settles.
        const float c = 1.70158f;
        float u = mT - 1f;
        float eased = 1f + (c + 1f) * u * u * u + c * u * u;
        float s = FROM + (1f - FROM) * eased;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable()
    {
        mT = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
