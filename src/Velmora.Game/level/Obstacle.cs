using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The bomb thrown between two notes. It flies the ball's curve and free fall but keeps its launch X; caught in the
/// basket it explodes (and stays hidden where it burst for 6 seconds), otherwise it is missed. It costs no life and
/// gives no score: the controller shakes the cameras on an explosion and fails the bomb challenge on a miss.
/// </summary>
public class Obstacle : Component
{
    public enum STATE
    {
        NULL = 0,
        INACTIVE = 1,
        INIT = 2,
        MOVE_BY_BEZIER = 3,
        MOVE_FREE = 4,
        MISS = 5,
        COLLECTED = 6,
    }

    /// <summary>Seconds an exploded bomb stays out of the pool.</summary>
    public const float EXPLODE_WAIT = 6f;

    private sealed class State
    {
        public Action? onExplode;
        public Action? onMiss;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>A bomb exploded in the basket.</summary>
    public static event Action? onExplode
    {
        add => sState.Value.onExplode += value;
        remove => sState.Value.onExplode -= value;
    }
    /// <summary>A bomb was missed.</summary>
    public static event Action? onMiss
    {
        add => sState.Value.onMiss += value;
        remove => sState.Value.onMiss -= value;
    }

    static Obstacle() => Velmora.Utils.SingletonRegistry.Register(ClearNotifications);

    /// <summary>Drops every subscriber of the static notifications (a fresh start).</summary>
    public static void ClearNotifications()
    {
        sState.Value.onExplode = null;
        sState.Value.onMiss = null;
    }

    // Scene references.
    /// <summary>The visible bomb body, spun while flying.</summary>
    public Transform? Sphere;
    /// <summary>The explosion effect; it carries the explosion sound.</summary>
    public ParticleSystem? EffectExplode;
    /// <summary>The explosion sound (on the effect object).</summary>
    public AudioSource? ExplodeSound;

    public Rigidbody? mRigidbody;
    public STATE mState = STATE.NULL;
    public Basket? Basket;
    /// <summary>The note after which the bomb was thrown.</summary>
    public NoteData mNoteData = new();
    public float mFlyTime = 2f;
    /// <summary>Curve progress while flying; after the explosion, progress of the wait.</summary>
    public float mPercent;
    public float mXMin = -2.5f, mXMax = 2.5f;
    public Vector3 mRotateSpeed;
    public bool mIsCollected;
    public bool mIsFirstInit = true;

    private readonly float[] mCurveY;
    private readonly float[] mCurveZ;

    public Obstacle()
    {
        var basket = Config.BASKET_START_POSITION;
        mCurveY = new[] { Config.BALL_Y_START, Config.BALL_Y_MIDDLE_OFFSET + (Config.BALL_Y_START + basket.Y) / 2f, basket.Y };
        mCurveZ = new[] { Config.BALL_Z_START, Config.BALL_Z_START + (basket.Z - Config.BALL_Z_START) * 0.8f, basket.Z };
    }

    /// <summary>Prepares the bomb and launches it at once; the spawner then sets its flight time, note and position.</summary>
    public void SetStateInit() => SetState(STATE.INIT);
    public void SetStateInactive() => SetState(STATE.INACTIVE);
    public bool IsStateInactive() => mState == STATE.INACTIVE;
    public bool IsMoving() => mState is STATE.MOVE_BY_BEZIER or STATE.MOVE_FREE;

    public void SetConstraintX(float min, float max)
    {
        mXMin = min;
        mXMax = max;
    }

