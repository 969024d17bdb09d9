using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The preview effect of the main menu: music notes that rise from the turntable's edge and fade while a song
/// preview plays. A fixed set of note images is reused, so playing it allocates nothing. The spread follows a fixed
/// pattern rather than the game's random source, so a preview never changes what a seeded run draws.
/// </summary>
public sealed class PreviewParticles : Component
{
    public const int COUNT = 12;
    /// <summary>Seconds between two notes.</summary>
    public const float EMIT_INTERVAL = 0.3f;
    /// <summary>Seconds a note lives.</summary>
    public const float LIFETIME = 2f;

    /// <summary>Distance from the centre at which notes appear.</summary>
    public float Radius = 232f;

    private readonly Image?[] mNotes = new Image?[COUNT];
    private readonly float[] mAge = new float[COUNT];
    private readonly Vector2[] mStart = new Vector2[COUNT];
    private readonly Vector2[] mDrift = new Vector2[COUNT];
    private readonly Color[] mTint = new Color[COUNT];
    private bool mEmitting;
    private float mTimer;
    private int mSpawned;

    /// <summary>True while notes are being emitted.</summary>
    public bool IsPlaying => mEmitting;

    /// <summary>Starts emitting notes.</summary>
    public void Play()
    {
        if (mEmitting) return;
        mEmitting = true;
        mTimer = 0f;
    }

    /// <summary>Stops emitting; the notes in the air fade out.</summary>
    public void Stop() => mEmitting = false;

    /// <summary>The effect, centred at <paramref name="position"/> of its parent, under the name the rows look for.</summary>
    public static PreviewParticles Build(Transform parent, Vector2 position)
    {
        var go = UiParts.Node(SelectSong.PARTICLE_NAME, parent, position, new Vector2(10f, 10f));
        var fx = go.AddComponent<PreviewParticles>();
        for (int i = 0; i < COUNT; i++)
        {
            var note = UiParts.Node("Note" + i, go.Transform, Vector2.Zero, new Vector2(56f, 56f)).AddComponent<Image>();
            note.Sprite = MenuSprites.Note;
            note.PreserveAspect = true;
            note.RaycastTarget = false;
            note.GameObject.SetActive(false);
            fx.mNotes[i] = note;
        }
        return fx;
    }

    protected override void OnDisable()
    {
        mEmitting = false;
        for (int i = 0; i < COUNT; i++) mNotes[i]?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (mEmitting)
        {
            mTimer -= dt;
            if (mTimer <= 0f)
            {
                mTimer += EMIT_INTERVAL;
                Spawn();
            }
        }
        for (int i = 0; i < COUNT; i++)
        {
            var note = mNotes[i];
            if (note == null || !note.GameObject.ActiveSelf) continue;
            mAge[i] += dt;
            float t = mAge[i] / LIFETIME;
            if (t >= 1f)
            {
                note.GameObject.SetActive(false);
                continue;
            }
            var p = mStart[i] + mDrift[i] * mAge[i] + new Vector2(MathF.Sin(mAge[i] * 3f + i) * 12f, 0f);
            note.RectTransform.AnchoredPosition = p;
            float alpha = t < 0.15f ? t / 0.15f : 1f - (t - 0.15f) / 0.85f;
            note.Color = mTint[i].WithAlpha(alpha * 0.85f);
            float s = 0.7f + 0.5f * t;
            note.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void Spawn()
    {
        for (int i = 0; i < COUNT; i++)
        {
            var note = mNotes[i];
            if (note == null || note.GameObject.ActiveSelf) continue;
            // Golden-ratio steps spread the notes along the disk's sides (left and right by turns) without repeating soon.
            float turn = (mSpawned * 0.618034f) % 1f;
            float angle = mSpawned % 2 == 0 ? -0.35f * MathF.PI + turn * 0.55f * MathF.PI : 1.35f * MathF.PI - turn * 0.55f * MathF.PI;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            mStart[i] = dir * Radius;
            mDrift[i] = dir * 45f + new Vector2(0f, 22f);
            mTint[i] = (mSpawned % 3) switch { 0 => Palette.Cyan, 1 => Palette.Magenta, _ => Palette.Gold };
            mAge[i] = 0f;
            mSpawned++;
            note.GameObject.SetActive(true);
            return;
        }
    }
}
