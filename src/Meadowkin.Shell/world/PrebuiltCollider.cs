using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Sits on a child of a thing while the player drags it into place. Its trigger collects what the thing
/// overlaps, it tints the thing green or red, fits a building onto a matching build spot the first time it
/// reaches one, and gives the final answer when placement ends. The script side drives it:
/// <see cref="BeginPrebuilt"/>, movement, <see cref="PreEndBuilt"/>, <see cref="EndPrebuilt"/>.
/// </summary>
public sealed class PrebuiltCollider : Behaviour
{
    public const string UnBuildingTag = "UnBuilding";

    /// <summary>Shown away from any spot, or off the middle of an offered one.</summary>
    public const int NoSpotMessage = 67;

    /// <summary>Shown over a matching spot that is not offered (one already built on, for instance).</summary>
    public const int SpotTakenMessage = 14;

    public static readonly Color CanBuildColor = new(0f, 1f, 0f, 1f);
    public static readonly Color CannotBuildColor = new(1f, 0f, 0f, 1f);
    public static readonly Color IdleColor = new(1f, 1f, 1f, 1f);

    static readonly object BoxedNoSpot = NoSpotMessage;
    static readonly object BoxedSpotTaken = SpotTakenMessage;

    bool m_isActive;
    SpriteRenderer? m_spriteRenderer;
    readonly List<SceneObject> m_obstacles = [];
    readonly List<Collider2D> m_touching = [];
    ScriptBehaviour? m_thing;
    bool m_firstEnter = true;

    // One argument for the calls by name; reused, as they run whenever a trigger fires.
    readonly object?[] m_argument = new object?[1];

    /// <summary>Whether a placement is in progress.</summary>
    public bool isActive => m_isActive;

    /// <summary>The thing is a script object of type "Building" or one derived from it.</summary>
    public bool isBuilding => PlacementScript.Is(Thing, PlacementScript.BuildingType);

    /// <summary>The thing is a script object of type "Thing" or one derived from it.</summary>
    public bool isThing => PlacementScript.Is(Thing, PlacementScript.ThingType);

    /// <summary>The tint of the thing's picture; white when it has none.</summary>
    public Color ChangeColor
    {
        get => EngineObject.IsNull(m_spriteRenderer) ? IdleColor : m_spriteRenderer!.Color;
        set
        {
            if (!EngineObject.IsNull(m_spriteRenderer)) m_spriteRenderer!.Color = value;
        }
    }

    /// <summary>What the thing currently overlaps that keeps it from being placed.</summary>
    internal IReadOnlyList<SceneObject> obstacles => m_obstacles;

    /// <summary>
    /// The carrier of the thing. Looked up on the first frame, and at first need before it: the physics
    /// step of a frame runs ahead of its first-frame events, so a thing made and placed in the same frame
    /// would otherwise miss its first overlaps.
    /// </summary>
    ScriptBehaviour? Thing
    {
        get
        {
            if (EngineObject.IsNull(m_thing)) m_thing = PlacementScript.CarrierOf(SceneObject);
            return m_thing;
        }
    }

    protected override void OnCreate()
    {
        m_isActive = false;
        m_obstacles.Clear();
        m_firstEnter = true;
        m_spriteRenderer = SceneObject.GetComponentInParent<SpriteRenderer>();
    }

    protected override void OnFirstFrame()
    {
        m_thing = PlacementScript.CarrierOf(SceneObject);
        if (m_isActive) CheckAndChangeColor();
    }

    public void BeginPrebuilt()
    {
        m_isActive = true;
        ChangeColor = CanBuildColor;
        // Overlaps that began while idle had their entries ignored: they enter now, or a thing moved onto an
        // obstacle beforehand would be placed on it.
        Engine.Physics.GetTouching(SceneObject, m_touching);
        for (int i = 0; i < m_touching.Count; i++) OnTriggerEnter(m_touching[i]);
        m_touching.Clear();
    }

    /// <summary>Whether the thing may be placed where it stands; shows the reason when it may not.</summary>
    public bool PreEndBuilt()
    {
        if (Thing is null) return false;
        CheckAndChangeColor();
        return IsCanBuild(true);
    }

    public void EndPrebuilt()
    {
        ChangeColor = IdleColor;
        m_isActive = false;
        var thing = Thing;
        if (thing is not null && isBuilding) BindRaw(thing);
        m_firstEnter = true;
    }

    public void CheckAndChangeColor()
    {
        if (EngineObject.IsNull(m_spriteRenderer)) return;
        ChangeColor = IsCanBuild(false) ? CanBuildColor : CannotBuildColor;
    }

