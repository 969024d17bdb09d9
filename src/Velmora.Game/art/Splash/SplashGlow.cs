using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>Lets the hoop's halo breathe slowly while the splash waits, so a long load does not look frozen.</summary>
public sealed class SplashGlow : Component
{
    /// <summary>Seconds of one breath.</summary>
    public const float PERIOD = 1.6f;

    /// <summary>The halo's alpha at rest; the breath swings it by a third either way.</summary>
    public float BaseAlpha = 0.3f;

    private Image? mImage;

    protected override void Awake() => mImage = GetComponent<Image>();

    protected override void Update()
    {
        if (mImage == null) return;
        float phase = (float)(Time.RealTimeSinceStart / PERIOD % 1.0) * MathF.Tau;
        mImage.Color = mImage.Color.WithAlpha(BaseAlpha * (1f + MathF.Sin(phase) / 3f));
    }
}
