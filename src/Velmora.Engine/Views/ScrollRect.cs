using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A viewport whose <see cref="Content"/> the pointer drags; on release the content glides on and slows down
/// (<see cref="DecelerationRate"/>), and past its ends it springs back (<see cref="Elasticity"/>). Positions are the
/// content's anchored position, in the units of the content's parent. It clips its children (its viewport carries a
/// <see cref="Mask"/>). The mouse wheel scrolls it by <see cref="WheelStep"/> per notch while the pointer is over it
/// (the innermost scroll rect along the wheel's axis takes the notches). Runs on unscaled time, so it scrolls while
/// the game is paused.
/// </summary>
public sealed class ScrollRect : Component
{
    private Vector2 mVelocity;
    private Vector2 mWheelPending;
    private Vector2 mPrevPosition;
    private Vector2 mPointerStart;
    private Vector2 mContentStart;
    private bool mAnimating;
    private Vector2 mAnimFrom, mAnimTo;
    private float mAnimTime, mAnimDuration;
    private Action? mAnimDone;
    private RectTransform? mViewport;
    private Mask? mAutoMask;
    private bool mAwake;

    /// <summary>The moving child; for a vertical list anchor it at the top (pivot y = 1).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; null uses this object's own rectangle. It gets a <see cref="Mask"/> if it has none.</summary>
    public RectTransform? Viewport
    {
        get => mViewport;
        set
        {
            mViewport = value;
            if (mAwake) EnsureMask();
        }
    }

    /// <summary>Scrolls along y.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Scrolls along x.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Behaviour at the ends of the content.</summary>
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the spring takes to bring an over-pulled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Distance one mouse-wheel notch scrolls, in the units of the content's parent.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Time constant, in seconds, of the wheel's ease towards where its notches lead (0 jumps there).</summary>
    public float WheelSmoothing { get; set; } = 0.07f;

