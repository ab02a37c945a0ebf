/*
 * Tests placing a building on the headless engine, from the HUD button through the menu to a
 * construction site on the map. The tests start a Launch, enter the village through Quiet and
 * reach the rules' objects by member name with launch.Get, Mgr.GetField and village.Call. Pointer
 * and key input is scheduled on the backend for the coming frame, so ticks have to run before its
 * effect can be checked. Costs and ids, such as 2002 for the cottage, have to agree with the
 * content tables.
 */
using System.Collections;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>A player chooses a building in the build menu and puts it on a build spot, where it becomes a construction site.</summary>
public sealed class BuildPlacementTests
{
    /// <summary>
    /// The tints of the held building's sprite: green where it may be put down, red where it may
    /// not.
    /// </summary>
    static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);

    /// <summary>The village entered with its creatures put away: they go about their own business, which is not what this tries.</summary>
    static Village Quiet(Launch launch)
    {
        var village = Village.Enter(launch);
        foreach (var creature in village.Creatures) creature.SceneObject.SetActive(false);
        // Lets two frames pass with the creatures inactive before a test takes its first readings.
        launch.Ticks(2);
        return village;
    }

    [Fact]
    public void The_HUD_build_button_opens_the_menu_a_line_starts_placing_and_Escape_gives_it_up()
    {
        using var launch = new Launch();
        var village = Quiet(launch);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        var placement = launch.Get(village.State_, "placement")!;
        var windows = launch.Get(village.State_, "windows")!;
        var menu = (Window)launch.Get(windows, "buildMenu")!;
        var button = (GButton)launch.Get(launch.Get(village.State_, "hud")!, "buildButton")!;

        LoginFlowTests.Click(launch, button);
        Assert.True(menu.isShowing);
        var rows = ((IEnumerable)launch.Get(menu, "rows")!).Cast<object>().ToList();
        var lines = (GList)launch.Get(menu, "lines")!;
        Assert.Equal(rows.Count, lines.numItems);
        // Every building the player may build is listed, each with its cost and what it still needs.
        Assert.Equal(14, rows.Count);
        // Lines follow the order of the rows, so an index found by building id also picks the line
        // on screen.
        int cottage = rows.FindIndex(r => (uint)launch.Mgr.GetField(r, "id")! == 2002);
        var line = lines.GetChildAt(cottage).asCom!;
        Assert.Equal("茅草屋", line.GetChild("title")!.text);
        // 25 is the wood a cottage costs, the amount the placing test sees paid.
        Assert.Contains("木材 25/80", line.GetChild("cost")!.text);
        Assert.Equal("可以建造", line.GetChild("status")!.text);
        int school = rows.FindIndex(r => (uint)launch.Mgr.GetField(r, "id")! == 2006);
        // Only the beginning is compared, which leaves the text free to list further needs.
        Assert.StartsWith("需要村庄等级2", lines.GetChildAt(school).asCom!.GetChild("status")!.text);
        // A building waiting for research says so on one line, as tall as "可以建造".
        int herbs = rows.FindIndex(r => (uint)launch.Mgr.GetField(r, "id")! == 2008);
        var herbStatus = (GTextField)lines.GetChildAt(herbs).asCom!.GetChild("status")!;
        Assert.StartsWith("需研究", herbStatus.text);
        Assert.Equal(((GTextField)line.GetChild("status")!).textHeight, herbStatus.textHeight);
        int silk = rows.FindIndex(r => (uint)launch.Mgr.GetField(r, "id")! == 2009);
        Assert.StartsWith("需要村庄等级2", lines.GetChildAt(silk).asCom!.GetChild("status")!.text);

        // A locked building keeps the menu open; one that can be built closes it and is placed.
        LoginFlowTests.Click(launch, lines.GetChildAt(school));
        Assert.True(menu.isShowing);
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        LoginFlowTests.Click(launch, lines.GetChildAt(cottage));
        Assert.False(menu.isShowing);
        Assert.True((bool)launch.Get(placement, "isPlacing")!);
        // The key arrives in the first of the two ticks; the second gives a late reaction to the
        // same press time to show.
        backend.PressKey(launch.Engine.Clock.FrameCount + 1, Key.Escape);
        launch.Ticks(2);
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        Assert.False(Meadowkin.Shell.FUIConfirmWindow.inst.isShowing, "Escape gave the building up and asked to quit as well");
        // Giving up has to clear the reference too, not just the isPlacing flag.
        Assert.Null(launch.Get(placement, "building"));
    }

    [Fact]
    public void A_cottage_sits_on_a_free_open_spot_becomes_a_site_there_and_pays_its_cost_once()
    {
        using var launch = new Launch();
        var village = Quiet(launch);
        var state = village.State_;
        var backend = (HeadlessBackend)launch.Engine.Backend;
        var camera = Camera.Main!;
        var placement = launch.Get(state, "placement")!;
        var stock = village.Part("stock");
        var construction = village.Part("construction");
        var map = launch.Get(state, "map")!;
        // The elements are tuples of the rules, so Item1, the BuildSpot, is read by reflection.
        var spots = ((IEnumerable)launch.Get(map, "spots")!).Cast<object>().Select(s => (BuildSpot)s.GetType().GetField("Item1")!.GetValue(s)!).ToList();
        var cottageSpots = spots.Where(s => s.ids.Contains(2002u)).ToList();
        var open = cottageSpots.Where(s => s.SceneObject.ActiveSelf).ToList();
        var closed = cottageSpots.Where(s => !s.SceneObject.ActiveSelf).ToList();
        // Two open spots are needed: the first is built on, the second has to stay free and show
        // its frame.
        Assert.True(open.Count >= 2 && closed.Count >= 2, $"{open.Count} open and {closed.Count} closed cottage spots");
        var spot = open[0];
        // Both objects are checked, because a hint switched on under a hidden spot is not shown.
        static bool HintShown(BuildSpot s) => s.SceneObject.ActiveSelf && s.Transform.Find(BuildSpot.BuildHintName)!.SceneObject.ActiveSelf;
        // The number of the coming frame, so that input scheduled for it is met by the first tick
        // that follows.
        long Next() => launch.Engine.Clock.FrameCount + 1;
        void PointAt(Vector3 world)
        {
            // The backend takes screen coordinates, so the point in the world goes through the
            // main camera first.
            var screen = camera.WorldToScreenPoint(world);
            backend.At(Next(), i => i.SetPointerPosition(new Vector2(screen.X, screen.Y)));
            launch.Ticks(2);
        }
        // Clicks wherever the pointer rests, so PointAt has to come before it.
        void Click(PointerButton button = PointerButton.Left)
        {
            backend.Click(Next(), launch.Engine.Input.PointerPosition, button);
            launch.Ticks(2);
        }
        // Reads the code from the error window and hides the window again, so the next step starts
        // without it.
        int ShownCode()
        {
            var window = launch.Get(Meadowkin.Shell.Singleton.fuiMain!, "errorReport")!;
            int code = (int)launch.Get(window, "code")!;
            ((Window)window).Hide();
            launch.Ticks(1);
            return code;
        }
        // The stock counts by resource index, so the key is first looked up in the config's table.
        int Count(string key) => (int)village.Call(stock, "Count", launch.Mgr.GetField(village.Call(village.Part("config"), "Resource", key)!, "index"))!;
        // Read anew at each call, since the test has one building in hand first and another later.
        Behaviour Held() => (Behaviour)launch.Get(placement, "building")!;
        string? LastSound() => backend.Sounds.Count == 0 ? null : backend.Sounds[^1].Clip;
        Color Tint() => Held().GetComponent<SpriteRenderer>()!.Color;
        var cottage = ((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[2002u]!;
        // Near the spot but not on it, so the position check after PointAt proves that the
        // building snaps to the spot. The point away lies 3.5 units above, out of the spot's
        // reach.
        var onSpot = spot.Transform.Position + new Vector3(0.3f, 0.9f, 0);
        var away = spot.Transform.Position + new Vector3(0, 3.5f, 0);
        // Later checks compare with these starting values, so they hold whatever the village
        // begins with.
        int wood = Count("wood"), grass = Count("grass"), sites = ((IEnumerable)launch.Get(construction, "sites")!).Cast<object>().Count();

        Assert.True((bool)village.Call(placement, "Begin", cottage)!);
        PointAt(onSpot);
        Assert.Equal(spot.Transform.Position, Held().Transform.Position);
        Assert.Equal(Green, Tint());
        // The other free spots that take cottages show their frame; those of a higher level stay hidden.
        Assert.True(HintShown(open[1]));
        Assert.All(closed, s => Assert.False(HintShown(s)));

        PointAt(away);
        Assert.Equal(Red, Tint());
        using (var log = Log.Capture())
        {
            Click();
            // The player's mistake, told in the window; no error of the game's.
            Assert.Contains("##### ShowErrorReportWindow: 67", log.At(LogLevel.Info));
            Assert.Empty(log.At(LogLevel.Error));
        }
        Assert.Equal(67, ShownCode());
        Assert.Equal("denied.wav", LastSound());
        // A refused click costs nothing.
        Assert.Equal(wood, Count("wood"));

        // No second Begin is needed, because the refused click leaves the building in hand.
        PointAt(onSpot);
        var grid = (NavGrid)launch.Get(launch.Mgr.GetField(map, "navigation")!, "grid")!;
        var foot = new Vector2(spot.Transform.Position.X, spot.Transform.Position.Y);
        // Lower left, middle and upper right of the ground a cottage takes, 1.5 wide and 0.9 high
        // above its foot. They have to be walkable now for the check after the click to mean
        // anything.
        Vector2[] footprint = [foot + new Vector2(-0.75f, 0.05f), foot + new Vector2(0, 0.5f), foot + new Vector2(0.75f, 0.95f)];
        Assert.All(footprint, p => Assert.True(grid.IsWalkable(p)));
        // Fetched before the click, which ends the placing.
        var site = Held();
        Click();
        Assert.False((bool)launch.Get(placement, "isPlacing")!);
        Assert.Equal("built.wav", LastSound());
        // The whole cost is paid at once, the site stands unfinished and takes its ground.
        Assert.Equal(wood - 25, Count("wood"));
        Assert.Equal(grass - 10, Count("grass"));
        Assert.Equal(sites + 1, ((IEnumerable)launch.Get(construction, "sites")!).Cast<object>().Count());
        Assert.False((bool)launch.Get(site, "isBuilt")!);
        Assert.NotNull(site.Transform.Find("Site/BarFill"));
        Assert.All(footprint, p => Assert.False(grid.IsWalkable(p), $"{p} is still walkable under the new site"));
        // The blocked ground stops at the foot: 0.3 below it one can still walk.
        Assert.True(grid.IsWalkable(foot + new Vector2(0, -0.3f)));

        // Without grass for its roof no second cottage can be begun; with it, the next one finds that spot taken.
        Assert.False((bool)village.Call(placement, "Begin", cottage)!);
        int grassIndex = (int)launch.Mgr.GetField(village.Call(village.Part("config"), "Resource", "grass")!, "index")!;
        // Exactly the grass of one cottage, so the next Begin succeeds.
        village.Call(stock, "Add", grassIndex, 10);
        Assert.True((bool)village.Call(placement, "Begin", cottage)!);
        PointAt(onSpot);
        // A taken spot is no longer offered while the other one is, and pointing at it tints the
        // building red.
        Assert.False(spot.isActive);
        Assert.True(open[1].isActive);
        Assert.Equal(Red, Tint());
        Click();
        // A taken spot has a code of its own, different from the 67 shown for open ground.
        Assert.Equal(14, ShownCode());
        // Kept in a local so that it can still be checked after the right click has given it up.
        var dropped = Held();
        Click(PointerButton.Right);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(wood - 25, Count("wood"));
    }

    [Fact]
    public void A_frame_of_placing_with_the_pointer_still_allocates_nothing()
    {
        using var launch = new Launch();
        var village = Quiet(launch);
        var placement = launch.Get(village.State_, "placement")!;
        var cottage = ((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[2002u]!;
        Assert.True((bool)village.Call(placement, "Begin", cottage)!);
        // The clock held on one minute, so the HUD's texts stay as they are.
        ((World)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "world")!).m_unitOfMinute = 1000f;
        // Lets the first frames make their one-time allocations before the measuring starts.
        launch.Ticks(4);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () => launch.Engine.Tick(Launch.Frame));
    }

    [Fact]
    public void A_cottage_finished_at_night_lights_its_windows_like_the_villages_own_houses()
    {
        using var launch = new Launch();
        var village = Quiet(launch);
        village.SetTime(22, 0);
        launch.Ticks(3);
        // The list is fetched once and read again after the building is finished, so a lamp added
        // later shows in its Count.
        var lamps = (IReadOnlyList<Light2D>)launch.Get(launch.Get(village.State_, "daylight")!, "lamps")!;
        int houses = lamps.Count;
        Assert.All(lamps, l => Assert.True(l.Enabled && l.Intensity > 0));

        var map = launch.Get(village.State_, "map")!;
        var spots = ((IEnumerable)launch.Get(map, "spots")!).Cast<object>().Select(s => (BuildSpot)s.GetType().GetField("Item1")!.GetValue(s)!).ToList();
        // Build takes the position in this full list, so the search must not run on a filtered
        // copy.
        int index = spots.FindIndex(s => s.SceneObject.ActiveSelf && s.ids.Contains(2002u));
        var construction = village.Part("construction");
        var cottage = (Behaviour)village.Call(construction, "Build", 2002u, index)!;
        // A site has no lamp yet: nobody lives there.
        Assert.Equal(houses, lamps.Count);
        // Far more work than a cottage needs, so this single call finishes it.
        village.Call(construction, "Work", cottage, 10000f);
        Assert.True((bool)launch.Get(cottage, "isBuilt")!);

        // No tick lies between the finishing and these checks: the lamp has to be there and lit at
        // once, without waiting for the next dusk.
        Assert.Equal(houses + 1, lamps.Count);
        var lamp = lamps[^1];
        Assert.Same(cottage.Transform, lamp.Transform.Parent);
        Assert.True(lamp.Enabled);
        Assert.Equal(lamps[0].Intensity, lamp.Intensity);
    }
}