    public void SetBasket(Basket? basket) => Basket = basket;
    public void SetNoteData(NoteData note) => mNoteData = note;
    public void SetFlyTime(float flyTime) => mFlyTime = flyTime;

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
                }
                GameObject.SetActive(false);
                if (EffectExplode != null)
                {
                    EffectExplode.Stop();
                    EffectExplode.Clear();
                }
                Sphere?.GameObject.SetActive(true);
                SetState(STATE.MOVE_BY_BEZIER);
                break;
            case STATE.MOVE_BY_BEZIER:
                GameObject.SetActive(true);
                if (mRigidbody != null)
                {
                    mRigidbody.IsKinematic = true;
                    mRigidbody.Velocity = Vector3.Zero;
                }
                mPercent = 0f;
                mRotateSpeed = new Vector3(GameRandom.Range(300f, 400f), 0f, 0f);
                break;
            case STATE.MOVE_FREE:
            {
                var p = Transform.Position;
                var target = new Vector3(p.X, Config.BASKET_START_POSITION.Y, Config.BASKET_START_POSITION.Z);
                if (mRigidbody != null)
                {
                    mRigidbody.IsKinematic = false;
                    mRigidbody.Velocity = Ball.BallisticVelocity(p, target, (1f - Config.BALL_PERCENT_TIME_MOVE_BY_BEZIER) * mFlyTime);
                }
                mIsCollected = false;
                break;
            }
            case STATE.MISS:
                sState.Value.onMiss?.Invoke();
                break;
            case STATE.COLLECTED:
                mPercent = 0f;
                if (EffectExplode != null)
                {
                    EffectExplode.GameObject.SetActive(true);
                    EffectExplode.Play();
                }
                if (ExplodeSound != null && ExplodeSound.Clip != null && ExplodeSound.IsActiveAndEnabled) ExplodeSound.Play();
                Sphere?.GameObject.SetActive(false);
                if (mRigidbody != null)
                {
                    mRigidbody.IsKinematic = true;
                    mRigidbody.Velocity = Vector3.Zero;
                }
                sState.Value.onExplode?.Invoke();
                break;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (mState)
        {
            case STATE.MOVE_BY_BEZIER:
            {
                float end = Config.BALL_PERCENT_TIME_MOVE_BY_BEZIER;
                mPercent = Utils.MoveToTarget(mPercent, end, 1f / MathF.Max(1e-4f, mFlyTime), dt);
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, Utils.Bezier(mPercent, mCurveY), Utils.Bezier(mPercent, mCurveZ));
                Spin(dt);
                if (mPercent >= end) SetState(STATE.MOVE_FREE);
                break;
            }
            case STATE.MOVE_FREE:
                Spin(dt);
                if (mIsCollected) SetState(STATE.COLLECTED);
                else if (IsMiss()) SetState(STATE.MISS);
                break;
            case STATE.MISS:
                if (Transform.Position.Y <= Config.BALL_CHECK_INACTIVE_Y) SetState(STATE.INACTIVE);
                break;
            case STATE.COLLECTED:
                mPercent = Utils.MoveToTarget(mPercent, 1f, 1f / EXPLODE_WAIT, dt);
                if (mPercent >= 1f) SetState(STATE.INACTIVE);
                break;
        }
    }

    private void Spin(float dt)
    {
        if (Sphere != null && dt > 0f) Sphere.Rotate(mRotateSpeed * dt);
    }

    /// <summary>The ball's miss test with the bomb's own scale and lane.</summary>
    public bool IsMiss()
    {
        if (Basket == null) return false;
        return Ball.MissTest(Transform.Position, mRigidbody?.Velocity ?? Vector3.Zero, Transform.LossyScale.X, Basket.Transform.Position, mXMin, mXMax);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (mState != STATE.MOVE_FREE || collision.GameObject.Tag != Ball.TAG_BASKET_RING) return;
        Basket?.Flash(Color.Red);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (mState != STATE.MOVE_FREE || other.Tag != Ball.TAG_BASKET_COLLECT) return;
        float bx = Basket != null ? Basket.Transform.Position.X : other.Transform.Position.X;
        float h = Transform.LossyScale.X * 0.5f;
        float x = Transform.Position.X;
        if (bx - h < x && x < bx + h) mIsCollected = true;
    }
}
