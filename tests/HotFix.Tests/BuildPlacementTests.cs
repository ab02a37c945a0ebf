using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>A player places cottages on the village's build spots with the B key, the pointer and clicks.</summary>
public sealed class BuildPlacementTests
{
    [Fact]
    public void The_HUD_build_button_clicks_and_starts_placing_a_second_click_gives_it_up()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        foreach (var creature in village.Creatures) creature.SceneObject.SetActive(false);
        launch.Ticks(2);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        var placement = launch.Get(village.State_, "placement")!;
        var button = (Meadowkin.UI.GButton)launch.Get(launch.Get(village.State_, "hud")!, "buildButton")!;
        int before = backend.Sounds.Count;

        LoginFlowTests.Click(launch, button);
        Assert.True((bool)launch.Get(placement, "isPlacing")!);
        LoginFlowTests.Click(launch, button);
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        // Two clicks of the shared package's button sound, and nothing built or refused.
        Assert.Equal(["click.wav", "click.wav"], backend.Sounds.Skip(before).Select(s => s.Clip));
    }

    static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1), White = new(1, 1, 1, 1);

    [Fact]
    public void A_cottage_follows_the_pointer_sits_on_a_free_spot_and_is_built_only_there()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var state = village.State_;
        // The creatures go about their own business, which allocates whenever one changes state; they are not
        // what this measures.
        foreach (var creature in village.Creatures) creature.SceneObject.SetActive(false);
        launch.Ticks(2);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        var camera = Camera.Main!;
        var placement = launch.Get(state, "placement")!;
        var buildings = (System.Collections.IList)launch.Mgr.GetField(launch.Get(state, "map")!, "buildings")!;
        int standing = buildings.Count;
        var spots = (List<BuildSpot>)launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "buildSpots")!;
        Assert.Equal(3, spots.Count);
        var spot = spots[0];
        static bool HintShown(BuildSpot s) => s.Transform.Find(BuildSpot.BuildHintName)!.SceneObject.ActiveSelf;
        long Next() => launch.Engine.Clock.FrameCount + 1;
        void PointAt(Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            backend.At(Next(), i => i.SetPointerPosition(new Vector2(screen.X, screen.Y)));
            launch.Ticks(2);
        }
        void Click(PointerButton button = PointerButton.Left)
        {
            backend.Click(Next(), launch.Engine.Input.PointerPosition, button);
            launch.Ticks(2);
        }
        int ShownCode()
        {
            var window = launch.Get(Meadowkin.Shell.Singleton.fuiMain!, "errorReport")!;
            int code = (int)launch.Get(window, "code")!;
            ((Meadowkin.UI.Window)window).Hide();
            launch.Ticks(1);
            return code;
        }
        Behaviour Cottage() => (Behaviour)launch.Get(placement, "building")!;
        string? LastSound() => backend.Sounds.Count == 0 ? null : backend.Sounds[^1].Clip;
        Color Tint() => Cottage().GetComponent<SpriteRenderer>()!.Color;
        var onSpot = spot.Transform.Position + new Vector3(0.3f, 0.9f, 0);
        var away = spot.Transform.Position + new Vector3(0, 3.5f, 0);

        Assert.All(spots, s => Assert.False(HintShown(s)));
        backend.PressKey(Next(), Key.B);
        PointAt(onSpot);
        Assert.True((bool)launch.Get(placement, "isPlacing")!);
        Assert.All(spots, s => Assert.True(s.isActive));
        Assert.Equal(spot.Transform.Position, Cottage().Transform.Position);
        Assert.Equal(Green, Tint());
        Assert.False(HintShown(spot));
        Assert.True(HintShown(spots[1]));

        PointAt(away);
        Assert.Equal(Red, Tint());
        Assert.True(HintShown(spot));
        using (var log = Log.Capture())
        {
            Click();
            // The player's mistake, told in the window; no error of the game's.
            Assert.Contains("##### ShowErrorReportWindow: 67", log.At(LogLevel.Info));
            Assert.Empty(log.At(LogLevel.Error));
        }
        Assert.Equal(67, ShownCode());
        Assert.True((bool)launch.Get(placement, "isPlacing")!);
        Assert.Equal("denied.wav", LastSound());

        // Back on the spot: the cottage sits down again and may be built. Until then its ground is walkable.
        PointAt(onSpot);
        Assert.Equal(Green, Tint());
        var grid = (NavGrid)launch.Get(launch.Mgr.GetField(launch.Get(state, "map")!, "navigation")!, "grid")!;
        var foot = new Vector2(spot.Transform.Position.X, spot.Transform.Position.Y);
        Vector2[] footprint = [foot + new Vector2(-0.75f, 0.05f), foot + new Vector2(0, 0.5f), foot + new Vector2(0.75f, 0.95f)];
        Assert.All(footprint, p => Assert.True(grid.IsWalkable(p)));
        Assert.Equal(["ground"], spot.m_belongAreas.Select(a => a.Name));
        var built = Cottage();
        Click();
        Assert.All(footprint, p => Assert.False(grid.IsWalkable(p), $"{p} is still walkable under the new cottage"));
        Assert.True(grid.IsWalkable(foot + new Vector2(0, -0.3f)));
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        Assert.Equal(standing + 1, buildings.Count);
        Assert.Equal("built.wav", LastSound());
        Assert.Equal(White, built.GetComponent<SpriteRenderer>()!.Color);
        Assert.All(spots, s => Assert.False(HintShown(s)));
        Assert.False(spot.CheckBuilding());

        // The next cottage finds that spot taken; staying over it costs nothing a frame.
        backend.PressKey(Next(), Key.B);
        PointAt(onSpot);
        Assert.False(spot.isActive);
        Assert.True(spots[1].isActive);
        Assert.Equal(Red, Tint());
        // The clock held on one minute, so the HUD's texts stay as they are.
        ((World)launch.Mgr.GetField(launch.Get(state, "map")!, "world")!).m_unitOfMinute = 1000f;
        launch.Ticks(2);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () => launch.Engine.Tick(Launch.Frame));
        Click();
        Assert.Equal(14, ShownCode());
        var dropped = Cottage();
        Click(PointerButton.Right);
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(standing + 1, buildings.Count);
    }

    [Fact]
    public void A_cottage_built_at_night_lights_its_windows_like_the_villages_own_houses()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        foreach (var creature in village.Creatures) creature.SceneObject.SetActive(false);
        var state = village.State_;
        ((World)launch.Mgr.GetField(launch.Get(state, "map")!, "world")!).m_hours = 22;
        launch.Ticks(3);
        var lamps = (IReadOnlyList<Light2D>)launch.Get(launch.Get(state, "daylight")!, "lamps")!;
        int houses = lamps.Count;
        Assert.All(lamps, l => Assert.True(l.Enabled && l.Intensity > 0));

        var placement = launch.Get(state, "placement")!;
        var spot = ((List<BuildSpot>)launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "buildSpots")!)[0];
        launch.Mgr.Invoke(placement, "Begin", null);
        var screen = Camera.Main!.WorldToScreenPoint(spot.Transform.Position + new Vector3(0.3f, 0.9f, 0));
        ((HeadlessBackend)launch.Engine.Backend).At(launch.Engine.Clock.FrameCount + 1, i => i.SetPointerPosition(new Vector2(screen.X, screen.Y)));
        launch.Ticks(2);
        var cottage = (Behaviour)launch.Get(placement, "building")!;
        Assert.True((bool)launch.Mgr.Invoke(placement, "TryBuild", null)!);

        Assert.Equal(houses + 1, lamps.Count);
        var lamp = lamps[^1];
        Assert.Same(cottage.Transform, lamp.Transform.Parent);
        Assert.True(lamp.Enabled);
        Assert.Equal(lamps[0].Intensity, lamp.Intensity);
    }
}
