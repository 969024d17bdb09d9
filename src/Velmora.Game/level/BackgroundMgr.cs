using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Picks and swaps the level's background, runs its 10-second theme cycle (the basket's colours follow), swells the
/// background particles on a perfect catch, and fades the frenzy overlay in and out.
/// </summary>
public class BackgroundMgr : Component
{
    /// <summary>Seconds each theme shows while the level plays.</summary>
    public const float THEME_DURATION = 10f;
    /// <summary>Seconds of a particle pulse.</summary>
    public const float PULSE_DURATION = 0.2f;
    /// <summary>Opacity of the frenzy overlay while a frenzy runs.</summary>
    public const float FRENZY_ALPHA = 0.8f;

    // Scene references.
    public Basket? Basket;
    /// <summary>The background templates, chosen in turn or by the song.</summary>
    public List<Template> BackgroundTemplates = new();
    /// <summary>Parent of the current background.</summary>
    public Transform? BackgroundContainer;
    /// <summary>The full-screen frenzy overlay.</summary>
    public MeshRenderer? ImageFrenzy;
    /// <summary>The background particles.</summary>
    public ParticleSystem? ParticleSystem;
    /// <summary>The level's music (scene wiring; the particles do not follow it).</summary>
    public AudioSource? MusicSource;

    /// <summary>The current background (a clone of a template), or none.</summary>
    public GameObject? mBackground;
    /// <summary>The template last chosen by <see cref="RandomBackground"/>; −1 before the first choice.</summary>
    public int mCurrentBgIndex = -1;
    public Timer mThemeTimer = new();
    /// <summary>The running particle pulse, or none.</summary>
    public Timer? mParticleZoomTimer;
    public float mParticleZoomStrength;
    /// <summary>The background particles captured when the pulse started.</summary>
    public Particle[] mParticles = Array.Empty<Particle>();
    /// <summary>Their start sizes at capture.</summary>
    public float[] mParticlesSize = Array.Empty<float>();
    // Which particles were captured: a particle that dies mid-pulse frees its slot, and the sizes must not move on to
    // the particles that slide into it.
    private ulong[] mParticlesId = Array.Empty<ulong>();
    private Particle[] mLive = Array.Empty<Particle>();

    private Background? mBackgroundView;
    private int mCapturedCount;
    private readonly Timer mPulseTimer = new();
    private Tween? mFrenzyTween;

    /// <summary>The current background's component.</summary>
    public Background? CurrentBackground => mBackgroundView;

    /// <summary>The next template in turn (a random one for the first level of the run).</summary>
    public void RandomBackground(bool isFirstLaunch)
    {
        int n = BackgroundTemplates.Count;
        if (n == 0) return;
        int i = mCurrentBgIndex == -1 ? (int)(GameRandom.Value * n) : mCurrentBgIndex + 1;
        i %= n;
        mCurrentBgIndex = i;
        SetBackground(i, isFirstLaunch);
    }

    /// <summary>Shows template <paramref name="index"/> (a random one when below 0), continuing the theme sequence.</summary>
    public void SetBackground(int index, bool isFirstLaunch)
    {
        int n = BackgroundTemplates.Count;
        if (n == 0) return;
        if (index < 0) index = GameRandom.Range(0, n);
        int lastTheme = -1;
        if (mBackground != null)
        {
            if (mBackgroundView != null) lastTheme = mBackgroundView.mCurrentIndex;
            mBackground.SetActive(false);
            Objects.Destroy(mBackground);
            mBackground = null;
            mBackgroundView = null;
        }
        mThemeTimer.SetDuration(THEME_DURATION);
        mBackground = Objects.Instantiate(BackgroundTemplates[index % n], BackgroundContainer ?? Transform);
        mBackgroundView = mBackground.GetComponent<Background>();
        mBackgroundView?.StartBg(lastTheme, isFirstLaunch);
        UpdateBasketWhenBgFade(true);
    }

    /// <summary>The theme cycle; called every playing frame, so time outside play does not count.</summary>
    public void UpdateThemes()
    {
        mThemeTimer.Update(Time.DeltaTime);
        if (!mThemeTimer.IsDone()) return;
        mThemeTimer.Reset();
        mBackgroundView?.Fade();
        UpdateBasketWhenBgFade(false);
    }

