using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Clicks when the pointer goes down and comes up on it while it is the top-most target under the pointer and the
/// pointer has not been dragged. It needs a raycast-target <see cref="Graphic"/> on its object or below it.
/// While pressed its transform shrinks to <see cref="PressedScale"/> and grows back on release.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Seconds the pressed scale takes to settle either way.</summary>
    public const float PressAnimationTime = 0.08f;

    private sealed class State
    {
        public readonly List<Button> Animating = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Button> sAnimating => sState.Value.Animating;
    private Action? mOnClick;
    private Vector3 mBaseScale = Vector3.One;
    private float mPress;          // 0 released … 1 fully pressed
    private bool mAnimating;

    /// <summary>Raised on every click (a throwing handler is logged; the others still run).</summary>
    public event Action? OnClick
    {
        add => mOnClick += value;
        remove => mOnClick -= value;
    }

    /// <summary>When false the button ignores the pointer and is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>A game event broadcast through <see cref="ViewKit.SendEvent"/> after the click handlers, when set.</summary>
    public string? SendEventOnClick { get; set; }

    /// <summary>Scale factor while pressed (1 keeps the size).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Alpha factor of the button and everything below it while it cannot be pressed.</summary>
    public float DisabledAlpha { get; set; } = 0.4f;

    /// <summary>True while the pointer holds it down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when it can be clicked now: active, enabled, interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractableInHierarchy => IsActiveAndEnabled && Interactable && UiEventSystem.GroupsAllowInteraction(GameObject);

    /// <summary>Clicks the button from code (as a tap would), when it can be clicked; returns whether it did.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy) return false;
        RaiseClick();
        return true;
    }

    /// <summary>Drops every click handler.</summary>
    public void RemoveAllClickListeners() => mOnClick = null;

    internal void RaiseClick()
    {
        var handlers = mOnClick;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { EngineLog.Exception(e, $"click on {Name}"); }
            }
        }
        var ev = SendEventOnClick;
        if (!string.IsNullOrEmpty(ev)) ViewKit.SendEvent(ev);
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        if (pressed && !mAnimating) mBaseScale = Transform.LocalScale;
        if (!mAnimating && PressedScale != 1f)
        {
            mAnimating = true;
            sAnimating.Add(this);
        }
    }

    /// <summary>Moves the press scale towards its target; false once it rests at the released size.</summary>
    private bool Animate(float dt)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return false;
        float target = IsPressed ? 1f : 0f;
        float step = PressAnimationTime > 0f ? dt / PressAnimationTime : 1f;
        mPress = mPress < target ? MathF.Min(target, mPress + step) : MathF.Max(target, mPress - step);
        float k = Mathf.LerpUnclamped(1f, PressedScale, mPress);
        Transform.LocalScale = new Vector3(mBaseScale.X * k, mBaseScale.Y * k, mBaseScale.Z);
        return IsPressed || mPress > 0f;
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (mAnimating)
        {
            mPress = 0f;
            Transform.LocalScale = mBaseScale;
        }
    }

    internal static void StepAnimations(float dt)
    {
        for (int i = sAnimating.Count - 1; i >= 0; i--)
        {
            var b = sAnimating[i];
            if (b.Animate(dt)) continue;
            b.mAnimating = false;
            b.mPress = 0f;
            sAnimating.RemoveAt(i);
        }
    }

    internal static void ResetAll() => sAnimating.Clear();
}
