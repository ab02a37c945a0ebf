using Meadowkin.Scripting;

namespace Meadowkin.Bench.Scripting;

/// <summary>The script fixtures as bytes: the hot-fix fixture is embedded, the samples are the referenced assembly's file.</summary>
internal static class ScriptFixtures
{
    public static byte[] HotFix() => Embedded("fixtures/HotFix.dll");

    /// <summary>
    /// The rules the game ships, the bytes the content build packs as HotFix.bytes, read from their build output:
    /// a second project named HotFix cannot be referenced, because benchmarks build into one shared folder.
    /// </summary>
    public static byte[] ShippedRules()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "HotFix", "bin", "Release", "net10.0", "HotFix.dll");
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        throw new FileNotFoundException("The shipped rules are not built: run 'dotnet build src/HotFix -c Release' first.");
    }

    static byte[] Embedded(string name)
    {
        using var stream = typeof(ScriptFixtures).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"{name} is not embedded in the benchmark assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static byte[] Samples() => File.ReadAllBytes(typeof(Samples.Counter).Assembly.Location);

    public static ScriptDomain SamplesDomain()
    {
        var domain = new ScriptDomain("bench");
        domain.LoadAssembly(Samples(), "DomainSamples.dll");
        return domain;
    }
}
