using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Keeps every renderer of its object and children at the drawing order its owning script object dictates:
/// it registers <see cref="Sort"/> with the script object of the nearest <see cref="ScriptBehaviour"/> on its object
/// or above ("AddOnOrderChange", undone by "RemoveOnOrderChange"), plus <see cref="delta"/>.
/// </summary>
public sealed class SortingOrder : Behaviour
{
    /// <summary>Authored offset added to every order the owner gives.</summary>
    public int delta;

    readonly List<Renderer> m_sprites = [];
    readonly object?[] m_callbackArgument = new object?[1];
    bool m_isInit;
    int m_order;
    // The script object Sort was handed to. Unregistering goes to this one, not to a fresh lookup: by then the
    // object may be destroyed (lookups skip it) or the helper may sit under another owner.
    object? m_owner;

    public SortingOrder() => m_callbackArgument[0] = new Action<int>(Sort);

    /// <summary>True while <see cref="Sort"/> is registered with the owning script object.</summary>
    public bool IsInit => m_isInit;

    /// <summary>The renderers gathered at creation, inactive ones included.</summary>
    public IReadOnlyList<Renderer> Sprites => m_sprites;

    /// <summary>The last order given; writing it sorts.</summary>
    public int sortingOrder
    {
        get => m_order;
        set => Sort(value);
    }

    protected override void OnCreate() => SceneObject.GetComponentsInChildren(m_sprites, includeInactive: true);

    protected override void OnEnabled() => Init();

    protected override void OnFirstFrame()
    {
        if (!m_isInit) Init();
    }

    protected override void OnDisabled() => Unregister();

    /// <summary>Registers with the current owner, leaving an earlier one first so no owner holds it twice.</summary>
    public void Init()
    {
        var owner = Owner();
        if (owner is null) return;
        Unregister();
        m_owner = owner.instance;
        m_isInit = true;
        Singleton.hotFixMgr.Invoke(m_owner!, "AddOnOrderChange", m_callbackArgument);
    }

    void Unregister()
    {
        if (m_owner is null) return;
        var owner = m_owner;
        m_owner = null;
        m_isInit = false;
        Singleton.hotFixMgr.Invoke(owner, "RemoveOnOrderChange", m_callbackArgument);
    }

    /// <summary>Order + <see cref="delta"/>, held at the ends of the int range rather than wrapping round.</summary>
    public void Sort(int order)
    {
        m_order = order;
        int sorted = (int)Math.Clamp((long)order + delta, int.MinValue, int.MaxValue);
        for (int i = 0; i < m_sprites.Count; i++)
        {
            var renderer = m_sprites[i];
            if (EngineObject.IsAlive(renderer)) renderer.SortingOrder = sorted;
        }
    }

    /// <summary>The nearest script behaviour on this object or above that carries a script object.</summary>
    ScriptBehaviour? Owner()
    {
        var behaviour = GetComponentInParent<ScriptBehaviour>();
        return behaviour is { instance: not null } ? behaviour : null;
    }
}
