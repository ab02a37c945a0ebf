/*
 * Checks where a task's shared-variable fields get their variables: from the tree, from a plain
 * value in the text, from the object the tree runs on, or from the engine's globals. Most tests
 * instantiate a tree and read the fields of its Holder tasks, found by index in Tasks, where the
 * root is 0 and its children follow in text order. Assert.Same is used where it matters that two
 * places hold one variable and not merely equal values.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Tasks;

public class VariableTests
{
    public VariableTests() => Probe.Log.Clear();

    [Fact]
    public void Tasks_of_one_tree_share_its_variables_and_trees_do_not_share_with_each_other()
    {
        var asset = Trees.Load("""
            tree t
            var int hits 5
            var list targets
            sequence
              probe counter={hits}
              probe counter={hits}
              holder list={targets}
            """);
        var one = asset.Instantiate();
        var two = asset.Instantiate();
        // Both probes finish in this tick and each adds one to the same variable: 5 + 1 + 1 = 7.
        one.Tick();
        Assert.Equal(7, one.GetVariable<SharedInt>("hits")!.Value);
        Assert.Equal(5, two.GetVariable<SharedInt>("hits")!.Value);
        // The declared value in the asset is untouched by the run, so later instances also start
        // from 5.
        Assert.Equal(5, asset.Variables[0].ObjectValue);

        var list = one.GetVariable<SharedObjectList>("targets")!;
        // Changes the list in place instead of assigning a new one, which shows that the two trees
        // do not share even the list object inside the variable.
        list.Value.Add("invader");
        Assert.Same(list, ((Holder)one.Tasks[3]).list);
        Assert.Empty(two.GetVariable<SharedObjectList>("targets")!.Value);
        Assert.Null(one.GetVariable("nothing"));
    }

    [Fact]
    public void A_plain_value_gives_the_task_a_variable_of_its_own()
    {
        var tree = Trees.Load("tree t\nvar float speed 2\nsequence\n  holder number=1.5\n  holder number={speed}\n  holder").Instantiate();
        var own = (Holder)tree.Tasks[1];
        var bound = (Holder)tree.Tasks[2];
        var unset = (Holder)tree.Tasks[3];
        // A plain value makes a private variable, marked as not shared, so writing to it cannot
        // affect other tasks.
        Assert.Equal((1.5f, false), (own.number.Value, own.number.IsShared));
        Assert.Same(tree.GetVariable("speed"), bound.number);
        // Fields the text leaves out are filled too, so a task can read these variables without a
        // null check.
        Assert.NotNull(unset.number);
        Assert.NotNull(unset.list);
    }

    [Fact]
    public void An_empty_scene_object_variable_reads_as_the_trees_own_object()
    {
        using var engine = TestEngine.Create();
        var creature = new SceneObject(engine, "creature");
        var other = new SceneObject(engine, "other");
        // The creature passed here is what the empty variable falls back to, both through the tree
        // and through the task bound to it.
        var tree = Trees.Load("tree t\nvar object target\nsequence\n  holder target={target}\n  holder").Instantiate(creature);
        var shared = tree.GetVariable<SharedSceneObject>("target")!;
        Assert.Same(creature, shared.Value);
        Assert.Same(creature, ((Holder)tree.Tasks[2]).target.Value);
        shared.Value = other;
        Assert.Same(other, shared.Value);
        // The variable was last set to this object, yet it reads as the creature again afterwards:
        // a destroyed object counts as empty.
        other.Destroy();
        Assert.Same(creature, shared.Value);
    }

    [Fact]
    public void Globals_are_bound_by_name_and_shared_by_every_tree_of_the_engine()
    {
        using var engine = TestEngine.Create();
        var globals = GlobalVariables.Of(engine);
        globals.Load("globals\nvar string TARGET_LIST_NAME m_targets", "game.globals");
        Assert.Equal("m_targets", GlobalVariables.Instance.GetVariable<SharedString>(GlobalVariables.TargetListName)!.Value);

        var asset = Trees.Load("tree t\nholder text={global:TARGET_LIST_NAME}");
        var a = asset.Instantiate(new SceneObject(engine, "a"));
        var b = asset.Instantiate(new SceneObject(engine, "b"));
        // The trees run on different scene objects but hold the very same variable, which is why
        // the change made through globals below shows up without binding again.
        Assert.Same(((Holder)a.Root).text, ((Holder)b.Root).text);
        globals.SetVariableValue(GlobalVariables.TargetListName, "list2");
        Assert.Equal("list2", ((Holder)a.Root).text.Value);

        // Globals belong to one engine; a second one starts without the name.
        using var other = TestEngine.Create();
        Assert.Null(GlobalVariables.Of(other).GetVariable(GlobalVariables.TargetListName));
    }

    [Fact]
    public void A_missing_global_is_reported_and_the_tree_still_runs()
    {
        using var engine = TestEngine.Create();
        using var log = Log.Capture();
        var tree = Trees.Load("tree t\nholder text={global:NOPE}").Instantiate(new SceneObject(engine, "c"));
        // The error is logged by the time Instantiate returns, before any tick, and points at the
        // line of the task with the binding.
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("'NOPE'") && m.Contains("test.tree:2"));
        Assert.Equal(TreeTaskStatus.Running, tree.Tick());
    }

    [Fact]
    public void A_bad_globals_asset_adds_nothing()
    {
        using var engine = TestEngine.Create();
        var globals = GlobalVariables.Of(engine);
        var e = Assert.Throws<AssetFormatException>(() => globals.Load("globals\nvar string A x\nvar colour B\nvar int C many", "bad.globals"));
        Assert.Equal(2, e.Problems.Count);
        // A is valid and comes first, yet it is not kept either: loading is all or nothing.
        Assert.Empty(globals.Variables);
    }
}
