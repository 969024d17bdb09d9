using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The hoop the player steers sideways along the front of the lane. It follows the finger (two control schemes), can
/// steer itself in the developer auto-play mode, glides back to the centre when the level ends, shakes and sparks on a
/// catch, and takes its rim glow and catch-particle colours from the background's theme.
/// </summary>
public class Basket : Component
{
    public enum STATE
    {
        NULL = 0,
        INACTIVE = 1,
        INIT = 2,
        ACTIVE = 3,
        WIN = 4,
        LOSE = 5,
    }

    /// <summary>Seconds the rim glow takes to follow a theme change.</summary>
    public const float RING_FADE_DURATION = 2f;

    // Scene references.
    /// <summary>The child group shaken on a catch.</summary>
    public Transform? ShakeGroup;
    /// <summary>The rim; its renderers carry the glow colour.</summary>
    public GameObject? Ring;
    /// <summary>The rim's glow shell, tinted with the glow colour (optional).</summary>
    public MeshRenderer? RingGlow;
    /// <summary>The drag hint shown on the first launch.</summary>
    public GameObject? Hint;
    /// <summary>Effect of a caught diamond.</summary>
    public ParticleSystem? ParticleDiamond;
    /// <summary>The catch effects: [0] for a "normal" catch, [1] for a "perfect" one.</summary>
    public ParticleSystem?[] ParticlePerfect = new ParticleSystem?[2];
    /// <summary>The diamond sound.</summary>
    public AudioSource? AudioSource;

    public STATE State = STATE.NULL;
    public float mMinX = -2.5f, mMaxX = 2.5f;
    /// <summary>Old control: the finger's world X at the previous frame.</summary>
    public float mTargetX;
    /// <summary>The primary pointer is down (and the press did not begin on the interface).</summary>
    public bool mIsHold;
    public ObjectMgr? mObjectMgr;
    /// <summary>Rim glow per theme.</summary>
    public List<Color> mRingColor = new();
    /// <summary>Catch particle colours, two per theme.</summary>
    public List<Color> mParticleColor = new();
    public int mRingColorIndex;
    public bool IsFirstInit = true;

    private MeshRenderer? mRingRenderer;
    private Color mRingGlowColor;
    private Tween? mRingTween;
    private Func<Color>? mGetRingColor;
    private Action<Color>? mSetRingColor;
    private Tween? mShakeTween;

    public Basket()
    {
        foreach (var hex in new[] { "#006464", "#640000", "#640064" }) mRingColor.Add(Utils.HexToColor(hex));
        foreach (var hex in new[] { "#00FFFF", "#005DFF", "#FF4C4C", "#FF7F45", "#FF00FF", "#7B00FF" }) mParticleColor.Add(Utils.HexToColor(hex));
    }

    protected override void Awake()
    {
        SetRenderLayers();
        // The ring's colour tween reads and writes through these; made here, the first theme change of play makes none.
        mGetRingColor = () => mRingGlowColor;
        mSetRingColor = ApplyRingColor;
    }

    private void SetRenderLayers()
    {
        mRingRenderer ??= Ring?.GetComponent<MeshRenderer>();
        if (mRingRenderer != null) mRingRenderer.SortingLayer = SortingLayers.Background;
        if (RingGlow != null) RingGlow.SortingLayer = SortingLayers.Background;
    }

    // ---- interface ----

    /// <summary>Level set-up: theme 0 colours at once, the basket hidden, the finger up.</summary>
    public void SetStateInit()
    {
        State = STATE.INIT;
        IsFirstInit = false;
        SetRingColor(0, true);
        SetParticleColor(0);
        GameObject.SetActive(false);
        mIsHold = false;
    }

    /// <summary>Shows the basket at its start position.</summary>
    public void SetStateActive()
    {
        State = STATE.ACTIVE;
        mKeyVelocity = 0f;
        GameObject.SetActive(true);
        Transform.Position = Config.BASKET_START_POSITION;
    }

