using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Meadowkin.UI;

namespace Meadowkin.Bench.UI;

/// <summary>
/// Loading a package of 300 components (seven objects each) from its layout text — parsed, checked and compiled
/// to the package form, then indexed — against System.Text.Json parsing the same layout written as JSON.
/// Loading the compiled form (what content bundles hold) is measured too.
/// </summary>
[MemoryDiagnoser]
public class PackageLoadBenchmarks
{
    string _layout = "";
    string _json = "";
    byte[] _jsonBytes = [];
    byte[] _compiled = [];

    [GlobalSetup]
    public void Setup()
    {
        _layout = BenchLayouts.Many(300);
        _json = BenchLayouts.ToJson(_layout);
        _jsonBytes = Encoding.UTF8.GetBytes(_json);
        _compiled = PackageCompiler.Compile(_layout, "bench").description;
    }

    [Benchmark(Baseline = true)]
    public int JsonParse()
    {
        using var doc = JsonDocument.Parse(_jsonBytes);
        return doc.RootElement.GetProperty("children").GetArrayLength();
    }

    [Benchmark]
    public int LoadFromText()
    {
        var compiled = PackageCompiler.Compile(_layout, "bench");
        return UIPackage.Parse(compiled.description, "bench").items.Count;
    }

    [Benchmark]
    public int LoadCompiled() => UIPackage.Parse(_compiled, "bench").items.Count;
}
