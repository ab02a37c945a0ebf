/*
 * Checks how HotfixAction and HotfixConditional pass their awake, start and update calls to the
 * handlers on BTActionTransmit.Instance, and how GetOwner finds the script object of the creature
 * that runs the tree. The handlers are shared by all trees, so they are cleared before and after
 * each test. A test sets its handlers first, then builds a tree from text, then ticks; the
 * handler's return value drives the task's status. The last test guards the per-tick path against
 * allocations.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.Tasks;

public class HotfixTaskTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and removes
    /// handlers that an earlier test class may have left on the shared instance.
    /// </summary>
    public HotfixTaskTests() => TaskHost.ClearHandlers();

    public void Dispose() => TaskHost.ClearHandlers();

    /// <summary>
    /// Builds a fresh registry, loads the tree text and puts it on a new scene object. Nothing is
    /// updated until the engine ticks, so handlers may also be replaced after this call and before
    /// the first tick. RegisterTypes is needed for the loader to know the hotfix task names.
    /// </summary>
    static TaskTreeComponent Run(Meadowkin.Engine.Engine engine, string tree)
    {
        var registry = TaskTypeRegistry.WithBuiltIns();
        ScriptTasks.RegisterTypes(registry);
        var c = new SceneObject(engine, "creature").AddComponent<TaskTreeComponent>();
        c.Asset = TaskTreeLoader.Load(tree, "creature.tree", registry);
        return c;
    }

    [Fact]
    public void Awake_start_and_update_go_to_the_handlers_with_the_task_and_its_type_text()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var tasks = new List<TreeTask>();
        var t = BTActionTransmit.Instance;
        t.OnActionAwake = a => { trace.Add("action awake " + a.ActionType); tasks.Add(a); };
        t.OnActionStart = a => trace.Add("action start " + a.ActionType);
        int updates = 0;
        // The first update answers Running and the second Success, which keeps the action alive
        // over a tick boundary.
        t.OnActionUpdate = a =>
        {
            trace.Add("action update " + a.ActionType);
            return ++updates < 2 ? TreeTaskStatus.Running : TreeTaskStatus.Success;
        };
        t.OnConditionalAwake = c => { trace.Add("conditional awake " + c.ConditionalType); tasks.Add(c); };
        t.OnConditionalStart = c => trace.Add("conditional start " + c.ConditionalType);
        t.OnConditionalUpdate = c => { trace.Add("conditional update " + c.ConditionalType); return TreeTaskStatus.Success; };

        var component = Run(engine, "tree t\nsequence\n  HotfixConditional ConditionalType=IsHungry\n  HotfixAction");
        engine.Ticks(2);

        // Both tasks wake before either starts. In tick 1 the conditional succeeds and the action
        // begins; in tick 2 only the running action is updated, with no second start and no new
        // check of the conditional. The conditional reports the type text from the asset, while
        // the action without one reports its class name.
        Assert.Equal([
            "conditional awake IsHungry", "action awake HotfixAction",
            "conditional start IsHungry", "conditional update IsHungry", "action start HotfixAction", "action update HotfixAction",
            "action update HotfixAction",
        ], trace);
        // Index 0 is the sequence, so the conditional is 1 and the action 2. Handlers must receive
        // the very tasks of the running tree.
        Assert.Equal([component.Tree!.Tasks[1], component.Tree.Tasks[2]], tasks);
        Assert.Equal(TreeTaskStatus.Success, component.Status);
    }

    [Theory]
    [InlineData(TreeTaskStatus.Success, TreeTaskStatus.Success)]
    [InlineData(TreeTaskStatus.Failure, TreeTaskStatus.Failure)]
    [InlineData(TreeTaskStatus.Running, TreeTaskStatus.Running)]
    [InlineData(TreeTaskStatus.Inactive, TreeTaskStatus.Failure)] // the runtime counts anything else as failure
    public void The_update_handlers_result_is_the_tasks_status(TreeTaskStatus returned, TreeTaskStatus status)
    {
        using var engine = TestEngine.Create();
        // Both handlers answer with the same value, so one row checks the action and the
        // conditional against the same rule.
        BTActionTransmit.Instance.OnActionUpdate = _ => returned;
        BTActionTransmit.Instance.OnConditionalUpdate = _ => returned;
        var action = Run(engine, "tree t\nHotfixAction");
        var conditional = Run(engine, "tree t\nHotfixConditional");
        engine.Ticks(1);
        Assert.Equal(status, action.Status);
        Assert.Equal(status, conditional.Status);
    }

    [Fact]
    public void Without_handlers_the_tasks_do_nothing_and_succeed_on_every_update()
    {
        using var engine = TestEngine.Create();
        using var log = Log.Capture();
        var component = Run(engine, "tree t\nrepeater\n  sequence\n    HotfixConditional\n    HotfixAction");
        for (int i = 0; i < 3; i++)
        {
            // The repeater makes one pass per tick, so the child statuses can be checked after
            // each tick and three ticks give three completed passes.
            engine.Ticks(1);
            Assert.Equal(TreeTaskStatus.Success, component.Tree!.Tasks[2].Status);
            Assert.Equal(TreeTaskStatus.Success, component.Tree.Tasks[3].Status);
        }
        Assert.Equal(3, ((RepeaterTask)component.Tree!.Root).Completed);
        // Missing handlers are a normal state, so nothing may be logged for them.
        Assert.Empty(log.Entries);
        Assert.Equal("HotfixConditional", ((HotfixConditional)component.Tree.Tasks[2]).ConditionalType);
        Assert.Equal("HotfixAction", ((HotfixAction)component.Tree.Tasks[3]).ActionType);
    }

    [Fact]
    public void GetOwner_answers_the_creatures_GetSelf_through_its_script_behaviour()
    {
        using var tasks = new TaskHost();
        var (owner, villager) = tasks.Creature("villager");
        var owners = new List<object?>();
        // Running from the action and Success from the conditional give three answers in two
        // ticks: conditional and action in the first, the action alone in the second.
        BTActionTransmit.Instance.OnActionUpdate = a => { owners.Add(a.GetOwner()); return TreeTaskStatus.Running; };
        BTActionTransmit.Instance.OnConditionalUpdate = c => { owners.Add(c.GetOwner()); return TreeTaskStatus.Success; };
        tasks.Run(owner, "tree t\nsequence\n  HotfixConditional\n  HotfixAction");
        tasks.Host.Ticks(2);
        Assert.Equal([villager, villager, villager], owners);

        // A new carrier after the old one is destroyed is found again.
        EngineObject.Destroy(owner.GetComponent<ScriptBehaviour>());
        // The action is still running when the old behaviour goes, so the next tick calls GetOwner
        // on the same task. It must answer with the new script object and not a remembered one.
        var successor = tasks.Host.Add(owner, "Villager");
        tasks.Host.Ticks(1);
        Assert.Same(successor, owners[^1]);
    }

    [Fact]
    public void GetOwner_of_a_script_type_without_GetSelf_is_none()
    {
        using var tasks = new TaskHost();
        var (owner, _) = tasks.Creature("stranger", "Stranger");
        // The starting text tells a null answer from GetOwner apart from a handler that never ran.
        object? seen = "not asked";
        BTActionTransmit.Instance.OnActionUpdate = a => { seen = a.GetOwner(); return TreeTaskStatus.Success; };
        var c = tasks.Run(owner, "tree t\nHotfixAction");
        tasks.Host.Ticks(1);
        Assert.Null(seen);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
    }

    [Fact]
    public void GetOwner_without_a_script_object_to_ask_is_an_error_naming_the_scene_object()
    {
        using var tasks = new TaskHost();
        BTActionTransmit.Instance.OnActionUpdate = a => { a.GetOwner(); return TreeTaskStatus.Success; };
        // Two different failures are set up: rock has no ScriptBehaviour at all, while shell has
        // one that holds no script object. Each has its own message.
        var bare = new SceneObject(tasks.Host.Engine, "rock");
        var empty = new SceneObject(tasks.Host.Engine, "shell");
        empty.AddComponent<ScriptBehaviour>();
        using var log = Log.Capture();
        var onBare = tasks.Run(bare, "tree t\nHotfixAction");
        var onEmpty = tasks.Run(empty, "tree t\nHotfixAction");
        tasks.Host.Ticks(1);

        // The exception thrown inside the handler does not escape the tick. The tree turns it into
        // Failure and writes the message to the log.
        Assert.Equal(TreeTaskStatus.Failure, onBare.Status);
        Assert.Equal(TreeTaskStatus.Failure, onEmpty.Status);
        Assert.True(log.Contains("GetOwner needs a ScriptBehaviour on 'rock', which has none."), string.Join("\n", log.Messages));
        Assert.True(log.Contains("the ScriptBehaviour on 'shell' carries no script object"), string.Join("\n", log.Messages));
        // An instance made straight from the asset belongs to no component, so GetOwner has no
        // scene object to ask. Called outside a tick, the exception reaches the caller directly.
        var loose = TaskTreeLoader.Load("tree t\nHotfixAction", "loose.tree", tasks.Registry).Instantiate();
        var e = Assert.Throws<InvalidOperationException>(() => ((HotfixAction)loose.Root).GetOwner());
        Assert.Contains("runs without one", e.Message);
    }

    [Fact]
    public void Forwarding_and_GetOwner_allocate_nothing_per_tick()
    {
        using var tasks = new TaskHost();
        var (owner, _) = tasks.Creature("villager");
        // Static lambdas cannot capture anything, so the handlers add no closures of their own to
        // the measured ticks.
        BTActionTransmit.Instance.OnActionAwake = static _ => { };
        BTActionTransmit.Instance.OnActionStart = static _ => { };
        BTActionTransmit.Instance.OnActionUpdate = static a => a.GetOwner() is null ? TreeTaskStatus.Failure : TreeTaskStatus.Success;
        BTActionTransmit.Instance.OnConditionalStart = static _ => { };
        BTActionTransmit.Instance.OnConditionalUpdate = static c => c.GetOwner() is null ? TreeTaskStatus.Failure : TreeTaskStatus.Success;
        var c = tasks.Run(owner, "tree t\nrepeater\n  sequence\n    HotfixConditional\n    HotfixAction\n    HotfixAction ActionType=Chop");
        // These ticks run before measuring, so first-time work such as waking the tasks is done
        // and does not count as a per-tick allocation.
        tasks.Host.Ticks(3);
        Assert.Equal(3, ((RepeaterTask)c.Tree!.Root).Completed);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () => tasks.Host.Ticks(1));
    }
}
