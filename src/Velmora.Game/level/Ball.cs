using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// One flying ball of the level. The spawner takes it from its pool, places it at the launch point and starts it; it
/// flies a curve towards the basket plane, then falls freely under physics, and judges itself: caught cleanly
/// ("perfect"), caught after touching the rim ("normal") or missed ("miss"). A ball may also be a see-through fake,
/// a diamond carrier, a practice ball of the tutorial, or a swirl whose sideways path bends.
/// </summary>
public class Ball : Component
{
    /// <summary>Flight state.</summary>
    public enum STATE
    {
        NULL = 0,
        INACTIVE = 1,
        INIT = 2,
        MOVE_BY_BEZIER = 3,
        MOVE_FREE = 4,
        COLLECT_MISS = 5,
        COLLECT_NORMAL = 6,
        COLLECT_PERFECT = 7,
    }

    /// <summary>A real ball, or a decoy that can be neither caught nor missed.</summary>
    public enum EFFECT_STATE
    {
        NORMAL = 0,
        FAKE = 1,
    }

    /// <summary>Tag of the basket's rim.</summary>
    public const string TAG_BASKET_RING = "Basket_Ring";
    /// <summary>Tag of the trigger inside the basket.</summary>
    public const string TAG_BASKET_COLLECT = "Basket_CheckCollectBall";
    public const string SCORE_MISS = "miss";
    public const string SCORE_NORMAL = "normal";
    public const string SCORE_PERFECT = "perfect";

    private sealed class State
    {
        public Action<string, float, NoteData, bool>? onScore;
        public Action<string, float>? onScoreTutorial;
        public Action<int>? onDiamondReward;
        public Action? onMiss;
        public Action? onStuckWithBasket;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>A ball was judged: type ("miss", "normal", "perfect"), flight time, note, whether it touched the rim.</summary>
    public static event Action<string, float, NoteData, bool>? onScore
    {
        add => sState.Value.onScore += value;
        remove => sState.Value.onScore -= value;
    }
    /// <summary>A practice ball was caught: type ("normal", "perfect") and flight time.</summary>
    public static event Action<string, float>? onScoreTutorial
    {
        add => sState.Value.onScoreTutorial += value;
        remove => sState.Value.onScoreTutorial -= value;
    }
    /// <summary>A caught ball carried diamonds.</summary>
    public static event Action<int>? onDiamondReward
    {
        add => sState.Value.onDiamondReward += value;
        remove => sState.Value.onDiamondReward -= value;
    }
    /// <summary>A ball was missed (launches pause).</summary>
    public static event Action? onMiss
    {
        add => sState.Value.onMiss += value;
        remove => sState.Value.onMiss -= value;
    }
    /// <summary>A ball touched the rim (launches pause).</summary>
    public static event Action? onStuckWithBasket
    {
        add => sState.Value.onStuckWithBasket += value;
        remove => sState.Value.onStuckWithBasket -= value;
    }

    static Ball() => Velmora.Utils.SingletonRegistry.Register(ClearNotifications);

    /// <summary>Drops every subscriber of the static notifications (a fresh start).</summary>
    public static void ClearNotifications()
    {
        sState.Value.onScore = null;
        sState.Value.onScoreTutorial = null;
        sState.Value.onDiamondReward = null;
        sState.Value.onMiss = null;
        sState.Value.onStuckWithBasket = null;
    }

    // Scene references (the template wires them).
    /// <summary>The visible child that spins.</summary>
    public Transform? Sphere;
    /// <summary>The ball's renderer.</summary>
    public MeshRenderer? MeshRenderer;
    /// <summary>A second renderer of the look (a glow shell), or none.</summary>
    public MeshRenderer? SkinnedMeshRenderer;
    /// <summary>The opaque look.</summary>
    public Material? DefaultMaterial;
    /// <summary>The see-through look.</summary>
    public Material? AlphaMaterial;
    /// <summary>The see-through look of the second renderer (its own glow faded); the opaque one is its own material.</summary>
    public Material? SkinnedAlphaMaterial;
    /// <summary>Effect objects shown in stages as the combo grows.</summary>
    public List<GameObject> mComboEffects = new();

