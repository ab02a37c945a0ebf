using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>Points on the village's ground the creatures' tasks walk to.</summary>
public static class Spots
{
    const int Attempts = 12;

    /// <summary>A walkable spot within <paramref name="range"/> that a walk of at most <paramref name="longest"/> reaches; where it stands when none is found.</summary>
    public static Vector3 Wander(Creature creature, float range, float longest)
    {
        var from = creature.Transform.Position;
        var navigation = creature.m_settlement?.navigation;
        if (navigation is null) return from;
        for (int i = 0; i < Attempts; i++)
        {
            var spot = new Vector3(from.X + SharedRandom.Range(-range, range), from.Y + SharedRandom.Range(-range * 0.6f, range * 0.6f), 0);
            if (navigation.IsWalkable(spot) && navigation.IsWithinWalk(from, spot, longest)) return spot;
        }
        return from;
    }

    /// <summary>True when the straight way stays on walkable ground: on the map, out of the water and off the buildings.</summary>
    public static bool IsClearWay(Creature creature, Vector3 from, Vector3 to) =>
        creature.m_settlement?.navigation?.IsClearLine(new System.Numerics.Vector2(from.X, from.Y), new System.Numerics.Vector2(to.X, to.Y)) ?? true;
}
