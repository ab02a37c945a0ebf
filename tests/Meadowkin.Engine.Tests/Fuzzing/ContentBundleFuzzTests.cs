/*
 * Feeds generated bytes, based on two sample archives and a list of fragments, to
 * ContentBundle.LoadFromBytes. A case passes if opening throws an InvalidDataException containing
 * the quoted bundle name, or if the bundle opens and each listed asset loads as text or throws an
 * AssetLoadException with that name. Other exception types escape the callback. The first case
 * creates the engine, later cases share it, and it is disposed after the run.
 */
namespace Meadowkin.Engine.Tests.Fuzzing;

public sealed class ContentBundleFuzzTests
{
    const string Name = "fuzz-bundle";

    static readonly byte[][] Samples =
    [
        Zip.Of(("configs/Items.txt", "id\tname\n1\tapple\n"), ("HotFix.bytes", new string('x', 300))),
        Zip.Of(("a.txt", "plain"), ("folder/", ""), ("b.json", "{\"k\": 1}")),
    ];

    // Zip structure: signatures of the local header, the central directory and its end record.
    static readonly byte[][] Pieces = [.. Fuzz.JsonPieces, [0x50, 0x4B, 0x03, 0x04], [0x50, 0x4B, 0x01, 0x02], [0x50, 0x4B, 0x05, 0x06], [0xFF, 0xFF, 0xFF, 0x7F]];

    [Fact]
    public void Any_bytes_open_as_a_bundle_or_fail_naming_it_and_every_asset_loads_or_fails_naming_it()
    {
        Engine? engine = null;
        try
        {
            Fuzz.Check(Fuzz.BytesLike(Samples, Pieces), bytes =>
            {
                engine ??= TestEngine.Create(); // on the thread that runs the cases
                ContentBundle bundle;
                try
                {
                    bundle = ContentBundle.LoadFromBytes(Name, bytes);
                }
                catch (InvalidDataException e)
                {
                    Assert.Contains($"'{Name}'", e.Message);
                    return;
                }
                try
                {
                    foreach (var asset in bundle.AssetNames)
                    {
                        try { Assert.NotNull(bundle.LoadText(asset)); }
                        catch (AssetLoadException e) { Assert.Contains($"'{Name}'", e.Message); }
                    }
                }
                finally
                {
                    // The cases share one bundle name, and a name that is still loaded is refused,
                    // so without this unload the next valid input would fail.
                    bundle.Unload(unloadLoadedObjects: true);
                }
            }, cases: 1500, Fuzz.Describe, budget: bytes => 1100L * bytes.Length + (1 << 20));
        }
        finally
        {
            engine?.Dispose();
        }
    }
}
