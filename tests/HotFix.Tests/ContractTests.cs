/*
 * Checks that the script assembly answers to the strings native code uses for it: type names,
 * constants, getters, methods and short names for CheckType. Each test builds its own Launch,
 * which resets the process-wide loader, registry and channel, downloads the content and, unless
 * told not to, loads the assembly. Tests then call by name through launch.Mgr, inspect types
 * through launch.Domain, or take live script objects from the shell's Singleton registry. Order
 * matters inside a test, since reading the game from the registry or invoking PreInit changes what
 * later lines observe.
 */
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>The names native code calls answer as the shell expects, on the assembly the content build packed.</summary>
public sealed class ContractTests
{
    [Fact]
    public void The_packed_assembly_passes_the_script_rules_and_loads_without_a_warning()
    {
        // Loading is held back so that the log capture is already open when LoadHotFix runs; with
        // the default constructor the assembly would load first and its warnings would go unseen.
        using var launch = new Launch(loadHotFix: false);
        using var log = Log.Capture();
        launch.LoadHotFix();
        Assert.Empty(log.At(LogLevel.Warning).Concat(log.At(LogLevel.Error)));
        Assert.Equal("HotFix.StateWorld", launch.Mgr.stateWorldType!.FullName);
        Assert.Equal("HotFix.FUIBase", launch.Mgr.fuiBaseType!.FullName);
    }

    [Fact]
    public void The_registry_reaches_every_script_singleton_and_the_singletons_live_on_kept_scene_objects()
    {
        using var launch = new Launch();
        var config = Meadowkin.Shell.Singleton.config!;
        var fuiGame = Meadowkin.Shell.Singleton.fuiGame!;
        Assert.Equal("HotFix.Config", config.GetType().FullName);
        Assert.Equal("HotFix.FUIGame", fuiGame.GetType().FullName);
        Assert.Equal("HotFix.FUIMain", Meadowkin.Shell.Singleton.fuiMain!.GetType().FullName);
        Assert.Equal("HotFix.Game", Meadowkin.Shell.Singleton.game!.GetType().FullName);
        Assert.Equal("HotFix.Net", Meadowkin.Shell.Singleton.net!.GetType().FullName);
        Assert.Equal("HotFix.DataCenter", Meadowkin.Shell.Singleton.dataCenter!.GetType().FullName);

        // "HotFix.Singleton" hands out the components; the registry keeps what they carry.
        var type = launch.Domain.RequireType("HotFix.Singleton");
        // Each getter is invoked by its compiled accessor name and must return the scene
        // component, whose instance is the very object the registry holds. The second call has to
        // give the same component again, so a getter that added a new one on each read would fail
        // here.
        foreach (var (getter, carried) in new[] { ("get_config", config), ("get_fuiGame", fuiGame), ("get_dataCenter", Meadowkin.Shell.Singleton.dataCenter!) })
        {
            var component = Assert.IsType<ScriptBehaviour>(launch.Mgr.InvokeStatic(type, getter, null));
            Assert.Same(carried, component.instance);
            Assert.True(component.SceneObject.KeptAcrossScenes, getter);
            Assert.Same(component, launch.Mgr.InvokeStatic(type, getter, null));
        }
    }

    [Fact]
    public void Reading_the_game_sets_the_loader_hooks_and_assigns_the_data_centre()
    {
        using var launch = new Launch();
        var loader = CodeLoader.Instance;
        // The hook must still be null here, which also shows that building a Launch does not read
        // the game. The read on the next line is what fills the hooks, so any earlier access to
        // the game would break this test.
        Assert.Null(loader.frameHook);
        var game = Meadowkin.Shell.Singleton.game;
        Assert.NotNull(loader.frameHook);
        Assert.NotNull(loader.lateFrameHook);
        Assert.NotNull(loader.fixedStepHook);
        Assert.NotNull(loader.pauseHook);
        Assert.NotNull(loader.quitHook);
        // The delegate's target is the object the registry returned, so the loader drives that
        // same game instance and not a second one.
        Assert.Same(game, loader.frameHook!.Target);
        var dataCenter = launch.Mgr.Singleton("dataCenter", true);
        Assert.Same(dataCenter, Meadowkin.Shell.Singleton.dataCenter);
    }

