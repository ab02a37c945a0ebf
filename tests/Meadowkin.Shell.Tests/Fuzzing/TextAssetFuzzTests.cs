/*
 * Runs mutated text through the loaders for animator controllers, task trees, global variables,
 * armatures and navigation grids. Each test takes its seed texts from the corpus or from a
 * constant below, lets TextMutations.Inputs vary them, and loads the result inside
 * ResultOrNamedError, which accepts a clean return or a well-formed AssetFormatException. The
 * armature and grid tests go on to use what was loaded, so a loader that accepts data the engine
 * cannot play or search fails too.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// The line-based text formats (animator controllers, task trees, armatures, navigation grids) take any text:
/// a result that can be used, or one <see cref="AssetFormatException"/> naming the asset.
/// </summary>
public sealed class TextAssetFuzzTests
{
    const int Cases = 20000;

    /// <summary>
    /// The limit is 8 MiB plus 256 bytes for each character, so a text of 1,000 characters gets
    /// 8,388,608 + 256,000 = 8,644,608. The fixed part leaves room for costs that do not grow with
    /// the input.
    /// </summary>
    static long Budget(string text) => (8 << 20) + 256L * text.Length;

    /// <summary>
    /// Swallows only AssetFormatException, after checking that it lists at least one problem and
    /// that each problem's location starts with the asset name. A caller that needs to know whether
    /// loading succeeded must record it inside read.
    /// </summary>
    static void ResultOrNamedError(string asset, Action read)
    {
        try
        {
            read();
        }
        catch (AssetFormatException e)
        {
            Assert.Equal(asset, e.Asset);
            Assert.NotEmpty(e.Problems);
            Assert.All(e.Problems, p => Assert.StartsWith(asset, p.Where));
        }
    }

    [Fact]
    public void Animator_controllers()
    {
        // The registry is filled before the first case and shared by them all, so the loader is
        // given the game's own behaviour types and not an empty registry.
        var behaviours = new StateBehaviourRegistry();
        ActionStates.RegisterTypes(behaviours);
        global::BehaviourTree.SendSignal.RegisterType(behaviours);
        Fuzz.Check(TextMutations.Inputs(Corpus.Texts(".controller.txt")),
            text => ResultOrNamedError("Fuzzed.controller", () => AnimatorControllerLoader.Load(text, "Fuzzed.controller", behaviours)),
            Cases, Fuzz.Describe, Budget);
    }

    [Fact]
    public void Task_trees()
    {
        var tasks = TaskTypeRegistry.WithBuiltIns();
        ScriptTasks.RegisterTypes(tasks);
        Fuzz.Check(TextMutations.Inputs(Corpus.Texts(".tree.txt")),
            text => ResultOrNamedError("Fuzzed.tree", () => TaskTreeLoader.Load(text, "Fuzzed.tree", tasks)),
            Cases, Fuzz.Describe, Budget);
    }

    /// <summary>
    /// One variable of each kind shown here, so that edits reach the parsing of each. The raw
    /// string drops the indentation of its closing quotes, which puts these lines in column 0.
    /// </summary>
    const string Globals = """
        globals
        var string TARGET_LIST_NAME targets
        var int count 3
        var float speed 1.5
        var bool on true
        var list targets
        var object home
        """;

    [Fact]
    public void Task_tree_globals()
    {
        Fuzz.Check(TextMutations.Inputs([Globals]), () => TestEngine.Create(), (Engine.Engine engine, string text) =>
            ResultOrNamedError("Fuzzed.globals", () => GlobalVariables.Of(engine).Load(text, "Fuzzed.globals")),
            Cases, Fuzz.Describe, Budget);
    }

    /// <summary>
    /// Holds parented bones, slots with several attachments, named and bezier curves, an attach key
    /// without a name, events, and both times=0 and times=1. The deeper lines keep their relative
    /// indentation in the raw string.
    /// </summary>
    const string Armature = """
        armature villager
        bone root
        bone hip parent=root y=0.46
        bone torso parent=hip rot=90 len=0.4 sx=1 sy=1.2
        bone head parent=torso x=0.42 rot=-90
        slot torso bone=torso attachment=shirt color=#4C8CC8
          attachment shirt sprite=box x=0.2 w=0.46 h=0.32
          attachment torn sprite=box_torn x=0.2 w=0.46 h=0.32 rot=5 pivot=0.5,0
        slot head bone=head attachment=face color=#F5CCA3FF
          attachment face w=0.3 h=0.3
        clip walk duration=0.8 times=0
          bone torso
            key t=0 rot=0
            key t=0.4 rot=-5 curve=ease-in-out
            key t=0.8 rot=0 x=0.1 y=-0.1 sx=1.1 sy=0.9
          bone head
            key t=0 rot=0 curve=bezier(0.2,0,0.8,1)
            key t=0.8 rot=3 curve=step
          slot torso
            attach t=0 name=shirt
            attach t=0.4 name=torn
            attach t=0.6
            color t=0 value=#FFFFFF curve=ease-out
            color t=0.8 value=#808080
          event t=0.4 name=step
        clip die duration=1 times=1
          bone hip
            key t=0 rot=0 curve=ease-in
            key t=1 rot=90
          event t=1 name=down
        """;

    [Fact]
    public void Armatures()
    {
        Fuzz.Check(TextMutations.Inputs([Armature]), () => TestEngine.Create(), (Engine.Engine engine, string text) =>
        {
            // Stays null when the text was refused, since ResultOrNamedError does not rethrow;
            // there is then nothing to play.
            ArmatureData? data = null;
            ResultOrNamedError("Fuzzed.armature", () => data = ArmatureLoader.Load(text, "Fuzzed.armature"));
            if (data is null) return;
            // What loads plays: every clip, through the animation pass.
            var armature = new SceneObject(engine, "fuzzed").AddComponent<Armature>();
            armature.Data = data;
            foreach (var clip in data.Clips)
            {
                armature.Animation.Play(clip.Name);
                engine.Ticks(3);
            }
            // Takes the object out of the engine once its clips have played, so a case does not
            // leave its armature behind.
            armature.SceneObject.Destroy();
        }, Cases, Fuzz.Describe, Budget);
    }

    /// <summary>
    /// Four rows of eight cells, using the three declared area ids (1, 2 and A) and a dot that no
    /// area line declares.
    /// </summary>
    const string Grid = """
        navgrid village cell=1 origin=-20,-15
        area 1 ground
        area 2 road cost=0.5
        area A swamp cost=4
        row 111.1112
        row 1.1.1A12
        row 22222212
        row 1111.A.1
        """;

    [Fact]
    public void Navigation_grids()
    {
        // The finder and the path list are reused across cases, so whatever one search leaves in
        // them meets a grid of another size or content in the next.
        var finder = new PathFinder();
        var path = new List<GridCell>();
        Fuzz.Check(TextMutations.Inputs([Grid]), text =>
        {
            NavGrid? grid = null;
            ResultOrNamedError("Fuzzed.navgrid", () => grid = NavGridLoader.Load(text, "Fuzzed.navgrid"));
            if (grid is null) return;
            // What loads answers paths from corner to corner.
            finder.FindPath(grid, new GridCell(0, 0), new GridCell(grid.Width - 1, grid.Height - 1), path);
        }, Cases, Fuzz.Describe, Budget);
    }
}
