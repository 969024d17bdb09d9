using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>One built splash artwork; it draws its pictures when it is first shown (its object's first activation).</summary>
public sealed class SplashArtwork : Component
{
    public SplashLook? Look;
    public Image? Sky;
    public Image? Hoop;
    public Image[] Balls = [];
    public Image[] Glows = [];

    /// <summary>True once the pictures are in place.</summary>
    public bool IsPainted { get; private set; }

    protected override void Awake()
    {
        if (Look == null) return;
        if (Sky != null) Sky.Sprite = SplashArt.SkyOf(Look);
        if (Hoop != null) Hoop.Sprite = SplashArt.HoopOf(Look);
        foreach (var ball in Balls) ball.Sprite = SplashArt.BallOf(Look);
        foreach (var glow in Glows) glow.Sprite = SplashArt.Glow;
        IsPainted = true;
    }
}
