using System.Collections;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>The village's creatures walk on its navigation grid: round houses and water, never through them.</summary>
public sealed class VillagePathTests
{
    /// <summary>The cottage at column 19, row 20: its foot (the middle of its lower edge) at (19.5, 20).</summary>
    static readonly Vector3 CottageFoot = new(19.5f, 20f, 0);

    sealed class Ground
    {
        readonly List<Collider2D> _footprints;
        readonly TileMap _water;

        public Ground(Launch launch, Village village)
        {
            var map = launch.Get(village.State_, "map")!;
            // Fields and gardens are walked through; every other building stands in the way.
            _footprints = [.. ((IEnumerable)launch.Get(village.Part("buildings"), "all")!).Cast<Behaviour>()
                .Where(b => (bool)launch.Mgr.GetField(launch.Get(b, "row")!, "blocks")!)
                .Select(b => b.Transform.Find("Footprint")!.SceneObject.GetComponent<Collider2D>()!)];
            _water = (TileMap)launch.Mgr.GetField(map, "water")!;
            Grid = (NavGrid)launch.Get(launch.Mgr.GetField(map, "navigation")!, "grid")!;
        }

        public NavGrid Grid { get; }

        /// <summary>What the feet stand on that they must not: a building's footprint or water; null when neither.</summary>
        public string? Forbidden(Vector3 feet)
        {
            var p = new Vector2(feet.X, feet.Y);
            foreach (var f in _footprints)
                if (f.OverlapPoint(p)) return $"the footprint of '{f.SceneObject.Transform.Parent!.SceneObject.Name}'";
            // The water's own cells; the shore pieces it spreads into the cells beside it are walked on.
            return _water.GetTile(new CellPosition((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y))) is Meadowkin.Shell.LandformTile ? "water" : null;
        }
    }

