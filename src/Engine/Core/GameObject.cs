/*
 * Holds an object's components and its place in the scene tree, and turns changes in its active
 * state into lifecycle calls. Only the object's own flag is stored; the effective state is worked
 * out by walking up the parent transforms. SetActive and AttachComponent call the runtime's
 * Lifecycle only if the scene is loaded and the effective state calls for it. The component
 * searches skip entries marked destroyed and follow the transform links to reach children or
 * parents.
 */
namespace Engine;

/// <summary>A named node of the scene graph: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal Scene scene;

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent) : this(name, parent, Runtime.Current.Scenes.CreationTarget) { }

    internal GameObject(string name, Transform? parent, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        Transform = new Transform(this);
        if (parent is not null)
        {
            // The parent's scene replaces the one passed in, so a child starts in the same scene
            // as its parent. Only a parentless object is registered as a scene root.
            this.scene = parent.GameObject.scene;
            Transform.AttachTo(parent);
        }
        else
        {
            scene.AddRoot(this);
        }
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene => scene;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at this object's own transform, so its own flag counts too; the cost grows
            // with depth in the tree.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // The effective state is read before and after the flag changes, because only a difference
        // between the two needs lifecycle calls. Under an inactive parent, SetActive(true) flips
        // the flag but both reads give false, so the method returns before reaching Lifecycle.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        SceneStructure.Changed();
        bool nowActive = ActiveInHierarchy;
        if (wasActive == nowActive || destroyed) return;
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null || !scene.IsLoaded) return;
        if (nowActive) runtime.Lifecycle.Activate(this);
        else runtime.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The cast throws InvalidCastException when the type is not a Component, before anything
        // is attached.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner is set first because members such as Transform and Name read through it, and
        // OnAttached may need them. Activation comes last, once the component is in the list and
        // can be found by the searches.
        c.gameObject = this;
        components.Add(c);
        SceneStructure.Changed();
        c.OnAttached();
        if (scene.IsLoaded && ActiveInHierarchy && !destroyed)
            Runtime.Current.Lifecycle.ActivateComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order of attachment; T may also be an interface or a base
        // class.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Checks the whole ancestor chain, so without includeInactive a search from an object
        // under an inactive parent gives null.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth-first: one child's whole subtree is searched before the next child, so a deep
        // match under the first child wins over a shallow one under the second.
        foreach (var child in Transform.children)
        {
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object ends the descent here, which leaves out its whole subtree even where
        // objects below have their own flag set.
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object and ignores active flags on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Path from the root, "root/child/grandchild".</summary>
    public string Path
    {
        get
        {
            // The recursion ends at the root, which gives its bare name; each level below adds a
            // slash and its own name.
            if (Transform.Parent is null) return name;
            return Transform.Parent.GameObject.Path + "/" + name;
        }
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>Finds an active object by name, or by path when the name holds a '/'.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag).ToArray();
}
