using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A screen of the game. Shown means its object is active; the view kit shows and hides views by name, one visible
/// view per <see cref="Layer"/>. Override <see cref="OnShow"/> and <see cref="OnHide"/> (they are this component's
/// OnEnable and OnDisable, which are sealed here so the kit's bookkeeping always runs).
/// </summary>
public class View : Component
{
    /// <summary>The layer of the game's main screens.</summary>
    public const string MainLayer = "main";

    private string? mViewName;
    private int mActivations;
    private float mTransitionT = 1f;

    /// <summary>The name the view kit and the graph know it by (default: its object's name).</summary>
    public string ViewName
    {
        get => mViewName ?? GameObject.Name;
        set
        {
            if (mViewName == value) return;
            ViewKit.Unregister(this);
            mViewName = value;
            ViewKit.Register(this);
        }
    }

    /// <summary>Showing a view hides the other views of its layer; views of other layers stay.</summary>
    public string Layer { get; set; } = MainLayer;

    /// <summary>The effect when the view appears.</summary>
    public ViewTransition Transition { get; set; } = ViewTransition.Fade;

    /// <summary>Unscaled seconds of <see cref="Transition"/>.</summary>
    public float TransitionTime { get; set; } = 0.2f;

    /// <summary>True from the view's first activation (the scene load) until its next one: game views skip their on-show work then.</summary>
    public bool IsFirstActivation => mActivations == 1;

    /// <summary>How many times the view has become active.</summary>
    public int ActivationCount => mActivations;

    /// <summary>True while its object is active in the hierarchy.</summary>
    public bool IsVisible => GameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Runs each time the view is shown (its OnEnable).</summary>
    protected virtual void OnShow() { }

    /// <summary>Runs each time the view is hidden (its OnDisable).</summary>
    protected virtual void OnHide() { }

    /// <summary>Registers the view with the kit (it also registers when shown, and the graph finds inactive views).</summary>
    protected internal override void Awake() => ViewKit.Register(this);

    protected internal sealed override void OnEnable()
    {
        mActivations++;
        ViewKit.Register(this);
        if (Transition != ViewTransition.None && TransitionTime > 0f && mActivations > 1)
        {
            mTransitionT = 0f;
            ViewKit.BeginTransition(this);
        }
        else mTransitionT = 1f;
        ViewKit.OnShown(this);
        OnShow();
    }

    protected internal sealed override void OnDisable()
    {
        mTransitionT = 1f;
        ViewKit.OnHidden(this);
        OnHide();
    }

    protected internal override void OnDestroy() => ViewKit.Unregister(this);

    internal bool InTransition => mTransitionT < 1f;

    /// <summary>Advances the show effect; false once it is over.</summary>
    internal bool StepTransition(float dt)
    {
        if (IsDestroyed || !IsActiveAndEnabled) { mTransitionT = 1f; return false; }
        mTransitionT = TransitionTime > 0f ? MathF.Min(1f, mTransitionT + dt / TransitionTime) : 1f;
        return mTransitionT < 1f;
    }

    private float Eased => 1f - (1f - mTransitionT) * (1f - mTransitionT);

    internal float TransitionAlpha => Eased;

    /// <summary>Canvas-unit offset of the slide effect.</summary>
    internal Vector2 TransitionOffset => Transition == ViewTransition.SlideUp ? new Vector2(0f, -60f * (1f - Eased)) : Vector2.Zero;
}
