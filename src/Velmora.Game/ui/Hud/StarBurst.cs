using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// The effect of a star of the progress bar being reached: a ring that widens and fades and a few sparkles thrown
/// outwards. Built once with its images; playing it allocates nothing.
/// </summary>
public sealed class StarBurst : Component
{
    /// <summary>Seconds the burst lasts.</summary>
    public const float DURATION = 0.7f;
    /// <summary>Sparkles thrown per burst.</summary>
    public const int SPARKLES = 8;

    private Image? mRing;
    private readonly Image[] mSparkles = new Image[SPARKLES];
    private float mT = 1f;
    private float mSize;

    /// <summary>True while the burst plays.</summary>
    public bool IsPlaying => mT < 1f;

    /// <summary>How many times it has played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Adds the burst's images under <paramref name="parent"/> (centred on it), hidden until played.</summary>
    public static StarBurst Create(Transform parent, float size, Color color)
    {
        var root = UiParts.Node("Burst", parent, Vector2.Zero, new Vector2(size, size));
        var burst = root.AddComponent<StarBurst>();
        burst.mSize = size;
        burst.mRing = UiParts.Node("Ring", root.Transform, Vector2.Zero, new Vector2(size, size)).AddComponent<Image>();
        burst.mRing.Color = color;
        burst.mRing.CornerRadius = size * 0.5f;
        burst.mRing.OutlineWidth = 6f;
        burst.mRing.RaycastTarget = false;
        for (int i = 0; i < SPARKLES; i++)
        {
            var sparkle = UiParts.Node("Sparkle" + i, root.Transform, Vector2.Zero, new Vector2(size * 0.32f, size * 0.32f)).AddComponent<Image>();
            sparkle.Sprite = HudSprites.Sparkle;
            sparkle.Color = i % 2 == 0 ? color : Color.White;
            sparkle.RaycastTarget = false;
            burst.mSparkles[i] = sparkle;
        }
        burst.Apply(1f);
        return burst;
    }

    /// <summary>Starts the burst from the beginning.</summary>
    public void Play()
    {
        mT = 0f;
        PlayCount++;
        Apply(0f);
    }

    /// <summary>Stops it and hides its images.</summary>
    public void Stop()
    {
        mT = 1f;
        Apply(1f);
    }

    protected override void Update()
    {
        if (mT >= 1f) return;
        mT = MathF.Min(1f, mT + Time.DeltaTime / DURATION);
        Apply(mT);
    }

    private void Apply(float t)
    {
        float fade = t >= 1f ? 0f : 1f - t;
        float spread = 1f - (1f - t) * (1f - t);
        if (mRing != null)
        {
            float s = 0.4f + 1.6f * spread;
            mRing.Transform.LocalScale = new Vector3(s, s, 1f);
            mRing.Color = mRing.Color.WithAlpha(fade * fade);
        }
        for (int i = 0; i < SPARKLES; i++)
        {
            var sparkle = mSparkles[i];
            if (sparkle == null) continue;
            float angle = i * MathF.Tau / SPARKLES + 0.3f;
            float reach = mSize * (0.3f + (i % 2 == 0 ? 1.1f : 0.8f) * spread);
            sparkle.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0f);
            float k = (1f - t) * (i % 2 == 0 ? 1f : 0.75f);
            sparkle.Transform.LocalScale = new Vector3(k, k, 1f);
            sparkle.Color = sparkle.Color.WithAlpha(fade);
        }
    }
}
