/*
 * Ties a transform and a list of components into one scene node and reports its changes to World,
 * which handles the lifecycle calls. Construction registers the node, AddComponent hands over a
 * new component, and SetActive asks for a resync of the tree. The look-up methods read the
 * component list directly and move between nodes through Transform.Parent and Transform.Children.
 */
namespace Velmora.Engine;

/// <summary>A named node of the scene that carries a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> mComponents = new();
    internal bool mDestroyed;
    internal bool mDestroyQueued;
    /// <summary>
    /// Set by Objects.DontDestroyOnLoad over a whole tree, which also empties Scene.
    /// </summary>
    internal bool mPersistent;
    private bool mActiveSelf = true;

    /// <summary>
    /// The transform must exist before World.Register exposes this object, because
    /// ActiveInHierarchy dereferences it.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = SceneManager.ActiveSceneName;
        World.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>Name of the scene the object belongs to; empty for objects kept across scene loads.</summary>
    public string Scene { get; internal set; }
    public int Layer { get; set; }
    public bool ActiveSelf => mActiveSelf;
    /// <summary>
    /// Computed on demand by recursing up to the root, so cost grows with depth. With root off and
    /// child on, the child's ActiveSelf is true but this is false.
    /// </summary>
    public bool ActiveInHierarchy => mActiveSelf && !mDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
    public bool IsDestroyed => mDestroyed;
    public IReadOnlyList<Component> Components => mComponents;

    public void SetActive(bool on)
    {
        // Setting the current value again triggers no sync. Otherwise the flag changes first, so
        // World.SyncTree sees the new state.
        if (mActiveSelf == on) return;
        mActiveSelf = on;
        World.SyncTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject != null) throw new InvalidOperationException("Component already belongs to an object.");
        if (mDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        // Owner, traits and list entry are set before World is told, since Awake may run inside
        // that call and look up its siblings. Fields that Awake reads need an Objects.Build scope
        // around the caller.
        component.GameObject = this;
        component.mTraits = ComponentTraits.For(component.GetType());
        mComponents.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. A component only queued for destruction is still returned
        // until mDestroyed is set.
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T t && !mComponents[i].mDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list, so adding a component during the loop makes the next
        // step throw.
        foreach (var c in mComponents)
            if (c is T t && !c.mDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch, as its descendants are inactive
        // too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Depth first: a grandchild under the first child is found before the second child.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As the other overload, into a list the caller keeps (cleared first), so a frequent look-up makes no garbage.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Appends without clearing, so recursive calls can share one list; parents precede their
        // children in it.
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T t && !mComponents[i].mDestroyed) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state, unlike the child searches.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
