/*
 * Compares the per-frame dispatch cost of native and scripted components. Setup fills two headless
 * engines with equal numbers of objects, one using a compiled behaviour and the other a type
 * loaded from the script fixture. It ticks both before measuring, so first-frame work stays out of
 * the results.
 */
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Scripting;

/// <summary>
/// One engine frame with 10,000 script components whose frame event is empty, forwarded by their
/// ScriptBehaviour, against one frame with 10,000 native behaviours with the same empty frame event.
/// </summary>
[MemoryDiagnoser]
public class ForwardingBenchmarks
{
    sealed class EmptyFrame : Behaviour
    {
        protected internal override void OnFrame() { }
    }

    const int Count = 10_000;
    const double Frame = 1.0 / 60;
    Meadowkin.Engine.Engine _native = null!, _scripted = null!;

    [GlobalSetup]
    public void Setup()
    {
        _native = new Meadowkin.Engine.Engine(new HeadlessBackend(Frame));
        // Two engines are alive at once, so each object is given its engine explicitly.
        for (int i = 0; i < Count; i++) new SceneObject(_native, "n" + i).AddComponent<EmptyFrame>();
        _native.Tick(Frame);

        _scripted = new Meadowkin.Engine.Engine(new HeadlessBackend(Frame));
        var domain = new ScriptDomain("bench");
        domain.LoadAssembly(ScriptFixtures.HotFix(), "HotFix.dll");
        ILHelper.InitializeInterpreter(domain);
        // The type can be looked up only after its assembly has been loaded into the domain.
        var type = domain.RequireType("HotFix.EmptyFrame").Type;
        for (int i = 0; i < Count; i++) new SceneObject(_scripted, "s" + i).AddComponent(type);
        _scripted.Tick(Frame);
        _scripted.Tick(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _native.Dispose();
        _scripted.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NativeBehaviours() => _native.Tick(Frame);

    [Benchmark]
    public void ScriptComponents() => _scripted.Tick(Frame);
}
