using System.Reflection;
using BenchmarkDotNet.Attributes;
using Meadowkin.Scripting;

namespace Meadowkin.Bench.Scripting;

internal static class CallLoop
{
    public const int Calls = 1000;
}

/// <summary>
/// A parameterless script method (not inlinable, so every form makes a real call): by handle, against a
/// direct call compiled against the same assembly and against MethodInfo.Invoke. Every benchmark makes
/// <see cref="CallLoop.Calls"/> calls in the same loop, so the harness's own overhead does not swamp a direct call.
/// </summary>
[MemoryDiagnoser]
public class HandleInvokeBenchmarks
{
    Samples.Counter _direct = null!;
    object _script = null!;
    ScriptMethod _tick = null!, _next = null!;
    MethodInfo _reflected = null!;

    [GlobalSetup]
    public void Setup()
    {
        _direct = new Samples.Counter();
        var domain = ScriptFixtures.SamplesDomain();
        var type = domain.RequireType("Samples.Counter");
        _script = type.CreateInstance();
        _tick = type.GetMethod("Tick", 0)!;
        _next = type.GetMethod("Next", 0)!;
        _reflected = _tick.Method;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallLoop.Calls)]
    public void DirectCall()
    {
        var direct = _direct;
        for (int i = 0; i < CallLoop.Calls; i++) direct.Tick();
    }

    [Benchmark(OperationsPerInvoke = CallLoop.Calls)]
    public object? HandleInvoke()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _tick.Invoke(_script, ScriptDomain.NoArguments);
        return result;
    }

    [Benchmark(OperationsPerInvoke = CallLoop.Calls)]
    public object? HandleInvokeBoxedResult()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _next.Invoke(_script, ScriptDomain.NoArguments);
        return result;
    }

    [Benchmark(OperationsPerInvoke = CallLoop.Calls)]
    public object? MethodInfoInvoke()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _reflected.Invoke(_script, null);
        return result;
    }
}

/// <summary>Invoke by name (resolved and cached) against invoke by handle of the same method.</summary>
[MemoryDiagnoser]
public class NameInvokeBenchmarks
{
    ScriptDomain _domain = null!;
    object _script = null!;
    ScriptMethod _tick = null!;

    [GlobalSetup]
    public void Setup()
    {
        _domain = ScriptFixtures.SamplesDomain();
        var type = _domain.RequireType("Samples.Counter");
        _script = type.CreateInstance();
        _tick = type.GetMethod("Tick", 0)!;
        _domain.Invoke(_script, "Tick", null);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallLoop.Calls)]
    public object? HandleInvoke()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _tick.Invoke(_script, ScriptDomain.NoArguments);
        return result;
    }

    [Benchmark(OperationsPerInvoke = CallLoop.Calls)]
    public object? InvokeByName()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _domain.Invoke(_script, "Tick", null);
        return result;
    }
}

/// <summary>A remembered miss (a method the type lacks) against one dictionary lookup by text.</summary>
[MemoryDiagnoser]
public class CachedMissBenchmarks
{
    ScriptDomain _domain = null!;
    object _script = null!;
    readonly Dictionary<string, object?> _dictionary = new() { ["Tick"] = null, ["Next"] = null };

    [GlobalSetup]
    public void Setup()
    {
        _domain = ScriptFixtures.SamplesDomain();
        _script = _domain.RequireType("Samples.Counter").CreateInstance();
        _domain.Invoke(_script, "Missing", null);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallLoop.Calls)]
    public bool DictionaryLookup()
    {
        bool found = false;
        for (int i = 0; i < CallLoop.Calls; i++) found |= _dictionary.TryGetValue("Missing", out _);
        return found;
    }

    [Benchmark(OperationsPerInvoke = CallLoop.Calls)]
    public object? CachedMiss()
    {
        object? result = null;
        for (int i = 0; i < CallLoop.Calls; i++) result = _domain.Invoke(_script, "Missing", null);
        return result;
    }
}
