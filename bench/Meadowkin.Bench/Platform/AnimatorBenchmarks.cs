using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;

namespace Meadowkin.Bench.Platform;

/// <summary>
/// One update of 2,000 animators, each on a controller of 10 states (two transitions per state, on a bool
/// and on an int with an exit time, plus a trigger from any state), whose current state carries 2 state
/// behaviours: against the same 2 virtual calls per animator from a plain loop. Two bodies: an empty count,
/// and the per-frame gate every creature state runs (is the layer in a transition, how far is the state).
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    public abstract class Probe : StateBehaviour
    {
        public int Frames;
    }

    public sealed class Count1 : Probe
    {
        public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => Frames++;
    }

    public sealed class Count2 : Probe
    {
        public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => Frames += 2;
    }

    public sealed class Gate1 : Probe
    {
        public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
        {
            if (animator.IsInTransition(layerIndex)) Frames += 3;
            else if (state.NormalizedTime >= 1f) Frames++;
        }
    }

    public sealed class Gate2 : Probe
    {
        public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
        {
            if (animator.IsInTransition(layerIndex)) Frames += 5;
            else if (state.NormalizedTime >= 2f) Frames += 2;
        }
    }

    [Params("count", "gate")]
    public string Body = "count";

    const int Count = 2_000;
    const float Dt = 1f / 60f;
    Meadowkin.Engine.Engine _engine = null!;
    Animator[] _animators = null!;
    StateBehaviour[] _plain = null!;
    StateInfo[] _infos = null!;
    AnimationPass _pass = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(Dt));
        var b = new ControllerBuilder("creature").Bool("busy").Trigger("hit").Int("kind");
        var layer = b.AddLayer("Base");
        for (int s = 0; s < 10; s++)
        {
            var state = layer.AddState($"state{s}", length: 1f + s * 0.1f);
            if (Body == "count") state.AddBehaviour<Count1>().AddBehaviour<Count2>();
            else state.AddBehaviour<Gate1>().AddBehaviour<Gate2>();
            layer.AddTransition($"state{s}", $"state{(s + 1) % 10}", 0.1f).When("busy");
            layer.AddTransition($"state{s}", $"state{(s + 2) % 10}", 0.1f, exitTime: 1e6f).When("kind", ConditionMode.Greater, 3);
        }
        layer.AddTransition(null, "state0", 0f).When("hit");
        var controller = b.Build();

        _animators = new Animator[Count];
        _plain = new StateBehaviour[Count * 2];
        _infos = new StateInfo[Count];
        _pass = new AnimationPass();
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject(_engine, $"a{i}").AddComponent<Animator>();
            a.Controller = controller;
            a.Enabled = false; // updated by the benchmark itself, not the frame loop
            a.Update(Dt);
            _animators[i] = a;
            _pass.Add(a);
            _plain[2 * i] = Body == "count" ? new Count1() : new Gate1();
            _plain[2 * i + 1] = Body == "count" ? new Count2() : new Gate2();
            _infos[i] = a.GetCurrentStateInfo(0);
        }
        _pass.Run(Dt, Dt); // the animators join the pass
        // A full collection compacts what the set-up made, as a running game's heap would be by then.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark(Baseline = true)]
    public int PlainVirtualCalls()
    {
        var items = _plain;
        var animators = _animators;
        var infos = _infos;
        for (int i = 0; i < items.Length; i++) items[i].OnStateFrame(animators[i >> 1], infos[i >> 1], 0);
        return items.Length;
    }

    [Benchmark]
    public int AnimatorUpdate()
    {
        var animators = _animators;
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Dt);
        return animators.Length;
    }

    /// <summary>The same update as the frame loop runs it: the engine's animation pass over the animators.</summary>
    [Benchmark]
    public int AnimationPassRun()
    {
        _pass.Run(Dt, Dt);
        return _pass.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
