using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The player places a new cottage: the B key or the HUD's button starts it, the cottage follows the pointer
/// and sits down on a free build spot it comes near, the shell's <see cref="PrebuiltCollider"/> tints it green
/// or red, a left click builds it where that is allowed, and a right click or B again gives it up. The free
/// spots that take cottages show their hint meanwhile. A cottage built and a place refused each have their sound.
/// </summary>
public sealed class BuildPlacement
{
    /// <summary>The kind the player builds: the cottage of the table "Buildings".</summary>
    public const uint CottageId = 101;
    /// <summary>How near to its spot (world units) the pointer keeps a building sitting on it.</summary>
    public const float SnapRadius = 1.2f;
    /// <summary>The pointer holds the building a little above its lower edge, about its middle.</summary>
    static readonly Vector2 Grip = new Vector2(0, 0.6f);
    /// <summary>The building in the player's hand draws over everything standing on the map.</summary>
    const int HeldOrder = 30000;

    readonly VillageMap m_map;
    readonly VillageCamera m_camera;
    readonly BuildingRow m_row;
    readonly VillageSounds m_sounds;
    Building? m_building;
    PrebuiltCollider? m_prebuilt;
    SpriteRenderer? m_picture;
    bool m_snapped;

    public BuildPlacement(VillageMap map, VillageCamera camera, BuildingRow row, VillageSounds sounds)
    {
        m_sounds = sounds;
        m_map = map;
        m_camera = camera;
        m_row = row;
    }

    public bool isPlacing => m_building != null;
    public Building? building => m_building;
    public PrebuiltCollider? prebuilt => m_prebuilt;

    /// <summary>Starts a placement, or gives up the one in progress.</summary>
    public void Toggle()
    {
        if (isPlacing) Cancel();
        else Begin();
    }

    public void Begin()
    {
        if (isPlacing) return;
        var b = m_map.CreateBuilding(m_row, PointerFoot(), m_map.art);
        b.m_isSpecificSpot = true;
        var footprint = b.SceneObject.Transform.Find(VillageMap.FootprintName)!.SceneObject;
        m_prebuilt = footprint.AddComponent<PrebuiltCollider>();
        m_building = b;
        m_picture = b.GetComponent<SpriteRenderer>();
        m_snapped = false;
        m_prebuilt.BeginPrebuilt();
        Offer(true);
        // A drag now moves the building, not the view; the arrow keys still scroll.
        m_camera.controller.isActivePan = false;
    }

    /// <summary>Once a frame: the keys and buttons, then the building after the pointer.</summary>
    public void Update()
    {
        var input = m_map.root.Engine.Input;
        if (input.GetKeyDown(Key.B))
        {
            Toggle();
            return;
        }
        if (!isPlacing) return;
        if (input.GetPointerDown(PointerButton.Right))
        {
            Cancel();
            return;
        }
        Follow();
        if (input.GetPointerDown(PointerButton.Left) && !UIRuntime.Current.isPointerOverUI) TryBuild();
    }

    /// <summary>Builds where the building stands when that is allowed; otherwise the shell shows why and placing goes on.</summary>
    public bool TryBuild()
    {
        if (m_prebuilt is null) return false;
        if (!m_prebuilt.PreEndBuilt())
        {
            m_sounds.PlayDenied();
            return false;
        }
        var b = m_building!;
        b.m_durable = 100;
        m_picture!.SortingOrder = VillageMap.OrderAt(b.Transform.Position.Y);
        m_map.AddBuilt(b);
        End();
        m_sounds.PlayBuilt();
        FUIBase.ShowDebug($"{m_row.name}建好了");
        return true;
    }

    public void Cancel()
    {
        if (m_building is null) return;
        var o = m_building.SceneObject;
        End();
        o.Destroy();
    }

    public void Destroy() => Cancel();

    void End()
    {
        m_prebuilt!.EndPrebuilt();
        Offer(false);
        m_camera.controller.isActivePan = true;
        m_building = null;
        m_prebuilt = null;
        m_picture = null;
    }

    void Follow()
    {
        var target = PointerFoot();
        var spot = m_building!.buildSpot;
        bool snapped = spot != null && !spot.IsDestroyed
            && Vector2.Distance(target, new Vector2(spot.Transform.Position.X, spot.Transform.Position.Y)) < SnapRadius;
        var t = m_building.Transform;
        var at = snapped ? spot!.Transform.Position : new Vector3(target, 0);
        if (t.Position != at) t.Position = at;
        m_picture!.SortingOrder = HeldOrder;
        // Sitting down on a spot or leaving it changes the answer without a trigger event.
        if (snapped != m_snapped)
        {
            m_snapped = snapped;
            if (snapped) spot!.SetFit(true);
            m_prebuilt!.CheckAndChangeColor();
        }
    }

    Vector2 PointerFoot()
    {
        var world = Util.ToWorldPosition(new Vector3(m_map.root.Engine.Input.PointerPosition, 0));
        return new Vector2(world.X, world.Y) - Grip;
    }

    static void Offer(bool isVisible)
    {
        var spots = DataCenter.inst.buildSpots!;
        for (int i = spots.Count - 1; i >= 0; i--)
        {
            if (spots[i].IsDestroyed) spots.RemoveAt(i);
            else spots[i].SetVisible(isVisible, CottageId);
        }
    }
}
