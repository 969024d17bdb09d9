namespace Velmora.Engine;

/// <summary>Builds a fresh object tree; templates ("prefabs") are code.</summary>
public delegate GameObject Template();

/// <summary>Creating, finding and destroying scene objects.</summary>
public static class Objects
{
    /// <summary>
    /// A scope in which objects are built without lifecycle calls; at its end every new component wakes
    /// (Awake, then OnEnable) in creation order, so templates can wire fields before Awake reads them.
    /// </summary>
    public static IDisposable Build() => new BuildScope();

    public static GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject go;
        using (Build())
        {
            go = template();
            if (parent != null) go.Transform.SetParent(parent, false);
        }
        return go;
    }

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, Transform? parent = null)
    {
        GameObject go;
        using (Build())
        {
            go = template();
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
        }
        return go;
    }

    /// <summary>Destroys the object and its children at the end of the frame (they stop updating at once).</summary>
    public static void Destroy(GameObject? go)
    {
        if (go != null) World.QueueDestroy(go);
    }

    public static void Destroy(Component? component)
    {
        if (component != null) World.QueueDestroy(component);
    }

    public static void DestroyImmediate(GameObject? go)
    {
        if (go != null) World.DestroyNow(go);
    }

    /// <summary>The first live component of type T on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in World.LiveObjects)
        {
            if (go.mDestroyQueued || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in World.LiveObjects)
        {
            if (go.mDestroyQueued || (!includeInactive && !go.ActiveInHierarchy)) continue;
            // Walked by index: an enumerator per object would make a scene-sized heap of garbage on every search.
            var components = go.mComponents;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T c && !components[i].mDestroyed) list.Add(c);
        }
        return list;
    }

    /// <summary>An active object by name.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in World.LiveObjects)
            if (go.Name == name && !go.mDestroyQueued && go.ActiveInHierarchy) return go;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in World.LiveObjects)
            if (go.Tag == tag && !go.mDestroyQueued && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        MarkPersistent(root.GameObject);
    }

    private static void MarkPersistent(GameObject go)
    {
        go.mPersistent = true;
        go.Scene = "";
        foreach (var c in go.Transform.Children) MarkPersistent(c.GameObject);
    }

    /// <summary>Every live object, roots and children (for renderers and tools).</summary>
    public static IReadOnlyList<GameObject> All => World.LiveObjects;

    private sealed class BuildScope : IDisposable
    {
        private bool mDone;
        public BuildScope() => World.BeginBuild();
        public void Dispose()
        {
            if (mDone) return;
            mDone = true;
            World.EndBuild();
        }
    }
}