    /// <summary>The basket takes the current theme's colours (at once with <paramref name="isForce"/>).</summary>
    public void UpdateBasketWhenBgFade(bool isForce)
    {
        if (Basket == null || mBackgroundView == null) return;
        int theme = mBackgroundView.mCurrentIndex;
        Basket.SetRingColor(theme, isForce);
        Basket.SetParticleColor(theme);
    }

    /// <summary>Swells the background particles at once and lets them shrink back over 0.2 s.</summary>
    public void DoPraticleZoom(float strength)
    {
        var ps = ParticleSystem;
        if (ps == null) return;
        mPulseTimer.SetDuration(PULSE_DURATION);
        mParticleZoomTimer = mPulseTimer;
        EnsurePulseBuffers(ps);
        mCapturedCount = ps.GetParticles(mParticles);
        for (int i = 0; i < mCapturedCount; i++)
        {
            mParticlesSize[i] = mParticles[i].StartSize;
            mParticlesId[i] = mParticles[i].Id;
        }
        mParticleZoomStrength = strength;
        ApplyPulse(justFinished: false);
    }

    /// <summary>Fades the frenzy overlay to 0.8 (on) or 0 (off) over <paramref name="duration"/> seconds.</summary>
    public void SetFrenzy(bool status, float duration)
    {
        var material = ImageFrenzy?.Material;
        if (ImageFrenzy == null || material == null) return;
        if (mFrenzyTween != null)
        {
            if (mFrenzyTween.IsActive) mFrenzyTween.Kill();
            mFrenzyTween.Release();
        }
        ImageFrenzy.Visible = true;
        mFrenzyTween = Tweens.Fade(material, status ? FRENZY_ALPHA : 0f, duration).SetEase(Ease.Linear);
    }

    // The pulse's buffers are made before the first level, so the first catch of play makes none.
    protected override void Start()
    {
        if (ParticleSystem != null) EnsurePulseBuffers(ParticleSystem);
    }

    private void EnsurePulseBuffers(ParticleSystem ps)
    {
        int max = ps.MaxParticles;
        if (mParticles.Length >= max) return;
        mParticles = new Particle[max];
        mParticlesSize = new float[max];
        mParticlesId = new ulong[max];
        mLive = new Particle[max];
    }

    protected override void LateUpdate()
    {
        if (mParticleZoomTimer != null)
        {
            mParticleZoomTimer.Update(Time.DeltaTime);
            bool done = mParticleZoomTimer.IsDone();
            ApplyPulse(done);
            if (done) mParticleZoomTimer = null;
        }
        var frenzy = ImageFrenzy;
        if (frenzy?.Material != null) frenzy.Visible = frenzy.Material.Color.A > 0.002f;
    }

    /// <summary>
    /// Writes the pulse into the captured particles still alive: each at its captured size plus (k + 15 %) of it,
    /// fading with the time left; at the end the captured sizes come back. The live particles are re-read first so
    /// that they keep moving (and dying) while they swell; those born since the capture are left as they are.
    /// </summary>
    private void ApplyPulse(bool justFinished)
    {
        var ps = ParticleSystem;
        if (ps == null || mCapturedCount == 0) return;
        float k = MathF.Max((mParticleZoomStrength - Config.Firebase.Difficult.BallFlyTimeMin) * 0.5f, 0f);
        float left = mParticleZoomTimer == null ? 0f : mParticleZoomTimer.GetTime() / PULSE_DURATION;
        if (mLive.Length < ps.MaxParticles) mLive = new Particle[ps.MaxParticles];
        int live = ps.GetParticles(mLive);
        // Both lists keep birth order (ids rise), so one walk pairs each survivor with its capture.
        int c = 0;
        for (int i = 0; i < live && c < mCapturedCount; i++)
        {
            ulong id = mLive[i].Id;
            while (c < mCapturedCount && mParticlesId[c] < id) c++;
            if (c == mCapturedCount || mParticlesId[c] != id) continue;
            float size = mParticlesSize[c];
            mLive[i].StartSize = justFinished ? size : size + (k + size * 0.15f) * left;
            c++;
        }
        ps.SetParticles(mLive, live);
        if (justFinished) mCapturedCount = 0;
    }
}
