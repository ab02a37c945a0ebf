/*
 * Checks the scene side of the engine: finding objects, loading scenes, parenting, trigger
 * overlaps, and how focus, pause, quit and permission prompts reach behaviours. A test first
 * creates an engine, because objects made without naming one belong to the current engine. Small
 * probe behaviours write the callbacks they get into lists that are compared with the expected
 * events. Trigger overlaps are also checked with random shapes against a plain comparison of all
 * pairs, built by the helpers Overlapping, BoundsMeet and Events.
 */
using CsCheck;
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Find_by_name_and_path_skips_inactive_and_destroyed_objects()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("UI");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("UI/Panel/Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        panel.SetActive(false);
        // The button itself was not switched off; an inactive parent is enough to hide it from the
        // search by name.
        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button")); // transform lookup sees inactive children
        panel.SetActive(true);
        button.Destroy();
        Assert.Null(SceneObject.Find("Button"));
        // The child leaves its parent's list during Destroy, with no tick in between.
        Assert.Equal(0, panel.Transform.ChildCount);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_roots_but_keeps_objects_marked_to_survive()
    {
        using var engine = TestEngine.Create();
        // A scene is registered as a function that builds its objects in the engine it is handed.
        // Load runs it before returning, so "fresh" can be found straight after.
        engine.Scenes.Register("next", e => new SceneObject(e, "fresh"));
        var kept = new SceneObject("manager");
        kept.KeepAcrossScenes();
        var gone = new SceneObject("level");
        engine.Scenes.Load("next");
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("next", engine.Scenes.ActiveSceneName);
        Assert.Throws<InvalidOperationException>(() => engine.Scenes.Load("nowhere"));
    }

    [Fact]
    public void Additive_loads_build_beside_the_scene_and_a_single_load_unloads_them_all()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("village", e => new SceneObject(e, "house"));
        engine.Scenes.Register("weather", e => new SceneObject(e, "rain"));
        var heard = new List<string>();
        // Looking up the scene's object inside the handler shows that the event comes after the
        // scene has been built, and that the scene already counts as loaded by then.
        engine.Scenes.SceneLoaded += (scene, mode) =>
            heard.Add($"{mode}:{scene.Name}:{scene.IsLoaded}:{SceneObject.Find(scene.Name == "village" ? "house" : "rain") != null}");

        var village = engine.Scenes.Load("village", LoadSceneMode.Single);
        var weather = engine.Scenes.Load("weather", LoadSceneMode.Additive);
        var house = SceneObject.Find("house")!;
        Assert.False(house.IsDestroyed);
        // An additive load leaves the active scene as it was.
        Assert.Equal(village, engine.Scenes.ActiveScene);
        Assert.Equal([village, weather], engine.Scenes.LoadedScenes);
        Assert.True(weather.IsLoaded);

        // A second load of the same scene is a scene of its own.
        var again = engine.Scenes.Load("village", LoadSceneMode.Single);
        // Scenes compare by load and not by name: both are called "village", yet the first is
        // unloaded and the second is not.
        Assert.NotEqual(village, again);
        Assert.Equal(village.Name, again.Name);
        Assert.True(house.IsDestroyed);
        Assert.False(village.IsLoaded);
        Assert.False(weather.IsLoaded);
        Assert.True(again.IsLoaded);
        // A Scene value that came from no load answers false and does not throw.
        Assert.False(default(Scene).IsLoaded);
        Assert.Equal(["Single:village:True:True", "Additive:weather:True:True", "Single:village:True:True"], heard);
    }

    [Fact]
    public void Reparenting_keeps_world_position_and_refuses_cycles()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(12, 4, 0);
        b.Transform.SetParent(a.Transform);
        // The world offset from a is (12 - 10, 4 - 0) = (2, 4); divided by a's scale of 2 it gives
        // (1, 2).
        Assert.Equal(new Vector3(1, 2, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(12, 4, 0), b.Transform.Position);
        // b is already a child of a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        a.Transform.LocalRotation = 90;
        var p = b.Transform.Position;
        // The local (1, 2) scales to (2, 4), a quarter turn counterclockwise makes that (-4, 2),
        // and a's position moves it to (6, 2). The comparison is to three decimals because the
        // rotation goes through floating-point sines and cosines.
        Assert.Equal(10 - 4, p.X, 3);
        Assert.Equal(2, p.Y, 3);
    }

    sealed class TriggerProbe : Behaviour
    {
        public readonly List<string> Seen = [];
        protected internal override void OnTriggerEnter(Collider2D other) => Seen.Add("enter:" + other.Name);
        protected internal override void OnTriggerExit(Collider2D other) => Seen.Add("exit:" + other.Name);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_per_overlap_and_on_disable()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject("a");
        // The box reaches 0.5 from the origin on each side, so the circle is clear of it at 5 and
        // at 3 and overlaps it at 0.8.
        a.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var probe = a.AddComponent<TriggerProbe>();
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(5, 0, 0);
        var circle = b.AddComponent<CircleCollider2D>();
        engine.Ticks(2);
        Assert.Empty(probe.Seen);
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        // Three ticks with the overlap unchanged must give a single enter.
        engine.Ticks(3);
        Assert.Equal(["enter:b"], probe.Seen);
        b.Transform.Position = new Vector3(3, 0, 0);
        engine.Ticks(1);
        Assert.Equal(["enter:b", "exit:b"], probe.Seen);
        b.Transform.Position = Vector3.Zero;
        engine.Ticks(1);
        // The exit is expected as soon as the collider is switched off; no tick follows before the
        // check.
        circle.Enabled = false;
        Assert.Equal(["enter:b", "exit:b", "enter:b", "exit:b"], probe.Seen);
    }

    /// <summary>Two overlapping objects, one with a probe; nothing of them is kept by the caller but the probe's weak reference.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference TouchAndDestroy(Engine engine)
    {
        // Inlining is forbidden so that these locals live in this method's own stack frame.
        // Inlined, they could stay reachable from the test and keep the probe alive through the
        // collections.
        var a = new SceneObject("a");
        a.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var probe = a.AddComponent<TriggerProbe>();
        var b = new SceneObject("b");
        b.AddComponent<BoxCollider2D>().IsTrigger = true;
        engine.Ticks(2);
        // Makes sure the two really touched; otherwise the physics would have had nothing to hold
        // on to and the test would prove nothing.
        Assert.Equal(["enter:b"], probe.Seen);
        a.Destroy();
        b.Destroy();
        return new WeakReference(probe);
    }

    [Fact]
    public void Objects_that_touched_are_let_go_once_destroyed()
    {
        using var engine = TestEngine.Create();
        var probe = TouchAndDestroy(engine);
        // Gives the physics steps in which to drop what it remembers of the pair before the
        // collector is asked.
        engine.Ticks(2);
        for (int i = 0; i < 5 && probe.IsAlive; i++) GC.Collect();
        // The physics' last receivers and ended pairs once kept them (and a rules domain whose scripts they carried).
        Assert.False(probe.IsAlive);
    }

    sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// One list is shared by the objects of a sample. It is null until the test assigns it
        /// right after adding the component, which must happen before the first tick.
        /// </summary>
        public List<string> Seen = null!;
        protected internal override void OnTriggerEnter(Collider2D other) => Seen.Add($"{Name} enter {other.Name}");
        protected internal override void OnTriggerExit(Collider2D other) => Seen.Add($"{Name} exit {other.Name}");
    }

    [Fact]
    public void Trigger_overlaps_are_those_of_comparing_every_pair()
    {
        // Boxes and circles, triggers or not, some sharing an object, moved between two steps.
        var shape = Gen.Select(Gen.Float[-6f, 6f], Gen.Float[-6f, 6f], Gen.Float[0.1f, 3f], Gen.Float[0.1f, 3f], Gen.Int[0, 9], Gen.Float[-3f, 3f]);
        shape.Array[1, 40].Sample(shapes =>
        {
            // CsCheck may run samples on several threads, so each sample makes its own engine and
            // lists.
            using var engine = TestEngine.Create();
            var seen = new List<string>();
            var colliders = new List<Collider2D>();
            SceneObject? shared = null;
            for (int i = 0; i < shapes.Length; i++)
            {
                var (x, y, w, h, kind, _) = shapes[i];
                // A kind 9 that comes first has nothing to share and gets an object of its own.
                // Joining a shared object also moves it, so overlaps are worked out only after the
                // loop.
                var o = kind == 9 && shared != null ? shared : new SceneObject($"o{i}");
                shared ??= o;
                o.Transform.Position = new Vector3(x, y, 0);
                Collider2D c = kind % 3 == 0
                    ? o.AddComponent<CircleCollider2D>()
                    : o.AddComponent<BoxCollider2D>();
                if (c is CircleCollider2D circle) circle.Radius = w / 2;
                else ((BoxCollider2D)c).Size = new Vector2(w, h);
                c.IsTrigger = kind != 4;
                colliders.Add(c);
                // A second log on a shared object would report its events twice.
                if (o.GetComponent<TriggerLog>() == null) o.AddComponent<TriggerLog>().Seen = seen;
            }
            var before = Overlapping(colliders);
            engine.Ticks(1);
            // Both sides are sorted, as the order of reports is not checked. Repeats do count: if
            // two colliders of o0 touch o3, "o0 enter o3" is expected twice.
            Assert.Equal(Events(colliders, before, "enter"), seen.Order().ToList());

            seen.Clear();
            var moved = new HashSet<SceneObject>();
            // A shared object appears once per collider, but the set lets it move only once, by
            // the value of its first shape.
            for (int i = 0; i < shapes.Length; i++)
                if (moved.Add(colliders[i].SceneObject)) colliders[i].Transform.Position += new Vector3(shapes[i].Item6, 0, 0);
            var after = Overlapping(colliders);
            engine.Ticks(1);
            // Pairs found only after the move must enter and pairs found only before it must exit.
            // A pair in both sets must stay silent.
            var expected = Events(colliders, after.Except(before), "enter").Concat(Events(colliders, before.Except(after), "exit")).Order().ToList();
            Assert.Equal(expected, seen.Order().ToList());
        }, iter: 150);
    }

    /// <summary>The pairs of colliders that should be touching, found by comparing every pair.</summary>
    static HashSet<(int, int)> Overlapping(List<Collider2D> colliders)
    {
        var pairs = new HashSet<(int, int)>();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var (a, b) = (colliders[i], colliders[j]);
                // A pair needs at least one trigger and two different objects. Storing it as (i,
                // j) with i below j gives it the same form before and after the move, which Except
                // relies on.
                if ((a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.SceneObject, b.SceneObject) && BoundsMeet(a, b) && a.Overlaps(b)) pairs.Add((i, j));
            }
        return pairs;
    }

    /// <summary>
    /// The broad test the shapes' own test follows: shapes that only touch can round to bounds that do not (two
    /// circles whose distance is their radii's sum), and those count as apart.
    /// </summary>
    static bool BoundsMeet(Collider2D a, Collider2D b)
    {
        var (a0, a1) = a.Bounds;
        var (b0, b1) = b.Bounds;
        // Edges that coincide count as meeting: spans 0 to 1 and 1 to 2 pass.
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    /// <summary>What both objects of each pair hear, in order.</summary>
    static List<string> Events(List<Collider2D> colliders, IEnumerable<(int I, int J)> pairs, string what)
    {
        var events = new List<string>();
        foreach (var (i, j) in pairs)
        {
            string a = colliders[i].SceneObject.Name, b = colliders[j].SceneObject.Name;
            // For the pair (0, 1) and "enter" this gives "o0 enter o1" and "o1 enter o0".
            events.Add($"{a} {what} {b}");
            events.Add($"{b} {what} {a}");
        }
        return events.Order().ToList();
    }

    sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Seen = [];
        protected internal override void OnFocus(bool focused) => Seen.Add("focus:" + focused);
        protected internal override void OnPause(bool paused) => Seen.Add("pause:" + paused);
        protected internal override void OnQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Focus_pause_and_quit_reach_active_behaviours_once()
    {
        using var engine = TestEngine.Create();
        var probe = new SceneObject("p").AddComponent<FocusProbe>();
        var inactive = new SceneObject("q");
        var silent = inactive.AddComponent<FocusProbe>();
        inactive.SetActive(false);
        engine.Application.SetFocused(false);
        // Repeating the current state must not send a second event.
        engine.Application.SetFocused(false);
        engine.Application.SetPaused(true);
        engine.Application.SetFocused(true);
        engine.Application.Quit();
        engine.Run(10);
        engine.Application.FinishQuit();
        // Quit appears once, although Quit, Run and FinishQuit have all been called.
        Assert.Equal(["focus:False", "pause:True", "focus:True", "quit"], probe.Seen);
        Assert.Empty(silent.Seen);
    }

    [Fact]
    public void Permission_request_takes_focus_away_and_back()
    {
        using var engine = TestEngine.Create(out _, 0.1);
        var probe = new SceneObject("p").AddComponent<FocusProbe>();
        engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Denied, 0.25f);
        engine.Permissions.Request("android.permission.READ_PHONE_STATE");
        Assert.False(engine.Application.IsFocused);
        // Four ticks at 0.1 make 0.4, which is past the prompt's 0.25. Focus comes back even
        // though the answer was a denial.
        engine.Ticks(4);
        Assert.True(engine.Application.IsFocused);
        Assert.False(engine.Permissions.HasPermission("android.permission.READ_PHONE_STATE"));
        Assert.Equal(["focus:False", "focus:True"], probe.Seen);
    }
}
