/*
 * Pins down the two checks a catalog rests on: its ECDSA signature and the character rules for the
 * names in it. The signature tests sign bytes with a private key, pass the public key through its
 * text form as a setting would, and verify, then change one input at a time to see verification
 * fail. Unusable keys must raise a CatalogException that names the setting, while a bad signature
 * is just a false result. The name tests call the CatalogNames predicates directly, with accepted
 * and refused examples side by side.
 */
using System.Security.Cryptography;
using System.Text;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

public class CatalogSignatureTests
{
    // RFC 6979, appendix A.2.5: P-256 with SHA-256.
    static ECDsa RfcKey() => ECDsa.Create(new ECParameters
    {
        Curve = ECCurve.NamedCurves.nistP256,
        D = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
        Q = new ECPoint
        {
            X = Convert.FromHexString("60FED4BA255A9D31C961EB74C6356D68C049B8923B61FA6CE669622E60F29FB6"),
            Y = Convert.FromHexString("7903FE1008B8BC99A41AE9E95628BC64F2F1B20C2D7E9F5177A3C294D4462299"),
        },
    });

    [Theory]
    [InlineData("sample", "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716", "F7C8E4B09974281E6660F77323814EF88F2B36D38C197BF8010494E147E30600")]
    [InlineData("test", "F1ABB023518351CD71D881567B1EA663ED3EFCF6C5132B354F28D3B0B7D38367", "019D33413B0F0EF00E29FACAAE5CA26933049DB46021A62DE6F1A6BDDD2F42B1")]
    public void Signatures_are_the_deterministic_ones_of_the_published_test_vectors(string message, string r, string s)
    {
        using var key = RfcKey();
        var signature = CatalogSignature.Sign(Encoding.ASCII.GetBytes(message), key);
        // The signature is r followed by s, 32 bytes each, with no DER wrapping. ToHexString
        // writes capitals, which is why the vectors are in capitals too.
        Assert.Equal(r + s, Convert.ToHexString(signature));
    }

    [Fact]
    public void A_signature_holds_for_exactly_the_signed_bytes_and_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var catalog = Encoding.UTF8.GetBytes("{\"format\":1}");
        var signature = CatalogSignature.Sign(catalog, key);
        // Signing twice gives the same bytes, which ECDSA with a random nonce would not do.
        Assert.Equal(signature, CatalogSignature.Sign(catalog, key));
        using var publicKey = CatalogSignature.ImportPublicKey(CatalogSignature.ExportPublicKey(key), "catalog.publicKey");
        Assert.True(CatalogSignature.Verify(catalog, signature, publicKey));
        // Index 3 is the 'o' of format. Flipping its lowest bit makes it 'n', so the text is still
        // well-formed JSON and the signature alone can tell the difference.
        catalog[3] ^= 1;
        Assert.False(CatalogSignature.Verify(catalog, signature, publicKey));
        // A second XOR restores the byte, so the next failure is due to the other key and not to
        // changed content.
        catalog[3] ^= 1;
        Assert.False(CatalogSignature.Verify(catalog, CatalogSignature.Sign(catalog, other), publicKey));
        // A P-256 signature here has 64 bytes. One byte short must give false, not an exception.
        Assert.False(CatalogSignature.Verify(catalog, signature[..63], publicKey));
    }

    /// <summary>
    /// An empty setting gets its own message. AAAA is well-formed base64 but holds no key, and it
    /// is reported in the same words as text that is not base64 at all.
    /// </summary>
    [Theory]
    [InlineData("", "No catalog public key: set catalog.publicKey")]
    [InlineData("not base64!", "catalog.publicKey is not an ECDSA public key")]
    [InlineData("AAAA", "catalog.publicKey is not an ECDSA public key")]
    public void Bad_public_keys_are_errors_that_name_the_setting(string text, string expected)
    {
        var e = Assert.Throws<CatalogException>(() => CatalogSignature.ImportPublicKey(text, "catalog.publicKey"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        // This is a sound ECDSA key that exports without trouble, so the curve is the reason for
        // the refusal, and the message has to say which curve is wanted.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var e = Assert.Throws<CatalogException>(() => CatalogSignature.ImportPublicKey(CatalogSignature.ExportPublicKey(p384), "catalog.publicKey"));
        Assert.Contains("P-256", e.Message);
    }
}

/// <summary>
/// The name rules matter because bundle names and hashes become folder names in the cache, and
/// asset names are paths inside a bundle.
/// </summary>
public class CatalogNamesTests
{
    /// <summary>
    /// A dot is fine inside a name, but not at its start and not doubled. Both kinds of slash are
    /// refused whatever the platform's separator is.
    /// </summary>
    [Theory]
    [InlineData("all-dll_assets_all", true)]
    [InlineData("ui.main_assets_all", true)]
    [InlineData("", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("名字", false)]
    [InlineData("a b", false)]
    public void Bundle_names_keep_to_a_fixed_character_set(string name, bool valid) => Assert.Equal(valid, CatalogNames.IsValidBundleName(name));

    [Fact]
    public void Bundle_names_and_keys_are_bounded()
    {
        // The limit is inclusive: 100 characters pass and 101 do not. The bundle key below has 255
        // + 7 = 262 characters, and the asset key is one over the 260 allowed.
        Assert.True(CatalogNames.IsValidBundleName(new string('a', 100)));
        Assert.False(CatalogNames.IsValidBundleName(new string('a', 101)));
        Assert.False(CatalogNames.IsValidBundleKey(new string('a', 255) + ".bundle"));
        Assert.False(CatalogNames.IsValidAssetKey(new string('a', 261)));
    }

    /// <summary>
    /// Capitals are refused, so one hash has one spelling and one cache folder, even on a file
    /// system that tells case apart.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("0123456789abcdef", false)]
    [InlineData("../../../../../../../../../../etc", false)]
    public void Hashes_are_32_lower_case_hex_digits(string hash, bool valid) => Assert.Equal(valid, CatalogNames.IsValidHash(hash));

    /// <summary>
    /// Unlike bundle names, asset names may hold non-ASCII letters and '/' between folders. An
    /// empty folder, a leading slash, a backslash and a control character are refused.
    /// </summary>
    [Theory]
    [InlineData("HotFix.bytes", true)]
    [InlineData("tables/Shop.json", true)]
    [InlineData("配置/物品.txt", true)]
    [InlineData("../x.txt", false)]
    [InlineData("a//b.txt", false)]
    [InlineData("/abs.txt", false)]
    [InlineData("a\\b.txt", false)]
    [InlineData("a\nb.txt", false)]
    public void Asset_names_are_relative_names_inside_a_bundle(string name, bool valid) => Assert.Equal(valid, CatalogNames.IsValidAssetName(name));
}
