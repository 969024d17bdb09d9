using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// The touch-to-play hint: a hand that holds and drags sideways along a track with an arrow at each end, a ripple at
/// its fingertip, and the caption above. It moves on real time and allocates nothing per frame.
/// </summary>
public sealed class TouchHint : Component
{
    /// <summary>Canvas units the hand travels either side of the centre.</summary>
    public const float TRAVEL = 220f;
    /// <summary>Seconds of one sweep there and back.</summary>
    public const float PERIOD = 2.6f;
    private const float TRACK_Y = -30f;
    private const float ARROW_X = 320f;

    private Transform? mHand;
    private Transform? mArrowLeft, mArrowRight;
    private Image? mRipple;
    private float mT;

    /// <summary>The hand's current offset from the centre of the track.</summary>
    public float HandX => mHand?.LocalPosition.X ?? 0f;

    /// <summary>Builds the hint (inactive) under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static GameObject Build(Transform parent, Vector2 position)
    {
        var root = UiParts.Node("ObjectTutorial", parent, position, new Vector2(900f, 320f));
        var hint = root.AddComponent<TouchHint>();
        var t = root.Transform;

        var pill = UiParts.Node("CaptionPill", t, new Vector2(0f, 90f), new Vector2(780f, 92f)).AddComponent<Image>();
        pill.Color = Palette.Navy.WithAlpha(0.72f);
        pill.CornerRadius = 46f;
        pill.RaycastTarget = false;
        var caption = HudText.Label("Caption", pill.Transform, Vector2.Zero, new Vector2(740f, 80f), 44f, "TEXT_HOLD_AND_DRAG",
            upperCase: true, display: true);
        caption.Wrap = false;
        caption.BestFit = true;

        var track = UiParts.Node("Track", t, new Vector2(0f, TRACK_Y), new Vector2(2f * ARROW_X - 90f, 8f)).AddComponent<Image>();
        track.Gradient = new ImageGradient(Palette.Cyan.WithAlpha(0.55f), Palette.CyanDeep.WithAlpha(0.55f));
        track.CornerRadius = 4f;
        track.RaycastTarget = false;
        hint.mArrowLeft = Arrow("ArrowLeft", t, -ARROW_X, HudSprites.ArrowLeft);
        hint.mArrowRight = Arrow("ArrowRight", t, ARROW_X, HudSprites.ArrowRight);

        var hand = UiParts.Node("Hand", t, new Vector2(0f, TRACK_Y), Vector2.Zero).Transform;
        var ripple = UiParts.Node("Ripple", hand, Vector2.Zero, new Vector2(110f, 110f)).AddComponent<Image>();
        ripple.Color = Palette.Cyan;
        ripple.CornerRadius = 55f;
        ripple.OutlineWidth = 5f;
        ripple.RaycastTarget = false;
        hint.mRipple = ripple;
        // The hand's sprites hang from its fingertip, which touches the track.
        var tip = HudSprites.HandFingertip;
        var pivot = new Vector2(tip.X, 1f - tip.Y);
        foreach (var (name, sprite, color) in new[] { ("HandRim", HudSprites.HandRim, Palette.Navy), ("HandFill", HudSprites.Hand, Color.White) })
        {
            var go = new GameObject(name, hand);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(180f, 180f), Vector2.Zero, pivot);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = color;
            image.RaycastTarget = false;
        }
        hint.mHand = hand;
        root.SetActive(false);
        return root;
    }

    private static Transform Arrow(string name, Transform parent, float x, Sprite sprite)
    {
        var image = UiParts.Node(name, parent, new Vector2(x, TRACK_Y), new Vector2(72f, 72f)).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = Palette.Cyan;
        image.RaycastTarget = false;
        return image.Transform;
    }

    protected override void OnEnable()
    {
        mT = 0f;
        Apply();
    }

    protected override void Update()
    {
        mT += Time.UnscaledDeltaTime;
        if (mT > PERIOD * 1000f) mT -= PERIOD * 1000f;
        Apply();
    }

    private void Apply()
    {
        float phase = mT / PERIOD * MathF.Tau;
        float x = MathF.Sin(phase) * TRAVEL;
        float velocity = MathF.Cos(phase);
        if (mHand != null)
        {
            mHand.LocalPosition = new Vector3(x, TRACK_Y, 0f);
            // A slight lean into the direction of the drag.
            mHand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -velocity * 0.12f);
        }
        // The arrow the hand heads for nudges outwards.
        if (mArrowLeft != null) mArrowLeft.LocalPosition = new Vector3(-ARROW_X - MathF.Max(0f, -velocity) * 16f, TRACK_Y, 0f);
        if (mArrowRight != null) mArrowRight.LocalPosition = new Vector3(ARROW_X + MathF.Max(0f, velocity) * 16f, TRACK_Y, 0f);
        if (mRipple != null)
        {
            float r = mT * 2f / PERIOD % 1f;
            float s = 0.45f + 0.9f * r;
            mRipple.Transform.LocalScale = new Vector3(s, s, 1f);
            mRipple.Color = mRipple.Color.WithAlpha(0.8f * (1f - r));
        }
    }
}