    [Theory]
    [InlineData("ActionName", "IDLE", "idle")]
    [InlineData("ActionName", "WALK", "walk")]
    [InlineData("ActionName", "COLLECT", "collect")]
    [InlineData("ActionName", "ATTACK_ARROW", "attack_arrow")]
    [InlineData("SMB_FILTER", "NONE", 0)]
    [InlineData("SEASON", "SPRING", 1)]
    [InlineData("SEASON", "SUMMER", 2)]
    [InlineData("SEASON", "AUTUMN", 3)]
    [InlineData("SEASON", "WINTER", 4)]
    [InlineData("StreamName", "CONFIGS", "Configs")]
    [InlineData("StreamName", "SOUND", "Sound")]
    [InlineData("StreamName", "ICONS", "Icons")]
    [InlineData("StreamName", "ITEM", "Item")]
    [InlineData("StreamName", "Effect", "Effect")]
    [InlineData("WeatherType", "SNOW", 7)]
    [InlineData("HP_CHANGE", "ENEMY", 1)]
    public void Every_constant_native_code_reads_is_a_literal(string holder, string name, object value)
    {
        // Each row gets a fresh launch, and the constant is looked up by the holder's short name,
        // without the "HotFix." prefix.
        using var launch = new Launch();
        Assert.Equal(value, launch.Mgr.GetConst(holder, name));
    }

    [Fact]
    public void No_script_type_declares_two_methods_with_one_name_and_argument_count()
    {
        // Native code finds methods by name and argument count only; a second overload of the same count
        // would be found or missed by the order of declaration.
        using var launch = new Launch();
        // DeclaredOnly keeps inherited methods out, so an override is counted once in its own type
        // and does not clash with its base. Static and non-public methods are included, because
        // they share the same name and count lookup.
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.DeclaredOnly
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The group key is type, method name and parameter count. Foo(int) and Foo(string) in one
        // type both give (type, Foo, 1), a group of two that is reported with both signatures,
        // while Foo() and Foo(int) fall into separate groups. Generic definitions are left out, so
        // a generic method may share its name and count with a plain one.
        var clashes =
            from assembly in launch.Domain.Assemblies
            from type in assembly.GetTypes()
            from m in type.GetMethods(declared)
            where !m.IsGenericMethodDefinition
            group m by (type.FullName, m.Name, m.GetParameters().Length) into same
            where same.Count() > 1
            select $"{same.Key.FullName}.{same.Key.Name}: {string.Join(" / ", same)}";
        Assert.Empty(clashes);
    }

