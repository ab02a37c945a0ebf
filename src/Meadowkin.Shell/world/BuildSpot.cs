using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// A place on the map where buildings of certain kinds may stand. While a matching building is being
/// placed the spot is offered and shows its hint; its trigger keeps the list of buildings standing on it.
/// Authored values (<see cref="ids"/>, <see cref="isCanBuildOther"/>) and the children "BuildHint",
/// "Sprite" and "Foot" must be in place before the component is added: creation reads them.
/// </summary>
public sealed class BuildSpot : Behaviour
{
    public const string BuildHintName = "BuildHint";
    public const string SpriteName = "Sprite";
    public const string FootName = "Foot";

    /// <summary>The building kinds allowed on this spot.</summary>
    public List<uint> ids = [];

    /// <summary>Where the spot's raw resource stands; negative infinity until the script side sets it.</summary>
    public Vector3 m_rawPos = new(float.NegativeInfinity);

    /// <summary>When set, a building of another kind may overlap the spot without being blocked by it.</summary>
    public bool isCanBuildOther;

    /// <summary>The navigation areas under the spot, kept for the script side.</summary>
    public List<NavigationArea> m_belongAreas = [];

    SceneObject? m_buildHint;
    SpriteRenderer? m_sprite;
    Transform? m_footTrans;
    readonly List<ScriptBehaviour> m_occpiedBuildings = [];
    bool m_isActive;
    ScriptBehaviour? m_raw;

    /// <summary>Whether the spot is offered to the building being placed.</summary>
    public bool isActive => m_isActive;

    /// <summary>The carrier of the raw resource on this spot, or none.</summary>
    public ScriptBehaviour? raw
    {
        get => m_raw;
        set => m_raw = value;
    }

    /// <summary>The buildings whose triggers overlap the spot, in the order they arrived.</summary>
    internal IReadOnlyList<ScriptBehaviour> occupiedBuildings => m_occpiedBuildings;

    protected override void OnCreate()
    {
        ids ??= [];
        m_belongAreas ??= [];
        var t = Transform;
        m_buildHint = t.Find(BuildHintName)?.SceneObject;
        m_sprite = t.Find(SpriteName)?.SceneObject.GetComponent<SpriteRenderer>();
        m_footTrans = t.Find(FootName);
        SetOrderInlayer();
        SetVisible(false);
        Register();
    }

    /// <summary>Lower feet draw in front: the sprite's order follows the foot's height.</summary>
    public void SetOrderInlayer()
    {
        if (m_footTrans is null || EngineObject.IsNull(m_sprite)) return;
        m_sprite!.SortingOrder = (int)(m_footTrans.Position.Y * -10f) - 5000;
    }

    /// <summary>Offers the spot to a building of kind <paramref name="id"/>, or withdraws it.</summary>
    public void SetVisible(bool isVisible, uint id = 0)
    {
        bool offered = isVisible && ids.Contains(id) && CheckBuilding();
        if (!EngineObject.IsNull(m_buildHint)) m_buildHint!.SetActive(offered);
        m_isActive = offered;
    }

    /// <summary>On an offered spot, hides the hint while the building sits on it and shows it again when it leaves.</summary>
    public void SetFit(bool isFit)
    {
        if (!m_isActive || EngineObject.IsNull(m_buildHint)) return;
        m_buildHint!.SetActive(!isFit);
    }

    /// <summary>True when no live building stands on the spot; destroyed ones are dropped on the way.</summary>
    public bool CheckBuilding()
    {
        if (m_occpiedBuildings.Count == 0) return true;
        for (int i = m_occpiedBuildings.Count - 1; i >= 0; i--)
            if (EngineObject.IsNull(m_occpiedBuildings[i])) m_occpiedBuildings.RemoveAt(i);
        return m_occpiedBuildings.Count == 0;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        var building = StandingBuilding(other);
        if (building is not null && !m_occpiedBuildings.Contains(building)) m_occpiedBuildings.Add(building);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        var building = StandingBuilding(other);
        if (building is not null) m_occpiedBuildings.Remove(building);
    }

    static ScriptBehaviour? StandingBuilding(Collider2D other)
    {
        if (EngineObject.IsNull(other)) return null;
        var carrier = PlacementScript.CarrierOf(other.SceneObject);
        return PlacementScript.Is(carrier, PlacementScript.BuildingType) ? carrier : null;
    }

    /// <summary>Joins the script side's list "buildSpots" of the data centre, when there is one.</summary>
    void Register()
    {
        // Without a loaded rules assembly there is no script side to tell.
        if (CodeLoader.Instance.Appdomain is null) return;
        var dataCenter = Singleton.dataCenter;
        if (dataCenter is null) return;
        if (Singleton.hotFixMgr.GetField(dataCenter, PlacementScript.BuildSpots) is List<BuildSpot> spots && !spots.Contains(this))
            spots.Add(this);
    }
}
