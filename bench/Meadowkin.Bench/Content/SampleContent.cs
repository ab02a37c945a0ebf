/*
 * Callers add bundles first and publish last: AddBundle writes each file at once but records it
 * only in the in-memory document, and Publish turns that document into the catalog and its
 * signature. A bundle added after Publish stays out of the catalog until Publish runs again. Zip
 * and Wait are static helpers that the benchmarks also use by themselves.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Bench.Content;

/// <summary>A remote folder of generated bundles with a catalog signed by a fresh key, for the content benchmarks.</summary>
internal sealed class SampleContent : IDisposable
{
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly CatalogDocument _document = new() { Format = 1, Bundles = [], Locators = [new CatalogLocatorEntry { Id = "content", Keys = [] }] };

    public SampleContent(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "meadowkin-bench", name + "-" + Path.GetRandomFileName());
        // Remote is derived from Root, so Root must be set first; creating the inner folder
        // creates the outer one too.
        Directory.CreateDirectory(Remote);
    }

    public string Root { get; }
    public string Remote => Path.Combine(Root, "remote");
    public string PublicKey => CatalogSignature.ExportPublicKey(_key);
    public List<string> BundleFiles { get; } = [];

    /// <summary>A group's bundle written to the remote folder, with a bundle key and a key per asset name.</summary>
    public void AddBundle(string group, byte[] bytes, IReadOnlyList<string> assetNames)
    {
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        // The short hash is the first 32 of the 64 hex digits of the same SHA-256.
        var entry = new CatalogBundleEntry { Name = group + "_assets_all", Hash = sha[..32], Size = bytes.Length, Sha256 = sha };
        // Taken before the add, the count is the new entry's own position, 0 for the first bundle,
        // and the keys below refer to the bundle by it.
        int index = _document.Bundles!.Count;
        _document.Bundles.Add(entry);
        var file = CatalogNames.BundleKey(entry.Name, entry.Hash);
        File.WriteAllBytes(Path.Combine(Remote, file), bytes);
        BundleFiles.Add(file);
        var keys = _document.Locators![0].Keys!;
        keys.Add(new CatalogKeyEntry { Key = file, Deps = [index] });
        foreach (var asset in assetNames) keys.Add(new CatalogKeyEntry { Key = group + "/" + asset, Asset = asset, Deps = [index] });
    }

    public string Publish()
    {
        var json = CatalogJson.Serialize(_document);
        var path = Path.Combine(Remote, CatalogService.CatalogFileName);
        File.WriteAllBytes(path, json);
        // The signature must cover the very bytes written as the catalog, so both come from one
        // serialisation.
        File.WriteAllBytes(Path.Combine(Remote, CatalogService.SignatureFileName), CatalogSignature.Sign(json, _key));
        return path;
    }

    public static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> entries, CompressionLevel level)
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the inner block has to end
        // before the bytes are taken.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // A zip being created allows one open entry at a time; this stream closes at the
                // end of each pass.
                using var stream = archive.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }
        return memory.ToArray();
    }

    /// <summary>Ticks the engine until the operation's outcome has arrived, sleeping between frames as a frame loop would.</summary>
    public static void Wait(Meadowkin.Engine.Engine engine, ContentOperation op)
    {
        // An operation that is already done gets no tick, but its outcome is still checked.
        while (!op.IsDone)
        {
            Thread.Sleep(1);
            engine.Tick(1.0 / 60);
        }
        if (op.Status != OperationStatus.Succeeded) throw new InvalidOperationException($"{op.Name} failed: {op.OperationException}");
    }

    public void Dispose()
    {
        _key.Dispose();
        // Only an IOException is swallowed, such as a file still in use; the folder may then stay
        // behind.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
