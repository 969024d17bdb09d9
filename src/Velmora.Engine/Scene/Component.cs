using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, for a component whose object is active in the hierarchy:
///   Awake once (when added, or when its object first becomes active; deferred to the end of a build scope),
///   OnEnable each time it becomes active and enabled,
///   Start once, before its first FixedUpdate or Update,
///   then each frame: FixedUpdate (0..n times) → Update → routines → LateUpdate,
///   OnDisable each time it stops being active or enabled (its routines stop with it),
///   OnDestroy once, at the end of the frame it was destroyed in.
/// Contacts arrive after the fixed step that found them: OnCollisionEnter, OnTriggerEnter.
/// The host raises OnApplicationPause(bool) and OnApplicationQuit() on every live component.
/// </summary>
public abstract class Component
{
    internal bool mAwoken;
    internal bool mLive;          // OnEnable has run and OnDisable has not
    internal bool mStarted;
    internal bool mDestroyed;
    internal bool mDestroyQueued;
    internal ComponentTraits mTraits = null!;
    internal List<Routine>? mRoutines;
    private bool mEnabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Switches this component's per-frame calls on or off without touching its object.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            World.Sync(this);
        }
    }

    public bool IsActiveAndEnabled => mLive;
    public bool IsDestroyed => mDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs an iterator as a routine on the main loop; it stops when this component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!mLive)
        {
            // Matches the engine convention: a routine cannot start on an inactive component.
            r.Finish();
            return r;
        }
        (mRoutines ??= new List<Routine>()).Add(r);
        Routines.Add(r);
        r.StepFirst();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (mRoutines == null) return;
        for (int i = mRoutines.Count - 1; i >= 0; i--) mRoutines[i].Finish();
        mRoutines.Clear();
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
