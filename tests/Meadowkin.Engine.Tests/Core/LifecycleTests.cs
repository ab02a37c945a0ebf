/*
 * Checks when a behaviour's events run: creation, enabling, first frame, frame, late frame, fixed
 * step, disabling and destruction. Recorder appends its object's name and the event to a static
 * list, so the order across several objects can be read from one place. A test puts a fresh list
 * there before it makes its objects, then ticks the engine and compares. The last test uses a
 * behaviour that records nothing, because it measures allocation.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public static List<string> Events = [];
        /// <summary>
        /// Runs after the frame event has been recorded, so a recorder whose action throws still
        /// has its own ":frame" in the list.
        /// </summary>
        public Action<Recorder>? OnFrameAction;
        void Add(string e) => Events.Add(SceneObject.Name + e);
        protected internal override void OnCreate() => Add(":create");
        protected internal override void OnEnabled() => Add(":enable");
        protected internal override void OnFirstFrame() => Add(":first");
        protected internal override void OnFrame() { Add(":frame"); OnFrameAction?.Invoke(this); }
        protected internal override void OnLateFrame() => Add(":late");
        protected internal override void OnFixedStep() => Add(":fixed");
        protected internal override void OnDisabled() => Add(":disable");
        protected internal override void OnDestroyed() => Add(":destroy");
    }

    [Fact]
    public void Events_run_in_the_documented_order()
    {
        using var engine = TestEngine.Create();
        // The local and the static field share one list. Replacing it drops what an earlier test
        // left behind.
        var events = Recorder.Events = [];
        var b = new SceneObject("a").AddComponent<Recorder>();
        engine.Ticks(2);
        b.SceneObject.Destroy();
        Assert.Equal(
            // No event reaches a behaviour before its first-frame event, so the first frame has no fixed step for it.
            ["a:create", "a:enable", "a:first", "a:frame", "a:late", "a:fixed", "a:frame", "a:late", "a:disable", "a:destroy"],
            events);
        Assert.True(b.IsDestroyed);
        // The C# reference in b is still there; IsNull reports on the engine's object behind it.
        Assert.True(EngineObject.IsNull(b));
        engine.Ticks(1);
        // Two events come from adding the component, three from each of the two ticks and two from
        // destroying: ten, and a further tick adds none.
        Assert.Equal(10, events.Count);
    }

    [Fact]
    public void Destroying_others_during_the_frame_pass_skips_them_and_keeps_the_loop_sound()
    {
        using var engine = TestEngine.Create();
        var events = Recorder.Events = [];
        var victims = Enumerable.Range(0, 5).Select(i =>
        {
            var r = new SceneObject($"v{i}").AddComponent<Recorder>();
            return r;
        }).ToList();
        // v0 runs first, so v2 is destroyed before its turn in the same pass. The object added
        // here gets no frame event until the next tick.
        victims[0].OnFrameAction = _ =>
        {
            victims[2].SceneObject.Destroy();
            var added = new SceneObject("new").AddComponent<Recorder>();
        };
        engine.Ticks(1);
        var frames = events.Where(e => e.EndsWith(":frame")).ToArray();
        Assert.Equal(["v0:frame", "v1:frame", "v3:frame", "v4:frame"], frames);
        events.Clear();
        // The action runs again in this tick: it destroys v2 a second time and adds another "new".
        // IndexOf looks at the first entry of each kind.
        engine.Ticks(1);
        Assert.Contains("new:first", events);
        Assert.True(events.IndexOf("new:first") < events.IndexOf("new:frame"));
        Assert.DoesNotContain("v2:frame", events);
    }

    [Fact]
    public void Inactive_parent_silences_children_and_reactivation_enables_them()
    {
        using var engine = TestEngine.Create();
        var events = Recorder.Events = [];
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform).AddComponent<Recorder>();
        parent.SetActive(false);
        engine.Ticks(1);
        // Create and enable came with AddComponent, before the parent was switched off, and the
        // tick added nothing. Reactivation below enables the child again but does not create it
        // again.
        Assert.Equal(["c:create", "c:enable", "c:disable"], events);
        parent.SetActive(true);
        engine.Ticks(1);
        Assert.Equal(["c:create", "c:enable", "c:disable", "c:enable", "c:first", "c:frame", "c:late"], events);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        using var engine = TestEngine.Create();
        var events = Recorder.Events = [];
        // The failing behaviour is added before the healthy one, so b's frame event shows that the
        // pass went on after the exception.
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var b = new SceneObject("b").AddComponent<Recorder>();
        using var log = Log.Capture();
        engine.Ticks(1);
        Assert.Contains("b:frame", events);
        Assert.True(log.Contains("boom"));
    }

    /// <summary>
    /// Recorder would not do for measuring, since it builds a string for each event.
    /// </summary>
    sealed class Plain : Behaviour
    {
        protected internal override void OnFrame() { }
    }

    [Fact]
    public void Turning_a_component_off_and_on_each_frame_allocates_nothing()
    {
        // Creatures that go into a building and come out toggle their skeletons and marks: no garbage each time,
        // however the code is compiled.
        using var engine = TestEngine.Create();
        var plain = new SceneObject("plain").AddComponent<Plain>();
        var picture = new SceneObject("picture").AddComponent<SpriteRenderer>();
        // Gets the first-frame events over with, so that the measured calls see only the switching
        // and ordinary frames.
        engine.Ticks(2);
        bool on = true;
        Allocations.AssertSteadyStateAllocatesNothing(50, () =>
        {
            on = !on;
            plain.Enabled = on;
            picture.Enabled = on;
            engine.Ticks(1);
        });
    }
}
