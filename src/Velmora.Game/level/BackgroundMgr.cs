using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Picks and swaps the level's background, runs its 10-second theme cycle (the basket's colours follow), swells the
/// background particles on a perfect catch and with the music's low end, and fades the frenzy overlay in and out.
/// </summary>
public class BackgroundMgr : Component
{
    /// <summary>Seconds each theme shows while the level plays.</summary>
    public const float THEME_DURATION = 10f;
    /// <summary>Seconds of a particle pulse.</summary>
    public const float PULSE_DURATION = 0.2f;
    /// <summary>Opacity of the frenzy overlay while a frenzy runs.</summary>
    public const float FRENZY_ALPHA = 0.8f;
    /// <summary>Bins of the music spectrum read each frame.</summary>
    public const int SPECTRUM_BINS = 512;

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
    /// <summary>The music, whose spectrum makes the particles breathe (optional).</summary>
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

    private Background? mBackgroundView;
    private int mCapturedCount;
    private readonly Timer mPulseTimer = new();
    private readonly float[] mSpectrum = new float[SPECTRUM_BINS];
    private float mSizeStart = 1f, mSizeEnd = 1f;
    private bool mSizesTaken;
    private Tween? mFrenzyTween;

    /// <summary>Smoothed loudness of the music's low end, 0 (silence) to about 1.</summary>
    public float MusicLevel { get; private set; }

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
        int max = ps.MaxParticles;
        if (mParticles.Length < max)
        {
            mParticles = new Particle[max];
            mParticlesSize = new float[max];
        }
        mCapturedCount = ps.GetParticles(mParticles);
        for (int i = 0; i < mCapturedCount; i++) mParticlesSize[i] = mParticles[i].StartSize;
        mParticleZoomStrength = strength;
        ApplyPulse(justFinished: false);
    }

    /// <summary>Fades the frenzy overlay to 0.8 (on) or 0 (off) over <paramref name="duration"/> seconds.</summary>
    public void SetFrenzy(bool status, float duration)
    {
        var material = ImageFrenzy?.Material;
        if (ImageFrenzy == null || material == null) return;
        if (mFrenzyTween != null && mFrenzyTween.IsActive) mFrenzyTween.Kill();
        ImageFrenzy.Visible = true;
        mFrenzyTween = Tweens.Fade(material, status ? FRENZY_ALPHA : 0f, duration).SetEase(Ease.Linear);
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
        FollowMusic();
        var frenzy = ImageFrenzy;
        if (frenzy?.Material != null) frenzy.Visible = frenzy.Material.Color.A > 0.002f;
    }

    /// <summary>
    /// Writes the pulse into the live particles: each captured one at its captured size plus (k + 15 %) of it, fading
    /// with the time left; at the end the captured sizes come back. The live particles are re-read first so that
    /// they keep moving (and dying) while they swell.
    /// </summary>
    private void ApplyPulse(bool justFinished)
    {
        var ps = ParticleSystem;
        if (ps == null || mCapturedCount == 0) return;
        float k = MathF.Max((mParticleZoomStrength - Config.Firebase.Difficult.BallFlyTimeMin) * 0.5f, 0f);
        float left = mParticleZoomTimer == null ? 0f : mParticleZoomTimer.GetTime() / PULSE_DURATION;
        int live = ps.GetParticles(mParticles);
        int n = Math.Min(live, mCapturedCount);
        for (int i = 0; i < n; i++)
        {
            float size = mParticlesSize[i];
            mParticles[i].StartSize = justFinished ? size : size + (k + size * 0.15f) * left;
        }
        ps.SetParticles(mParticles, live);
        if (justFinished) mCapturedCount = 0;
    }

    /// <summary>The particles breathe with the music's low end: their drawn size follows a smoothed bass level.</summary>
    private void FollowMusic()
    {
        var ps = ParticleSystem;
        if (ps == null) return;
        if (!mSizesTaken)
        {
            mSizeStart = ps.SizeOverLifetimeStart;
            mSizeEnd = ps.SizeOverLifetimeEnd;
            mSizesTaken = true;
        }
        float target = 0f;
        var music = MusicSource;
        if (music != null && music.IsPlaying && music.Clip != null && Time.DeltaTime > 0f)
        {
            music.GetSpectrumData(mSpectrum, 0, FftWindow.Blackman);
            // The lowest bins carry the kick and the bass (about 0 to 300 Hz at 44.1 kHz).
            float sum = 0f;
            for (int i = 1; i < 8; i++) sum += mSpectrum[i];
            target = MathF.Min(1f, sum * 4f);
        }
        float dt = Time.UnscaledDeltaTime;
        // Quick to rise, slow to fall, as a level meter.
        float rate = target > MusicLevel ? 18f : 4f;
        MusicLevel += (target - MusicLevel) * MathF.Min(1f, rate * dt);
        float swell = 1f + 0.5f * MusicLevel;
        ps.SizeOverLifetimeStart = mSizeStart * swell;
        ps.SizeOverLifetimeEnd = mSizeEnd * swell;
    }
}
