using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A building on the map: its table id and its durability. While it is being placed the shell's
/// <see cref="PrebuiltCollider"/> asks it by name whether it needs a build spot, for its kind id, and tells it
/// which spot it is over.
/// </summary>
public class Building : Thing
{
    public uint m_buildingId;
    public float m_durable;
    /// <summary>Set for kinds that may stand only on a build spot that takes them.</summary>
    public bool m_isSpecificSpot;
    BuildSpot? m_buildSpot;

    public float durable => m_durable;

    public uint id => m_buildingId;

    public bool isSpecificSpot => m_isSpecificSpot;

    /// <summary>The spot the building is over while it is placed, then the one it stands on; null for none.</summary>
    public BuildSpot? buildSpot
    {
        get => m_buildSpot;
        set => m_buildSpot = value;
    }

    public void DurableChange(float change, bool showText) => m_durable = System.Math.Max(0f, m_durable + change);

    /// <summary>Stands the building on its spot: on the spot's own point, drawn at that height, the spot's hint put away.</summary>
    public void FitToBuildSpot()
    {
        if (m_buildSpot is null || m_buildSpot.IsDestroyed) return;
        var at = m_buildSpot.Transform.Position;
        Transform.Position = at;
        var picture = GetComponent<SpriteRenderer>();
        if (picture != null) picture.SortingOrder = VillageMap.OrderAt(at.Y);
        m_buildSpot.SetFit(true);
    }
}