    /// <summary>The physics body, taken at the first set-up.</summary>
    public Rigidbody? mRigidbody;

    public STATE mState = STATE.NULL;
    public EFFECT_STATE mEffectState = EFFECT_STATE.NORMAL;
    /// <summary>The basket the catch and miss tests compare with.</summary>
    public Basket? Basket;
    /// <summary>The note the ball belongs to.</summary>
    public NoteData mNoteData = new();
    /// <summary>Seconds from launch to the basket plane.</summary>
    public float mFlyTime = 2f;
    /// <summary>1 for a real ball; a fake draws a number in [0.8, 1.2].</summary>
    public float mBallSpeedRatio = 1f;
    /// <summary>Progress on the curve, 0 to <see cref="Config.BALL_PERCENT_TIME_MOVE_BY_BEZIER"/>.</summary>
    public float mPercent;
    /// <summary>World X the ball is aimed at (its launch X).</summary>
    public float mTargetX;
    /// <summary>Control values of the sideways curve: one value (straight) or four (swirl).</summary>
    public float[] mArrMoveByBezierX;
    /// <summary>Control values of the height curve.</summary>
    public float[] mArrMoveByBezierY;
    /// <summary>Control values of the depth curve.</summary>
    public float[] mArrMoveByBezierZ;
    public float mXMin = -2.5f, mXMax = 2.5f;
    /// <summary>Spin of <see cref="Sphere"/> in degrees per second about its three axes.</summary>
    public Vector3 mRotateSpeed;
    /// <summary>No rim contact since the free fall began.</summary>
    public bool mIsPerfect;
    /// <summary>The ball touched the rim.</summary>
    public bool mIsCollided;
    /// <summary>The ball entered the basket.</summary>
    public bool mIsCollected;
    /// <summary>Diamonds carried (0 or 1).</summary>
    public int mBallDiamondReward;
    /// <summary>A practice ball.</summary>
    public bool mIsBallTutorial;
    /// <summary>Combo thresholds of the effect stages.</summary>
    public int[] mComboStage = { 1, 3, 5, 10, 15 };
    public bool mIsFirstInit = true;

    // The two sideways curves, kept so that a launch never allocates.
    private readonly float[] mStraightX = new float[1];
    private readonly float[] mSwirlX = new float[4];
    private Material[] mOpaqueSlots = Array.Empty<Material>();
    private Material[] mAlphaSlots = Array.Empty<Material>();
    private Material[] mSkinnedOpaqueSlots = Array.Empty<Material>();
    private Material[] mSkinnedAlphaSlots = Array.Empty<Material>();

    public Ball()
    {
        // The height and depth curves are fixed when the ball is made: launch point, a high middle point, the basket.
        var basket = Config.BASKET_START_POSITION;
        mArrMoveByBezierY = new[] { Config.BALL_Y_START, Config.BALL_Y_MIDDLE_OFFSET + (Config.BALL_Y_START + basket.Y) / 2f, basket.Y };
        mArrMoveByBezierZ = new[] { Config.BALL_Z_START, Config.BALL_Z_START + (basket.Z - Config.BALL_Z_START) * 0.8f, basket.Z };
        mArrMoveByBezierX = mStraightX;
    }

    // ---- interface ----

    /// <summary>Prepares the ball for a launch.</summary>
    public void SetStateInit() => SetState(STATE.INIT);

    /// <summary>Launches the ball on its curve.</summary>
    public void StartBall() => SetState(STATE.MOVE_BY_BEZIER);

    /// <summary>Back into the pool.</summary>
    public void SetStateInactive() => SetState(STATE.INACTIVE);

    public bool IsStateInactive() => mState == STATE.INACTIVE;

