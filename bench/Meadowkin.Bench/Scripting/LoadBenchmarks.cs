using System.Reflection;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using Meadowkin.Scripting;

namespace Meadowkin.Bench.Scripting;

/// <summary>Loading rules into a new domain, verification included, against a bare collectible load of the same bytes.</summary>
[MemoryDiagnoser]
public class LoadBenchmarks
{
    byte[] _bytes = null!;

    /// <summary>The hot-fix contract fixture of the tests, or the rules the game ships.</summary>
    [Params("fixture", "shipped")]
    public string Rules { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup() => _bytes = Rules == "fixture" ? ScriptFixtures.HotFix() : ScriptFixtures.ShippedRules();

    [Benchmark(Baseline = true)]
    public Assembly BareLoadFromStream()
    {
        var context = new AssemblyLoadContext("bare", isCollectible: true);
        var assembly = context.LoadFromStream(new MemoryStream(_bytes, writable: false));
        context.Unload();
        return assembly;
    }

    [Benchmark]
    public Assembly VerifiedDomainLoad()
    {
        var domain = new ScriptDomain("bench");
        var assembly = domain.LoadAssembly(_bytes, "HotFix.dll");
        domain.Unload();
        return assembly;
    }
}
