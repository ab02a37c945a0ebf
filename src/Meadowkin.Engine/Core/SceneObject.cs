/*
 * Holds one node of the scene tree: its components, its active state and the calls that add, find
 * and destroy components. The tree links live in the Transform, which calls ParentChanged after a
 * move so that the active state is worked out again. RefreshActive compares the new state with the
 * cached one and, on a change, notifies the components and then the children. Creation has two
 * steps, attaching and then raising creation events. Destruction marks the object first, runs the
 * events from the bottom up and unlinks it last.
 */
namespace Meadowkin.Engine;

/// <summary>An object in the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The Transform is added first and RemoveComponent refuses it, so it stays at index 0.
    /// </summary>
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with the state of its ancestors.
    /// RefreshActive needs the old value to tell whether events are due.
    /// </summary>
    bool _activeInHierarchy;
    string _name;

    /// <summary>Creates an object in the current engine's scene, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(parent?.Engine ?? Engine.Current, name, parent) { }

    public SceneObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Set before the parent is linked: SetParent ends in RefreshActive, which then finds no
        // change and raises no activation events for an object still being built.
        _activeInHierarchy = parent is null || parent.SceneObject.ActiveInHierarchy;
        if (parent is null) Transform.AttachAsRoot();
        else Transform.SetParent(parent, keepWorldPosition: false);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True while this object is kept across scene loads.</summary>
    public bool KeptAcrossScenes => Engine.Scenes.IsKept(Root);

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject;
        }
    }

    /// <summary>
    /// A live view of the list, so adding or removing a component while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Under an inactive parent this only stores the flag: RefreshActive still computes false, and
    /// the events come when the parent is activated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void ParentChanged() => RefreshActive();

    void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        // Stopping here is enough for the whole subtree, since a child's state depends on its own
        // flag and this value. A child whose own flag is off also stops here when its parent is
        // switched on.
        if (now == _activeInHierarchy) return;
        // Stored before the events, so handlers read the new state and a nested SetActive compares
        // against it.
        _activeInHierarchy = now;
        // Components first, then children, on a copy: events may add or remove components.
        var comps = _components.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (now) c.HierarchyActivated(); else c.HierarchyDeactivated();
            // A handler may have destroyed this object; DestroyTree has then dealt with the
            // remaining components and the children.
            if (IsDestroyed) return;
        }
        // Read after the component events, so children they added are included, and copied because
        // a child's events may reparent or destroy it.
        var children = Transform.Children.ToArray();
        foreach (var child in children)
            if (!child.IsDestroyed) child.SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. The script host may take over for script types; otherwise the type needs
    /// a parameterless constructor.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        var redirector = Engine.ComponentRedirector;
        // Asked before the type check, so it can take types that do not derive from Component. A
        // claim that yields null falls through to the normal path.
        if (redirector != null && redirector.TryAdd(this, type, out var redirected) && redirected != null)
            return redirected;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A scene object has exactly one Transform.", nameof(type));
        Component component;
        // Only a missing constructor is translated. An exception thrown inside the constructor
        // leaves as a TargetInvocationException, with nothing attached yet.
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        }
        AddExisting(component);
        return component;
    }

    /// <summary>Attaches a component created by the caller and raises its creation events.</summary>
    public void AddExisting(Component component)
    {
        AttachWithoutEvents(component);
        component.AddedToObject();
    }

    /// <summary>
    /// First half of <see cref="AddExisting"/>: templates attach every component of an instance first and raise
    /// the creation events (<see cref="RaiseAdded"/>) once all fields and references are in place.
    /// </summary>
    internal void AttachWithoutEvents(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.IsAttached) throw new InvalidOperationException($"{component} is already attached.");
        // Attached before it is listed, so a failing Attach leaves the component list unchanged.
        component.Attach(this);
        _components.Add(component);
    }

    internal static void RaiseAdded(Component component)
    {
        // An earlier component's creation event may already have destroyed this one.
        if (!component.IsDestroyed) component.AddedToObject();
    }

    public T? GetComponent<T>() where T : class => GetComponent(typeof(T)) as T;

    public Component? GetComponent(Type type) => (Component?)FindComponent(type, inParents: false);

    /// <summary>Like <see cref="GetComponent(Type)"/> but may return a carried script object.</summary>
    public object? FindComponent(Type type, bool inParents)
    {
        if (IsDestroyed) return null;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        // Native components of the ancestors are searched before the redirector is asked, so a
        // native match higher up wins over a script on this object.
        if (inParents)
        {
            var parent = Transform.Parent;
            if (parent != null)
            {
                var found = FindNativeInParents(parent.SceneObject, type);
                if (found != null) return found;
            }
        }
        var redirector = Engine.ComponentRedirector;
        if (redirector != null && redirector.TryGet(this, type, inParents, out var script)) return script;
        return null;
    }

    static Component? FindNativeInParents(SceneObject start, Type type)
    {
        for (var o = start; o != null; o = o.Transform.Parent?.SceneObject)
            foreach (var c in o._components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied and reused, which spares a new list per call. The
        // redirector is not asked here.
        results.Clear();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>
    /// Goes straight to FindComponent, so the search begins with this object and may return a
    /// script object that fits T.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class => FindComponent(typeof(T), inParents: true) as T;

    /// <summary>This object first, then descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, even descendants whose own flag is on.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (!c.IsDestroyed && c is T t) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    /// <summary>Runs disable and destroy events of this object, its components and descendants now, and detaches it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        // Unlinked after the events, so handlers can still walk up to the parent. Descendants are
        // not detached and stay linked inside the destroyed tree.
        Transform.DetachFromParentForDestroy();
        Engine.Scenes.Forget(this);
    }

    void DestroyTree()
    {
        // Marked first, so a handler that calls Destroy or SetActive on this object returns at
        // once, and one that adds a component gets an exception.
        MarkDestroyed();
        _activeInHierarchy = false;
        var children = Transform.Children.ToArray();
        foreach (var child in children) child.SceneObject.DestroyTree();
        // Reverse order of attachment, which leaves the Transform until last: with Transform, A
        // and B in the list, the order is B, A, Transform.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.Destroying();
            c.MarkDestroyed();
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("The Transform cannot be destroyed on its own; destroy the scene object.");
        if (component.IsDestroyed) return;
        // The event runs while the component is still listed and not yet marked, so lookups from
        // its handler can find it.
        component.Destroying();
        component.MarkDestroyed();
        _components.Remove(component);
    }

    /// <summary>Keeps this root object (and its children) alive when another scene loads.</summary>
    public void KeepAcrossScenes() => Engine.Scenes.Keep(Root);

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild".</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Current.Scenes.Find(nameOrPath);

    void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Scene object '{_name}' has been destroyed.");
    }

    public override string ToString() => _name;
}
