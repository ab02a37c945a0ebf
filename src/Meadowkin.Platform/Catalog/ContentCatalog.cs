/*
 * Turns the bytes of catalog.json into a ContentCatalog, or throws a CatalogException. Parse
 * deserialises the JSON and hands the document to a Builder made for that one call. The Builder
 * checks bundles first, then makes one location per valid bundle, then builds the locators, whose
 * keys refer to bundles by index. A bad entry adds a problem and leaves a null slot or is dropped,
 * and building goes on so that one exception can list the faults together. Build throws if any
 * problem was counted, so a partly filled catalog is not returned.
 */
using System.Text.Json;

namespace Meadowkin.Platform.Catalog;

/// <summary>A verified, validated catalog: its bundles and its locators.</summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// Limits the problem texts kept for the message, not the problems counted.
    /// </summary>
    const int MaxListedProblems = 20;

    /// <summary>
    /// Private, so a catalog comes only from Parse by way of Builder.Build. The arrays are kept as
    /// given, not copied.
    /// </summary>
    ContentCatalog(BundleRequestOptions[] bundles, ContentLocator[] locators)
    {
        Bundles = bundles;
        Locators = locators;
    }

    public IReadOnlyList<BundleRequestOptions> Bundles { get; }

    public IReadOnlyList<ContentLocator> Locators { get; }

    /// <summary>
    /// Parses catalog.json (whose signature the caller has checked) and validates every entry; all problems are
    /// reported in one <see cref="CatalogException"/> naming <paramref name="source"/> and the entries.
    /// <paramref name="addressOf"/> gives a bundle file's remote address.
    /// </summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json, string source, Func<string, string> addressOf)
    {
        CatalogDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json, CatalogJsonContext.Default.CatalogDocument);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw new CatalogException($"The catalog {source} is not valid catalog JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // The JSON literal null deserialises without an exception, so it needs its own check.
        if (document is null) throw new CatalogException($"The catalog {source} is empty (null).");
        return new Builder(source, addressOf).Build(document);
    }

    sealed class Builder(string source, Func<string, string> addressOf)
    {
        readonly List<string> _problems = [];
        /// <summary>
        /// Keeps counting after _problems is full. The build methods also compare it with an
        /// earlier value to tell whether the current entry added a problem.
        /// </summary>
        int _problemCount;

        void Problem(string text)
        {
            // With 25 problems, the first 20 are stored and the count reaches 25, so Build ends
            // its message with "and 5 more".
            if (_problemCount++ < MaxListedProblems) _problems.Add(text);
        }

        public ContentCatalog Build(CatalogDocument document)
        {
            // Checked before anything else and thrown at once, so entries of another format are
            // not judged by this format's rules.
            if (document.Format != CatalogDocument.CurrentFormat)
                throw new CatalogException($"The catalog {source} has format {document.Format}; this game reads format {CatalogDocument.CurrentFormat}.");
            var bundles = BuildBundles(document.Bundles ?? []);
            // Shares its indexes with bundles: plain[i] is bundle i's location without
            // dependencies, and the keys' dependency lists share these objects. A rejected bundle
            // leaves null in both arrays.
            var plain = new ContentLocation[bundles.Length];
            for (int i = 0; i < bundles.Length; i++)
                if (bundles[i] != null) plain[i] = new ContentLocation(addressOf(bundles[i].FileName), bundles[i].FileName, bundles[i], []);
            var locators = new ContentLocator[document.Locators?.Count ?? 0];
            // Runs even when bundles were rejected, so that key problems appear in the same
            // exception.
            for (int i = 0; i < locators.Length; i++) locators[i] = BuildLocator(i, document.Locators![i], bundles, plain);
            if (_problemCount > 0)
            {
                var more = _problemCount > MaxListedProblems ? $"{Environment.NewLine}  … and {_problemCount - MaxListedProblems} more" : "";
                throw new CatalogException(
                    $"The catalog {source} has {_problemCount} problem(s); nothing of it is used:{Environment.NewLine}  " +
                    string.Join(Environment.NewLine + "  ", _problems) + more);
            }
            return new ContentCatalog(bundles, locators);
        }

        BundleRequestOptions[] BuildBundles(List<CatalogBundleEntry> entries)
        {
            // Each entry keeps its document position, because deps refer to bundles by index.
            // Closing up the gaps would point keys at the wrong bundles.
            var bundles = new BundleRequestOptions[entries.Count];
            var names = new HashSet<string>(entries.Count, StringComparer.Ordinal);
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                int before = _problemCount;
                // Only valid names enter the set, so a repeated invalid name is reported as
                // invalid each time and not also as a duplicate.
                if (!CatalogNames.IsValidBundleName(e.Name))
                    Problem($"bundle {i}: name '{e.Name}' is not a valid bundle name (letters, digits, '.', '_', '-'; no \"..\"; at most {CatalogNames.MaxBundleNameLength} characters)");
                else if (!names.Add(e.Name!))
                    Problem($"bundle {i}: name '{e.Name}' is listed twice");
                if (!CatalogNames.IsValidHash(e.Hash))
                    Problem($"bundle {i} ('{e.Name}'): hash '{e.Hash}' is not {CatalogNames.HashLength} lower-case hex digits");
                if (!CatalogNames.IsValidSha256(e.Sha256))
                    Problem($"bundle {i} ('{e.Name}'): sha256 '{e.Sha256}' is not {CatalogNames.Sha256Length} lower-case hex digits");
                if (e.Size <= 0)
                    Problem($"bundle {i} ('{e.Name}'): size {e.Size} is not a positive number of bytes");
                if (_problemCount == before) bundles[i] = new BundleRequestOptions(e.Name!, e.Hash!, e.Size, e.Sha256!);
            }
            return bundles;
        }

        ContentLocator BuildLocator(int index, CatalogLocatorEntry entry, BundleRequestOptions[] bundles, ContentLocation[] plain)
        {
            var id = entry.Id;
            if (string.IsNullOrEmpty(id) || id.Length > CatalogNames.MaxBundleNameLength || id.Any(char.IsControl))
            {
                Problem($"locator {index}: id '{id}' must be 1 to {CatalogNames.MaxBundleNameLength} printable characters");
                // Stands in for the bad id, such as "#3" for locator 3, so that problems in its
                // keys can still be located.
                id = $"#{index}";
            }
            var entries = entry.Keys ?? [];
            var keys = new List<object>(entries.Count);
            var locations = new Dictionary<string, ContentLocation[]>(entries.Count, StringComparer.Ordinal);
            for (int k = 0; k < entries.Count; k++)
            {
                var location = BuildLocation(id, k, entries[k], bundles, plain);
                if (location is null) continue;
                var key = location.PrimaryKey;
                if (locations.TryGetValue(key, out var earlier))
                {
                    // A key may occur several times in one locator. Keys a, b, a give the key list
                    // a, b, with two locations under a in document order. Array.Resize replaces
                    // only the local variable, so the new array must be stored back.
                    Array.Resize(ref earlier, earlier.Length + 1);
                    earlier[^1] = location;
                    locations[key] = earlier;
                }
                else
                {
                    locations.Add(key, [location]);
                    keys.Add(key);
                }
            }
            return new ContentLocator(id, [.. keys], locations);
        }

        /// <summary>
        /// Returns null when the entry is unusable: either a problem was added here, or it depends
        /// on a bundle already reported.
        /// </summary>
        ContentLocation? BuildLocation(string locator, int index, CatalogKeyEntry entry, BundleRequestOptions[] bundles, ContentLocation[] plain)
        {
            var key = entry.Key;
            var where = $"locator '{locator}' key {index}";
            if (key is null)
            {
                Problem($"{where}: the key is missing");
                return null;
            }
            where = $"{where} '{key}'";
            int before = _problemCount;
            var deps = entry.Deps;
            if (deps is null || deps.Length == 0)
            {
                Problem($"{where}: deps must name at least the bundle that holds it");
                return null;
            }
            for (int d = 0; d < deps.Length; d++)
            {
                // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
                // comparison rejects both ends of the range.
                if ((uint)deps[d] >= (uint)bundles.Length) Problem($"{where}: dependency {deps[d]} is not a bundle index (0 to {bundles.Length - 1})");
                else if (bundles[deps[d]] is null) return null; // the bundle itself was reported
                else if (Array.IndexOf(deps, deps[d], 0, d) >= 0) Problem($"{where}: dependency {deps[d]} is listed twice");
            }
            // The code below indexes bundles and plain with deps unchecked, so it must not run
            // after a bad index.
            if (_problemCount != before) return null;

            // The first dependency is the bundle that holds the key; the order of deps therefore
            // matters.
            var holder = bundles[deps[0]];
            if (CatalogNames.IsBundleKey(key))
            {
                if (!CatalogNames.IsValidBundleKey(key))
                    Problem($"{where}: a bundle key must use only letters, digits, '.', '_' and '-', have no \"..\" and at most {CatalogNames.MaxKeyLength} characters");
                else if (entry.Asset != null)
                    Problem($"{where}: a bundle key cannot name an asset ('{entry.Asset}')");
                else if (!string.Equals(key, holder.FileName, StringComparison.Ordinal))
                    Problem($"{where}: a bundle key must be its bundle's name, '_', hash and \".bundle\" ('{holder.FileName}')");
                if (_problemCount != before) return null;
                // A bundle key leaves its own bundle out of the dependencies, since it is passed
                // as the holder: deps 3, 1, 4 give plain[1] and plain[4].
                var needs = new ContentLocation[deps.Length - 1];
                for (int d = 1; d < deps.Length; d++) needs[d - 1] = plain[deps[d]];
                return new ContentLocation(plain[deps[0]].InternalId, key, holder, needs);
            }
            if (!CatalogNames.IsValidAssetKey(key))
                Problem($"{where}: a key must have 1 to {CatalogNames.MaxKeyLength} characters without control characters or '\\'");
            // Not chained to the key check, so a bad key and a bad asset are both reported.
            if (entry.Asset is null)
                Problem($"{where}: a key that is not a bundle key must name its asset");
            else if (!CatalogNames.IsValidAssetName(entry.Asset))
                Problem($"{where}: asset '{entry.Asset}' is not a relative asset name ('/' between folders, no \"..\")");
            if (_problemCount != before) return null;
            // An asset key passes null as its bundle and keeps the holder first among its
            // dependencies: deps 3, 1 give plain[3] and plain[1].
            var dependencies = new ContentLocation[deps.Length];
            for (int d = 0; d < deps.Length; d++) dependencies[d] = plain[deps[d]];
            return new ContentLocation(entry.Asset!, key, null, dependencies);
        }
    }
}