    /// <summary>True while the ball flies (curve or free fall).</summary>
    public bool IsMoving() => mState is STATE.MOVE_BY_BEZIER or STATE.MOVE_FREE;

    public void SetConstraintX(float min, float max)
    {
        mXMin = min;
        mXMax = max;
    }

    public void SetBasket(Basket? basket) => Basket = basket;
    public void SetNoteData(NoteData note) => mNoteData = note;
    public void SetFlyTime(float flyTime) => mFlyTime = flyTime;
    /// <summary>Diamonds carried.</summary>
    public void SetGoldReward(int value) => mBallDiamondReward = value;

    /// <summary>Marks the ball as a practice ball of the tutorial.</summary>
    public void SetupBallTutorial() => mIsBallTutorial = true;

    public void SetEffectStateFake() => SetEffectState(EFFECT_STATE.FAKE);
    public bool IsEffectStateFake() => mEffectState == EFFECT_STATE.FAKE;

    /// <summary>Shows the combo effect stages reached by <paramref name="combo"/>.</summary>
    public void SetBallEffect(int combo)
    {
        int n = StageCount(combo);
        for (int j = 0; j < mComboEffects.Count; j++)
        {
            var effect = mComboEffects[j];
            if (effect != null) effect.SetActive(j < n);
        }
    }

    /// <summary>Number of combo stages shown for a combo count.</summary>
    public int StageCount(int combo)
    {
        int n = 0;
        for (int i = 0; i < mComboStage.Length; i++)
            if (mComboStage[i] <= combo) n++;
        return n;
    }

    /// <summary>Switches every combo effect off and gives both renderers the see-through look.</summary>
    public void Hide()
    {
        for (int j = 0; j < mComboEffects.Count; j++) mComboEffects[j]?.SetActive(false);
        ApplyMaterials(transparent: true);
    }

    /// <summary>Bends the sideways path: out to the roomier side of the lane and back towards the target.</summary>
    public void SetupBallSwirl()
    {
        if (mState != STATE.MOVE_BY_BEZIER) return;
        float t = mTargetX;
        float start = Math.Clamp(t + GameRandom.Range(-4f, 4f), MathF.Min(mXMin, mXMax), MathF.Max(mXMin, mXMax));
        float a = start + (t - start) / 3f;
        float left = MathF.Max(mXMin - a, -8f);
        float right = MathF.Min(mXMax - a, 8f);
        float bend = (MathF.Abs(left) > MathF.Abs(right) ? left : right) * GameRandom.Range(1.5f, 2f);
        mSwirlX[0] = start;
        mSwirlX[1] = a + bend;
        mSwirlX[2] = start + (t - start) * 2f / 3f + bend * 0.2f;
        mSwirlX[3] = t;
        mArrMoveByBezierX = mSwirlX;
        var p = Transform.Position;
        Transform.Position = p with { X = Utils.Bezier(mPercent, mArrMoveByBezierX) };
        float spinX = GameRandom.Range(-100f, 100f);
        float spinY = GameRandom.Range(200f, 300f);
        if (!(GameRandom.Value < 0.5f)) spinY = -spinY;
        mRotateSpeed = new Vector3(spinX, spinY, GameRandom.Range(-100f, 100f));
    }

    /// <summary>True while the sideways path is the swirl's cubic curve.</summary>
    public bool IsSwirl => ReferenceEquals(mArrMoveByBezierX, mSwirlX);

    // ---- states ----

