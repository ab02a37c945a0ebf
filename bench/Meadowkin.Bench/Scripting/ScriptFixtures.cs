using Meadowkin.Scripting;

namespace Meadowkin.Bench.Scripting;

/// <summary>The script fixtures as bytes: the hot-fix fixture is embedded, the samples are the referenced assembly's file.</summary>
internal static class ScriptFixtures
{
    public static byte[] HotFix()
    {
        using var stream = typeof(ScriptFixtures).Assembly.GetManifestResourceStream("fixtures/HotFix.dll")
            ?? throw new InvalidOperationException("The HotFix fixture is not embedded in the benchmark assembly.");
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
