using System.Security.Cryptography;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// The catalog's signature: ECDSA over NIST P-256 with SHA-256 of the exact bytes of catalog.json, stored in
/// catalog.sig as 64 bytes (r then s, big-endian). Public keys are given as base64 of their DER
/// SubjectPublicKeyInfo, or as PEM; private keys as PEM (PKCS#8 or EC).
/// </summary>
public static class CatalogSignature
{
    public const int Length = 64;
    const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>Signs deterministically (RFC 6979): the same catalog and key always give the same signature.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> catalog, ECDsa privateKey)
    {
        var signature = DeterministicEcdsa.SignSha256(catalog, privateKey);
        if (!Verify(catalog, signature, privateKey))
            throw new CryptographicException("The catalog signature did not verify against its own key.");
        return signature;
    }

    /// <summary>True when <paramref name="signature"/> is the key's signature of exactly <paramref name="catalog"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> signature, ECDsa publicKey) =>
        signature.Length == Length && publicKey.VerifyData(catalog, signature, HashAlgorithmName.SHA256, Format);

    /// <summary>Reads a P-256 public key; anything else is a <see cref="CatalogException"/> naming <paramref name="settingName"/>.</summary>
    public static ECDsa ImportPublicKey(string? text, string settingName)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new CatalogException($"No catalog public key: set {settingName} to the base64 public key that signs catalog.json.");
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or NotSupportedException)
        {
            // A key on a curve this platform lacks is not the P-256 key either.
            key.Dispose();
            throw new CatalogException($"{settingName} is not an ECDSA public key (base64 SubjectPublicKeyInfo or PEM): {e.Message}", e);
        }
        RequireP256(key, settingName);
        return key;
    }

    /// <summary>Reads a P-256 private key from a PEM file; errors name the file.</summary>
    public static ECDsa ImportPrivateKeyFile(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogException($"The signing key file '{path}' could not be read: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            // A public key alone imports too, but cannot sign.
            _ = key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new CatalogException($"The signing key file '{path}' holds no ECDSA private key in PEM form: {e.Message}", e);
        }
        RequireP256(key, $"The signing key file '{path}'");
        return key;
    }

    /// <summary>The public half as base64 DER SubjectPublicKeyInfo, the form the settings take.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    static void RequireP256(ECDsa key, string what)
    {
        if (key.KeySize == 256 && key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value) return;
        key.Dispose();
        throw new CatalogException($"{what}: the key is not on the P-256 curve (secp256r1).");
    }
}
