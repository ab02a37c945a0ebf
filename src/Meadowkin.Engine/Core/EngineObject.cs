namespace Meadowkin.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid reference but counts as missing everywhere.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; private protected set; }

    /// <summary>The one test for "missing": null, or an engine object that has been destroyed.</summary>
    public static bool IsNull(object? value) => value is null || (value is EngineObject e && e.IsDestroyed);

    public static bool IsAlive(object? value) => !IsNull(value);

    /// <summary>Destroys a scene object (with its children), a component, or an asset; null is ignored.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || value.IsDestroyed) return;
        switch (value)
        {
            case SceneObject o: o.Destroy(); break;
            case Transform t: t.SceneObject.Destroy(); break;
            case Component c when c.IsAttached: c.SceneObject.RemoveComponent(c); break;
            default: value.ReleaseAsset(); value.MarkDestroyed(); break;
        }
    }

    /// <summary>Assets free what they hold here.</summary>
    private protected virtual void ReleaseAsset() { }

    internal virtual void MarkDestroyed() => IsDestroyed = true;
}
