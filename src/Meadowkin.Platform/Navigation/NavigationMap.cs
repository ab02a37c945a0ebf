using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// The navigation grid of a map in the scene, with path queries. Areas of the grid are what build spots
/// and the rules refer to.
/// </summary>
public sealed class NavigationMap : Behaviour
{
    readonly PathFinder _finder = new();

    public NavGrid? Grid { get; set; }

    public bool IsWalkable(Vector2 world) => Grid?.IsWalkable(world) ?? false;

    /// <summary>The area under a world point, or null (blocked, outside, or no grid).</summary>
    public NavigationArea? AreaAt(Vector2 world)
    {
        if (Grid is null) return null;
        var c = Grid.WorldToCell(world);
        return Grid.GetAreaAt(c.X, c.Y);
    }

    /// <summary>The areas under a world rectangle (a build spot's footprint), each once, in id order.</summary>
    public void GetAreasIn(Rect world, List<NavigationArea> results)
    {
        if (Grid is null)
        {
            results.Clear();
            return;
        }
        Grid.GetAreasIn(world, results);
    }

    /// <summary>Way points from <paramref name="start"/> to <paramref name="goal"/> (see <see cref="PathFinder"/>).</summary>
    public bool FindPath(Vector2 start, Vector2 goal, List<Vector2> waypoints)
    {
        if (Grid is null)
        {
            waypoints.Clear();
            return false;
        }
        return _finder.FindPath(Grid, start, goal, waypoints);
    }
}
