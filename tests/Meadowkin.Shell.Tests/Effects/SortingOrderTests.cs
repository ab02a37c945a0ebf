/*
 * Checks how a SortingOrder helper passes a script-side owner's order on to the sprite renderers
 * below it. Each test starts a Host and builds a creature; most attach an "OrderOwner" to the root
 * and the helper to the body, then drive the owner through script calls. Registration is observed
 * in the owner's "listeners" list and in IsInit. The order of steps matters, because the helper
 * gathers its renderers when it is created and looks for an owner at creation, on enabling and in
 * the first frame.
 */
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Effects;

public class SortingOrderTests
{
    /// <summary>
    /// GetField without binding flags finds public fields only, so the script class must keep
    /// "listeners" public and under this name, or the lookup returns null and the test fails here.
    /// </summary>
    static IList Listeners(object owner) => (IList)owner.GetType().GetField("listeners")!.GetValue(owner)!;

    static void SetOrder(Host host, object owner, int order) => host.Mgr.Invoke(owner, "SetOrder", [order]);

    /// <summary>A creature: its script owner on the root, a body and a hidden shadow below, the sorter on the body.</summary>
    static (SceneObject Root, SpriteRenderer Body, SpriteRenderer Shadow, SpriteRenderer Hat) Creature()
    {
        var root = new SceneObject("creature");
        var body = new SceneObject("body", root.Transform);
        var shadow = new SceneObject("shadow", body.Transform);
        var hat = new SceneObject("hat", body.Transform);
        // Hidden before the helper exists, so the first test also proves that renderers on
        // inactive objects are gathered.
        shadow.SetActive(false);
        return (root, body.AddComponent<SpriteRenderer>(), shadow.AddComponent<SpriteRenderer>(), hat.AddComponent<SpriteRenderer>());
    }

    [Fact]
    public void The_owner_dictates_the_order_plus_delta_to_every_renderer_gathered_at_creation()
    {
        using var host = new Host();
        var (root, body, shadow, hat) = Creature();
        var owner = host.Add(root, "OrderOwner");
        var sorter = body.SceneObject.AddComponent<SortingOrder>();
        sorter.delta = 3;
        Assert.True(sorter.IsInit);
        Assert.Single(Listeners(owner));
        // Added after creation: not one of its renderers.
        var late = new SceneObject("late", body.Transform).AddComponent<SpriteRenderer>();
        // Destroyed after being gathered: the next order must skip this renderer rather than fail
        // on it.
        hat.SceneObject.Destroy();

        SetOrder(host, owner, 100);
        Assert.Equal((103, 103, 0), (body.SortingOrder, shadow.SortingOrder, late.SortingOrder));
        // The helper stores the owner's order without the delta; only the renderers get 100 + 3.
        Assert.Equal(100, sorter.sortingOrder);

        // The first frame looks for an owner too, and must not register a second time.
        host.Ticks(1);
        Assert.Single(Listeners(owner));
        // Assigning the property sorts at once, delta included: -5 + 3 = -2.
        sorter.sortingOrder = -5;
        Assert.Equal(-2, body.SortingOrder);
    }

    [Fact]
    public void Disabling_unregisters_and_enabling_registers_again()
    {
        using var host = new Host();
        var (root, body, _, _) = Creature();
        var owner = host.Add(root, "OrderOwner");
        var sorter = body.SceneObject.AddComponent<SortingOrder>();

        sorter.Enabled = false;
        Assert.Empty(Listeners(owner));
        Assert.False(sorter.IsInit);
        // Sent while unregistered, so the body stays at 0.
        SetOrder(host, owner, 40);
        Assert.Equal(0, body.SortingOrder);

        sorter.Enabled = true;
        SetOrder(host, owner, 40);
        Assert.Equal(40, body.SortingOrder);
        Assert.Single(Listeners(owner));
    }

    [Fact]
    public void Destroying_the_creature_unregisters_from_its_owner()
    {
        using var host = new Host();
        var (root, body, _, _) = Creature();
        var owner = host.Add(root, "OrderOwner");
        body.SceneObject.AddComponent<SortingOrder>();

        root.Destroy();

        Assert.Empty(Listeners(owner));
    }

    [Fact]
    public void A_helper_moved_under_another_owner_unregisters_from_the_one_it_registered_with()
    {
        using var host = new Host();
        var (first, body, _, _) = Creature();
        var firstOwner = host.Add(first, "OrderOwner");
        var second = new SceneObject("other");
        var secondOwner = host.Add(second, "OrderOwner");
        var sorter = body.SceneObject.AddComponent<SortingOrder>();

        // The parent chain now leads to the second owner, so unregistering works only if the
        // helper remembers the owner it registered with instead of searching again.
        body.SceneObject.Transform.SetParent(second.Transform);
        sorter.Enabled = false;

        Assert.Empty(Listeners(firstOwner));
        Assert.False(sorter.IsInit);

        sorter.Enabled = true; // now it belongs to the second
        Assert.Single(Listeners(secondOwner));
        Assert.Empty(Listeners(firstOwner));
    }

    /// <summary>
    /// In the first case int.MaxValue + 1 would wrap to a negative number and send the sprite to
    /// the back; saturating keeps it at the top, 32767 after narrowing.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, short.MaxValue)]
    [InlineData(int.MinValue, -1, short.MinValue)]
    [InlineData(100, 3, 103)]
    public void An_order_and_delta_past_the_int_range_saturate_rather_than_wrap(int order, int delta, int expected)
    {
        using var host = new Host();
        var (_, body, _, _) = Creature();
        var sorter = body.SceneObject.AddComponent<SortingOrder>();
        sorter.delta = delta;
        sorter.Sort(order);
        Assert.Equal(expected, body.SortingOrder); // the renderer keeps orders to 16 bits
    }

    [Fact]
    public void An_owner_that_arrives_before_the_first_frame_is_found_then()
    {
        using var host = new Host();
        var (root, body, _, _) = Creature();
        var sorter = body.SceneObject.AddComponent<SortingOrder>();
        Assert.False(sorter.IsInit);
        var owner = host.Add(root, "OrderOwner");
        host.Ticks(1);
        Assert.True(sorter.IsInit);
        SetOrder(host, owner, 7);
        Assert.Equal(7, body.SortingOrder);
    }

    [Fact]
    public void Without_any_owner_it_sorts_only_when_told()
    {
        using var host = new Host();
        var (_, body, _, _) = Creature();
        var sorter = body.SceneObject.AddComponent<SortingOrder>();
        host.Ticks(2);
        // Disabling with no owner to unregister from must pass quietly.
        sorter.Enabled = false;
        Assert.False(sorter.IsInit);
        sorter.Sort(9);
        Assert.Equal(9, body.SortingOrder);
    }
}
