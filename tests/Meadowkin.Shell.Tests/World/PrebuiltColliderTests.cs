/*
 * Exercises the life of a placement, from BeginPrebuilt through moves to EndPrebuilt, and reads
 * the result in the picture's tint, the answer of PreEndBuilt and the traces that the fixture
 * scripts keep. Spots are offered with SetVisible before placement begins, and a thing is then
 * dragged with MoveTo, whose single frame lets the physics step report the overlaps. Assertions
 * that follow a scene change without MoveTo need a tick of their own first. Spots are 2 × 2 while
 * things and obstacles are 1 × 1, so the coordinates decide what touches what.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

public sealed class PrebuiltColliderTests : IDisposable
{
    /// <summary>
    /// Green means the thing may be built where it is, red that it may not, and white is the
    /// picture's colour once placement has ended.
    /// </summary>
    static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1), White = new(1, 1, 1, 1);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, and the scene's constructor
    /// clears the script traces, so trace assertions count from an empty list.
    /// </summary>
    readonly PlacementScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_building_fits_onto_an_offered_spot_of_its_kind_and_lets_go_when_it_leaves()
    {
        // The house made below has id 1, which is in this list, so the spot is of its kind.
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1, 7]);
        var house = _scene.Thing("House", new Vector2(0, 0));
        spot.SetVisible(true, 1);
        house.Prebuilt.BeginPrebuilt();
        // The tint starts green although the house needs a spot and touches none yet; it turns red
        // below, once the house has left a spot.
        Assert.Equal(Green, house.Tint);

        // The trigger now covers x 10.1 to 11.1 and the spot covers 9 to 11, so they overlap
        // although the centres differ.
        house.MoveTo(10.6f, 0.3f);
        Assert.Equal(["set_buildSpot:Spot", "fit:Spot"], _scene.HouseTrace);
        // The fit moved the house from (10.6, 0.3) to the middle of the spot, and PreEndBuilt
        // below accepts it there.
        Assert.Equal(new Vector2(10, 0), house.Position);
        Assert.Same(spot, house.Spot);
        Assert.Equal(Green, house.Tint);
        Assert.False(spot.Transform.Find("BuildHint")!.SceneObject.ActiveSelf);
        Assert.True(house.Prebuilt.PreEndBuilt());
        Assert.Empty(_scene.Shown);

        house.MoveTo(0, 0);
        // Leaving clears the script's buildSpot, which the trace writes as "none", and brings the
        // spot's hint back.
        Assert.Equal("set_buildSpot:none", _scene.HouseTrace[^1]);
        Assert.Null(house.Spot);
        Assert.True(spot.Transform.Find("BuildHint")!.SceneObject.ActiveSelf);
        Assert.Equal(Red, house.Tint);
        Assert.False(house.Prebuilt.PreEndBuilt());
        // Only the refused call adds a message; the accepted one above left the list empty.
        Assert.Equal(["error:67"], _scene.Shown);

        house.Prebuilt.EndPrebuilt();
        Assert.Equal(White, house.Tint);
        Assert.False(house.Prebuilt.isActive);
    }

    [Fact]
    public void A_building_is_fitted_on_its_first_entry_only_until_the_next_placement()
    {
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1]);
        var house = _scene.Thing("House", new Vector2(0, 0));
        spot.SetVisible(true, 1);
        house.Prebuilt.BeginPrebuilt();
        // The first move ends at (10, 0) because of the fit. The last one stays at (10.6, 0.3),
        // since a second entry in the same placement sets the spot but does not fit the house to
        // it.
        house.MoveTo(10.6f, 0.3f).MoveTo(0, 0).MoveTo(10.6f, 0.3f);

        Assert.Equal(["set_buildSpot:Spot", "fit:Spot", "set_buildSpot:none", "set_buildSpot:Spot"], _scene.HouseTrace);
        // On the offered spot, but not on its middle: refused for the same reason as away from it.
        Assert.Equal(new Vector2(10.6f, 0.3f), house.Position);
        Assert.Equal(Red, house.Tint);
        // IsCanBuild only answers; the refusal message comes from PreEndBuilt, so the list is
        // still empty after this call.
        Assert.False(house.Prebuilt.IsCanBuild());
        Assert.Empty(_scene.Shown);
        Assert.False(house.Prebuilt.PreEndBuilt());
        Assert.Equal(["error:67"], _scene.Shown);

        house.Prebuilt.EndPrebuilt();
        // The house leaves the spot while idle, so the next placement begins clear of it and meets
        // it as a new entry.
        house.MoveTo(0, 0);
        // Drops the first placement's calls, so the comparison below shows that fitting works
        // again after an end and a new begin.
        _scene.HouseTrace.Clear();
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(10.6f, 0.3f);
        Assert.Equal(["set_buildSpot:Spot", "fit:Spot"], _scene.HouseTrace);
        Assert.True(house.Prebuilt.PreEndBuilt());
    }

    [Fact]
    public void A_building_over_a_spot_of_its_kind_that_is_not_offered_is_refused_with_message_14()
    {
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1]);
        _scene.Thing("Standing", new Vector2(10, 0));
        // The spot must learn of the house standing on it before SetVisible is called; this
        // frame's physics step reports that overlap, and the spot then stays inactive.
        _scene.Host.Ticks(1);
        spot.SetVisible(true, 1);
        Assert.False(spot.isActive);

        var house = _scene.Thing("House", new Vector2(0, 0));
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(10.6f, 0.3f);

        // An occupied spot is still set and fitted to. The refusal shows only in the tint and in
        // message 14, where being off the middle gave 67.
        Assert.Equal(["set_buildSpot:Spot", "fit:Spot"], _scene.HouseTrace);
        Assert.Equal(Red, house.Tint);
        Assert.False(house.Prebuilt.PreEndBuilt());
        Assert.Equal(["error:14"], _scene.Shown);
    }

    [Theory]
    [InlineData("UnBuilding", true, true)]
    [InlineData("UnBuilding", false, false)]
    [InlineData("Untagged", true, false)]
    public void Other_objects_block_a_building_unless_tagged_for_one_that_needs_a_spot(string tag, bool specificSpot, bool canBuild)
    {
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1]);
        var fence = _scene.Obstacle("Fence", new Vector2(10.5f, 0), tag);
        var house = _scene.Thing("House", new Vector2(0, 0), specificSpot: specificSpot);
        spot.SetVisible(true, 1);
        house.Prebuilt.BeginPrebuilt();
        // The fence covers x 10 to 11. It overlaps the house both where it is dropped (10.1 to
        // 11.1) and where a fit puts it (9.5 to 10.5), so the snap cannot clear the obstacle.
        house.MoveTo(10.6f, 0.3f);

        Assert.Equal(canBuild ? Green : Red, house.Tint);
        Assert.Equal(canBuild, house.Prebuilt.PreEndBuilt());
        // A refusal caused by an obstacle shows no message, unlike one caused by the spot.
        Assert.Empty(_scene.Shown);

        fence.Transform.Position = new Vector3(30, 0, 0);
        // The house stays still here: the fence's exit alone must bring the tint back to green.
        _scene.Host.Ticks(1);
        Assert.Equal(Green, house.Tint);
        Assert.True(house.Prebuilt.PreEndBuilt());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_the_thing_already_overlaps_when_placement_begins_counts(bool spotToo)
    {
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1]);
        _scene.Obstacle("Fence", new Vector2(20.5f, 0));
        var house = _scene.Thing("House", new Vector2(0, 0));
        // SetVisible comes before the move, so the spot is already on offer when placement begins
        // on top of it.
        spot.SetVisible(true, 1);
        // Moved while idle: the overlaps begin, and their entries are ignored.
        house.MoveTo(spotToo ? 10.6f : 20f, 0.3f);

        // No frame runs between this call and the assertions, so BeginPrebuilt itself has to take
        // in the overlaps that already exist.
        house.Prebuilt.BeginPrebuilt();

        if (spotToo)
        {
            Assert.Equal(["set_buildSpot:Spot", "fit:Spot"], _scene.HouseTrace);
            Assert.Equal(Green, house.Tint);
            Assert.True(house.Prebuilt.PreEndBuilt());
        }
        else
        {
            Assert.Equal(Red, house.Tint);
            Assert.False(house.Prebuilt.PreEndBuilt());
            house.MoveTo(40, 0); // the exit still comes, once
            // One exit has to empty the list, so the fence may be entered in it only once when
            // placement begins.
            Assert.Empty(house.Prebuilt.obstacles);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_spot_of_another_kind_blocks_a_building_unless_it_allows_others(bool canBuildOther, bool canBuild)
    {
        // The spot takes id 2 and the house has id 1, so it can act only as an obstacle or as
        // allowed ground.
        var spot = _scene.Spot("Farm", new Vector2(10, 0), [2], canBuildOther);
        var house = _scene.Thing("House", new Vector2(0, 0), specificSpot: false);
        spot.SetVisible(true, 1);
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(10, 0);

        // A spot of another kind is neither set on the house nor fitted to, whether or not it
        // blocks.
        Assert.Empty(_scene.HouseTrace);
        Assert.Equal(canBuild ? Green : Red, house.Tint);
        Assert.Equal(canBuild, house.Prebuilt.PreEndBuilt());
    }

    [Theory]
    [InlineData("Thing", true, false, true)]
    [InlineData("Thing", false, false, false)]
    [InlineData("Thing", true, true, false)]
    [InlineData("Signpost", false, false, true)]
    public void Things_that_are_not_buildings_stand_in_open_ground_off_the_spots(string type, bool openArea, bool overSpot, bool canBuild)
    {
        // The spot lets other buildings stand on it, yet the third case expects a refusal: that
        // permission does not reach a thing that is no building.
        _scene.Spot("Spot", new Vector2(10, 0), [1]).isCanBuildOther = true;
        var thing = _scene.Thing("Cart", new Vector2(0, 0), type);
        // The open-area flag is set on the "Thing" script alone; the Signpost case passes without
        // it.
        if (type == "Thing") _scene.Host.Domain.SetField(thing.Script, "openArea", openArea);
        thing.Prebuilt.BeginPrebuilt();
        // At x 5 the trigger ends at 5.5, well short of the spot's edge at 9, so only the
        // open-area flag can refuse it there.
        thing.MoveTo(overSpot ? 10 : 5, 0);

        Assert.False(thing.Prebuilt.isBuilding);
        Assert.Equal(type == "Thing", thing.Prebuilt.isThing);
        Assert.Equal(canBuild ? Green : Red, thing.Tint);
        Assert.Equal(canBuild, thing.Prebuilt.PreEndBuilt());
    }

    [Fact]
    public void An_obstacle_destroyed_during_placement_no_longer_blocks()
    {
        var rock = _scene.Obstacle("Rock", new Vector2(5, 0));
        var house = _scene.Thing("House", new Vector2(0, 0), specificSpot: false);
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(5, 0);
        Assert.Equal(Red, house.Tint);

        rock.Destroy();
        // The destroyed rock stops blocking within this one frame, without the house being moved.
        _scene.Host.Ticks(1);
        Assert.Equal(Green, house.Tint);
        Assert.True(house.Prebuilt.PreEndBuilt());
    }

    [Fact]
    public void Overlaps_that_end_while_idle_stop_blocking()
    {
        _scene.Obstacle("Rock", new Vector2(5, 0));
        var house = _scene.Thing("House", new Vector2(0, 0), specificSpot: false);
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(5, 0);
        Assert.Equal(Red, house.Tint);

        house.Prebuilt.EndPrebuilt();
        // The rock is left between two placements, so its exit reaches a collider that is not
        // active. It must still be forgotten, or the next placement would start out blocked.
        house.MoveTo(0, 0);
        house.Prebuilt.BeginPrebuilt();
        _scene.Host.Ticks(1);
        Assert.True(house.Prebuilt.IsCanBuild());
    }

    [Fact]
    public void A_thing_placed_in_the_frame_it_is_made_meets_what_it_already_overlaps_but_not_itself()
    {
        _scene.Obstacle("Rock", new Vector2(5.6f, 0));
        var house = _scene.Thing("House", new Vector2(5, 0), specificSpot: false);
        // The building's own body overlaps its prebuilt trigger.
        house.Root.AddComponent<BoxCollider2D>();
        // No frame has run since the objects were made, so the physics step has not yet reported a
        // single overlap.
        house.Prebuilt.BeginPrebuilt();
        _scene.Host.Ticks(1);

        Assert.Equal(Red, house.Tint);
        // The exact list shows two things: the house's own body is left out, and the rock is
        // listed once even though a physics step follows the begin.
        Assert.Equal(["Rock"], house.Prebuilt.obstacles.Select(o => o.Name));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Ending_binds_the_spot_raw_resource_to_the_building_it_needs(int requireBuilding, bool bound)
    {
        var spot = _scene.Spot("Spot", new Vector2(10, 0), [1]);
        var vein = new SceneObject(_scene.Engine, "Vein");
        var ore = _scene.Host.Add(vein, "Ore");
        _scene.Set(ore, "requireBuilding", requireBuilding);
        // The spot holds the ore's script behaviour, through which ending the placement reaches
        // the ore. The house has id 1, so requireBuilding 1 matches and 2 does not.
        spot.raw = vein.GetComponent<ScriptBehaviour>();
        var house = _scene.Thing("House", new Vector2(0, 0));
        spot.SetVisible(true, 1);
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(10, 0);
        // Fitting onto the spot binds nothing yet; the binding waits for EndPrebuilt, so a house
        // dragged away again leaves the ore untouched.
        Assert.Empty(_scene.OreTrace);

        house.Prebuilt.EndPrebuilt();
        Assert.Equal(bound ? ["bound:House"] : [], _scene.OreTrace);
    }

    [Fact]
    public void Without_a_thing_or_a_picture_it_answers_no_and_changes_nothing()
    {
        var bare = new SceneObject(_scene.Engine, "Bare");
        var prebuilt = bare.AddComponent<PrebuiltCollider>();
        bare.AddComponent<BoxCollider2D>();
        // The rock lies on the bare object, so the empty obstacle list below comes from having no
        // thing to place, not from a lack of overlap.
        _scene.Obstacle("Rock", Vector2.Zero);
        prebuilt.BeginPrebuilt();
        _scene.Host.Ticks(1);
        Assert.False(prebuilt.PreEndBuilt());
        Assert.Empty(prebuilt.obstacles);
        Assert.Equal(White, prebuilt.ChangeColor);

        // Without a picture, Dragged.Tint would dereference null, so this half checks only the
        // answer and that ending the placement does not throw.
        var house = _scene.Thing("House", new Vector2(5, 0), specificSpot: false, picture: false);
        house.Prebuilt.BeginPrebuilt();
        house.MoveTo(0, 0);
        Assert.False(house.Prebuilt.PreEndBuilt());
        house.Prebuilt.EndPrebuilt();
    }
}
