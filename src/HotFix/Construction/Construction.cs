using System.Numerics;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>Whether a kind of building can be built now, and if not why.</summary>
public enum BuildStatus
{
    available,
    /// <summary>The village's level is too low.</summary>
    needsLevel,
    needsResearch,
    /// <summary>The stock does not cover the cost.</summary>
    tooDear,
    /// <summary>Never built by the player (the chief's house).</summary>
    notBuildable,
}

/// <summary>
/// Building: a building put on a build spot pays its whole cost at once and becomes a construction site;
/// builders work on it (the build state) until its work is done, and only then does it stand finished and give
/// its beds, room and jobs.
/// </summary>
public sealed class Construction
{
    /// <summary>How many builders can work on one site.</summary>
    public const int BuildersPerSite = 3;

    readonly Settlement m_village;
    readonly List<Building> m_sites = new List<Building>();

    public Construction(Settlement village) => m_village = village;

    public ListView<Building> sites => new ListView<Building>(m_sites);

    public BuildStatus StatusOf(BuildingRow row)
    {
        if (!row.buildable) return BuildStatus.notBuildable;
        if (m_village.level.current < row.level) return BuildStatus.needsLevel;
        if (!m_village.research.IsDone(row.research)) return BuildStatus.needsResearch;
        if (!m_village.stock.Has(row.cost)) return BuildStatus.tooDear;
        return BuildStatus.available;
    }

    /// <summary>The player's words for <see cref="StatusOf"/>.</summary>
    public string Describe(BuildingRow row) => StatusOf(row) switch
    {
        BuildStatus.available => "可以建造",
        BuildStatus.needsLevel => $"需要村庄等级{row.level}（{m_village.config.levels![row.level - 1].name}）",
        BuildStatus.needsResearch => $"需研究「{m_village.config.research![row.research].name}」",
        BuildStatus.tooDear => "材料不够",
        _ => "不能建造",
    };

    /// <summary>
    /// Makes <paramref name="placed"/> (a building the player has put on <paramref name="spot"/>) a
    /// construction site of the village, paying its cost; false, and nothing paid, when it cannot be built now.
    /// </summary>
    public bool Place(Building placed, BuildSpot spot, int spotIndex)
    {
        var row = placed.row;
        if (StatusOf(row) != BuildStatus.available || (spotIndex >= 0 && IsTaken(spotIndex)) || !m_village.stock.TryPay(row.cost)) return false;
        var at = placed.Transform.Position;
        var size = m_village.map.FootprintOf(row, spot);
        var data = new BuildingData { uid = m_village.NewUid(), kind = row.id, x = at.X, y = at.Y, width = size.X, height = size.Y, spot = spotIndex };
        placed.Init(row, data, m_village);
        m_village.map.Stand(placed);
        Add(placed);
        m_village.events.RaiseSiteStarted(placed);
        m_village.events.Say($"{row.name}开工了，工匠会来盖");
        m_village.jobs.Rebalance();
        return true;
    }

    /// <summary>
    /// Puts a building of <paramref name="kind"/> on the spot at <paramref name="spotIndex"/> of the map's spots
    /// without the player's hand (a scripted village, a village rebuilt): as <see cref="Place"/> does, when the
    /// spot is open, takes the kind and is free. The site, or null when it cannot be built there now.
    /// </summary>
    public Building? Build(uint kind, int spotIndex)
    {
        var map = m_village.map;
        if (!m_village.config.buildings!.TryGetValue(kind, out var row) || spotIndex < 0 || spotIndex >= map.spots.Count) return null;
        var spot = map.spots[spotIndex].Spot;
        if (!map.IsOpen(spot) || !spot.ids.Contains(kind) || IsTaken(spotIndex) || StatusOf(row) != BuildStatus.available) return null;
        var at = spot.Transform.Position;
        var b = map.CreateBuilding(row, new Vector2(at.X, at.Y), row.footprint);
        b.m_isSpecificSpot = true;
        b.buildSpot = spot;
        if (!Place(b, spot, spotIndex))
        {
            b.SceneObject.Destroy();
            return null;
        }
        // As the placement does at its end: a spring on the spot that needs this kind is bound to it.
        if (spot.raw?.instance is ResourcePlace spring && spring.requireBuilding == kind) spring.SetRequireBuilding((Meadowkin.Shell.ScriptBehaviour)b.Carrier!);
        return b;
    }

