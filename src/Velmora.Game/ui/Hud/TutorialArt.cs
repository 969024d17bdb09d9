using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// The tutorial popup's picture: a hoop that a hand drags from side to side and a ball that drops into it each time
/// it passes the middle. Moves on real time; allocates nothing per frame.
/// </summary>
public sealed class TutorialArt : Component
{
    private const float SWAY = 150f;
    private const float SPEED = 2.2f;            // radians of sway per second
    private const float FALL = 1.1f;             // radians of sway the ball takes to fall
    private const float HOOP_Y = 20f;
    private const float BALL_TOP = 115f;

    private Transform? mHoop;
    private Image? mBall;
    private Image? mFlash;
    private float mPhase;

    /// <summary>Builds the picture under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static TutorialArt Build(Transform parent, Vector2 position)
    {
        var root = UiParts.Node("TutorialArt", parent, position, new Vector2(700f, 300f));
        var art = root.AddComponent<TutorialArt>();
        var t = root.Transform;
        foreach (var (x, sprite) in new[] { (-300f, HudSprites.ArrowLeft), (300f, HudSprites.ArrowRight) })
        {
            var arrow = UiParts.Node(x < 0f ? "ArrowLeft" : "ArrowRight", t, new Vector2(x, HOOP_Y), new Vector2(64f, 64f)).AddComponent<Image>();
            arrow.Sprite = sprite;
            arrow.Color = Palette.Cyan.WithAlpha(0.8f);
            arrow.RaycastTarget = false;
        }

        var ball = UiParts.Node("Ball", t, new Vector2(0f, BALL_TOP), new Vector2(54f, 54f)).AddComponent<Image>();
        ball.Gradient = new ImageGradient(Color.White, Palette.Cyan);
        ball.CornerRadius = 27f;
        ball.RaycastTarget = false;
        art.mBall = ball;

        var hoop = UiParts.Node("Hoop", t, new Vector2(0f, HOOP_Y), new Vector2(200f, 66f)).Transform;
        var flash = UiParts.Node("Flash", hoop, Vector2.Zero, new Vector2(240f, 96f)).AddComponent<Image>();
        flash.Color = Palette.Cyan.WithAlpha(0f);
        flash.CornerRadius = 48f;
        flash.RaycastTarget = false;
        art.mFlash = flash;
        var ring = UiParts.Fill("Ring", hoop).AddComponent<Image>();
        ring.Color = Palette.Cyan;
        ring.CornerRadius = 33f;
        ring.OutlineWidth = 9f;
        ring.RaycastTarget = false;
        var tip = HudSprites.HandFingertip;
        foreach (var (name, sprite, color) in new[] { ("HandRim", HudSprites.HandRim, Palette.Navy), ("HandFill", HudSprites.Hand, Color.White) })
        {
            var go = new GameObject(name, hoop);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(24f, -25f),
                new Vector2(tip.X, 1f - tip.Y));
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = color;
            image.RaycastTarget = false;
        }
        art.mHoop = hoop;
        return art;
    }

    protected override void OnEnable()
    {
        mPhase = 0f;
        Apply();
    }

    protected override void Update()
    {
        mPhase = (mPhase + Time.UnscaledDeltaTime * SPEED) % (MathF.PI * 2f);
        Apply();
    }

    private void Apply()
    {
        float x = MathF.Sin(mPhase) * SWAY;
        if (mHoop != null) mHoop.LocalPosition = new Vector3(x, HOOP_Y, 0f);
        // The hoop passes the middle at every half turn; the ball is dropped so that it arrives just then.
        float half = mPhase % MathF.PI;
        float fall = (half - (MathF.PI - FALL)) / FALL;
        if (mBall != null)
        {
            bool falling = fall >= 0f;
            float y = falling ? BALL_TOP + (HOOP_Y + 12f - BALL_TOP) * fall * fall : BALL_TOP;
            mBall.Transform.LocalPosition = new Vector3(0f, y, 0f);
            float alpha = falling ? MathF.Min(1f, fall * 4f) * (fall > 0.9f ? (1f - fall) * 10f : 1f) : 0f;
            mBall.Color = Color.White.WithAlpha(alpha);
        }
        if (mFlash != null)
        {
            float since = half < MathF.PI - FALL ? half : -1f;       // time since the last catch, in radians
            float glow = since >= 0f && since < 0.8f ? 1f - since / 0.8f : 0f;
            mFlash.Color = Palette.Cyan.WithAlpha(0.35f * glow);
        }
    }
}