    public void SetStateWin() => State = STATE.WIN;
    public void SetStateLose() => State = STATE.LOSE;

    /// <summary>The lane limits.</summary>
    public void SetConstraint(float min, float max)
    {
        mMinX = min;
        mMaxX = max;
    }

    /// <summary>Uniform scale of the basket.</summary>
    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);

    public void SetObjectMgr(ObjectMgr obj) => mObjectMgr = obj;

    public void SetHint(bool isShowed) => Hint?.SetActive(isShowed);

    /// <summary>Catch feedback: the shake group shakes and the catch effect plays.</summary>
    public void Shake(float strength, bool isPerfect, int combo)
    {
        if (ShakeGroup != null)
        {
            if (mShakeTween != null)
            {
                if (mShakeTween.IsActive) mShakeTween.Complete();
                mShakeTween.Release();
            }
            float s = isPerfect ? strength * 0.1f + 0.1f : strength * 0.05f + 0.05f;
            mShakeTween = Tweens.ShakePosition(ShakeGroup, 1f, s, 10, 90f, false, true);
        }
        var effect = ParticlePerfect.Length > (isPerfect ? 1 : 0) ? ParticlePerfect[isPerfect ? 1 : 0] : null;
        if (effect != null)
        {
            effect.GameObject.SetActive(true);
            effect.Play();
        }
    }

    /// <summary>The diamond sound and effect.</summary>
    public void GotDiamond()
    {
        if (AudioSource != null && AudioSource.Clip != null && AudioSource.IsActiveAndEnabled) AudioSource.Play();
        if (ParticleDiamond != null)
        {
            ParticleDiamond.GameObject.SetActive(true);
            ParticleDiamond.Play();
        }
    }

    /// <summary>Called with red on a rim contact and with white on a catch; it shows nothing.</summary>
    public void Flash(Color color) { }

    /// <summary>The rim glow of theme <paramref name="index"/>: at once, or a 2-second tween to the colour after the current one.</summary>
    public void SetRingColor(int index, bool isForce)
    {
        if (mRingColor.Count == 0) return;
        if (mRingTween != null)
        {
            if (mRingTween.IsActive) mRingTween.Kill();
            mRingTween.Release();
            mRingTween = null;
        }
        if (isForce)
        {
            ApplyRingColor(mRingColor[Wrap(index, mRingColor.Count)]);
        }
        else
        {
            int current = Wrap(mRingColorIndex, mRingColor.Count);
            var from = mRingColor[current];
            var to = mRingColor[(current + 1) % mRingColor.Count];
            ApplyRingColor(from);
            mGetRingColor ??= () => mRingGlowColor;
            mSetRingColor ??= ApplyRingColor;
            mRingTween = Tweens.To(mGetRingColor, mSetRingColor, to, RING_FADE_DURATION);
        }
        mRingColorIndex = index;
    }

    private void MakeGradients(int theme, Color c1, Color c2)
    {
        mGradients![theme, 0] = ColorGradient.Between(c1, c2, 1f, 0f);
        mGradients[theme, 1] = ColorGradient.Between(Color.White, c1, 1f, 1f);
        mGradients[theme, 2] = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(c1, 0.46f), new GradientColorKey(c2, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
    }

    /// <summary>The catch effects' colours of theme <paramref name="index"/>.</summary>
    public void SetParticleColor(int index)
    {
        if (mParticleColor.Count < 2) return;
        int themes = mParticleColor.Count / 2;
        int i = Wrap(index, themes);
        var c1 = mParticleColor[2 * i];
        var c2 = mParticleColor[2 * i + 1];
        CollectEffectSystems();
        // The gradients of every theme are made at the first call (the level's set-up): the theme changes every ten
        // seconds of play, which then makes none.
        if (mGradients == null || mGradients.GetLength(0) != themes)
        {
            mGradients = new ColorGradient[themes, 4];
            for (int t = 0; t < themes; t++) MakeGradients(t, mParticleColor[2 * t], mParticleColor[2 * t + 1]);
        }
        var fade = mGradients[i, 0];
        var lightning = mGradients[i, 1];
        var nova = mGradients[i, 2];
        foreach (var ps in mNormalSystems)
            if (ps.Name is "CenterGlow" or "NovaGlow") ps.ColorOverLifetime = fade;
        foreach (var ps in mPerfectSystems)
        {
            switch (ps.Name)
            {
                case "LightningCenter":
                    ps.ColorOverLifetime = lightning;
                    break;
                case "CenterGlow":
                case "Sparks":
                    ps.StartColor = c1;
                    break;
                case "NovaGlow":
                    ps.ColorOverLifetime = nova;
                    break;
            }
        }
    }

    private ColorGradient[,]? mGradients;
    private List<ParticleSystem> mNormalSystems = new(), mPerfectSystems = new();
    private bool mSystemsCollected;

    /// <summary>The catch effects' systems (and their children), looked up once.</summary>
    private void CollectEffectSystems()
    {
        if (mSystemsCollected) return;
        mSystemsCollected = true;
        var normal = ParticlePerfect.Length > 0 ? ParticlePerfect[0] : null;
        var perfect = ParticlePerfect.Length > 1 ? ParticlePerfect[1] : null;
        if (normal != null) mNormalSystems = normal.GameObject.GetComponentsInChildren<ParticleSystem>(true);
        if (perfect != null) mPerfectSystems = perfect.GameObject.GetComponentsInChildren<ParticleSystem>(true);
    }

    /// <summary>The glow colour the rim shows now.</summary>
    public Color RingGlowColor => mRingGlowColor;

    private void ApplyRingColor(Color c)
    {
        mRingGlowColor = c;
        if (mRingRenderer == null) SetRenderLayers();
        var core = mRingRenderer?.Material;
        if (core != null) core.Emission = c;
        var glow = RingGlow?.Material;
        // The dim theme colour is the emission of the rim; the shell shows it brightened.
        if (glow != null) glow.Color = new Color(MathF.Min(1f, c.R * 2.5f), MathF.Min(1f, c.G * 2.5f), MathF.Min(1f, c.B * 2.5f), glow.Color.A);
    }

    private static int Wrap(int i, int n) => n <= 0 ? 0 : ((i % n) + n) % n;

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (State)
        {
            case STATE.WIN:
            case STATE.LOSE:
            {
                var p = Transform.Position;
                Transform.Position = p with { X = Utils.MoveToTarget(p.X, 0f, MathF.Abs(p.X) * 5f, dt) };
                break;
            }
            case STATE.ACTIVE:
                HoldTest();
                if (!mIsHold && KeySteer(dt)) break;
                if (Config.IS_AUTO_PLAY && !mIsHold) SelfSteer(dt);
                else if (Config.Firebase.General.UseNewControl) NewControl(dt);
                else OldControl();
                break;
            case STATE.INACTIVE:
                HoldTest();
                break;
        }
    }

    private void HoldTest()
    {
        bool pauseOnRelease = false;
        if (Config.Firebase.General.UsePauseOnRelease && mObjectMgr != null)
        {
            float done = mObjectMgr.GetPercentCompleted();
            pauseOnRelease = done > 0f && done < 1f && LevelHost.FirstLaunch();
        }
        if (Input.PointerDown)
        {
            // A press that begins on a button belongs to the interface, not to the basket.
            if (UiEventSystem.IsPointerOverUi) return;
            if (pauseOnRelease && !mIsHold) LevelHost.Resume(true);
            mIsHold = true;
            mTargetX = Utils.GetXByInputPosition(Transform, new Vector3(Input.PointerPosition, 0f));
        }
        else if (Input.PointerUp)
        {
            if (pauseOnRelease && mIsHold) LevelHost.Pause(true);
            mIsHold = false;
        }
        else if (mIsHold && !Input.PointerHeld)
        {
            // The release was never reported to us (input blocked by an overlay): let go all the same.
            mIsHold = false;
        }
    }

    private void NewControl(float dt)
    {
        if (!mIsHold || LevelHost.IsGamePause()) return;
        float step = MathF.Max(dt, 0.02f);
        float dx = Input.TouchCount > 0 ? Input.PointerDelta.X : 0f;
        float a = dx != 0f ? dx / step * Config.Firebase.General.NewControlSensity : 0f;
        var p = Transform.Position;
        float x = Mathf.Lerp(p.X, p.X + a, step);
        Transform.Position = p with { X = Math.Clamp(x, MathF.Min(mMinX, mMaxX), MathF.Max(mMinX, mMaxX)) };
    }

    private void OldControl()
    {
        if (!mIsHold || LevelHost.IsGamePause()) return;
        float finger = Utils.GetXByInputPosition(Transform, new Vector3(Input.PointerPosition, 0f));
        var p = Transform.Position;
        float x = Math.Clamp(p.X + (finger - mTargetX), MathF.Min(mMinX, mMaxX), MathF.Max(mMinX, mMaxX));
        Transform.Position = p with { X = x };
        mTargetX = finger;
    }

    // ---- keys and pad ----

    /// <summary>Top sideways speed under full steering (keys, d-pad, stick at full travel), lane units per second.</summary>
    public const float KEY_SPEED = 8f;
    /// <summary>How fast the hoop gathers speed under the keys, units per second²: full speed in about a tenth of a second.</summary>
    public const float KEY_ACCELERATION = 80f;
    /// <summary>How fast it stops once the keys are let go (or steering reverses), units per second².</summary>
    public const float KEY_BRAKING = 320f;

    /// <summary>The hoop's sideways speed under the keys or pad, units per second.</summary>
    public float KeyVelocity => mKeyVelocity;
    private float mKeyVelocity;

    /// <summary>
    /// Steering from keys or a pad (<see cref="Input.SteerAxis"/>): the speed eases towards axis × <see cref="KEY_SPEED"/>
    /// (a stick steers in proportion), so the hoop glides instead of jumping; it brakes hard when let go, so it stops
    /// where the player lets go. False when there is nothing to do (the pointer's controls then run as before).
    /// </summary>
    private bool KeySteer(float dt)
    {
        float axis = Input.SteerAxis;
        if (axis == 0f && mKeyVelocity == 0f) return false;
        if (LevelHost.IsGamePause())
        {
            mKeyVelocity = 0f;
            return true;
        }
        float want = axis * KEY_SPEED;
        bool braking = mKeyVelocity != 0f && (MathF.Abs(want) < MathF.Abs(mKeyVelocity) || MathF.Sign(want) != MathF.Sign(mKeyVelocity));
        mKeyVelocity = Utils.MoveToTarget(mKeyVelocity, want, (braking ? KEY_BRAKING : KEY_ACCELERATION) * dt, 1f);
        var p = Transform.Position;
        float lo = MathF.Min(mMinX, mMaxX), hi = MathF.Max(mMinX, mMaxX);
        float x = Math.Clamp(p.X + mKeyVelocity * dt, lo, hi);
        if ((x <= lo && mKeyVelocity < 0f) || (x >= hi && mKeyVelocity > 0f)) mKeyVelocity = 0f;
        Transform.Position = p with { X = x };
        return true;
    }

    /// <summary>Auto-play: towards the nearest flying ball (or, for driven runs, where it will land).</summary>
    private void SelfSteer(float dt)
    {
        var ball = mObjectMgr?.GetNearestBallIsMoving();
        if (ball == null) return;
        float target = Config.AUTO_PLAY_AIM_AT_LANDING ? ball.mTargetX : ball.Transform.Position.X;
        var p = Transform.Position;
        float speed = MathF.Max(MathF.Abs(target - p.X) * 5f, 2f);
        Transform.Position = p with { X = Utils.MoveToTarget(p.X, target, speed, dt) };
    }
}
