/*
 * Checks that delegates made on the script side can drive HotfixAction and HotfixConditional tasks
 * in a behaviour tree. One test pins the order in which the delegate shapes are registered. The
 * other takes six script delegates through Crossed, hangs them on the shared
 * BTActionTransmit.Instance and runs the Villager asset text. The handlers must be in place before
 * the tree runs, because the awake calls are part of the expected trace.
 */
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.Tasks;

public class ScriptHandlerTests
{
    [Fact]
    public void The_handler_shapes_are_registered_between_the_script_object_producer_and_the_integer_predicate()
    {
        using var tasks = new TaskHost();
        var shapes = tasks.Host.Domain.Delegates.Shapes;
        DelegateShape[] expected =
        [
            new([], typeof(ScriptObject)),
            new([typeof(HotfixAction)], null),
            new([typeof(HotfixAction)], typeof(TreeTaskStatus)),
            new([typeof(HotfixConditional)], null),
            new([typeof(HotfixConditional)], typeof(TreeTaskStatus)),
            new([typeof(int)], typeof(bool)),
        ];
        int start = -1;
        // There is no break, so the last match wins and the run of six is read from there; -1
        // stays when nothing matches.
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].SameAs(expected[0])) start = i;
        Assert.True(start >= 0, "no shape of a function producing a script object is registered");
        // Comparing the text forms makes a failure print both lists, and Take stops a longer
        // registry from mattering.
        Assert.Equal(expected.Select(s => s.ToString()), shapes.Skip(start).Take(expected.Length).Select(s => s.ToString()));
    }

    /// <summary>The script side's own delegate, made by a fixture method and brought into the handler field's type.</summary>
    static T Crossed<T>(TaskHost tasks, string maker) where T : Delegate
    {
        var made = (Delegate)tasks.Host.Domain.RequireType("HotFix.TaskHandlers").GetMethod(maker, 0)!.Invoke(null, ScriptDomain.NoArguments)!;
        // If the delegate were already a T, Convert would have nothing to cross and the test would
        // prove nothing.
        Assert.False(made is T, $"{maker} should make a script delegate type, not {typeof(T).Name}");
        return (T)tasks.Host.Domain.Delegates.Convert(made, typeof(T));
    }

    const string Villager = """
        tree villager
        var int health
        sequence
          HotfixConditional ConditionalType=IsAwake
          PropertyComparison m_compPropComparison.propertyName=hp m_compPropComparison.propertyMaxName=hpMax m_compPropComparison.isPercent=true m_compPropComparison.valueType=Int m_compPropComparison.operation=LessThan m_compPropComparison.intValue=50
          HotfixAction ActionType=Heal
          GetProperty m_compPropGet.propertyName=hp m_compPropGet.requireTypeName=SharedInt m_propertyValue={health}
          SetProperty m_compPropSet.propertyName=asleep m_compPropSet.valueType=Bool m_compPropSet.boolValue=true
          ReturnStatus status=Success
        """;

    [Fact]
    public void Script_handlers_cross_into_the_handler_fields_and_run_a_tree_from_its_asset_text()
    {
        using var tasks = new TaskHost();
        var t = BTActionTransmit.Instance;
        t.OnActionAwake = Crossed<Action<HotfixAction>>(tasks, "ActionAwake");
        t.OnActionStart = Crossed<Action<HotfixAction>>(tasks, "ActionStart");
        t.OnActionUpdate = Crossed<Func<HotfixAction, TreeTaskStatus>>(tasks, "ActionUpdate");
        t.OnConditionalAwake = Crossed<Action<HotfixConditional>>(tasks, "ConditionalAwake");
        t.OnConditionalStart = Crossed<Action<HotfixConditional>>(tasks, "ConditionalStart");
        t.OnConditionalUpdate = Crossed<Func<HotfixConditional, TreeTaskStatus>>(tasks, "ConditionalUpdate");
        var trace = tasks.Host.Trace("TaskHandlers");
        // Drops lines written before this tree ran, since the first five lines are compared
        // exactly below.
        trace.Clear();
        var (owner, villager) = tasks.Creature("villager", "Villager", ("hp", 3), ("hpMax", 10));
        var c = tasks.Run(owner, Villager);

        // 3 of 10 is under half: the heal runs one point a frame up to 10, then the rest of the sequence.
        tasks.Host.Ticks(7);
        // Hp goes from 3 to 10 in seven updates, yet the heal has not reported success; the eighth
        // update does, and the remaining tasks finish in that same tick.
        Assert.Equal(TreeTaskStatus.Running, c.Status);
        Assert.Equal(10, tasks.Get(villager, "hp"));
        tasks.Host.Ticks(1);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
        Assert.Equal(10, c.GetVariable("health")!.ObjectValue);
        Assert.Equal(true, tasks.Get(villager, "asleep"));
        // Both awakes come before the first start, so waking covers the tree up front rather than
        // task by task.
        Assert.Equal(["awake IsAwake", "awake Heal", "start IsAwake", "update IsAwake", "start Heal"], trace.Take(5));
        Assert.Equal(8, trace.Count(line => line == "update Heal"));

        // Asleep now, the creature no longer passes the first test.
        trace.Clear();
        c.RestartTree();
        tasks.Host.Ticks(1);
        Assert.Equal(TreeTaskStatus.Failure, c.Status);
        // No awake lines appear because a restart does not wake the tasks again, and no Heal lines
        // because the failed conditional ends the sequence.
        Assert.Equal(["start IsAwake", "update IsAwake"], trace);
    }
}
