using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace HotFix.Tests;

/// <summary>The village at the sizes the developer's setting "village.stress" makes, and its frames at every size.</summary>
public sealed class VillageStressTests
{
    [Theory]
    [InlineData("", 7, 5, 60, 40)]
    [InlineData("10", 70, 5, 60, 40)]
    [InlineData("100", 700, 5, 60, 40)]
    [InlineData("large", 360, 400, 200, 200)]
    public void Each_setting_makes_its_village_once_however_often_it_is_entered(string stress, int creatures, int buildings, int columns, int rows)
    {
        using var launch = new Launch();
        for (int entry = 0; entry < 2; entry++)
        {
            var village = Village.Enter(launch, stress: stress);
            var map = launch.Get(village.State_, "map")!;
            Assert.Equal(creatures, village.Villagers.Count + village.Dogs.Count);
            Assert.Equal(buildings, ((IEnumerable)launch.Get(village.Part("buildings"), "all")!).Cast<object>().Count());
            Assert.Equal((columns, rows), ((int)launch.Mgr.GetField(map, "columns")!, (int)launch.Mgr.GetField(map, "rows")!));
            // Every creature stands on the map.
            Assert.All(village.Creatures, c => Assert.InRange(c.Transform.Position.X, 0, columns));
            Assert.All(village.Creatures, c => Assert.InRange(c.Transform.Position.Y, 0, rows));
            launch.Ticks(2);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1001")]
    [InlineData("huge")]
    [InlineData("-3")]
    public void A_setting_that_is_no_size_is_refused_with_what_it_may_be(string stress)
    {
        using var launch = new Launch();
        var type = launch.Domain.RequireType("HotFix.VillageStress");
        var e = Assert.Throws<ArgumentException>(() => launch.Mgr.InvokeStatic(type, "Use", [stress]));
        Assert.Contains("village.stress", e.Message);
        Assert.Contains("'large'", e.Message);
    }

    /// <summary>
    /// Whole frames, not only the steady ones: 600 frames in which creatures start and end tasks, change state,
    /// begin clips and the game clock turns its minutes over allocate nothing, at every size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("10")]
    [InlineData("100")]
    [InlineData("large")]
    public void Frames_allocate_nothing_at_any_size_while_creatures_change_state_and_task(string stress)
    {
        using var launch = new Launch();
        var village = Village.Enter(launch, stress: stress);
        // Past the welcome message and the first ways (their buffers grow), with every kind of task begun.
        launch.Ticks(400);
        // The creatures of now: newcomers may come while the frames run.
        var creatures = village.Creatures.ToArray();
        var tasks = creatures.SelectMany(c => c.SceneObject.GetComponent<TaskTreeComponent>()!.Tree!.Tasks).ToArray();
        var statuses = tasks.Select(t => t.Status).ToArray();
        var states = creatures.Select(village.State).ToArray();
        var windows = Meadowkin.Engine.Tests.Allocations.PerWindow(600, () => launch.Ticks(1));

        int taskChanges = tasks.Where((t, i) => t.Status != statuses[i]).Count();
        int stateChanges = creatures.Where((c, i) => village.State(c) != states[i]).Count();
        Assert.True(taskChanges > 0 && stateChanges > 0, $"the window saw {taskChanges} task and {stateChanges} state changes");
        Assert.True(windows[^1] == 0, $"bytes allocated per 600 frames: {string.Join(", ", windows)}");
    }
}
