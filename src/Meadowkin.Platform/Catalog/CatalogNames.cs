namespace Meadowkin.Platform.Catalog;

/// <summary>
/// The rules for names that come from a catalog. Bundle names, hashes and bundle keys become parts of file
/// paths in the download cache, so they are held to a fixed character set before any path is built from them.
/// </summary>
public static class CatalogNames
{
    public const int MaxBundleNameLength = 100;
    public const int HashLength = 32;
    public const int Sha256Length = 64;
    public const int MaxKeyLength = 260;
    public const string BundleExtension = ".bundle";

    /// <summary>Letters, digits, '.', '_' and '-', starting with a letter or digit, no "..", at most 100 characters.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxBundleNameLength || !char.IsAsciiLetterOrDigit(name[0])) return false;
        foreach (char c in name)
            if (!IsPathSafe(c)) return false;
        return !name.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>Exactly 32 lower-case hexadecimal digits.</summary>
    public static bool IsValidHash(string? hash) => IsLowerHex(hash, HashLength);

    /// <summary>Exactly 64 lower-case hexadecimal digits.</summary>
    public static bool IsValidSha256(string? sha256) => IsLowerHex(sha256, Sha256Length);

    /// <summary>A key that names a bundle: it contains ".bundle", so parts of it reach file paths.</summary>
    public static bool IsBundleKey(string key) => key.Contains(BundleExtension, StringComparison.Ordinal);

    /// <summary><see cref="IsBundleKey(string)"/> of a key given as its ASCII bytes.</summary>
    internal static bool IsBundleKey(ReadOnlySpan<byte> asciiKey) => asciiKey.IndexOf(".bundle"u8) >= 0;

    /// <summary>A bundle key obeys the bundle-name rule (with up to 260 characters).</summary>
    public static bool IsValidBundleKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || !char.IsAsciiLetterOrDigit(key[0])) return false;
        foreach (char c in key)
            if (!IsPathSafe(c)) return false;
        return !key.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>
    /// Any other key: 1 to 260 characters, no control characters and no backslash. Such keys are looked up,
    /// never turned into paths.
    /// </summary>
    public static bool IsValidAssetKey(string? key) => key != null && IsValidAssetKey(key.AsSpan());

    static bool IsValidAssetKey(ReadOnlySpan<char> key) =>
        key.Length is > 0 and <= MaxKeyLength && key.IndexOfAny(Forbidden) < 0;

    /// <summary>
    /// <see cref="IsValidAssetKey(string?)"/> of a key given as its ASCII bytes: the catalog's keys are checked on
    /// the bytes they are read from, half the width of their text.
    /// </summary>
    internal static bool IsValidAssetKey(ReadOnlySpan<byte> asciiKey) =>
        asciiKey.Length is > 0 and <= MaxKeyLength && asciiKey.IndexOfAny(ForbiddenAscii) < 0;

    // Control characters (C0, DEL, C1) and the backslash.
    static readonly System.Buffers.SearchValues<char> Forbidden = System.Buffers.SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Select(i => (char)i)) + string.Concat(Enumerable.Range(0x7F, 0x21).Select(i => (char)i)) + "\\");

    // The same within ASCII (C0, DEL and the backslash).
    static readonly System.Buffers.SearchValues<byte> ForbiddenAscii = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(i => (byte)i), 0x7F, (byte)'\\']);

    /// <summary>An asset name inside a bundle: a relative name with '/' between folders, no "..", ".", or empty folder.</summary>
    public static bool IsValidAssetName(string? name) => name != null && IsValidAssetName(name.AsSpan());

    public static bool IsValidAssetName(ReadOnlySpan<char> name) => IsValidAssetKey(name) && HasOnlyNamedFolders(name, '/', '.');

    /// <summary><see cref="IsValidAssetName(ReadOnlySpan{char})"/> of a name given as its ASCII bytes.</summary>
    internal static bool IsValidAssetName(ReadOnlySpan<byte> asciiName) =>
        IsValidAssetKey(asciiName) && HasOnlyNamedFolders(asciiName, (byte)'/', (byte)'.');

    /// <summary>No part between slashes is empty, "." or "..".</summary>
    static bool HasOnlyNamedFolders<T>(ReadOnlySpan<T> name, T slash, T dot) where T : IEquatable<T>
    {
        var rest = name;
        while (true)
        {
            int at = rest.IndexOf(slash);
            var part = at < 0 ? rest : rest[..at];
            if (part.IsEmpty || part[0].Equals(dot) && (part.Length == 1 || part.Length == 2 && part[1].Equals(dot))) return false;
            if (at < 0) return true;
            rest = rest[(at + 1)..];
        }
    }

    /// <summary>The remote file name and catalog key of a bundle: name, "_", hash, ".bundle".</summary>
    public static string BundleKey(string bundleName, string hash) => bundleName + "_" + hash + BundleExtension;

    static bool IsPathSafe(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';

    static bool IsLowerHex(string? text, int length)
    {
        if (text is null || text.Length != length) return false;
        foreach (char c in text)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
