/*
 * Two benchmark classes follow one pattern: Setup fills a headless engine, ticks it three times so
 * that first-frame work falls outside the timing, and prepares a plain array for the baseline. The
 * behaviour baseline calls the very components the engine ticks, whereas the task baseline steps
 * separate enumerators of its own.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;

namespace Meadowkin.Bench.Engine;

/// <summary>One engine frame with N behaviours whose frame event is empty, against a plain loop of the same virtual call.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    sealed class Empty : Behaviour
    {
        protected internal override void OnFrame() { }
    }

    [Params(10_000, 100_000)]
    public int Count;

    Meadowkin.Engine.Engine _engine = null!;
    Behaviour[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        _plain = new Behaviour[Count];
        // No engine is passed, so the object relies on the current one, which is the engine made
        // last.
        for (int i = 0; i < Count; i++) _plain[i] = new SceneObject($"b{i}").AddComponent<Empty>();
        for (int i = 0; i < 3; i++) _engine.Tick(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainArrayOfVirtualCalls()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].OnFrame();
    }

    [Benchmark]
    public void EngineTick() => _engine.Tick(1.0 / 60);
}

/// <summary>One engine frame with 10,000 resumable tasks waiting on seconds, against MoveNext on plain enumerators.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    sealed class Host : Behaviour { }

    const int Count = 10_000;
    Meadowkin.Engine.Engine _engine = null!;
    IEnumerator[] _plain = null!;

    static IEnumerator WaitsLong()
    {
        // 1e9 seconds is about 60 billion ticks of 1/60 s, so no wait runs out during a run. One
        // wait object per enumerator is yielded again and again, so resuming would allocate none.
        var wait = new WaitSeconds(1e9f);
        while (true) yield return wait;
    }

    /// <summary>
    /// It never finishes, so MoveNext does the same work on every call, however many iterations
    /// run.
    /// </summary>
    static IEnumerator Spins()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        var host = new SceneObject("host").AddComponent<Host>();
        // Each call makes a new enumerator with its own wait, all started on one host.
        for (int i = 0; i < Count; i++) host.StartRoutine(WaitsLong());
        _plain = new IEnumerator[Count];
        for (int i = 0; i < Count; i++) _plain[i] = Spins();
        for (int i = 0; i < 3; i++) _engine.Tick(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainMoveNext()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].MoveNext();
    }

    [Benchmark]
    public void EngineTickWithWaitingTasks() => _engine.Tick(1.0 / 60);
}