    public bool IsCanBuild(bool isShowMessage = false)
    {
        var thing = Thing;
        if (thing is null) return false;
        if (isBuilding && PlacementScript.CallBool(thing, PlacementScript.GetIsSpecificSpot))
        {
            var message = SpotMessage(thing);
            if (message is not null)
            {
                if (isShowMessage) ShowMessage(message);
                return false;
            }
        }
        if (m_obstacles.Count > 0) return false;
        if (!isThing) return true;
        return PlacementScript.CallBool(thing, PlacementScript.IsInOpenArea);
    }

    /// <summary>Why a building that needs a spot cannot stand here (the boxed message number), or none when it can.</summary>
    object? SpotMessage(ScriptBehaviour thing)
    {
        var spot = PlacementScript.RememberedSpot(thing);
        if (spot is null) return BoxedNoSpot;
        if (!spot.isActive) return BoxedSpotTaken;
        var offset = spot.Transform.Position - thing.Transform.Position;
        return offset.LengthSquared() < 1e-10f ? null : BoxedNoSpot;
    }

    void ShowMessage(object boxedNumber)
    {
        var uiBase = Singleton.hotFixMgr.fuiBaseType ?? throw new InvalidOperationException(
            $"{SceneObject.Name}: cannot show message {boxedNumber}: the script UI base type is not known until the hot-fix assembly is loaded.");
        m_argument[0] = boxedNumber;
        try { Singleton.hotFixMgr.InvokeStatic(uiBase, PlacementScript.ShowErrorReportWindow, m_argument); }
        finally { m_argument[0] = null; }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!m_isActive || EngineObject.IsNull(other)) return;
        var thing = Thing;
        if (thing is null) return;
        var o = other.SceneObject;
        if (IsPartOf(o, thing)) return;

        if (isBuilding)
        {
            var spot = o.GetComponent<BuildSpot>();
            if (spot is null)
            {
                if (m_obstacles.Contains(o)) return;
                if (o.Tag == UnBuildingTag && PlacementScript.CallBool(thing, PlacementScript.GetIsSpecificSpot)) return;
                AddObstacle(o);
                return;
            }
            if (PlacementScript.TryCallId(thing, PlacementScript.GetId, out var id) && spot.ids.Contains(id))
            {
                Call(thing, PlacementScript.SetBuildSpot, spot);
                CheckAndChangeColor();
                if (m_firstEnter)
                {
                    m_firstEnter = false;
                    PlacementScript.Call(thing, PlacementScript.FitToBuildSpot);
                    // The fit moves the building onto the spot, which changes the answer.
                    CheckAndChangeColor();
                }
                return;
            }
            if (spot.isCanBuildOther) return;
        }
        if (!m_obstacles.Contains(o)) AddObstacle(o);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other is null) return;
        var o = other.SceneObject;
        // Removed even when the other object is being destroyed: it must not block after it is gone.
        m_obstacles.Remove(o);
        if (!m_isActive) return;
        var thing = Thing;
        if (thing is null) return;
        if (!o.IsDestroyed && isBuilding)
        {
            var spot = o.GetComponent<BuildSpot>();
            if (spot is not null && ReferenceEquals(PlacementScript.RememberedSpot(thing), spot))
            {
                spot.SetFit(false);
                Call(thing, PlacementScript.SetBuildSpot, null);
            }
        }
        CheckAndChangeColor();
    }

    void AddObstacle(SceneObject o)
    {
        m_obstacles.Add(o);
        CheckAndChangeColor();
    }

    /// <summary>Binds the raw resource of the building's spot to the building when it needs this kind.</summary>
    void BindRaw(ScriptBehaviour thing)
    {
        var spot = PlacementScript.RememberedSpot(thing);
        if (spot is null) return;
        var raw = spot.raw;
        if (!PlacementScript.Is(raw, PlacementScript.RawType) || raw!.instance is null) return;
        if (!PlacementScript.TryCallId(raw, PlacementScript.GetRequireBuilding, out var required)) return;
        if (!PlacementScript.TryCallId(thing, PlacementScript.GetId, out var id) || required != id) return;
        Call(raw, PlacementScript.SetRequireBuilding, thing);
    }

    void Call(ScriptBehaviour target, string member, object? argument)
    {
        m_argument[0] = argument;
        try { Singleton.hotFixMgr.Invoke(target, member, m_argument); }
        finally { m_argument[0] = null; }
    }

    /// <summary>Overlaps with the thing's own colliders (its body, this trigger's siblings) are not obstacles.</summary>
    static bool IsPartOf(SceneObject o, ScriptBehaviour thing)
    {
        var root = thing.SceneObject.Transform;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }
}