    /// <summary>Stores the state and runs its entry action.</summary>
    public void SetState(STATE state)
    {
        mState = state;
        switch (state)
        {
            case STATE.INACTIVE:
                GameObject.SetActive(false);
                break;
            case STATE.INIT:
                if (mIsFirstInit)
                {
                    mIsFirstInit = false;
                    mRigidbody = GetComponent<Rigidbody>();
                    CacheSlots();
                }
                mIsBallTutorial = false;
                mIsCollided = false;
                SetEffectState(EFFECT_STATE.NORMAL);
                break;
            case STATE.MOVE_BY_BEZIER:
                GameObject.SetActive(true);
                if (mRigidbody != null)
                {
                    mRigidbody.IsKinematic = true;
                    mRigidbody.Velocity = Vector3.Zero;
                }
                mPercent = 0f;
                mRotateSpeed = new Vector3(GameRandom.Range(300f, 400f), GameRandom.Range(-100f, 100f), GameRandom.Range(-100f, 100f));
                mTargetX = Transform.Position.X;
                mStraightX[0] = mTargetX;
                mArrMoveByBezierX = mStraightX;
                break;
            case STATE.MOVE_FREE:
                EnterFreeFall();
                break;
            case STATE.COLLECT_MISS:
                Hide();
                if (!mIsBallTutorial && mBallDiamondReward <= 0)
                {
                    SendScore(SCORE_MISS);
                    sState.Value.onMiss?.Invoke();
                }
                break;
            case STATE.COLLECT_NORMAL:
            case STATE.COLLECT_PERFECT:
            {
                string type = state == STATE.COLLECT_PERFECT ? SCORE_PERFECT : SCORE_NORMAL;
                if (mIsBallTutorial)
                {
                    sState.Value.onScoreTutorial?.Invoke(type, mFlyTime);
                    break;
                }
                SendScore(type);
                if (mBallDiamondReward > 0) sState.Value.onDiamondReward?.Invoke(mBallDiamondReward);
                break;
            }
        }
    }

    private void EnterFreeFall()
    {
        var target = new Vector3(mTargetX, Config.BASKET_START_POSITION.Y, Config.BASKET_START_POSITION.Z);
        if (mRigidbody != null)
        {
            mRigidbody.IsKinematic = false;
            mRigidbody.Velocity = BallisticVelocity(Transform.Position, target, (1f - Config.BALL_PERCENT_TIME_MOVE_BY_BEZIER) * mFlyTime);
        }
        mIsPerfect = true;
        mIsCollected = false;
    }

    /// <summary>The throw that carries a body from <paramref name="from"/> to <paramref name="to"/> in <paramref name="seconds"/> under gravity.</summary>
    public static Vector3 BallisticVelocity(Vector3 from, Vector3 to, float seconds)
    {
        float c = MathF.Max(seconds, 1e-3f);
        float g = Physics.Gravity.Length();
        return (to - from) / c + new Vector3(0f, g * c / 2f, 0f);
    }

    private void SendScore(string type)
    {
        bool isCollided = !Config.Firebase.Life.DeadOnMiss || mIsCollided;
        sState.Value.onScore?.Invoke(type, mFlyTime, mNoteData, isCollided);
    }

    private void SetEffectState(EFFECT_STATE state)
    {
        mEffectState = state;
        if (state == EFFECT_STATE.FAKE)
        {
            ApplyMaterials(transparent: true);
            SetBallEffect(-1);
            mBallSpeedRatio = GameRandom.Range(0.8f, 1.2f);
        }
        else
        {
            ApplyMaterials(transparent: false);
            mBallSpeedRatio = 1f;
        }
    }

    private void CacheSlots()
    {
        if (DefaultMaterial != null) mOpaqueSlots = new[] { DefaultMaterial };
        if (AlphaMaterial != null) mAlphaSlots = new[] { AlphaMaterial };
        if (SkinnedMeshRenderer != null)
        {
            mSkinnedOpaqueSlots = SkinnedMeshRenderer.Materials;
            if (SkinnedAlphaMaterial != null) mSkinnedAlphaSlots = new[] { SkinnedAlphaMaterial };
            else mSkinnedAlphaSlots = mAlphaSlots;
        }
    }