    [Theory]
    [InlineData("ActionName")]
    [InlineData("SMB_FILTER")]
    [InlineData("SEASON")]
    [InlineData("StreamName")]
    [InlineData("WeatherType")]
    [InlineData("HP_CHANGE")]
    public void Every_field_of_a_constant_holder_is_a_literal(string holder)
    {
        // GetConst reads the metadata literal; a static readonly field there would be an error at the first read.
        using var launch = new Launch();
        var fields = launch.Domain.RequireType("HotFix." + holder).StaticFields.Values;
        // Assert.All passes on an empty collection, so a holder that lost its fields would
        // otherwise go unnoticed.
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.True(f.IsLiteral, $"HotFix.{holder}.{f.Name} is not a literal constant"));
    }

    [Fact]
    public void Every_action_name_the_states_play_is_declared_and_distinct()
    {
        using var launch = new Launch();
        string[] names = ["IDLE", "WALK", "RUN", "SLEEP", "DIE", "COLLECT", "PLOUGH", "BUILD", "FELL", "MINE", "ATTACK", "ATTACK_BLADE", "ATTACK_LANCE", "ATTACK_ARROW"];
        // The list keeps the order of names, which lets the COLLECT clip be found below by its
        // index in that array. GetConst returns an object, and the type check rejects a constant
        // that is not a string.
        var clips = names.Select(n => Assert.IsType<string>(launch.Mgr.GetConst("ActionName", n))).ToList();
        // Two names sharing one clip would shrink the distinct count below the 14 names.
        Assert.Equal(names.Length, clips.Distinct().Count());
        // Each is a clip of the generated villager skeleton, and collecting appends "1" or "2".
        var villager = Meadowkin.Platform.CreatureArmatures.VillagerClips;
        Assert.All(clips, clip => Assert.Contains(clip, villager));
        var collect = clips[Array.IndexOf(names, "COLLECT")];
        // COLLECT is "collect", so the skeleton needs "collect1" and "collect2" as well as the
        // bare clip checked above.
        Assert.Contains(collect + "1", villager);
        Assert.Contains(collect + "2", villager);
        // The weather's snow value is one the weather manager spawns snow for.
        Assert.Contains((int)launch.Mgr.GetConst("WeatherType", "SNOW")!, new[] { 7, 8 });
    }

    [Theory]
    [InlineData("Role", new[] { "Role", "Creature", "Thing" })]
    [InlineData("LiveStockInColony", new[] { "LiveStockInColony", "Creature", "Thing" })]
    [InlineData("Building", new[] { "Building", "Thing" })]
    [InlineData("Raw", new[] { "Raw", "Thing" })]
    public void The_creature_types_answer_CheckType_along_their_chain(string type, string[] chain)
    {
        using var launch = new Launch();
        // The script type is added through its reflected Type, and what comes back is the script
        // object itself. Its Carrier is the ScriptBehaviour that native code holds, so both ways
        // of asking can be tried: by carrier and by type.
        var thing = (Behaviour)new SceneObject(type).AddComponent(launch.Domain.RequireType("HotFix." + type).Type);
        var carrier = Assert.IsType<ScriptBehaviour>(thing.Carrier);
        foreach (var name in new[] { "Thing", "Creature", "Role", "Building", "Raw", "LiveStockInColony" })
        {
            // All six names are tried on each type, so wrong matches are caught as well as missing
            // ones. For Building, only "Building" and "Thing" may answer true, and "Creature",
            // "Role", "Raw" and "LiveStockInColony" must answer false.
            bool expected = chain.Contains(name);
            Assert.Equal(expected, launch.Mgr.CheckType(carrier, name));
            Assert.Equal(expected, launch.Mgr.CheckType(launch.Domain.RequireType("HotFix." + type), name));
        }
        // CheckType compares short names: the full name is refused even though all four types
        // descend from Thing.
        Assert.False(launch.Mgr.CheckType(carrier, "HotFix.Thing"));
    }

    [Fact]
    public void A_thing_is_in_the_open_until_it_shelters_in_a_building_that_still_stands()
    {
        using var launch = new Launch();
        var villager = (Behaviour)new SceneObject("villager").AddComponent(launch.Domain.RequireType("HotFix.Role").Type);
        var house = (Behaviour)new SceneObject("house").AddComponent(launch.Domain.RequireType("HotFix.Building").Type);
        // The method is looked up once on Thing and invoked on a Role, so it has to work through
        // the base declaration.
        var isInOpenArea = launch.Mgr.GetMethod("HotFix.Thing", "IsInOpenArea", null)!;
        Assert.Equal(true, launch.Mgr.Invoke(villager, isInOpenArea, null));
        launch.Mgr.Invoke(villager, "EnterShelter", [house]);
        Assert.Equal(false, launch.Mgr.Invoke(villager, isInOpenArea, null));
        // Nothing takes the villager out of the shelter and no frame is run, so the answer must
        // follow from the destroyed building alone.
        house.SceneObject.Destroy();
        Assert.Equal(true, launch.Mgr.Invoke(villager, isInOpenArea, null));
    }

    [Fact]
    public void FUIBase_takes_its_two_static_calls_before_and_after_the_UI_is_loaded()
    {
        using var launch = new Launch();
        using var log = Log.Capture();
        var fuiBase = launch.Mgr.fuiBaseType!;
        // Before fuiGame loads its packages there is no window to show: the message is logged.
        launch.Mgr.InvokeStatic(fuiBase, "ShowDebug", ["请开启相册的保存权限再使用截图功能"]);
        // PreInit is the dividing step: the call before it can only reach the log, while the two
        // after it must open windows.
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.fuiGame!, "PreInit", null);
        launch.Mgr.InvokeStatic(fuiBase, "ShowDebug", ["第二条"]);
        launch.Mgr.InvokeStatic(fuiBase, "ShowErrorReportWindow", [404]);
        launch.Ticks(1);

        Assert.Contains("##### ShowDebug: 请开启相册的保存权限再使用截图功能", log.Messages);
        var main = Meadowkin.Shell.Singleton.fuiMain!;
        var toast = (Meadowkin.UI.Window)launch.Get(main, "toast")!;
        // Both windows are checked after a single frame, so the toast and the modal error report
        // must be able to show together.
        Assert.True(toast.isShowing);
        Assert.Equal("第二条", launch.Get(toast, "message"));
        var report = (Meadowkin.UI.Window)launch.Get(main, "errorReport")!;
        Assert.True(report.isShowing);
        Assert.True(report.modal);
        Assert.Equal(404, launch.Get(report, "code"));
        Assert.Contains("404", ((Meadowkin.UI.GComponent)report.contentPane!).GetChild("message")!.text);
        // The toast goes away by itself.
        launch.Ticks((int)(3 / Launch.Frame));
        Assert.False(toast.isShowing);
    }
}
