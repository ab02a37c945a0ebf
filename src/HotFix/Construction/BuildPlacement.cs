using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The player places a building chosen in the build menu: it follows the pointer and sits down on a free,
/// open build spot that takes its kind when it comes near; the shell's <see cref="PrebuiltCollider"/> tints it
/// green or red, a left click puts it there as a construction site (its cost paid then) where that is allowed,
/// and a right click or Escape gives it up. The free spots that take it show their hint meanwhile. A site begun
/// and a place refused each have their sound.
/// </summary>
public sealed class BuildPlacement
{
    /// <summary>How near to its spot (world units) the pointer keeps a building sitting on it.</summary>
    public const float SnapRadius = 1.2f;
    /// <summary>The pointer holds the building a little above its lower edge, about its middle.</summary>
    static readonly Vector2 Grip = new Vector2(0, 0.6f);
    /// <summary>The building in the player's hand draws over everything standing on the map.</summary>
    const int HeldOrder = 30000;

    readonly Settlement m_village;
    readonly VillageCamera m_camera;
    readonly VillageSounds m_sounds;
    BuildingRow? m_row;
    Building? m_building;
    PrebuiltCollider? m_prebuilt;
    SpriteRenderer? m_picture;
    int m_order;
    bool m_snapped;

    public BuildPlacement(Settlement village, VillageCamera camera, VillageSounds sounds)
    {
        m_village = village;
        m_camera = camera;
        m_sounds = sounds;
    }

    public bool isPlacing => m_building != null;
    public Building? building => m_building;
    public BuildingRow? row => m_row;
    public PrebuiltCollider? prebuilt => m_prebuilt;

    /// <summary>Starts placing a building of <paramref name="row"/>; false when it cannot be built now (the menu says why).</summary>
    public bool Begin(BuildingRow row)
    {
        if (isPlacing) Cancel();
        if (m_village.construction.StatusOf(row) != BuildStatus.available) return false;
        var map = m_village.map;
        var b = map.CreateBuilding(row, PointerFoot(), row.footprint);
        b.m_isSpecificSpot = true;
        var footprint = b.SceneObject.Transform.Find(VillageMap.FootprintName)!.SceneObject;
        m_prebuilt = footprint.AddComponent<PrebuiltCollider>();
        m_building = b;
        m_row = row;
        m_picture = b.GetComponent<SpriteRenderer>();
        m_order = m_picture!.SortingOrder;
        m_snapped = false;
        m_prebuilt.BeginPrebuilt();
        Offer(true);
        // A drag now moves the building, not the view; the arrow keys still scroll.
        m_camera.controller.isActivePan = false;
        return true;
    }

    /// <summary>Once a frame: the keys and buttons, then the building after the pointer.</summary>
    public void Update()
    {
        if (!isPlacing) return;
        var input = m_village.map.root.Engine.Input;
        // Escape is taken: giving up the building is all it does, the quit question does not follow.
        if (input.GetPointerDown(PointerButton.Right) || input.TakeKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        Follow();
        if (input.GetPointerDown(PointerButton.Left) && !UIRuntime.Current.isPointerOverUI) TryBuild();
    }

    /// <summary>Puts the building where it stands when that is allowed; otherwise the shell shows why and placing goes on.</summary>
    public bool TryBuild()
    {
        if (m_prebuilt is null || m_building is null) return false;
        if (!m_prebuilt.PreEndBuilt())
        {
            m_sounds.PlayDenied();
            return false;
        }
        var b = m_building;
        var spot = b.buildSpot!;
        m_picture!.SortingOrder = m_order;
        End();
        if (!m_village.construction.Place(b, spot, m_village.map.IndexOf(spot)))
        {
            // The stock changed while it was held.
            b.SceneObject.Destroy();
            m_sounds.PlayDenied();
            FUIBase.ShowDebug("材料不够了，没能开工");
            return false;
        }
        m_sounds.PlayBuilt();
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
        m_row = null;
    }

    void Follow()
    {
        var target = PointerFoot();
        var spot = m_building!.buildSpot;
        bool snapped = spot != null && !spot.IsDestroyed
            && Vector2.Distance(target, new Vector2(spot.Transform.Position.X, spot.Transform.Position.Y)) < SnapRadius + m_row!.footprint.Y * 0.5f;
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
        var world = Util.ToWorldPosition(new Vector3(m_village.map.root.Engine.Input.PointerPosition, 0));
        return new Vector2(world.X, world.Y) - Grip;
    }

    void Offer(bool isVisible)
    {
        var spots = DataCenter.inst.buildSpots!;
        uint id = m_row?.id ?? 0;
        for (int i = spots.Count - 1; i >= 0; i--)
        {
            if (spots[i].IsDestroyed) spots.RemoveAt(i);
            else spots[i].SetVisible(isVisible && m_village.map.IsOpen(spots[i]), id);
        }
    }
}