    /// <summary>
    /// A saved building or site back on the <paramref name="map"/> being built, as it was (nothing paid, nothing
    /// announced), on its spot when it stood on one; a spring on that spot is bound to it again. A kind the tables
    /// no longer have is left out.
    /// </summary>
    public Building? Restore(VillageMap map, BuildingData data, float durable)
    {
        if (!m_village.config.buildings!.TryGetValue(data.kind, out var row))
        {
            Meadowkin.Engine.Log.Warning($"The saved building {data.uid} is of kind {data.kind}, which the tables no longer have; it is left out.");
            return null;
        }
        var b = map.CreateBuilding(row, new Vector2(data.x, data.y), new Vector2(data.width, data.height));
        var spot = data.spot >= 0 && data.spot < map.spots.Count ? map.spots[data.spot].Spot : null;
        if (spot is null) data.spot = -1;
        else
        {
            b.m_isSpecificSpot = true;
            b.buildSpot = spot;
        }
        b.Init(row, data, m_village);
        // What it has left of the row's Durable; its fire, if it burnt, is the fires' record's.
        b.m_durable = Math.Clamp(durable, 0f, row.durable);
        map.Stand(b);
        if (b.isDamaged) map.ShowDamage(b);
        Add(b);
        m_village.NoteUid(data.uid);
        if (spot?.raw?.instance is ResourcePlace spring && spring.requireBuilding == row.id) spring.SetRequireBuilding((Meadowkin.Shell.ScriptBehaviour)b.Carrier!);
        return b;
    }

    /// <summary>A building of the village stands on the spot (or is going up there).</summary>
    public bool IsTaken(int spotIndex)
    {
        foreach (var b in m_village.buildings.all)
            if (b.data.spot == spotIndex) return true;
        return false;
    }

    /// <summary>A building of the village (a site or finished, standing on the map) joins it and is counted.</summary>
    public void Add(Building building)
    {
        if (!building.isBuilt) m_sites.Add(building);
        m_village.buildings.Add(building);
    }

    /// <summary>The nearest site with room for another builder (or already the villager's).</summary>
    public Building? FindSite(Villager villager)
    {
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var site in m_sites)
        {
            var slots = site.builders;
            if (!slots.hasRoom && !slots.Holds(villager)) continue;
            float d = Vector3.DistanceSquared(site.Transform.Position, villager.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = site;
            }
        }
        return best;
    }

    /// <summary>Places for more builders over all sites.</summary>
    public int openings
    {
        get
        {
            int n = 0;
            foreach (var s in m_sites) n += s.builders.capacity - s.builders.count;
            return n;
        }
    }

    /// <summary>Minutes of building work on a site; the site is finished when its work is done.</summary>
    public void Work(Building site, float minutes)
    {
        if (site.isBuilt || minutes <= 0) return;
        site.AddBuildWork(minutes);
        m_village.map.ShowProgress(site);
        if (site.data.progress >= site.row.work) Finish(site);
    }

    /// <summary>A finished building broken down: a site again, its whole work to do anew (nothing to pay), its workers and residents sent off.</summary>
    public void Ruin(Building building)
    {
        if (!building.isBuilt) return;
        building.MarkRuined();
        foreach (var v in m_village.people.villagers) building.Release(v);
        m_sites.Add(building);
        m_village.map.ShowBroken(building);
        m_village.buildings.NotifyChanged(building);
        int lost = m_village.stock.CutToRoom();
        if (lost > 0) m_village.events.Say($"{building.row.name}毁了，放不下的{lost}件货物也没了");
        m_village.people.AssignHomes();
        m_village.jobs.Rebalance();
    }

    void Finish(Building site)
    {
        site.MarkBuilt();
        m_sites.Remove(site);
        m_village.map.ShowFinished(site);
        m_village.buildings.NotifyChanged(site);
        m_village.people.AssignHomes();
        m_village.events.RaiseFinished(site);
        m_village.jobs.Rebalance();
    }
}
