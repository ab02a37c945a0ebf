/*
 * Checks that AnimatorControllerLoader turns controller text into layers, states, transitions and
 * behaviours, and that bad input is reported as problems inside one AssetFormatException. The text
 * tests share a registry that decides which behaviour names an asset may use. One valid asset is
 * read in full and then run on an animator, while broken ones are matched by line number and
 * message fragment. The last tests build controllers in code, where a problem names the entry
 * instead of a line.
 */
namespace Meadowkin.Engine.Tests.Animation;

public class ControllerLoaderTests
{
    /// <summary>
    /// Only these two behaviours are known to the loader, which is why 'Ghost' in the broken asset
    /// is an unknown type.
    /// </summary>
    static StateBehaviourRegistry Registry()
    {
        var r = new StateBehaviourRegistry();
        r.Register<Recorder>();
        r.Register<Tunable>("Tunable");
        return r;
    }

    /// <summary>
    /// The default state is deliberately not the first one listed, and names with spaces are
    /// quoted. The raw string drops the indentation of its closing quotes, so top-level lines start
    /// at column one and only behaviours and conditions stay indented.
    /// </summary>
    const string Villager = """
        # a small creature
        controller villager
        param trigger attack
        param bool moving true
        param int kind 3
        param float speed 1.5

        layer Base default=走路
        state 休息 length=1 tag=idle
          behaviour Recorder
        state 走路 length=0.8 speed=1.5
          behaviour Tunable signal="on hit" time=0.5 Count=2 mode=On
        state "attack one" length=0.5
        transition 休息 -> 走路 duration=0.1
          when moving
          when kind > 2
        transition any -> "attack one" self=true
          when attack
        transition "attack one" -> 休息 exit=0.9 offset=0.25
        """;

