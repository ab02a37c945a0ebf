namespace Meadowkin.Engine;

/// <summary>A part of a scene object. Components are created through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _owner;
    Component? _carrier;
    Component? _carried;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; add it with SceneObject.AddComponent.");

    public bool IsAttached => _owner != null;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Engine Engine => SceneObject.Engine;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>True for a component bound to a scene object without being registered on it (a carried script object).</summary>
    public bool IsCarried { get; private set; }

    /// <summary>The registered component that carries this one, or null.</summary>
    public Component? Carrier => _carrier;

    /// <summary>
    /// Gives a component created outside the engine (a carried script object) the scene object of its
    /// carrier, without registering it: it receives no events of its own.
    /// </summary>
    public void BindCarried(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_owner != null && !ReferenceEquals(_owner, owner))
            throw new InvalidOperationException($"{GetType().Name} already belongs to '{_owner.Name}'.");
        if (_owner != null && !IsCarried)
            throw new InvalidOperationException($"{GetType().Name} is registered on '{_owner.Name}' and cannot be carried.");
        _owner = owner;
        IsCarried = true;
    }

    /// <summary>
    /// Binds a carried component to the component that carries it: it shares the carrier's scene object,
    /// enabled state and resumable tasks, and counts as destroyed once the carrier is.
    /// </summary>
    public void BindCarried(Component carrier) => BindCarried(carrier, carrier.SceneObject);

    /// <summary>
    /// The same for a carrier that is not attached yet (templates attach their components later):
    /// <paramref name="owner"/> is the scene object the carrier will be attached to.
    /// </summary>
    public void BindCarried(Component carrier, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        ArgumentNullException.ThrowIfNull(owner);
        if (carrier.IsCarried) throw new InvalidOperationException($"{carrier} is itself carried and cannot carry {GetType().Name}.");
        if (carrier._owner != null && !ReferenceEquals(carrier._owner, owner))
            throw new InvalidOperationException($"{carrier} belongs to '{carrier._owner.Name}', not '{owner.Name}'.");
        if (carrier._carried != null && !ReferenceEquals(carrier._carried, this))
            throw new InvalidOperationException($"{carrier} already carries a {carrier._carried.GetType().Name}.");
        if (_carrier != null && !ReferenceEquals(_carrier, carrier))
            throw new InvalidOperationException($"{GetType().Name} is already carried by {_carrier}.");
        BindCarried(owner);
        _carrier = carrier;
        carrier._carried = this;
        if (carrier.IsDestroyed) MarkDestroyed();
    }

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        _carried?.MarkDestroyed();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    // Lifecycle seams used by the scene object; behaviours override them to raise their events.
    internal virtual void AddedToObject() { }
    internal virtual void HierarchyActivated() { }
    internal virtual void HierarchyDeactivated() { }
    internal virtual void Destroying() { }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

/// <summary>Lets the script host take over adding and finding components of script types.</summary>
public interface IComponentRedirector
{
    /// <summary>Handles adding a component of <paramref name="type"/>; false leaves it to the engine.</summary>
    bool TryAdd(SceneObject owner, Type type, out Component? added);

    /// <summary>Consulted when the engine finds no native component of <paramref name="type"/>.</summary>
    bool TryGet(SceneObject owner, Type type, bool inParents, out object? found);
}
