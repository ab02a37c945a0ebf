/*
 * Checks when a BuildSpot is offered for building, which objects it counts as standing on it, and
 * how its hint and sprite follow. PlacementScene supplies spots, buildings and obstacles with
 * their host. Tests place objects and tick the host before they query, so that the spot has had a
 * frame to notice overlaps. Results are read from isActive, occupiedBuildings and the hint child.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

public sealed class BuildSpotTests : IDisposable
{
    readonly PlacementScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Works just for spots that have a hint child; the bare spot further down must not be passed
    /// here.
    /// </summary>
    static bool HintShown(BuildSpot spot) => spot.Transform.Find(BuildSpot.BuildHintName)!.SceneObject.ActiveSelf;

    /// <summary>
    /// Both conditions must hold: the id is in the list and nothing stands there. An empty list
    /// offers nothing, not even to id 0.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 1, 2 }, 2u, false, true)]
    [InlineData(new uint[] { 1, 2 }, 3u, false, false)]
    [InlineData(new uint[] { 1 }, 1u, true, false)]
    [InlineData(new uint[0], 0u, false, false)]
    public void Is_offered_only_to_its_kinds_and_only_while_free(uint[] ids, uint id, bool occupied, bool offered)
    {
        var spot = _scene.Spot("Spot", Vector2.Zero, ids);
        Assert.False(HintShown(spot));
        if (occupied) _scene.Thing("Standing", Vector2.Zero, id: (int)id);
        _scene.Host.Ticks(1);

        spot.SetVisible(true, id);
        Assert.Equal(offered, spot.isActive);
        Assert.Equal(offered, HintShown(spot));

        spot.SetVisible(false, id);
        Assert.False(spot.isActive);
        Assert.False(HintShown(spot));
    }

    [Fact]
    public void Keeps_the_buildings_standing_on_it()
    {
        var spot = _scene.Spot("Spot", Vector2.Zero, [1]);
        var house = _scene.Thing("House", new Vector2(0.5f, 0));
        // The added collider must not make the house appear twice. The cart, of kind "Thing", and
        // the rock overlap the spot too but don't count as buildings.
        house.Root.AddComponent<BoxCollider2D>();
        var cart = _scene.Thing("Cart", new Vector2(-0.5f, 0), "Thing");
        _scene.Obstacle("Rock", Vector2.Zero);
        var mill = _scene.Thing("Mill", new Vector2(0, 0.5f), "Mill");
        _scene.Host.Ticks(1);

        // Names are sorted because the order of arrival isn't part of the rule. CheckBuilding
        // answers true when the spot is free.
        Assert.Equal(["House", "Mill"], spot.occupiedBuildings.Select(b => b.SceneObject.Name).Order());
        Assert.False(spot.CheckBuilding());

        house.MoveTo(10, 0);
        mill.MoveTo(-10, 0);
        cart.MoveTo(20, 0);
        Assert.Empty(spot.occupiedBuildings);
        Assert.True(spot.CheckBuilding());
    }

    [Fact]
    public void A_spot_whose_buildings_were_all_destroyed_is_offered_and_forgets_them()
    {
        var spot = _scene.Spot("Spot", Vector2.Zero, [1]);
        var first = _scene.Thing("First", Vector2.Zero);
        var second = _scene.Thing("Second", new Vector2(0.3f, 0));
        _scene.Host.Ticks(1);
        // The buildings are destroyed in place instead of moved off, so stale entries must not
        // keep the spot occupied. Both have to go: one left over would block the offer.
        first.Root.Destroy();
        second.Root.Destroy();
        _scene.Host.Ticks(1);

        spot.SetVisible(true, 1);
        Assert.True(spot.isActive);
        Assert.Empty(spot.occupiedBuildings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetFit_switches_the_hint_only_on_an_offered_spot(bool offered)
    {
        var spot = _scene.Spot("Spot", Vector2.Zero, [1]);
        spot.SetVisible(offered, 1);
        // Fitting hides the hint, and SetFit(false) brings it back just if the spot is offered;
        // otherwise it stays hidden.
        spot.SetFit(true);
        Assert.False(HintShown(spot));
        spot.SetFit(false);
        Assert.Equal(offered, HintShown(spot));
    }

    /// <summary>
    /// The order is -5000 less ten times the foot's y, with that product cut toward zero: 0.37
    /// gives 3 and so -5003, -1.26 gives -12 and so -4988.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -5025)]
    [InlineData(0f, -5000)]
    [InlineData(0.37f, -5003)]
    [InlineData(-1.26f, -4988)]
    public void Its_sprite_draws_in_front_the_lower_its_foot(float footY, int order)
    {
        // The foot lies 0.5 below the spot's centre, hence the shift.
        var spot = _scene.Spot("Spot", new Vector2(0, footY + 0.5f), [1]);
        Assert.Equal(order, spot.Transform.Find(BuildSpot.SpriteName)!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_spot_without_children_still_offers_and_tracks()
    {
        // This spot has neither hint nor sprite child, so each call that would touch them must
        // pass quietly while offering and tracking go on.
        var o = new SceneObject(_scene.Engine, "Bare");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var spot = new BuildSpot();
        spot.ids.Add(1);
        o.AddExisting(spot);
        spot.SetVisible(true, 1);
        spot.SetFit(true);
        spot.SetOrderInlayer();
        Assert.True(spot.isActive);

        _scene.Thing("House", Vector2.Zero);
        _scene.Host.Ticks(1);
        Assert.Single(spot.occupiedBuildings);
        Assert.Equal(new Vector3(float.NegativeInfinity), spot.m_rawPos);
    }

    [Fact]
    public void Joins_the_data_centre_list_when_the_script_side_keeps_one()
    {
        var dataCenter = Singleton.dataCenter!;
        // A spot made while the script object holds no list must not fail, and it isn't added
        // later when a list appears.
        _scene.Spot("Early", Vector2.Zero, [1]);

        var spots = new List<BuildSpot>();
        _scene.Host.Domain.SetField(dataCenter, "buildSpots", spots);
        var spot = _scene.Spot("Late", Vector2.Zero, [1]);
        Assert.Equal([spot], spots);
    }
}
