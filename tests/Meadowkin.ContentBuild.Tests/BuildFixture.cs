/*
 * Carries a content build test from source files to inspected output. A test writes its sources,
 * calls Build, then opens the bundles or the catalog under the same output name; different names
 * give separate builds of the same sources. One development key both signs the build and verifies
 * its catalog.
 */
using Meadowkin.Platform.Catalog;

namespace Meadowkin.ContentBuild.Tests;

/// <summary>A content folder and an output folder under the temp folder, removed afterwards.</summary>
internal sealed class BuildFixture : IDisposable
{
    public static readonly string HotFix = Path.Combine(AppContext.BaseDirectory, "fixtures", "HotFix.dll");
    public static readonly string Key = Path.Combine(AppContext.BaseDirectory, "keys", "dev-catalog.key.pem");

    public BuildFixture()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "meadowkin-tests", "build-" + Path.GetRandomFileName());
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    /// <summary>
    /// The constructor does not create this folder: it appears with the first Write, so a test that
    /// builds without sources creates it itself.
    /// </summary>
    public string Content => Path.Combine(Root, "content");

    public string Out(string name = "out") => Path.Combine(Root, name);

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        // The path may hold subfolders, which are made as needed. An existing file is replaced,
        // which is how a test changes a source between two builds.
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildResult Build(string output = "out") =>
        new ContentBuilder(new BuildOptions { ContentFolder = Content, HotFixAssembly = HotFix, KeyFile = Key, OutputFolder = Out(output) }).Build();

    /// <summary>The zip of <paramref name="bundle"/> as the build wrote it to <paramref name="output"/>.</summary>
    public System.IO.Compression.ZipArchive OpenBundle(BuiltBundle bundle, string output = "out") =>
        System.IO.Compression.ZipFile.OpenRead(Path.Combine(Out(output), "content", CatalogNames.BundleKey(bundle.BundleName, bundle.Hash)));

    /// <summary>The bytes of the entry <paramref name="name"/> of an opened bundle.</summary>
    public static byte[] ReadBytes(System.IO.Compression.ZipArchive zip, string name)
    {
        // A missing entry makes GetEntry return null, and the test then fails here with a
        // NullReferenceException.
        using var stream = zip.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static string ReadText(System.IO.Compression.ZipArchive zip, string name) => System.Text.Encoding.UTF8.GetString(ReadBytes(zip, name));

    /// <summary>The catalog written to <paramref name="output"/>, verified with the development key and parsed.</summary>
    public ContentCatalog Catalog(string output = "out")
    {
        var folder = Path.Combine(Out(output), "content");
        var json = File.ReadAllBytes(Path.Combine(folder, CatalogService.CatalogFileName));
        var signature = File.ReadAllBytes(Path.Combine(folder, CatalogService.SignatureFileName));
        using var key = CatalogSignature.ImportPrivateKeyFile(Key);
        // The signature covers the exact bytes of the file, so they are checked as read, before
        // parsing.
        Assert.True(CatalogSignature.Verify(json, signature, key), "catalog.sig does not verify");
        return ContentCatalog.Parse(json, "test", name => Path.Combine(folder, name));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind; other exceptions go through.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
