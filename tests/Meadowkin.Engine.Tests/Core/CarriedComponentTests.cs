/*
 * Checks behaviours that are bound to a carrier component through BindCarried instead of being
 * added to a scene object. The carried one borrows the carrier's scene object, enabled flag,
 * routines and lifetime, yet gets no frame events of its own. Binding is one to one: a registered
 * component, a taken carrier and an already bound behaviour are refused.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class CarriedComponentTests
{
    sealed class Carrier : Behaviour { }

    sealed class Carried : Behaviour
    {
        public int Frames;
        public int Steps;
        protected internal override void OnFrame() => Frames++;

        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Allocates without running a constructor, so the instance does not pass through AddComponent
    /// and its fields start at their zero defaults.
    /// </summary>
    static Carried MakeCarried() => (Carried)RuntimeHelpers.GetUninitializedObject(typeof(Carried));

    [Fact]
    public void A_carried_behaviour_gets_no_events_and_shares_its_carrier_state()
    {
        using var engine = TestEngine.Create();
        var owner = new SceneObject("o");
        var carrier = owner.AddComponent<Carrier>();
        var carried = MakeCarried();
        carried.BindCarried(carrier);
        Assert.Same(carrier, carried.Carrier);
        Assert.Same(owner, carried.SceneObject);
        Assert.True(carried.IsCarried);

        carried.Enabled = false;
        Assert.False(carrier.Enabled);
        carried.Enabled = true;
        // The carrier is enabled again here, so zero frames after two ticks means that the carried
        // behaviour gets no OnFrame, not that it was disabled.
        engine.Ticks(2);
        Assert.Equal(0, carried.Frames);

        // Starting the routine runs Count up to its first yield, so Steps is already 1. The
        // carrier owns the routine, and destroying it ends the routine before the next tick could
        // raise Steps to 2.
        var routine = carried.StartRoutine(carried.Count());
        Assert.Same(carrier, routine.Owner);
        EngineObject.Destroy(carrier);
        Assert.True(carried.IsDestroyed);
        engine.Ticks(1);
        Assert.True(routine.IsFinished);
        Assert.Equal(1, carried.Steps);
    }

    [Fact]
    public void Binding_refuses_registered_components_and_second_carriers()
    {
        using var engine = TestEngine.Create();
        var owner = new SceneObject("o");
        var carrier = owner.AddComponent<Carrier>();
        Assert.Throws<InvalidOperationException>(() => owner.AddComponent<Carried>().BindCarried(carrier));
        var carried = MakeCarried();
        carried.BindCarried(carrier);
        Assert.Throws<InvalidOperationException>(() => MakeCarried().BindCarried(carrier));
        Assert.Throws<InvalidOperationException>(() => carried.BindCarried(new SceneObject("other").AddComponent<Carrier>()));
    }
}
