/*
 * Feeds generated bytes to the catalog parser, the signature check and the public key import. The
 * generators start from valid samples and JSON fragments, and each input must give either a usable
 * result or the expected refusal. A refusal is a CatalogException that names its source, or false
 * from Verify; an exception of another type escapes the test body and fails the case.
 */
using System.Security.Cryptography;
using CsCheck;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Fuzzing;

public sealed class CatalogFuzzTests
{
    const string Source = "https://content.example/fuzz/catalog.json";

    /// <summary>
    /// Static fields are initialised in the order they are written, so both bundles must stay above
    /// Catalog, which reads them.
    /// </summary>
    static readonly CatalogBundleEntry Ui = new() { Name = "all-ui_assets_all", Hash = "0123456789abcdef0123456789abcdef", Size = 1200, Sha256 = new string('a', 64) };
    static readonly CatalogBundleEntry Main = new() { Name = "all-ui.main_assets_all", Hash = "fedcba9876543210fedcba9876543210", Size = 77, Sha256 = new string('b', 64) };

    /// <summary>
    /// The sample mixes kinds of keys: bundle keys, assets named after their bundle, non-ASCII
    /// names, and "Weather", whose asset does not follow from the key.
    /// </summary>
    static readonly byte[] Catalog = CatalogJson.Serialize(new CatalogDocument
    {
        Format = CatalogDocument.CurrentFormat,
        Bundles = [Ui, Main],
        Locators =
        [
            new CatalogLocatorEntry
            {
                Id = "content",
                Keys =
                [
                    new CatalogKeyEntry { Key = CatalogNames.BundleKey(Ui.Name!, Ui.Hash!), Deps = [0] },
                    new CatalogKeyEntry { Key = "all-ui/Common.txt", Asset = "Common.txt", Deps = [0] },
                    new CatalogKeyEntry { Key = "all-ui.main/界面/按钮.png", Asset = "界面/按钮.png", Deps = [1, 0] },
                    new CatalogKeyEntry { Key = "Weather", Asset = "effects/Rain.prefab", Deps = [1, 0] },
                    new CatalogKeyEntry { Key = CatalogNames.BundleKey(Main.Name!, Main.Hash!), Deps = [1, 0] },
                ],
            },
        ],
    });

    /// <summary>
    /// The added fragments aim at single rules: a repeated dependency, an asset that climbs out,
    /// the bundle key suffix and an unknown format.
    /// </summary>
    static readonly byte[][] Pieces = [.. Fuzz.JsonPieces, "\"deps\":[0,1,1]"u8.ToArray(), "\"asset\":\"../x\""u8.ToArray(), ".bundle"u8.ToArray(), "\"format\":2"u8.ToArray()];

    [Fact]
    public void Any_catalog_text_is_a_catalog_or_one_error_naming_its_address()
    {
        // The budget grows with the input: 1,000 bytes allow 256,000 + 1,048,576 = 1,304,576.
        Fuzz.Check(Fuzz.BytesLike([Catalog], Pieces, maxNoise: 128), bytes =>
        {
            ContentCatalog catalog;
            try
            {
                catalog = ContentCatalog.Parse(bytes, Source, name => "https://content.example/fuzz/" + name);
            }
            catch (CatalogException e)
            {
                Assert.Contains(Source, e.Message);
                return;
            }
            // What parses is usable: every key of every locator is found again with its locations.
            foreach (var locator in catalog.Locators)
                foreach (var key in locator.Keys)
                    Assert.True(locator.Locate(key, out var locations) && locations.Count > 0, $"key '{key}' is listed but not found");
        }, cases: 1500, Fuzz.Describe, budget: bytes => 256L * bytes.Length + (1 << 20));
    }

    [Fact]
    public void A_signature_verifies_only_the_exact_catalog_it_signs_and_no_bytes_make_checking_throw()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signature = CatalogSignature.Sign(Catalog, key);
        var inputs = Gen.Select(Fuzz.BytesLike([Catalog], Pieces, maxNoise: 64), Fuzz.BytesLike([signature], Fuzz.JsonPieces, maxNoise: 80));
        Fuzz.Check(inputs, pair =>
        {
            var (catalog, sig) = pair;
            // Verify may return true only if both parts are unchanged; a signature of the wrong
            // length or form must give false, not an exception.
            bool expected = catalog.AsSpan().SequenceEqual(Catalog) && sig.AsSpan().SequenceEqual(signature);
            Assert.Equal(expected, CatalogSignature.Verify(catalog, sig, key));
        }, cases: 300, pair => $"catalog {Fuzz.Describe(pair.Item1)}; signature {Fuzz.Describe(pair.Item2)}");
    }

    [Fact]
    public void Any_public_key_setting_is_a_P256_key_or_an_error_naming_the_setting()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The setting is sampled in two forms, the exported text and PEM.
        var samples = new[] { CatalogSignature.ExportPublicKey(key), key.ExportSubjectPublicKeyInfoPem() }.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();
        Fuzz.Check(Fuzz.BytesLike(samples, Fuzz.JsonPieces, maxNoise: 200), bytes =>
        {
            // Bytes that are not valid UTF-8 become replacement characters, so each input yields a
            // string to import.
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            try
            {
                using var imported = CatalogSignature.ImportPublicKey(text, "catalog.publicKey");
                Assert.Equal(256, imported.KeySize);
            }
            catch (CatalogException e)
            {
                Assert.Contains("catalog.publicKey", e.Message);
            }
        }, cases: 300, Fuzz.Describe);
    }
}
