/*
 * Covers what SceneObject's component calls do with types defined in script code. A script
 * component does not stand in the owner's Components itself: a ScriptBehaviour carries it there,
 * and lookups hand back the script object. The tests enter by three ways: engine calls and
 * host.Add, ILHelper handlers called directly with a hand-built RedirectedCall, and templates.
 * They also check that failed additions leave no carrier on the owner.
 */
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class RedirectionTests
{
    [Fact]
    public void Adding_a_script_component_returns_the_script_object_and_get_component_finds_the_same_one()
    {
        using var host = new Host();
        var owner = new SceneObject("villager");
        var role = host.Add(owner, "Role");
        var roleType = host.Domain.RequireType("HotFix.Role").Type;
        Assert.IsType(roleType, role);
        Assert.Same(role, owner.GetComponent(roleType));
        // One carrier is in the list and the script object is not, so code walking Components
        // meets only the ScriptBehaviour.
        Assert.Single(owner.Components, c => c is ScriptBehaviour);
        Assert.DoesNotContain(owner.Components, c => ReferenceEquals(c, role));
    }

    [Fact]
    public void Get_component_matches_the_exact_type_and_get_component_in_parent_also_subclasses()
    {
        using var host = new Host();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var role = host.Add(parent, "Role");
        var creature = host.Domain.RequireType("HotFix.Creature").Type;
        // Role is asked for by its base type Creature: the exact match finds nothing, while the
        // search with inParents accepts a subclass.
        Assert.Null(parent.GetComponent(creature));
        // The upward search begins at the object itself, so the parent finds its own Role and the
        // child finds it one level up.
        Assert.Same(role, parent.FindComponent(creature, inParents: true));
        Assert.Same(role, child.FindComponent(creature, inParents: true));
        Assert.Null(child.GetComponent(creature));
        Assert.Null(child.FindComponent(host.Domain.RequireType("HotFix.Building").Type, inParents: true));
    }

    [Fact]
    public void A_destroyed_carrier_is_not_found()
    {
        using var host = new Host();
        var owner = new SceneObject("o");
        var role = (Component)host.Add(owner, "Role");
        // Only the carrier is destroyed. The script object must follow: lookups stop returning it
        // and IsDestroyed turns true.
        EngineObject.Destroy(role.Carrier);
        Assert.Null(owner.GetComponent(role.GetType()));
        Assert.True(role.IsDestroyed);
    }

    [Fact]
    public void A_script_component_that_cannot_be_made_leaves_no_empty_carrier_behind()
    {
        using var host = new Host();
        var owner = new SceneObject("o");
        using var log = Log.Capture();
        var error = Assert.Throws<ScriptLookupException>(() => host.Add(owner, "AbstractPart"));
        Assert.Contains("HotFix.AbstractPart is abstract", error.Message);
        Assert.DoesNotContain(owner.Components, c => c is ScriptBehaviour);
        // A few frames are run so that a half-made component left behind would have the chance to
        // log something.
        host.Ticks(3);
        Assert.Empty(log.Entries);
    }

    public static TheoryData<string> BadReceivers() => ["null", "destroyed", "not a scene object"];

    [Theory]
    [MemberData(nameof(BadReceivers))]
    public void The_handlers_raise_a_null_reference_error_for_a_missing_receiver(string receiver)
    {
        using var host = new Host();
        var gone = new SceneObject("gone");
        gone.Destroy();
        // A destroyed object is still a non-null reference, so a plain null check would let it
        // through. Any other row falls to the default and passes a string as the receiver.
        object? target = receiver switch { "null" => null, "destroyed" => gone, _ => "text" };
        var role = host.Domain.RequireType("HotFix.Role").Type;
        // One call serves all three handlers. They are called directly, so the method it names
        // stays AddComponent throughout, and the type argument is what they work on.
        var call = new RedirectedCall(host.Domain, typeof(SceneObject).GetMethod("AddComponent", 1, Type.EmptyTypes)!, target, [role], []);
        Assert.Throws<NullReferenceException>(() => ILHelper.AddComponent(call));
        Assert.Throws<NullReferenceException>(() => ILHelper.GetComponent(call));
        Assert.Throws<NullReferenceException>(() => ILHelper.GetComponentInParent(call));
    }

    [Fact]
    public void Native_types_pass_through_to_the_engine()
    {
        using var host = new Host();
        var owner = new SceneObject("n");
        // ScriptBehaviour is a native type, so the handlers must give it to the engine and return
        // the engine's own component, without a script object behind it.
        var call = new RedirectedCall(host.Domain, typeof(SceneObject).GetMethod("AddComponent", 1, Type.EmptyTypes)!, owner, [typeof(ScriptBehaviour)], []);
        var added = ILHelper.AddComponent(call);
        Assert.IsType<ScriptBehaviour>(added);
        Assert.Same(added, ILHelper.GetComponent(call));
    }

    [Fact]
    public void Without_the_registrations_a_script_component_is_refused_rather_than_added_natively()
    {
        using var host = new Host();
        // This domain has the assembly but none of the registrations. Putting its redirector on
        // the engine sends the next AddComponent there, where it must throw and add nothing.
        var domain = new ScriptDomain("bare");
        domain.LoadAssembly(FixtureContent.Bytes("HotFix"));
        host.Engine.ComponentRedirector = new ScriptComponentRedirector(domain);
        var owner = new SceneObject("o");
        var error = Assert.Throws<InvalidOperationException>(() => owner.AddComponent(domain.RequireType("HotFix.Role").Type));
        Assert.Contains("No redirection of SceneObject.AddComponent is registered", error.Message);
        Assert.Single(owner.Components); // the transform only
    }

    [Fact]
    public void Templates_create_script_components_through_the_host_with_their_field_values()
    {
        using var host = new Host();
        // One component is named by its short name and the other by its full name, and both must
        // resolve. The label already shows in the create trace as "tpl", so fields are set before
        // the create hook runs.
        var template = Template.Parse(
            """{ "name": "Villager", "components": [ { "type": "Role", "fields": { "openArea": true } }, { "type": "HotFix.HookRecorder", "fields": { "label": "tpl" } } ] }""",
            "villager.prefab");
        var made = template.Instantiate();
        var role = made.GetComponent(host.Domain.RequireType("HotFix.Role").Type)!;
        Assert.Equal(true, host.Mgr.Invoke(role, "IsInOpenArea", null));
        Assert.Equal(["tpl:create carried=True"], host.Trace("HookRecorder"));
    }
}
