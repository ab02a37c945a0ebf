/*
 * Checks the tasks that compare, read and write a property of a creature's script object by name,
 * plus ReturnStatus and the reset of their settings record. Most tests are tables of setting
 * strings: Record puts the field name before each setting, the text becomes a one-task tree, and
 * one tick gives the status to compare. Villager supplies one script object with known values,
 * such as hp 30 of 120, from which the expected results are worked out. Failure covers both a
 * comparison that does not hold and a value that cannot be read.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

public class PropertyTaskTests
{
    /// <summary>A villager with one value of each kind the property tasks read.</summary>
    static (SceneObject Owner, object Script) Villager(TaskHost tasks, string name = "villager") =>
        tasks.Creature(name, "Villager",
            ("hp", 30), ("hpMax", 120), ("coins", 5u), ("speed", 1.5f), ("title", "chief"), ("asleep", true),
            ("mood", 1), ("home", new Vector2(1, 2)), ("note", "abc"), ("stock", 0));

    /// <summary>"a=1 b=2" as settings of the task's record field.</summary>
    static string Record(string field, string settings) =>
        string.Join(' ', settings.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => field + "." + s));

    /// <summary>
    /// One tick is one update here, so the status returned is the outcome of a single try. Each
    /// call adds a new tree, which lets a test run several on the same owner.
    /// </summary>
    static TreeTaskStatus RunOnce(TaskHost tasks, SceneObject owner, string tree)
    {
        var c = tasks.Run(owner, tree);
        tasks.Host.Ticks(1);
        return c.Status;
    }

    /// <summary>
    /// Many false rows use an operation that would hold if a bad value were quietly read as
    /// something else. For example, home is a vector and note is text, and NotEqualTo 0 must still
    /// fail because neither converts. Likewise, hp against the maximum stock, which is 0, fails
    /// under LessThan instead of dividing by zero.
    /// </summary>
    public static TheoryData<string, bool> Comparisons => new()
    {
        // Int, Uint and Float compare with floatValue, never intValue.
        { "propertyName=hp valueType=Int operation=EqualTo floatValue=30 intValue=99", true },
        { "propertyName=hp valueType=Int operation=EqualTo floatValue=0 intValue=30", false },
        { "propertyName=hp valueType=Int operation=LessThan floatValue=31", true },
        { "propertyName=hp valueType=Int operation=LessThan floatValue=30", false },
        { "propertyName=hp valueType=Int operation=LessThanOrEqualTo floatValue=30", true },
        { "propertyName=hp valueType=Int operation=NotEqualTo floatValue=30", false },
        { "propertyName=hp valueType=Int operation=GreaterThanOrEqualTo floatValue=30", true },
        { "propertyName=hp valueType=Int operation=GreaterThan floatValue=30", false },
        { "propertyName=coins valueType=Uint operation=GreaterThan floatValue=4.5", true },
        { "propertyName=speed valueType=Float operation=EqualTo floatValue=1.5", true },
        { "propertyName=speed valueType=Float operation=LessThan floatValue=1.5", false },
        // Percentages: value ÷ maximum against intValue ÷ 100 (30 of 120 is 0.25).
        { "propertyName=hp propertyMaxName=hpMax isPercent=true valueType=Int operation=GreaterThanOrEqualTo intValue=25 floatValue=99", true },
        { "propertyName=hp propertyMaxName=hpMax isPercent=true valueType=Int operation=GreaterThan intValue=25", false },
        { "propertyName=hp propertyMaxName=stock isPercent=true valueType=Int operation=LessThan intValue=100", false },
        { "propertyName=hp propertyMaxName=mana isPercent=true valueType=Int operation=LessThan intValue=100", false },
        // Text: equal or not equal; anything else fails. Numbers are read as their text.
        { "propertyName=title valueType=String operation=EqualTo stringValue=chief", true },
        { "propertyName=title valueType=String operation=NotEqualTo stringValue=chief", false },
        { "propertyName=title valueType=String operation=NotEqualTo stringValue=elder", true },
        { "propertyName=title valueType=String operation=LessThan stringValue=zzz", false },
        { "propertyName=hp valueType=String operation=EqualTo stringValue=30", true },
        // Booleans: only equal to.
        { "propertyName=asleep valueType=Bool operation=EqualTo boolValue=true", true },
        { "propertyName=asleep valueType=Bool operation=EqualTo boolValue=false", false },
        { "propertyName=asleep valueType=Bool operation=NotEqualTo boolValue=false", false },
        // Enumerations: their number against intValue, by any operation.
        { "propertyName=mood valueType=Enum operation=EqualTo intValue=1", true },
        { "propertyName=mood valueType=Enum operation=GreaterThan intValue=0", true },
        { "propertyName=mood valueType=Enum operation=LessThan intValue=1", false },
        // Unreadable or unconvertible values, and no value type.
        { "propertyName=hp valueType=None operation=EqualTo floatValue=30", false },
        { "propertyName=mana valueType=Int operation=LessThan floatValue=100", false },
        { "propertyName=nothing valueType=String operation=NotEqualTo stringValue=x", false },
        { "propertyName=home valueType=Float operation=NotEqualTo floatValue=0", false },
        { "propertyName=note valueType=Float operation=NotEqualTo floatValue=0", false },
        { "propertyName=title valueType=Int operation=NotEqualTo floatValue=0", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void PropertyComparison_compares_by_value_type_and_operation(string settings, bool holds)
    {
        using var tasks = new TaskHost();
        var (owner, _) = Villager(tasks);
        // Record turns "propertyName=hp valueType=Int" into "m_compPropComparison.propertyName=hp
        // m_compPropComparison.valueType=Int". It splits at spaces, so a value in these tables
        // must not contain one.
        var status = RunOnce(tasks, owner, "tree t\nPropertyComparison " + Record("m_compPropComparison", settings));
        Assert.Equal(holds ? TreeTaskStatus.Success : TreeTaskStatus.Failure, status);
    }

    [Fact]
    public void The_property_tasks_read_the_target_object_else_their_own_and_keep_what_they_found()
    {
        using var tasks = new TaskHost();
        var (self, _) = Villager(tasks, "self");
        var (other, otherScript) = Villager(tasks, "other");
        // Only other has hp 99 while self keeps 30, so the status of the hp = 99 comparison tells
        // which object was read.
        tasks.Set(otherScript, "hp", 99);
        const string hpIs99 = "m_compPropComparison.propertyName=hp m_compPropComparison.valueType=Int m_compPropComparison.operation=EqualTo m_compPropComparison.floatValue=99";
        // The doubled braces come out as {target} in the tree text, which binds the setting to the
        // variable. The repeater runs the same task instance again on later ticks, which the check
        // for the kept adaptor needs.
        var c = tasks.Run(self, $"tree t\nvar object target\nrepeater\n  PropertyComparison m_targetObject={{target}} {hpIs99}");
        tasks.Host.Ticks(1);
        var comparison = (PropertyComparison)c.Tree!.Tasks[1];
        Assert.Equal(TreeTaskStatus.Failure, comparison.Status); // the empty variable reads as its own object
        Assert.Same(self.GetComponent<ScriptBehaviour>(), comparison.m_adapter);

        // A second tree on other, also with an empty variable, shows that the comparison does
        // succeed where hp is 99, so the first Failure was not caused by faulty settings.
        var fresh = tasks.Run(other, $"tree t\nvar object target\nrepeater\n  PropertyComparison m_targetObject={{target}} {hpIs99}");
        tasks.Host.Ticks(1);
        Assert.Equal(TreeTaskStatus.Success, fresh.Tree!.Tasks[1].Status);

        // Pointing the variable elsewhere changes nothing: the adaptor found first is kept.
        c.SetVariableValue("target", other);
        tasks.Host.Ticks(1);
        // Reading other now would find 99 and succeed, so Failure proves that the first adaptor is
        // still in use.
        Assert.Equal(TreeTaskStatus.Failure, comparison.Status);
    }

    [Fact]
    public void Without_a_script_behaviour_every_property_task_fails()
    {
        using var tasks = new TaskHost();
        var rock = new SceneObject(tasks.Host.Engine, "rock");
        // NotEqualTo with no floatValue would hold for any value other than 0, so Failure here
        // means that no property was read at all.
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, rock,
            "tree t\nPropertyComparison m_compPropComparison.propertyName=hp m_compPropComparison.valueType=Int m_compPropComparison.operation=NotEqualTo"));
        // The receiver and its kind name agree, so the missing behaviour is the one reason left
        // for GetProperty to fail.
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, rock,
            "tree t\nvar int v\nGetProperty m_compPropGet.propertyName=hp m_compPropGet.requireTypeName=SharedInt m_propertyValue={v}"));
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, rock,
            "tree t\nSetProperty m_compPropSet.propertyName=hp m_compPropSet.valueType=Int m_compPropSet.floatValue=1"));
        // An adaptor that carries nothing counts as none.
        var shell = new SceneObject(tasks.Host.Engine, "shell");
        // The behaviour is present but has no script object, and SetProperty must treat it as it
        // treated the bare rock.
        shell.AddComponent<ScriptBehaviour>();
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, shell,
            "tree t\nSetProperty m_compPropSet.propertyName=hp m_compPropSet.valueType=Int m_compPropSet.floatValue=1"));
    }

    // The receiver's declaration, the record's settings, the status, and the value the receiver holds after.
    public static TheoryData<string, string, TreeTaskStatus, object> Gets => new()
    {
        { "int v 5", "propertyName=hp requireTypeName=SharedInt", TreeTaskStatus.Success, 30 },
        { "float v", "propertyName=hp requireTypeName=SharedFloat", TreeTaskStatus.Success, 30f },
        { "string v", "propertyName=hp requireTypeName=SharedString", TreeTaskStatus.Success, "30" },
        { "bool v", "propertyName=asleep requireTypeName=SharedBool", TreeTaskStatus.Success, true },
        { "int v", "propertyName=mood requireTypeName=SharedInt", TreeTaskStatus.Success, 1 },
        { "float v", "propertyName=hp propertyMaxName=hpMax isPercent=true requireTypeName=SharedFloat", TreeTaskStatus.Success, 0.25f },
        // A receiver of the wrong kind name stores nothing.
        { "int v 5", "propertyName=hp requireTypeName=SharedFloat", TreeTaskStatus.Failure, 5 },
        { "float v 2", "propertyName=hp propertyMaxName=hpMax isPercent=true requireTypeName=SharedInt", TreeTaskStatus.Failure, 2f },
        // Unreadable values, a zero maximum, a value that does not convert, a fraction for a whole number.
        { "int v 5", "propertyName=mana requireTypeName=SharedInt", TreeTaskStatus.Failure, 5 },
        { "float v 2", "propertyName=hp propertyMaxName=stock isPercent=true requireTypeName=SharedFloat", TreeTaskStatus.Failure, 2f },
        { "float v 2", "propertyName=hp propertyMaxName=mana isPercent=true requireTypeName=SharedFloat", TreeTaskStatus.Failure, 2f },
        { "int v 5", "propertyName=note requireTypeName=SharedInt", TreeTaskStatus.Failure, 5 },
        { "int v 5", "propertyName=hp propertyMaxName=hpMax isPercent=true requireTypeName=SharedInt", TreeTaskStatus.Failure, 5 },
    };

    /// <summary>
    /// requireTypeName must match the receiver and the value must convert: hp 30 goes into an int
    /// as 30, a float as 30 and a string as "30". As a percentage it is 30÷120 = 0.25, which fits a
    /// float but not an int. In the failing rows the expected value is the one the variable was
    /// declared with, so a failed read may not touch it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gets))]
    public void GetProperty_copies_the_property_into_its_receiver_when_the_kinds_agree(string receiver, string settings, TreeTaskStatus status, object after)
    {
        using var tasks = new TaskHost();
        var (owner, _) = Villager(tasks);
        var c = tasks.Run(owner, $"tree t\nvar {receiver}\nGetProperty m_propertyValue={{v}} {Record("m_compPropGet", settings)}");
        tasks.Host.Ticks(1);
        Assert.Equal(status, c.Status);
        Assert.Equal(after, c.GetVariable("v")!.ObjectValue);
    }

    [Fact]
    public void GetProperty_fails_without_a_receiver_and_succeeds_storing_nothing_into_other_kinds()
    {
        using var tasks = new TaskHost();
        var (owner, _) = Villager(tasks);
        // No m_propertyValue is bound, so there is nowhere to store hp and the task fails although
        // the property itself is readable.
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, owner, "tree t\nGetProperty m_compPropGet.propertyName=hp"));
        // The kind name matches the list variable, so the check passes and the task succeeds, but
        // a list is not a kind it can fill. Success therefore does not always mean that something
        // was stored.
        var c = tasks.Run(owner, "tree t\nvar list v\nGetProperty m_propertyValue={v} m_compPropGet.propertyName=hp m_compPropGet.requireTypeName=SharedObjectList");
        tasks.Host.Ticks(1);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
        Assert.Empty((List<object>)c.GetVariable("v")!.ObjectValue!);
    }

    // The record's settings, then the property and the value it holds after one update.
    public static TheoryData<string, string, object> Sets => new()
    {
        // Whole numbers round to the nearest, halves to the even neighbour.
        { "propertyName=hp valueType=Int floatValue=2.5", "hp", 2 },
        { "propertyName=hp valueType=Int floatValue=3.5", "hp", 4 },
        { "propertyName=hp valueType=Int floatValue=-2.6 intValue=9", "hp", -3 },
        { "propertyName=coins valueType=Uint floatValue=7.5", "coins", 8u },
        { "propertyName=speed valueType=Float floatValue=0.75", "speed", 0.75f },
        { "propertyName=title valueType=String stringValue=elder", "title", "elder" },
        { "propertyName=asleep valueType=Bool boolValue=false", "asleep", false },
        { "propertyName=mood valueType=Enum intValue=2 floatValue=1", "mood", 2 },
    };

    /// <summary>
    /// The value type picks which constant is written: Int, Uint and Float take floatValue, Enum
    /// takes intValue. The rows that give both show it: -2.6 with intValue 9 stores -3, and mood
    /// with intValue 2 and floatValue 1 stores 2. Rounding halves to even sends 2.5 to 2, 3.5 to 4
    /// and 7.5 to 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void SetProperty_writes_the_constant_its_value_type_selects(string settings, string property, object after)
    {
        using var tasks = new TaskHost();
        var (owner, script) = Villager(tasks);
        Assert.Equal(TreeTaskStatus.Success, RunOnce(tasks, owner, "tree t\nSetProperty " + Record("m_compPropSet", settings)));
        var value = tasks.Get(script, property);
        // The script's mood comes back as an enumeration, while the table holds its plain number,
        // so it is converted before comparing.
        Assert.Equal(after, value is Enum e ? Convert.ToInt32(e) : value);
    }

    /// <summary>
    /// Three rows have no value that can be written: there is no value type, -1 is below the range
    /// of an unsigned number, and 3e9 is above the int maximum of 2147483647. Such values must fail
    /// rather than wrap round or be clamped.
    /// </summary>
    [Theory]
    [InlineData("propertyName=hp valueType=None floatValue=1", TreeTaskStatus.Failure)]
    [InlineData("propertyName=coins valueType=Uint floatValue=-1", TreeTaskStatus.Failure)]
    [InlineData("propertyName=hp valueType=Int floatValue=3e9", TreeTaskStatus.Failure)]
    [InlineData("propertyName=mana valueType=Int floatValue=1", TreeTaskStatus.Success)] // no setter: nothing is written
    public void SetProperty_without_a_value_to_write_fails_and_changes_nothing(string settings, TreeTaskStatus status)
    {
        using var tasks = new TaskHost();
        var (owner, script) = Villager(tasks);
        Assert.Equal(status, RunOnce(tasks, owner, "tree t\nSetProperty " + Record("m_compPropSet", settings)));
        // Both properties are checked in each row, since the rows aim at different ones and none
        // of them may change either.
        Assert.Equal(30, tasks.Get(script, "hp"));
        Assert.Equal(5u, tasks.Get(script, "coins"));
    }

    [Fact]
    public void A_setter_of_another_type_is_an_error_of_the_tree()
    {
        using var tasks = new TaskHost();
        var (owner, script) = Villager(tasks);
        // The capture must begin before the tree runs, or the error would be missed.
        using var log = Log.Capture();
        // The value 1 is valid as an Int, but title holds text, so the mismatch shows only when
        // the setter is called. Unlike the quiet failures above, this one is logged with the
        // setter's name, and the old title stays.
        Assert.Equal(TreeTaskStatus.Failure, RunOnce(tasks, owner, "tree t\nSetProperty " + Record("m_compPropSet", "propertyName=title valueType=Int floatValue=1")));
        Assert.True(log.Contains("set_title"), string.Join("\n", log.Messages));
        Assert.Equal("chief", tasks.Get(script, "title"));
    }

    /// <summary>
    /// A tree has to end a tick as running, succeeded or failed, so Inactive from the asset comes
    /// out as Failure.
    /// </summary>
    [Theory]
    [InlineData("Success", TreeTaskStatus.Success)]
    [InlineData("Failure", TreeTaskStatus.Failure)]
    [InlineData("Running", TreeTaskStatus.Running)]
    [InlineData("Inactive", TreeTaskStatus.Failure)] // also the value when the asset leaves it unset
    public void ReturnStatus_ends_with_the_status_of_its_asset(string status, TreeTaskStatus result)
    {
        using var engine = TestEngine.Create();
        var registry = TaskTypeRegistry.WithBuiltIns();
        // ReturnStatus needs no script object, so a bare engine is enough, but its name must be
        // registered before the text is loaded.
        ScriptTasks.RegisterTypes(registry);
        var c = new SceneObject(engine, "c").AddComponent<TaskTreeComponent>();
        c.Asset = TaskTreeLoader.Load("tree t\nReturnStatus status=" + status, "t.tree", registry);
        engine.Ticks(1);
        Assert.Equal(result, c.Status);
    }

    // Numbers, booleans, enumerations and texts read and written every update: no boxes, nothing allocated.
    [Theory]
    [InlineData("PropertyComparison", "propertyName=hp valueType=Int operation=GreaterThan floatValue=1")]
    [InlineData("PropertyComparison", "propertyName=coins valueType=Uint operation=GreaterThan floatValue=1")]
    [InlineData("PropertyComparison", "propertyName=hp propertyMaxName=hpMax isPercent=true valueType=Int operation=LessThan intValue=50")]
    [InlineData("PropertyComparison", "propertyName=speed valueType=Float operation=GreaterThan floatValue=1")]
    [InlineData("PropertyComparison", "propertyName=asleep valueType=Bool operation=EqualTo boolValue=true")]
    [InlineData("PropertyComparison", "propertyName=title valueType=String operation=EqualTo stringValue=chief")]
    [InlineData("PropertyComparison", "propertyName=mood valueType=Enum operation=EqualTo intValue=1")]
    [InlineData("GetProperty", "propertyName=hp requireTypeName=SharedInt")]
    [InlineData("GetProperty", "propertyName=speed requireTypeName=SharedFloat")]
    [InlineData("GetProperty", "propertyName=hp propertyMaxName=hpMax isPercent=true requireTypeName=SharedFloat")]
    [InlineData("GetProperty", "propertyName=asleep requireTypeName=SharedBool")]
    [InlineData("SetProperty", "propertyName=hp valueType=Int floatValue=3")]
    [InlineData("SetProperty", "propertyName=coins valueType=Uint floatValue=3")]
    [InlineData("SetProperty", "propertyName=speed valueType=Float floatValue=2.5")]
    [InlineData("SetProperty", "propertyName=asleep valueType=Bool boolValue=false")]
    public void The_property_tasks_allocate_nothing_per_update(string task, string settings)
    {
        using var tasks = new TaskHost();
        var (owner, _) = Villager(tasks);
        // Each task keeps its settings in a record field of its own name, so the prefix for Record
        // depends on the task under test.
        var field = task switch { "PropertyComparison" => "m_compPropComparison", "GetProperty" => "m_compPropGet", _ => "m_compPropSet" };
        // The variable's kind must match requireTypeName or GetProperty would fail. For the other
        // two tasks it falls to float and the variable is declared but not bound.
        var receiver = settings.Contains("SharedInt") ? "int" : settings.Contains("SharedBool") ? "bool" : "float";
        // The trailing space separates the binding from the first record setting that follows it
        // in the tree text.
        var binding = task == "GetProperty" ? "m_propertyValue={v} " : "";
        var c = tasks.Run(owner, $"tree t\nvar {receiver} v\nrepeater\n  {task} {binding}{Record(field, settings)}");
        // The first ticks do one-time work such as finding the adaptor, which the task then keeps.
        // They run before measuring so that only the repeated updates are counted.
        tasks.Host.Ticks(3);
        // Three completed passes show that the task really runs once per tick, so the measurement
        // below is not of an idle tree.
        Assert.Equal(3, ((RepeaterTask)c.Tree!.Root).Completed);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () => tasks.Host.Ticks(1));
    }

    [Fact]
    public void ComponentProperty_Reset_clears_all_but_the_component_name()
    {
        // Each setting gets a value other than its default, because a field left at its default
        // would look cleared whether or not Reset touched it. A new field should be given such a
        // value here too.
        var p = new ComponentProperty
        {
            componentName = "Villager", propertyName = "hp", propertyMaxName = "hpMax", isPercent = true,
            operation = Operation.GreaterThan, requireTypeName = "SharedInt", valueType = DataType.Enum, intValue = 3,
            floatValue = 2.5f, stringValue = "x", boolValue = true, propertyNameIndex = 1, propertyMaxNameIndex = 2, enumValueNameIndex = 3,
        };
        p.Reset();
        // The expected state is a new record with the same component name, so the defaults are
        // taken from the type and not repeated here.
        var cleared = new ComponentProperty { componentName = "Villager" };
        // Going through the public fields by reflection brings later fields into the comparison
        // without a change to this loop.
        foreach (var f in typeof(ComponentProperty).GetFields())
            Assert.Equal(f.GetValue(cleared), f.GetValue(p));
    }
}