    [Fact]
    public void Reads_parameters_layers_states_behaviours_and_transitions()
    {
        var c = AnimatorControllerLoader.Load(Villager, "villager.controller", Registry());
        Assert.Equal("villager", c.Name);
        Assert.Equal(["attack", "moving", "kind", "speed"], c.Parameters.Select(p => p.Name));
        // Defaults of all parameter types are kept as floats: a trigger written without a value
        // reads 0, true reads 1, and the int 3 reads 3.
        Assert.Equal([0f, 1f, 3f, 1.5f], c.Parameters.Select(p => p.DefaultValue));

        var layer = Assert.Single(c.Layers);
        Assert.Equal("走路", layer.DefaultState.Name);
        // States keep their order in the text, so index 1 is 走路 even though it is the default.
        var walk = layer.States[1];
        // The full path hash covers the layer and state names joined by a dot; the short hash
        // covers the state name alone.
        Assert.Equal((0.8f, 1.5f, NameHash.Of("Base.走路"), NameHash.Of("走路")), (walk.Length, walk.Speed, walk.FullPathHash, walk.ShortNameHash));
        Assert.Equal("idle", layer.States[0].Tag);

        var toWalk = Assert.Single(layer.States[0].Transitions);
        Assert.Equal(0.1f, toWalk.Duration);
        // A bare 'when moving' becomes If, while 'kind > 2' becomes Greater.
        Assert.Equal([ConditionMode.If, ConditionMode.Greater], toWalk.Conditions.Select(x => x.Mode));
        var any = Assert.Single(layer.AnyStateTransitions);
        Assert.True(any.CanTransitionToSelf);
        Assert.Equal("attack one", any.Target.Name);
        var back = Assert.Single(layer.States[2].Transitions);
        // Writing exit=0.9 also turns HasExitTime on; this transition has no conditions and relies
        // on that.
        Assert.Equal((true, 0.9f, 0.25f), (back.HasExitTime, back.ExitTime, back.Offset));

        using var engine = TestEngine.Create();
        var animator = AnimatorFixture.Add(engine, c);
        var tunable = animator.GetBehaviour<Tunable>()!;
        // The settings reach fields or properties of four types: a quoted string, a float, an int
        // and an enum given by its member name.
        Assert.Equal(("on hit", 0.5f, 2, Tunable.Mode.On), (tunable.signal, tunable.time, tunable.Count, tunable.mode));
        // The attack trigger is not set and 走路 has no transition of its own, so the animator is
        // still in the default state after this update.
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("走路"));
        Assert.True(animator.GetBool("moving"));
    }

    [Fact]
    public void Reports_every_problem_of_the_asset_at_once_with_its_line()
    {
        // The line numbers expected below count from 1 at 'controller broken', so adding or
        // removing a line here shifts every later expectation.
        const string broken = """
            controller broken
            param bool moving maybe
            param colour tint
            layer Base default=nowhere
            state idle length=0
              behaviour Ghost
              behaviour Tunable time=soon colour=red
            state walk spd=2
            state walk
            transition idle -> run
              when flying
            transition walk -> idle
            transition idle -> walk
              when moving > 1
            jump now
            """;
        var e = Assert.Throws<AssetFormatException>(() => AnimatorControllerLoader.Load(broken, "broken.controller", Registry()));
        var lines = e.Problems.Select(p => p.ToString()).ToList();
        void Has(int line, string fragment) =>
            Assert.Contains(lines, l => l.StartsWith($"broken.controller:{line}:") && l.Contains(fragment));
        Has(2, "'maybe' is not true or false");
        Has(3, "unknown parameter type 'colour'");
        Has(4, "default state 'nowhere'");
        Has(5, "length must be a positive number");
        Has(6, "unknown behaviour type 'Ghost'");
        Has(7, "'soon' is not a number");
        Has(7, "no settable field or property 'colour'");
        Has(8, "unknown setting 'spd'");
        Has(9, "state 'walk' is defined twice");
        Has(10, "unknown state 'run'");
        Has(11, "unknown parameter 'flying'");
        // The transition from walk to idle has neither a condition nor an exit time, so nothing
        // would ever say when to take it.
        Has(12, "needs an exit time");
        Has(14, "does not fit Bool parameter 'moving'");
        Has(15, "unknown line 'jump'");
        Assert.Equal(14, lines.Count);
        Assert.Contains("broken.controller", e.Message);
    }

    /// <summary>
    /// Each asset needs at least one problem containing the fragment; further problems are allowed.
    /// </summary>
    [Theory]
    [InlineData("", "the asset is empty")]
    [InlineData("layer Base\nstate a", "must start with 'controller <name>'")]
    [InlineData("controller c", "at least one layer")]
    [InlineData("controller c\nlayer L", "layer 'L' has no states")]
    [InlineData("controller c\nlayer L\n\tstate a", "not tabs")]
    [InlineData("controller c\nlayer L\nstate \"a", "not closed")]
    [InlineData("controller c\nstate a", "must follow a 'layer' line")]
    [InlineData("controller \" \"\nlayer L\nstate a", "must start with 'controller <name>'")]   // a quoted blank is no name
    [InlineData("controller c\nlayer L\nstate a \u000B", "a word of white space only (U+000B)")]
    public void Rejects_malformed_assets(string text, string fragment)
    {
        var e = Assert.Throws<AssetFormatException>(() => AnimatorControllerLoader.Load(text, "x.controller", Registry()));
        Assert.Contains(e.Problems, p => p.Message.Contains(fragment));
    }

    [Fact]
    public void Code_built_controllers_name_the_entry_at_fault()
    {
        // The parameter 'go' and state 'a' both exist, so the missing target is the single problem
        // expected.
        var b = new ControllerBuilder("coded").Bool("go");
        var layer = b.AddLayer("L");
        layer.AddState("a");
        layer.AddTransition("a", "missing").When("go");
        var e = Assert.Throws<AssetFormatException>(() => b.Build());
        var p = Assert.Single(e.Problems);
        Assert.Equal("transition 'a -> missing'", p.Where);
        Assert.Contains("unknown state 'missing'", p.Message);
    }

    [Fact]
    public void A_controller_has_at_most_255_layers()
    {
        var b = new ControllerBuilder("deep");
        // The inclusive bound adds 256 layers, one too many. Each gets a state, so that no
        // empty-layer problem joins the expected one.
        for (int i = 0; i <= ControllerBuilder.MaxLayers; i++) b.AddLayer($"L{i}").AddState("a");
        var e = Assert.Throws<AssetFormatException>(() => b.Build());
        Assert.Contains("at most 255 layers, not 256", Assert.Single(e.Problems).Message);
        // A failed Build leaves the builder usable: with one layer removed, the same builder
        // yields 255 layers.
        b.Layers.RemoveAt(0);
        using var engine = TestEngine.Create();
        Assert.Equal(255, AnimatorFixture.Add(engine, b.Build()).LayerCount);
    }
}