    private void ApplyMaterials(bool transparent)
    {
        if (MeshRenderer != null)
        {
            var slots = transparent ? mAlphaSlots : mOpaqueSlots;
            if (slots.Length > 0) MeshRenderer.Materials = slots;
        }
        if (SkinnedMeshRenderer != null)
        {
            var slots = transparent ? mSkinnedAlphaSlots : mSkinnedOpaqueSlots;
            if (slots.Length > 0) SkinnedMeshRenderer.Materials = slots;
        }
    }

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (mState)
        {
            case STATE.MOVE_BY_BEZIER:
            {
                float end = Config.BALL_PERCENT_TIME_MOVE_BY_BEZIER;
                float speed = 1f / MathF.Max(1e-4f, mFlyTime * mBallSpeedRatio);
                mPercent = Utils.MoveToTarget(mPercent, end, speed, dt);
                Transform.Position = CurvePoint(mPercent);
                Spin(dt);
                if (mPercent >= end) SetState(STATE.MOVE_FREE);
                break;
            }
            case STATE.MOVE_FREE:
                Spin(dt);
                if (mIsCollected) SetState(mIsPerfect ? STATE.COLLECT_PERFECT : STATE.COLLECT_NORMAL);
                else if (IsMiss()) SetState(STATE.COLLECT_MISS);
                else if (Transform.Position.Y <= Config.BALL_CHECK_INACTIVE_Y) SetState(STATE.INACTIVE);
                break;
            case STATE.COLLECT_MISS:
            case STATE.COLLECT_NORMAL:
            case STATE.COLLECT_PERFECT:
                if (Transform.Position.Y <= Config.BALL_CHECK_INACTIVE_Y) SetState(STATE.INACTIVE);
                break;
        }
    }

    /// <summary>The point of the flight curve at parameter t.</summary>
    public Vector3 CurvePoint(float t)
        => new(Utils.Bezier(t, mArrMoveByBezierX), Utils.Bezier(t, mArrMoveByBezierY), Utils.Bezier(t, mArrMoveByBezierZ));

    private void Spin(float dt)
    {
        if (Sphere != null && dt > 0f) Sphere.Rotate(mRotateSpeed * dt);
    }

    /// <summary>The miss test: below the basket and outside its square, far below it, past it, bounced back, or off the lane.</summary>
    public bool IsMiss()
    {
        if (IsEffectStateFake() || Basket == null) return false;
        var velocity = mRigidbody?.Velocity ?? Vector3.Zero;
        return MissTest(Transform.Position, velocity, Transform.LossyScale.X, Basket.Transform.Position, mXMin, mXMax);
    }

    /// <summary>The miss test for a body of scale <paramref name="s"/> at p moving with v, against the basket at b and the lane.</summary>
    public static bool MissTest(Vector3 p, Vector3 v, float s, Vector3 b, float xMin, float xMax)
    {
        if (p.Y < b.Y && (p.X < b.X - s || p.X > b.X + s || p.Z < b.Z - s || p.Z > b.Z + s)) return true;
        if (p.Y <= b.Y - 1f) return true;
        if (p.Z < b.Z - s && v.Z < 0f) return true;
        if (p.Z > b.Z + s && v.Z > 0f) return true;
        if (p.X < xMin - s || p.X > xMax + s) return true;
        return false;
    }

    // ---- contacts ----

    protected override void OnCollisionEnter(Collision collision)
    {
        if (mState != STATE.MOVE_FREE || collision.GameObject.Tag != TAG_BASKET_RING) return;
        Basket?.Flash(Color.Red);
        sState.Value.onStuckWithBasket?.Invoke();
        mIsPerfect = false;
        mIsCollided = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (mState != STATE.MOVE_FREE || IsEffectStateFake() || other.Tag != TAG_BASKET_COLLECT) return;
        float bx = Basket != null ? Basket.Transform.Position.X : other.Transform.Position.X;
        float h = Transform.LossyScale.X * 0.5f;
        float x = Transform.Position.X;
        if (bx - h < x && x < bx + h) mIsCollected = true;
    }
}