    /// <summary>Glide speed of the content in its parent's units per second.</summary>
    public Vector2 Velocity { get => mVelocity; set => mVelocity = value; }

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>True while <see cref="ScrollTo"/> or <see cref="ScrollContentTo"/> animates.</summary>
    public bool IsAnimating => mAnimating;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set => SetContentPosition(value);
    }

    /// <summary>Scroll position per axis from 0 to 1: x 0 = left end, y 0 = bottom end, y 1 = top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.XMin, content.XMin, content.Width - view.Width),
                               Normalized(view.YMin, content.YMin, content.Height - view.Height));
        }
        set => SetContentPosition(PositionFor(value, ContentPosition));
    }

    /// <summary>Vertical part of <see cref="NormalizedPosition"/> (1 = top).</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>Horizontal part of <see cref="NormalizedPosition"/> (0 = left).</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>How far the content can travel along each axis (content size minus viewport size, at least 0).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (!GetBounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        }
    }

    /// <summary>Scrolls to a normalized position, at once or eased over unscaled seconds; done runs when it arrives.</summary>
    public void ScrollTo(Vector2 normalizedPosition, float duration = 0f, Action? done = null)
        => ScrollContentTo(PositionFor(normalizedPosition, ContentPosition), duration, done);

    /// <summary>
    /// Moves the content to an anchored position kept inside its ends, at once or eased over unscaled seconds.
    /// done runs once on arrival; a drag, another scroll or <see cref="StopMovement"/> cancels it without calling it.
    /// </summary>
    public void ScrollContentTo(Vector2 position, float duration = 0f, Action? done = null)
    {
        CancelAnimation();
        mVelocity = Vector2.Zero;
        mWheelPending = Vector2.Zero;
        if (Content == null) { done?.Invoke(); return; }
        var current = ContentPosition;
        if (!Vertical) position.Y = current.Y;
        if (!Horizontal) position.X = current.X;
        if (Movement != ScrollMovement.Unrestricted) position += CalculateOffset(position - current);
        if (duration <= 0f)
        {
            SetContentPosition(position);
            done?.Invoke();
            return;
        }
        mAnimating = true;
        mAnimFrom = current;
        mAnimTo = position;
        mAnimTime = 0f;
        mAnimDuration = duration;
        mAnimDone = done;
    }

    /// <summary>Stops any glide, spring-back of a glide, or animation.</summary>
    public void StopMovement()
    {
        mVelocity = Vector2.Zero;
        mWheelPending = Vector2.Zero;
        CancelAnimation();
    }

    protected internal override void Awake()
    {
        mAwake = true;
        EnsureMask();
        mPrevPosition = ContentPosition;
    }

    private void EnsureMask()
    {
        var port = mViewport?.GameObject ?? GameObject;
        if (mAutoMask != null && mAutoMask.GameObject != port)
        {
            // The mask this scroll rect added belongs to its old viewport.
            Objects.Destroy(mAutoMask);
            mAutoMask = null;
        }
        if (UiGeometry.Find<Mask>(port) == null) mAutoMask = port.AddComponent<Mask>();
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        mVelocity = Vector2.Zero;
        mWheelPending = Vector2.Zero;
        CancelAnimation();
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || Content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        float notches = Input.ScrollDelta;
        if (notches != 0f && !IsDragging && WheelStep != 0f) Wheel(notches);
        if (mWheelPending != Vector2.Zero && !IsDragging && !mAnimating && dt > 0f) StepWheel(dt);
        if (mAnimating)
        {
            mAnimTime += dt;
            float t = mAnimDuration > 0f ? Math.Clamp(mAnimTime / mAnimDuration, 0f, 1f) : 1f;
            float e = 1f - (1f - t) * (1f - t) * (1f - t);   // ease out
            SetContentPosition(Vector2.Lerp(mAnimFrom, mAnimTo, e));
            if (t >= 1f)
            {
                var done = mAnimDone;
                mAnimating = false;
                mAnimDone = null;
                done?.Invoke();
            }
            mPrevPosition = ContentPosition;
            return;
        }
        if (dt <= 0f) return;

        var offset = CalculateOffset(Vector2.Zero);
        var pos = ContentPosition;
        if (!IsDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (!AxisOn(axis)) { Set(ref mVelocity, axis, 0f); continue; }
                float off = Get(offset, axis);
                if (Movement == ScrollMovement.Elastic && off != 0f)
                {
                    float speed = Get(mVelocity, axis);
                    float p = Get(pos, axis);
                    float target = p + off;
                    float next = SmoothDamp(p, target, ref speed, MathF.Max(0.001f, Elasticity), dt);
                    // Land exactly on the end once the spring has all but arrived.
                    if (MathF.Abs(target - next) < 0.01f) { next = target; speed = 0f; }
                    Set(ref pos, axis, next);
                    Set(ref mVelocity, axis, speed);
                }
                else if (Inertia)
                {
                    float v = Get(mVelocity, axis) * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Set(ref mVelocity, axis, v);
                    Set(ref pos, axis, Get(pos, axis) + v * dt);
                }
                else Set(ref mVelocity, axis, 0f);
            }
            if (Movement == ScrollMovement.Clamped)
            {
                var clamp = CalculateOffset(pos - ContentPosition);
                pos += clamp;
                if (clamp.X != 0f) mVelocity.X = 0f;
                if (clamp.Y != 0f) mVelocity.Y = 0f;
            }
            SetContentPosition(pos);
        }
        if (IsDragging && Inertia)
        {
            var measured = (ContentPosition - mPrevPosition) / dt;
            mVelocity = Vector2.Lerp(mVelocity, measured, MathF.Min(1f, dt * 10f));
        }
        mPrevPosition = ContentPosition;
    }

    // ---- pointer, called by the event system ----

    internal void PointerDown() => StopMovement();

    internal void BeginDrag(Vector2 canvasPoint)
    {
        if (Content == null || !ToParentSpace(canvasPoint, out mPointerStart)) return;
        CancelAnimation();
        mVelocity = Vector2.Zero;
        mWheelPending = Vector2.Zero;
        mContentStart = ContentPosition;
        mPrevPosition = mContentStart;
        IsDragging = true;
    }

    internal void Drag(Vector2 canvasPoint)
    {
        if (!IsDragging || Content == null || !ToParentSpace(canvasPoint, out var local)) return;
        var delta = local - mPointerStart;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        var pos = mContentStart + delta;
        var offset = CalculateOffset(pos - ContentPosition);
        pos += offset;
        if (Movement == ScrollMovement.Elastic && GetBounds(out var view, out _))
        {
            // Past an end the content follows the finger less and less.
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    internal void EndDrag() => IsDragging = false;

    // ---- mouse wheel ----

    /// <summary>
    /// Adds the notches' distance to what the wheel still has to scroll, cut at the content's ends (a wheel does
    /// not pull past an end); <see cref="StepWheel"/> eases the content there.
    /// </summary>
    private void Wheel(float notches)
    {
        int axis = Vertical ? 1 : Horizontal ? 0 : -1;
        if (axis < 0 || !PointerOver(axis)) return;
        CancelAnimation();
        Set(ref mVelocity, axis, 0f);
        // A notch away from the user shows what lies above (or to the left): the content moves down (or right).
        float delta = axis == 1 ? -notches * WheelStep : notches * WheelStep;
        var wanted = mWheelPending;
        Set(ref wanted, axis, Get(wanted, axis) + delta);
        mWheelPending = wanted + CalculateOffset(wanted);
    }

    /// <summary>Moves the content a share of the wheel's remaining distance (all of it once little is left).</summary>
    private void StepWheel(float dt)
    {
        float share = WheelSmoothing > 0f ? 1f - MathF.Exp(-dt / WheelSmoothing) : 1f;
        var step = mWheelPending * share;
        if (MathF.Abs(mWheelPending.X - step.X) < 0.5f) step.X = mWheelPending.X;
        if (MathF.Abs(mWheelPending.Y - step.Y) < 0.5f) step.Y = mWheelPending.Y;
        mWheelPending -= step;
        SetContentPosition(ContentPosition + step);
    }

    /// <summary>True when the pointer is over the viewport and no inner scroll rect along the axis lies under it.</summary>
    private bool PointerOver(int axis)
    {
        var point = Canvas.PointerToCanvas(Input.PointerPosition);
        var port = Viewport?.GameObject ?? GameObject;
        UiGeometry.Resolve(port, out var rect, out var world);
        if (!UiGeometry.Contains(rect, world, point)) return false;
        var hit = UiRaycaster.Raycast(point, UiEventSystem.Blocked || Input.PointerBlocked);
        if (hit == null) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.mComponents;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ScrollRect s || !s.mLive) continue;
                if (s == this) return UiEventSystem.GroupsAllowInteraction(GameObject);
                if (s.AxisOn(axis)) return false;
            }
            if (UiGeometry.IsCanvasRoot(t.GameObject)) break;
        }
        return false;
    }

    internal bool AxisOn(int axis) => axis == 0 ? Horizontal : Vertical;

    // ---- geometry ----

    /// <summary>Viewport and content bounds in the space of the content's parent.</summary>
    internal bool GetBounds(out UiRect view, out UiRect content)
    {
        view = content = UiRect.Empty;
        var c = Content;
        var parent = c?.Transform.Parent;
        if (c == null || parent == null) return false;
        UiGeometry.Resolve(parent.GameObject, out var parentRect, out var parentWorld);
        UiGeometry.Local(c.GameObject, c, parentRect, out var contentRect, out var contentLocal);
        content = UiGeometry.Bounds(contentRect, contentLocal);
        var port = Viewport?.GameObject ?? GameObject;
        if (port == parent.GameObject) { view = parentRect; return true; }
        if (!Matrix3x2.Invert(parentWorld, out var inv)) return false;
        UiGeometry.Resolve(port, out var portRect, out var portWorld);
        view = UiGeometry.Bounds(portRect, portWorld * inv);
        return true;
    }

    /// <summary>The move that would bring the content, shifted by delta, back inside its ends (zero when it is inside).</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || !GetBounds(out var view, out var content)) return Vector2.Zero;
        var min = content.Min;
        var max = content.Max;
        if (Horizontal) { min.X += delta.X; max.X += delta.X; }
        if (Vertical) { min.Y += delta.Y; max.Y += delta.Y; }
        // Content smaller than the viewport rests where its pivot puts it.
        var pivot = Content!.Pivot;
        float dx = view.Width - content.Width, dy = view.Height - content.Height;
        if (dx > 0f) { min.X -= dx * pivot.X; max.X += dx * (1f - pivot.X); }
        if (dy > 0f) { min.Y -= dy * pivot.Y; max.Y += dy * (1f - pivot.Y); }
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private Vector2 PositionFor(Vector2 normalized, Vector2 current)
    {
        if (!GetBounds(out var view, out var content)) return current;
        var pos = current;
        float hx = content.Width - view.Width, hy = content.Height - view.Height;
        if (hx > 0f) pos.X += view.XMin - Math.Clamp(normalized.X, 0f, 1f) * hx - content.XMin;
        if (hy > 0f) pos.Y += view.YMin - Math.Clamp(normalized.Y, 0f, 1f) * hy - content.YMin;
        return pos;
    }

    private bool ToParentSpace(Vector2 canvasPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        var parent = Content?.Transform.Parent;
        if (parent == null) return false;
        UiGeometry.Resolve(parent.GameObject, out _, out var world);
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    private void SetContentPosition(Vector2 pos)
    {
        var c = Content;
        if (c == null) return;
        if (c.AnchoredPosition == pos) return;
        c.AnchoredPosition = pos;
        var handlers = OnValueChanged;
        if (handlers != null) handlers(NormalizedPosition);
    }

    private void CancelAnimation()
    {
        mAnimating = false;
        mAnimDone = null;
    }

    private static float Normalized(float viewMin, float contentMin, float hidden)
    {
        if (hidden <= 0f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private static float RubberDelta(float over, float viewSize)
    {
        if (viewSize <= 0f) return over;
        return (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);
    }

    /// <summary>A critically damped spring step towards target (its exponential approximated by a short series).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float next = target + (change + temp) * decay;
        // Never overshoot the target.
        if ((target - current > 0f) == (next > target))
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