    [Fact]
    public void Over_three_thousand_frames_no_creature_stands_on_a_house_or_in_water_while_they_walk_about()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var ground = new Ground(launch, village);
        var creatures = village.Creatures.ToArray();
        var last = creatures.Select(c => c.Transform.Position).ToArray();
        var walked = new float[creatures.Length];
        for (int frame = 0; frame < 3000; frame++)
        {
            launch.Ticks(1);
            for (int c = 0; c < creatures.Length; c++)
            {
                var at = creatures[c].Transform.Position;
                walked[c] += Vector3.Distance(at, last[c]);
                last[c] = at;
                var forbidden = ground.Forbidden(at);
                Assert.True(forbidden is null, $"frame {frame}: '{creatures[c].SceneObject.Name}' stands at {at} on {forbidden}");
            }
        }
        // They did walk: every one of them, some way, out to work or after its person.
        Assert.All(walked, w => Assert.True(w > 3f, $"walked only {w} cells in a minute"));
    }

    [Theory]
    // Straight across the house: round it to the far side.
    [InlineData(19.5f, 21.6f, 0f)]
    // Into the house itself: to the walkable ground nearest that point, beside its footprint.
    [InlineData(19.5f, 20.5f, 0.6f)]
    public void A_creature_told_to_cross_a_house_walks_round_it_facing_each_step_and_stops_on_walkable_ground(float toX, float toY, float endsWithin)
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var ground = new Ground(launch, village);
        var villager = village.Villagers[0];
        // On its own: its tree would send it elsewhere.
        villager.SceneObject.GetComponent<TaskTreeComponent>()!.Enabled = false;
        launch.Ticks(2);
        var start = CottageFoot + new Vector3(0, -0.5f, 0);
        villager.Transform.Position = start;
        var target = new Vector3(toX, toY, 0);
        Assert.True((bool)launch.Mgr.Invoke(villager, "WalkTo", [target, "休息"])!);
        Assert.False((bool)launch.Get(villager, "isFindPathFailed")!);

        var armature = villager.SceneObject.GetComponent<Armature>()!;
        var last = start;
        float walked = 0, widest = 0;
        launch.TickUntil(() =>
        {
            var at = villager.Transform.Position;
            var forbidden = ground.Forbidden(at);
            Assert.True(forbidden is null, $"stands at {at} on {forbidden}");
            if ((bool)launch.Get(villager, "isMoving")! && MathF.Abs(at.X - last.X) > 0.001f) Assert.Equal(at.X < last.X, armature.FlipX);
            walked += Vector3.Distance(at, last);
            widest = MathF.Max(widest, MathF.Abs(at.X - CottageFoot.X));
            last = at;
            return !(bool)launch.Get(villager, "isMoving")!;
        }, 600, "the walk's end");

        var end = villager.Transform.Position;
        Assert.Null(ground.Forbidden(end));
        Assert.True(ground.Grid.IsWalkable(new Vector2(end.X, end.Y)));
        Assert.True(Vector3.Distance(end, target) <= endsWithin + 0.001f, $"ended at {end}, {Vector3.Distance(end, target)} from {target}");
        Assert.False((bool)launch.Get(villager, "isFindPathFailed")!);
        if (endsWithin == 0)
        {
            // Round the house's side (it reaches 0.8 either side of its middle), not a long way about either.
            Assert.True(widest > 0.8f, $"kept within {widest} of the house's middle");
            Assert.InRange(walked, 3f, 6f);
        }
        launch.Ticks(2);
        Assert.Equal("休息", village.State(villager));
    }

    [Fact]
    public void A_site_begun_over_a_resting_dog_blocks_its_ground_and_the_dog_walks_off_it()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var ground = new Ground(launch, village);
        var dog = village.Dogs[0];
        dog.SceneObject.GetComponent<TaskTreeComponent>()!.Enabled = false;
        launch.Ticks(2);
        var map = launch.Get(village.State_, "map")!;
        var first = ((IEnumerable)launch.Get(map, "spots")!).Cast<object>().First();
        var spot = (BuildSpot)first.GetType().GetField("Item1")!.GetValue(first)!;
        var foot = spot.Transform.Position;
        dog.Transform.Position = foot + new Vector3(0.2f, 0.5f, 0);
        launch.Mgr.Invoke(dog, "SetDestination", [dog.Transform.Position, null!]);
        Assert.True(ground.Grid.IsWalkable(new Vector2(foot.X, foot.Y + 0.5f)));

        Assert.NotNull(village.Call(village.Part("construction"), "Build", 2002u, 0));
        Assert.False(ground.Grid.IsWalkable(new Vector2(foot.X, foot.Y + 0.5f)));
        Assert.True((bool)launch.Get(dog, "isMoving")!);
        launch.TickUntil(() => !(bool)launch.Get(dog, "isMoving")!, 100, "the dog's walk off the site's ground");
        var at = dog.Transform.Position;
        Assert.True(ground.Grid.IsWalkable(new Vector2(at.X, at.Y)));
        Assert.Null(new Ground(launch, village).Forbidden(at));
        Assert.False((bool)launch.Get(dog, "isFindPathFailed")!);
    }

    [Fact]
    public void Finding_a_way_allocates_nothing_once_the_buffers_have_grown()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var villager = village.Villagers[0];
        villager.SceneObject.GetComponent<TaskTreeComponent>()!.Enabled = false;
        launch.Ticks(2);
        villager.Transform.Position = CottageFoot + new Vector3(0, -0.5f, 0);
        object[] far = [new Vector3(40.5f, 25.5f, 0), null!], here = [villager.Transform.Position, null!];
        long Cost(object[] args)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            launch.Mgr.Invoke(villager, "SetDestination", args);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Across the village round the pond, then again: the second time only the call itself allocates, as a
        // call that finds no way to look for (the creature already stands there) does.
        Cost(far);
        Cost(here);
        Assert.False((bool)launch.Get(villager, "isMoving")!);
        long call = Cost(here), query = Cost(far);
        Assert.True((bool)launch.Get(villager, "isMoving")!);
        Assert.Equal(call, query);
    }

    [Fact]
    public void A_villager_walled_in_never_leaves_its_ground_and_its_move_fails_so_its_tree_goes_on()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var ground = new Ground(launch, village);
        var villager = village.Villagers[2];
        // Let it set out, then wall it in on the half cell it stands on: the way it was on is gone under its feet.
        launch.TickUntil(() => (bool)launch.Get(villager, "isMoving")!, 200, "the villager's first walk");
        var tree = villager.SceneObject.GetComponent<TaskTreeComponent>()!.Tree!;
        var moves = tree.Tasks.OfType<MoveToTarget>().ToList();
        launch.Ticks(5);
        var at = villager.Transform.Position;
        var cell = ground.Grid.WorldToCell(new Vector2(at.X, at.Y));
        for (int y = cell.Y - 3; y <= cell.Y + 3; y++)
            for (int x = cell.X - 3; x <= cell.X + 3; x++)
                if (x != cell.X || y != cell.Y) ground.Grid.SetAreaId(x, y, 0);

        // Its moves may still end on its own half cell when that is the ground nearest their goal; its work is far.
        bool failed = false;
        for (int i = 0; i < 1500 && !failed; i++)
        {
            launch.Ticks(1);
            at = villager.Transform.Position;
            Assert.Equal(cell, ground.Grid.WorldToCell(new Vector2(at.X, at.Y)));
            failed = moves.Any(m => m.Status == TreeTaskStatus.Failure);
        }
        Assert.True(failed, "no move of its tree failed");
        Assert.False((bool)launch.Get(villager, "isMoving")!);
        Assert.NotEqual("走路", village.State(villager));
        // The failed round is over and the tree goes on with the next: it does not stand in a walk for ever.
        launch.Ticks(30);
        Assert.Contains(tree.Tasks, t => t.Status == TreeTaskStatus.Running && t is not ParentTask);
        Assert.Equal(cell, ground.Grid.WorldToCell(new Vector2(villager.Transform.Position.X, villager.Transform.Position.Y)));
    }
}
