using System.IO.Compression;
using CsCheck;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// UI packages, from layout text (the shipped layouts, damaged) and from compiled descriptions in a
/// description bundle (the shipped layouts compiled, damaged): a package whose every component can be made,
/// or one <see cref="UIPackageException"/> naming the source.
/// </summary>
public sealed class UIPackageFuzzTests
{

    /// <summary>
    /// An engine with the UI, warmed up on the real packages so the caches every package shares (glyph pages,
    /// fonts) are made before the cases count their allocations.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly Engine.Engine Engine = TestEngine.Create();

        public Fixture(IEnumerable<CompiledPackage> warmUp)
        {
            UIRuntime.For(Engine);
            foreach (var compiled in warmUp) UseAndRemove(UIPackage.AddPackage(compiled));
        }

        public void Dispose() => Engine.Dispose();
    }

    static CompiledPackage[] CompiledCorpus() => Corpus.Texts(".ui").Select((text, i) => PackageCompiler.Compile(text, $"corpus {i}")).ToArray();

    // A package's images fill at most eight atlas pages of 1024 × 1024.
    const long AtlasBytes = 8L * 1024 * 1024 * 4;

    /// <summary>The package loads and is used, or is refused naming <paramref name="source"/>.</summary>
    static void MadeOrRefusedByName(string source, Func<UIPackage> load)
    {
        UIPackage package;
        try
        {
            package = load();
        }
        catch (UIPackageException e)
        {
            Assert.Contains(source, e.Message);
            return;
        }
        UseAndRemove(package);
    }

    /// <summary>Makes every component of the package (or is refused naming where it was loaded from), then unloads it.</summary>
    static void UseAndRemove(UIPackage package)
    {
        try
        {
            foreach (var item in package.items)
                if (item.type == PackageItemType.Component) package.CreateObject(item.name)?.Dispose();
        }
        catch (UIPackageException e)
        {
            Assert.Contains(package.assetPath, e.Message);
        }
        finally
        {
            UIPackage.RemovePackage(package.name);
        }
    }

    [Fact]
    public void Layouts_compile_into_packages_or_are_refused_by_name()
    {
        const string source = "Fuzzed.ui";
        var corpus = Corpus.Texts(".ui");
        Fuzz.Check(TextMutations.Inputs(corpus), () => new Fixture(CompiledCorpus()), (Fixture _, string text) =>
            MadeOrRefusedByName(source, () => UIPackage.AddPackage(PackageCompiler.Compile(text, source))),
            cases: 1500, Fuzz.Describe, text => (8 << 20) + 2 * AtlasBytes + 256L * text.Length);
    }

    static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
            {
                using var entry = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                entry.Write(bytes);
            }
        return stream.ToArray();
    }

    [Fact]
    public void Compiled_descriptions_load_from_bundles_or_are_refused_by_name()
    {
        const string descName = "fuzzed-desc.bundle";
        var compiled = CompiledCorpus();
        var atlases = compiled.SelectMany(c => Enumerable.Range(0, c.atlasCount).Select(i => (c.AtlasFileName(i), c.EncodeAtlas(i)))).ToArray();
        var inputs = Fuzz.BytesLike(compiled.Select(c => c.description).ToArray(), Fuzz.NumberPieces, maxNoise: 512);
        Fuzz.Check(inputs, () => new Fixture(compiled), (Fixture f, byte[] description) =>
        {
            var res = ContentBundle.FindLoaded("fuzzed-res.bundle") ?? ContentBundle.LoadFromBytes("fuzzed-res.bundle", Zip(atlases));
            var desc = ContentBundle.LoadFromBytes(descName, Zip([("Fuzzed.bytes", description)]));
            try
            {
                MadeOrRefusedByName(descName, () => UIPackage.AddPackage(desc, res));
            }
            finally
            {
                desc.Unload(true);
            }
        }, cases: 20000, Fuzz.Describe, description => (8 << 20) + 2 * AtlasBytes + 1024L * description.Length);
    }
}
