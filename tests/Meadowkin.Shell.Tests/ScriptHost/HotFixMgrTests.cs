/*
 * Exercises the manager through which native code reaches the hot-fix scripts: engine hooks,
 * method lookup and calls, type checks, constants, singletons, generic calls and delegate fields.
 * Each test makes its own Host, which resets the process-wide loader and loads the fixture, then
 * acts through host.Mgr and compares the result with script state read from the domain. Lookup
 * failures fall into two kinds: a missing method in an instance or static call gives null, while
 * unknown types, constants and singletons throw.
 */
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class HotFixMgrTests
{
    [Fact]
    public void Frame_late_fixed_pause_and_quit_reach_the_hooks_and_the_pause_hook_always_hears_true()
    {
        using var host = new Host();
        // This is the script's live list, so clearing it between steps leaves only what the next
        // step adds.
        var heard = (List<string>)host.Static("LoaderHooks", "heard")!;
        host.Ticks(1);
        Assert.Empty(heard);

        // Until the script installs its hooks the loader has nothing to forward, as the empty list
        // above shows.
        host.Mgr.InvokeStatic(host.Domain.RequireType("HotFix.LoaderHooks"), "Install", null);
        host.Ticks(1);
        Assert.Equal(["fixed", "frame", "late"], heard);
        heard.Clear();
        host.Engine.Application.SetPaused(true);
        // Resuming also reaches the pause hook, and it too reports True, hence the two equal
        // entries below.
        host.Engine.Application.SetPaused(false);
        host.Engine.Application.FinishQuit();
        Assert.Equal(["pause:True", "pause:True", "quit"], heard);

        // Dropping one hook must silence only that one; fixed and late still arrive.
        CodeLoader.Instance.frameHook = null;
        heard.Clear();
        host.Ticks(1);
        Assert.Equal(["fixed", "late"], heard);
    }

    /// <summary>
    /// The length of the argument array selects the method, with null counting as zero. Damage
    /// takes two arguments: (10, 0.5f) gives 5, while one or three arguments find no method and
    /// give null.
    /// </summary>
    [Theory]
    [InlineData(null, "IsInOpenArea", false)]
    [InlineData(new object[] { 10, 0.5f }, "Damage", 5)]
    [InlineData(new object[] { 10 }, "Damage", null)]
    [InlineData(new object[] { 1, 2f, 3 }, "Damage", null)]
    [InlineData(null, "Missing", null)]
    public void Invoke_by_name_finds_the_method_of_exactly_that_arity(object[]? p, string method, object? expected)
    {
        using var host = new Host();
        var thing = host.Add(new SceneObject("thing"), "Role");
        // The carrier is the native component that holds the script object; calls through either
        // must give the same result.
        var carrier = (ScriptBehaviour)((Component)thing).Carrier!;
        Assert.Equal(expected, host.Mgr.Invoke(thing, method, p));
        Assert.Equal(expected, host.Mgr.Invoke(carrier, method, p));
        // GetMethod returns null when no method fits, so the handle is checked before it is used.
        var handle = host.Mgr.GetMethod(thing, method, p);
        Assert.Equal(expected, handle is null ? null : host.Mgr.Invoke(thing, handle, p));
    }

    [Fact]
    public void GetMethod_by_type_takes_the_full_name_exactly_as_given()
    {
        using var host = new Host();
        // The handle is taken from the base type Thing but invoked on a Building, whose openArea
        // field then decides the result.
        var handle = host.Mgr.GetMethod("HotFix.Thing", "IsInOpenArea", null);
        var building = host.Add(new SceneObject("b"), "Building");
        host.Mgr.SetField(building, "openArea", true);
        Assert.Equal(true, host.Mgr.Invoke(building, handle!, null));
        // No namespace is added here, unlike in GetConst and Instantiate, so the short name fails.
        var error = Assert.Throws<ScriptLookupException>(() => host.Mgr.GetMethod("Thing", "IsInOpenArea", null));
        Assert.Contains("'Thing'", error.Message);
    }

    /// <summary>
    /// The name must equal a short type name on the chain from the type up to Behaviour. Case
    /// counts, and a name with its namespace does not match.
    /// </summary>
    [Theory]
    [InlineData("Role", "Role", true)]
    [InlineData("Role", "Creature", true)]
    [InlineData("Role", "Thing", true)]
    [InlineData("Role", "Behaviour", true)]
    [InlineData("Role", "HotFix.Thing", false)]
    [InlineData("Role", "thing", false)]
    [InlineData("Building", "Creature", false)]
    [InlineData("LiveStockInColony", "Creature", true)]
    [InlineData("Raw", "Thing", true)]
    public void CheckType_matches_short_names_along_the_base_chain(string type, string name, bool expected)
    {
        using var host = new Host();
        var script = host.Add(new SceneObject("x"), type);
        var carrier = (ScriptBehaviour)((Component)script).Carrier!;
        Assert.Equal(expected, host.Mgr.CheckType(script, name));
        Assert.Equal(expected, host.Mgr.CheckType(carrier, name));
        Assert.Equal(expected, host.Mgr.CheckType(host.Domain.TypeOf(script), name));
        // The casts pick the overload, since a bare null would not say which one is meant; both
        // answer false.
        Assert.False(host.Mgr.CheckType((ScriptType?)null, name));
        Assert.False(host.Mgr.CheckType((object?)null, name));
    }

    [Theory]
    [InlineData("ActionName", "IDLE", "idle")]
    [InlineData("SMB_FILTER", "MOVE", 1)]
    [InlineData("SEASON", "WINTER", 3)]
    [InlineData("StreamName", "AllDll", "AllDll")]
    [InlineData("WeatherType", "SNOW", 2)]
    [InlineData("HP_CHANGE", "HEAL", 1.5f)]
    public void GetConst_reads_the_recorded_literal_without_running_the_type(string type, string field, object expected)
    {
        using var host = new Host();
        Assert.Equal(expected, host.Mgr.GetConst(type, field));
    }

    /// <summary>
    /// The messages are compared as prefixes, so further text may follow. The cases are a static
    /// that is not a constant, an unknown field and an unknown type.
    /// </summary>
    [Theory]
    [InlineData("HP_CHANGE", "Computed", "HotFix.HP_CHANGE.Computed is not a constant")]
    [InlineData("ActionName", "SWIM", "Script type HotFix.ActionName has no static field 'SWIM'")]
    [InlineData("Nowhere", "X", "No script type 'HotFix.Nowhere' is loaded")]
    public void GetConst_errors_name_the_type_and_member(string type, string field, string message)
    {
        using var host = new Host();
        Assert.StartsWith(message, Assert.Throws<ScriptLookupException>(() => host.Mgr.GetConst(type, field)).Message);
    }

    [Fact]
    public void Singletons_come_from_the_script_getters_with_and_without_adaptors()
    {
        using var host = new Host();
        var config = host.Mgr.Singleton("config", true);
        // The manager hands back the script object itself, although the script getter returns the
        // ScriptBehaviour carrying it, as the next lines show.
        Assert.Equal("HotFix.Config", config!.GetType().FullName);
        var holder = host.Mgr.InvokeStatic(host.Domain.RequireType("HotFix.Singleton"), "get_config", null);
        Assert.Same(config, Assert.IsType<ScriptBehaviour>(holder).instance);
        var main = host.Mgr.Singleton("FUIMain", false);
        Assert.Equal("HotFix.FUIMain", main!.GetType().FullName);
        Assert.Same(main, host.Mgr.InvokeStatic(host.Domain.RequireType("HotFix.FUIMain"), "get_inst", null));
        Assert.Equal("HotFix.Game", host.Mgr.PureClassSingleton("Game")!.GetType().FullName);
        // The getter's name is built by putting "get_" before the requested name, so "missing"
        // looks for get_missing.
        Assert.Contains("has no static getter get_missing",
            Assert.Throws<ScriptLookupException>(() => host.Mgr.Singleton("missing", true)).Message);
    }

    [Fact]
    public void The_login_state_takes_a_native_task_producer_and_Game_enters_it()
    {
        using var host = new Host();
        var login = host.Mgr.Instantiate("StateLogin");
        int steps = 0;
        // Counts how far it has run: 1 up to the yield, 2 once it is resumed.
        IEnumerator<object?> Task()
        {
            steps++;
            yield return null;
            steps++;
        }
        // The producer is a native function; the field has the script's own delegate type.
        host.Domain.Delegates.RegisterFunctionShape(typeof(System.Collections.IEnumerator));
        // The shape must be registered before this assignment, or SetField throws as the next test
        // shows.
        host.Mgr.SetField(login, "doOnBegin", new Func<System.Collections.IEnumerator>(Task));
        var game = Singleton.game!;
        // Entering the state runs the task to its first yield at once; the tick afterwards resumes
        // it.
        host.Mgr.Invoke(game, "TransitionTo", [login]);
        Assert.Equal(1, steps);
        host.Ticks(1);
        Assert.Equal(2, steps);

        var loginType = host.Domain.RequireType("HotFix.StateLogin");
        Assert.Same(login, host.Mgr.InvokeGenericMethod(game, "GetCurrentState", [loginType], []));
        // The type argument may be the script type or its runtime Type; both find the same current
        // state.
        Assert.Same(login, host.Mgr.InvokeGenericMethod(game, "GetCurrentState", [loginType.Type], []));
        // Asking for a state type that is not the current one gives null instead of an error.
        Assert.Null(host.Mgr.InvokeGenericMethod(game, "GetCurrentState", [host.Mgr.stateWorldType!], []));
    }

    [Fact]
    public void A_producer_of_an_unregistered_shape_fails_naming_the_shape()
    {
        // Each new Host starts with a fresh domain, so the registration made in the previous test
        // does not carry over.
        using var host = new Host();
        var login = host.Mgr.Instantiate("StateLogin");
        var error = Assert.Throws<InvalidOperationException>(() =>
            host.Mgr.SetField(login, "doOnBegin", new Func<System.Collections.IEnumerator>(() => Enumerable.Empty<object>().GetEnumerator())));
        Assert.Equal("No delegate shape is registered for HotFix.BeginTask; register the function () -> System.Collections.IEnumerator shape.", error.Message);
    }

    [Fact]
    public void Static_calls_reach_the_window_base_and_missing_methods_run_nothing()
    {
        using var host = new Host();
        host.Mgr.InvokeStatic(host.Mgr.fuiBaseType!, "ShowDebug", ["hello"]);
        host.Mgr.InvokeStatic(host.Mgr.fuiBaseType!, "ShowErrorReportWindow", [3]);
        // Null arguments mean arity zero, which matches no ShowDebug, so the call returns null and
        // leaves no entry in the list below.
        Assert.Null(host.Mgr.InvokeStatic(host.Mgr.fuiBaseType!, "ShowDebug", null));
        Assert.Equal(["debug:hello", "error:3"], (List<string>)host.Static("FUIBase", "shown")!);
    }

    [Fact]
    public void Calls_before_any_load_say_so()
    {
        // With load set to false the loader has its content but no assembly, so even a valid
        // constant name must fail with the message about loading.
        using var host = new Host(load: false);
        var error = Assert.Throws<InvalidOperationException>(() => host.Mgr.GetConst("ActionName", "IDLE"));
        Assert.Contains("No hot-fix assembly is loaded", error.Message);
    }
}
