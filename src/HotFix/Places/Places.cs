using System.Numerics;

namespace HotFix;

/// <summary>
/// The village's resource places: where each job finds work, their growth each day, and those explorers find.
/// </summary>
public sealed class Places
{
    readonly List<ResourcePlace> m_all = new List<ResourcePlace>();

    public ListView<ResourcePlace> all => new ListView<ResourcePlace>(m_all);

    public void Add(ResourcePlace place) => m_all.Add(place);

    /// <summary>
    /// The nearest place a worker of <paramref name="job"/> can work now that has room for it, preferring
    /// places that bring <paramref name="preferred"/> (−1 for no preference); null when there is none.
    /// </summary>
    public ResourcePlace? FindFor(JobRow job, Villager villager, int seasonIndex, bool frozen, int preferred)
    {
        ResourcePlace? best = null;
        float bestScore = float.MaxValue;
        var from = villager.Transform.Position;
        foreach (var p in m_all)
        {
            if (!p.CanBeWorked(job, seasonIndex, frozen) || (!p.slots.hasRoom && !p.slots.Holds(villager))) continue;
            float score = Vector3.DistanceSquared(p.Transform.Position, from);
            // Another resource than the one wanted counts as much farther.
            if (preferred >= 0 && p.row.resource != preferred) score += 400f;
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    public void OneDay(uint seasonId)
    {
        foreach (var p in m_all) p.Regrow(seasonId);
    }

    /// <summary>The hidden place nearest <paramref name="from"/>, revealed; null when every place is known.</summary>
    public ResourcePlace? RevealNearest(Vector3 from)
    {
        ResourcePlace? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in m_all)
        {
            if (!p.isHidden) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        best?.Reveal();
        return best;
    }

    /// <summary>The spring standing on a build spot, if one does.</summary>
    public ResourcePlace? SpringAt(Vector3 spot)
    {
        foreach (var p in m_all)
            if (p.row.kind == PlaceKind.spring && Vector3.DistanceSquared(p.Transform.Position, spot) < 4f) return p;
        return null;
    }

    public void DropGone(Villager villager)
    {
        foreach (var p in m_all) p.Release(villager);
    }
}
