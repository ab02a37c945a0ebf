/*
 * Walks the catalog's JSON once with a single shared reader, so every method depends on where the
 * one before it left that reader: a value-reading method starts on the property name and ends on
 * the last token of its value. Parse drives the walk. ReadBundles fills two tables indexed by
 * bundle number, and ReadLocators turns each key entry into a compact record that points into
 * them, with ReadKey gathering the fields and Locate judging them. Faults take two routes: Error
 * builds an exception that ends the parse, while Problem notes a bad entry and lets reading go on.
 * An instance serves one Parse call, since nothing resets its position or its lists.
 */
using System.Text;
using System.Text.Json;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// Reads catalog.json in one forward pass and builds the catalog as it goes, validating every entry; a catalog of
/// many thousand keys costs little more than reading its JSON. The bundles come before the locators (the content
/// build writes them so). Unknown properties are skipped. All problems are collected and reported together,
/// each naming its entry; JSON that cannot be read at all is reported at once with its position.
/// </summary>
internal ref struct CatalogParser
{
    const int MaxListedProblems = 20;

    /// <summary>
    /// The reader is a mutable struct and must not become readonly: Read would then advance a copy
    /// and the position would never move.
    /// </summary>
    Utf8JsonReader _reader;
    readonly string _source;
    readonly Func<string, string> _addressOf;
    readonly List<string> _problems;
    /// <summary>
    /// Counts every problem, also those beyond the listed ones, so comparing it before and after a
    /// group of checks still shows a failure once the list is full.
    /// </summary>
    int _problemCount;
    int _format;
    int? _version;
    /// <summary>
    /// Null until "bundles" has been read. A rejected bundle stays as a null entry, so that the
    /// indexes used by deps still match the positions in the file.
    /// </summary>
    BundleRequestOptions?[]? _bundles;
    /// <summary>
    /// Runs parallel to _bundles and is null at the same indexes.
    /// </summary>
    ContentLocation?[] _plain;
    readonly List<ContentLocator> _locators;

    // Consecutive keys usually name the same dependencies: the last ones are kept to be shared.
    int[] _lastDeps;
    /// <summary>
    /// The locations for _lastDeps, in the same order. Share replaces both fields together, and
    /// only with dependencies that passed the checks in Locate.
    /// </summary>
    ContentLocation[] _lastAll;

    // A catalog entry takes some 50 to 100 bytes: a guess of the key count that spares most regrowing.
    readonly int _expectedKeys;

    public CatalogParser(ReadOnlySpan<byte> json, string source, Func<string, string> addressOf)
    {
        // A catalog of 8,000,000 bytes gives a guess of 100,000 keys; the cap of 1,048,576 keeps a
        // huge file from reserving more than that up front.
        _expectedKeys = Math.Min(json.Length / 80, 1 << 20);
        // Comments and nesting deeper than 16 levels, also inside properties that are skipped,
        // raise a JsonException, which Parse rewraps.
        _reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 });
        _source = source;
        _addressOf = addressOf;
        _problems = [];
        _locators = [];
        _plain = [];
        _lastDeps = [];
        _lastAll = [];
    }

    public ContentCatalog Parse()
    {
        try
        {
            Next();
            Expect(JsonTokenType.StartObject, "the catalog");
            // Tells a missing format from one that is written as 0.
            bool sawFormat = false;
            // Each branch must consume exactly one value, or the next step would not land on a
            // property name or the closing brace.
            while (NextProperty())
            {
                if (Is("format"u8)) { _format = ReadInt("format"); sawFormat = true; }
                else if (Is("version"u8)) ReadVersion();
                else if (Is("bundles"u8)) ReadBundles();
                else if (Is("locators"u8)) ReadLocators();
                else SkipValue();
            }
            // One more Read is needed to look past the closing brace; it returns false when only
            // white space follows.
            if (_reader.Read()) throw Error("more content follows the catalog object");
            // Checked after the whole object because "format" may stand anywhere in it, and before
            // the collected problems so that a wrong format is reported instead of them.
            if (!sawFormat || _format != CatalogDocument.CurrentFormat)
                throw new CatalogException($"The catalog {_source} has format {(sawFormat ? _format.ToString() : "(none)")}; this game reads format {CatalogDocument.CurrentFormat}.");
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the 1 added.
            throw new CatalogException($"The catalog {_source} is not valid catalog JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // Texts are decoded only when read: bytes that are not UTF-8 or a lone surrogate escape show up here.
            throw new CatalogException($"The catalog {_source} holds a text that is not valid Unicode (at byte {_reader.TokenStartIndex}): {e.Message}", e);
        }
        if (_problemCount > 0)
        {
            // With 25 problems, 20 are listed and the text ends in "and 5 more".
            var more = _problemCount > MaxListedProblems ? $"{Environment.NewLine}  … and {_problemCount - MaxListedProblems} more" : "";
            throw new CatalogException(
                $"The catalog {_source} has {_problemCount} problem(s); nothing of it is used:{Environment.NewLine}  " +
                string.Join(Environment.NewLine + "  ", _problems) + more);
        }
        // No entry is null here: a bundle is null only after a problem was counted, and that has
        // thrown above.
        return new ContentCatalog(_bundles is null ? [] : Array.ConvertAll(_bundles, b => b!), [.. _locators], _version);
    }

    void ReadVersion()
    {
        int version = ReadInt("version");
        if (version < 1) Problem($"version {version} is not a content version (1 or more)");
        else _version = version;
    }

    void Problem(string text)
    {
        // The comparison uses the count before the increment, so counts 0 to 19 are stored and
        // later ones only counted.
        if (_problemCount++ < MaxListedProblems) _problems.Add(text);
    }

    // Bundles

    void ReadBundles()
    {
        // A second list would replace the one that the indexes in locators already read refer to.
        if (_bundles != null) throw Error("\"bundles\" is given twice");
        StartArray("bundles");
        var bundles = new List<BundleRequestOptions?>();
        // Ordinal comparison makes names that differ only in case two different bundles.
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (Next() != JsonTokenType.EndArray) bundles.Add(ReadBundle(bundles.Count, names));
        _bundles = [.. bundles];
        // One location without dependencies is built per bundle and then shared by all keys that
        // need it.
        _plain = new ContentLocation?[_bundles.Length];
        for (int i = 0; i < _bundles.Length; i++)
            if (_bundles[i] is { } b) _plain[i] = new ContentLocation(_addressOf(b.FileName), b.FileName, b, []);
    }

    /// <summary>
    /// Gathers all properties before checking, as they may come in any order. A missing size stays
    /// 0 and is reported like a written 0. The caller adds the result even when it is null, which
    /// keeps the numbering.
    /// </summary>
    BundleRequestOptions? ReadBundle(int i, HashSet<string> names)
    {
        Expect(JsonTokenType.StartObject, "a bundle");
        string? name = null, hash = null, sha = null;
        long size = 0;
        while (NextProperty())
        {
            if (Is("name"u8)) name = ReadString("name");
            else if (Is("hash"u8)) hash = ReadString("hash");
            else if (Is("size"u8)) size = ReadLong("size");
            else if (Is("sha256"u8)) sha = ReadString("sha256");
            else SkipValue();
        }
        // The checks below run independently, so one bundle can report up to four problems; an
        // unchanged count means it passed them all.
        int before = _problemCount;
        if (!CatalogNames.IsValidBundleName(name))
            Problem($"bundle {i}: name '{name}' is not a valid bundle name (letters, digits, '.', '_', '-'; no \"..\"; at most {CatalogNames.MaxBundleNameLength} characters)");
        else if (!names.Add(name!))
            Problem($"bundle {i}: name '{name}' is listed twice");
        if (!CatalogNames.IsValidHash(hash))
            Problem($"bundle {i} ('{name}'): hash '{hash}' is not {CatalogNames.HashLength} lower-case hex digits");
        if (!CatalogNames.IsValidSha256(sha))
            Problem($"bundle {i} ('{name}'): sha256 '{sha}' is not {CatalogNames.Sha256Length} lower-case hex digits");
        if (size <= 0)
            Problem($"bundle {i} ('{name}'): size {size} is not a positive number of bytes");
        return _problemCount == before ? new BundleRequestOptions(name!, hash!, size, sha!) : null;
    }

    // Locators and keys

    void ReadLocators()
    {
        // Locate checks and resolves each dependency against the bundle tables, so they must be
        // complete by now.
        if (_bundles is null) throw Error("\"bundles\" must come before \"locators\"");
        StartArray("locators");
        while (Next() != JsonTokenType.EndArray) _locators.Add(ReadLocator(_locators.Count));
    }

    ContentLocator ReadLocator(int index)
    {
        Expect(JsonTokenType.StartObject, "a locator");
        string? id = null;
        // Only the first locator gets the size guess; catalogs have one large locator at most.
        int expected = index == 0 ? _expectedKeys : 0;
        var keys = new KeyTable(expected);
        var bundleKeys = new List<string>();
        Dictionary<string, ContentLocation[]>? repeated = null;
        bool sawKeys = false;
        while (NextProperty())
        {
            if (Is("id"u8)) id = ReadString("id");
            else if (Is("keys"u8))
            {
                if (sawKeys) throw Error("\"keys\" is given twice in a locator");
                sawKeys = true;
                StartArray("keys");
                int k = 0;
                while (Next() != JsonTokenType.EndArray)
                {
                    // The index also counts rejected entries, so messages give the true position
                    // in the array. A rejected key is left out of the table.
                    if (!ReadKey(index, k++, out var key, out var record)) continue;
                    if (keys.TryAdd(key, record))
                    {
                        if (record.AssetOffset == KeyRecord.BundleKey) bundleKeys.Add(key);
                        continue;
                    }
                    repeated ??= new Dictionary<string, ContentLocation[]>(StringComparer.Ordinal);
                    // The table keeps the first record of a key, and all its locations are
                    // gathered here from the second on. A key at entries 0, 4 and 9 gives [0, 4]
                    // after the second and [0, 4, 9] after the third.
                    var earlier = repeated.TryGetValue(key, out var list) ? list : [keys.Find(key).LocationOf(key)];
                    repeated[key] = [.. earlier, record.LocationOf(key)];
                }
            }
            else SkipValue();
        }
        if (string.IsNullOrEmpty(id) || id.Length > CatalogNames.MaxBundleNameLength || id.AsSpan().ContainsAnyInRange('\0', '\u001f'))
        {
            Problem($"locator {index}: id '{id}' must be 1 to {CatalogNames.MaxBundleNameLength} printable characters");
            id = $"#{index}";
        }
        return new ContentLocator(id, keys, bundleKeys, repeated);
    }

    bool ReadKey(int locator, int index, out string key, out KeyRecord record)
    {
        Expect(JsonTokenType.StartObject, "a key entry");
        string? text = null, asset = null;
        // The key's bytes in the file, when it is written without escapes: the asset's name is compared with them.
        ReadOnlySpan<byte> keyBytes = default;
        // Stays -1 unless ReadAsset finds the asset's name inside the key.
        int assetOffset = -1;
        int[]? deps = null;
        while (NextProperty())
        {
            if (Is("key"u8))
            {
                text = ReadKeyText();
                // The span points into the input itself, so it stays valid as the reader moves on.
                // Escaped bytes differ from the text they stand for and are not kept.
                keyBytes = text != null && !_reader.ValueIsEscaped ? _reader.ValueSpan : default;
            }
            else if (Is("asset"u8)) asset = ReadAsset(text, keyBytes, ref assetOffset);
            else if (Is("deps"u8)) deps = ReadDeps();
            else SkipValue();
        }
        key = text!;
        return Locate(locator, index, text, keyBytes, asset, assetOffset, deps, out record);
    }

    /// <summary>
    /// An asset's name. When it is the end of its key after the first "/" (the content build's "group/asset"), it is
    /// not decoded: <paramref name="offset"/> tells where it starts in the key, and a null name is returned.
    /// </summary>
    string? ReadAsset(string? key, ReadOnlySpan<byte> keyBytes, ref int offset)
    {
        // An asset written before its key finds key still null and is simply decoded. A null
        // result thus means either a JSON null or a name found in the key; Locate tells them apart
        // by the offset.
        if (Next() == JsonTokenType.String && key != null && !_reader.ValueIsEscaped)
        {
            // An ASCII key has as many bytes as characters: the slash is at the same place in both.
            if (keyBytes.Length == key.Length)
            {
                int slash = keyBytes.IndexOf((byte)'/');
                // For key "trees/oak.png" and asset "oak.png" the slash is at 5, the bytes from 6
                // on match, and the offset becomes 6. Requiring slash > 0 rules out keys without a
                // slash and keys that start with one.
                if (slash > 0 && _reader.ValueSpan.SequenceEqual(keyBytes[(slash + 1)..]))
                {
                    offset = slash + 1;
                    return null;
                }
            }
            else
            {
                // Here the key was escaped or is not ASCII, so the slash is sought in the
                // characters: in "é/oak" it is character 1 but byte 2, and the offset is later
                // applied to the string.
                int slash = key.IndexOf('/');
                if (slash > 0 && _reader.ValueTextEquals(key.AsSpan(slash + 1)))
                {
                    offset = slash + 1;
                    return null;
                }
            }
        }
        if (_reader.TokenType == JsonTokenType.Null) return null;
        if (_reader.TokenType != JsonTokenType.String) throw Error("\"asset\" must be a text");
        return _reader.GetString();
    }

    bool Locate(int locator, int index, string? key, ReadOnlySpan<byte> keyBytes, string? asset, int assetOffset, int[]? deps, out KeyRecord record)
    {
        record = default;
        if (key is null)
        {
            Problem($"locator {locator} key {index}: the key is missing");
            return false;
        }
        int before = _problemCount;
        var bundles = _bundles!;
        // Must precede the loop below: an empty list read before any key was accepted is the
        // initial _lastDeps itself, which the loop would skip as already checked.
        if (deps is null || deps.Length == 0)
        {
            Problem($"{Where(locator, index, key)}: deps must name at least the bundle that holds it");
            return false;
        }
        // The dependencies of the key before, handed out again by ReadDeps, passed these checks already.
        for (int d = 0; d < deps.Length && !ReferenceEquals(deps, _lastDeps); d++)
        {
            // The cast turns a negative index into a huge one, so a single comparison covers both
            // ends: with 3 bundles, -1 and 3 are both refused.
            if ((uint)deps[d] >= (uint)bundles.Length) Problem($"{Where(locator, index, key)}: dependency {deps[d]} is not a bundle index (0 to {bundles.Length - 1})");
            else if (bundles[deps[d]] is null) return false; // the bundle itself was reported
            else if (Array.IndexOf(deps, deps[d], 0, d) >= 0) Problem($"{Where(locator, index, key)}: dependency {deps[d]} is listed twice");
        }
        // Leaves before the indexes are used, since a bad one would fail in the lookup below.
        if (_problemCount != before) return false;

        // The order of deps matters: the first is the bundle that holds the key's content.
        var holder = bundles[deps[0]]!;
        // An ASCII key is checked on its bytes (as many as its characters), where its asset's name starts at the same offset.
        var ascii = keyBytes.Length == key.Length ? keyBytes : default;
        if (ascii.IsEmpty ? CatalogNames.IsBundleKey(key) : CatalogNames.IsBundleKey(ascii))
        {
            if (!CatalogNames.IsValidBundleKey(key))
                Problem($"{Where(locator, index, key)}: a bundle key must use only letters, digits, '.', '_' and '-', have no \"..\" and at most {CatalogNames.MaxKeyLength} characters");
            else if (asset != null || assetOffset >= 0)
                Problem($"{Where(locator, index, key)}: a bundle key cannot name an asset ('{asset ?? key[assetOffset..]}')");
            else if (!holder.IsFileName(key))
                Problem($"{Where(locator, index, key)}: a bundle key must be its bundle's name, '_', hash and \".bundle\" ('{holder.FileName}')");
            if (_problemCount != before) return false;
            // Share must run before the record is made, because the record takes _lastAll.
            Share(deps);
            record = new KeyRecord(_lastAll, KeyRecord.BundleKey, null);
            return true;
        }
        if (ascii.IsEmpty ? !CatalogNames.IsValidAssetKey(key) : !CatalogNames.IsValidAssetKey(ascii))
            Problem($"{Where(locator, index, key)}: a key must have 1 to {CatalogNames.MaxKeyLength} characters without control characters or '\\'");
        if (asset is null && assetOffset < 0)
            Problem($"{Where(locator, index, key)}: a key that is not a bundle key must name its asset");
        else if (asset != null ? !CatalogNames.IsValidAssetName(asset)
                 : ascii.IsEmpty ? !CatalogNames.IsValidAssetName(key.AsSpan(assetOffset)) : !CatalogNames.IsValidAssetName(ascii[assetOffset..]))
            Problem($"{Where(locator, index, key)}: asset '{asset ?? key[assetOffset..]}' is not a relative asset name ('/' between folders, no \"..\")");
        if (_problemCount != before) return false;
        Share(deps);
        // A name that ends the key is kept as an offset only; any other is stored as its own
        // string under the NamedAsset mark.
        record = asset is null ? new KeyRecord(_lastAll, assetOffset, null) : new KeyRecord(_lastAll, KeyRecord.NamedAsset, asset);
        return true;
    }

    void Share(int[] deps)
    {
        // Comparing references is enough, because ReadDeps returns the previous array itself when
        // the values are equal.
        if (ReferenceEquals(deps, _lastDeps)) return;
        _lastDeps = deps;
        // A new array is needed, as records made earlier still hold the old one.
        _lastAll = new ContentLocation[deps.Length];
        for (int d = 0; d < deps.Length; d++) _lastAll[d] = _plain[deps[d]]!;
    }

    static string Where(int locator, int index, string key) => $"locator {locator} key {index} '{key}'";

    /// <summary>The dependency indexes; the array of the previous key when they are the same.</summary>
    int[] ReadDeps()
    {
        StartArray("deps");
        // Up to 16 indexes are read on the stack, so a list that repeats the previous one
        // allocates nothing.
        Span<int> read = stackalloc int[16];
        int count = 0;
        List<int>? more = null;
        while (Next() != JsonTokenType.EndArray)
        {
            if (_reader.TokenType != JsonTokenType.Number || !_reader.TryGetInt32(out int value)) throw Error("\"deps\" must hold whole numbers");
            // The 17th value copies the first 16 into a list and goes in after them; while that
            // list is null, count is at most 16.
            if (count < read.Length) read[count] = value;
            else (more ??= [.. read]).Add(value);
            count++;
        }
        // Order counts: [1,2] does not match [2,1]. Lists longer than 16 get a new array each time
        // and are checked again for each key.
        if (more is null && read[..count].SequenceEqual(_lastDeps)) return _lastDeps;
        return more is null ? read[..count].ToArray() : [.. more];
    }

    // Reading

    bool NextProperty() => Next() != JsonTokenType.EndObject;

    readonly bool Is(ReadOnlySpan<byte> name) => _reader.ValueTextEquals(name);

    JsonTokenType Next()
    {
        if (!_reader.Read()) throw Error("the catalog ends too early");
        return _reader.TokenType;
    }

    void SkipValue()
    {
        // Moves from the property name to its value; Skip then passes over a whole object or array
        // and does nothing for a simple value.
        Next();
        _reader.Skip();
    }

    void StartArray(string what)
    {
        Next();
        Expect(JsonTokenType.StartArray, what);
    }

    string? ReadString(string what)
    {
        var token = Next();
        // A written null gives the same result as a missing property, so callers check for both at
        // once.
        if (token == JsonTokenType.Null) return null;
        if (token != JsonTokenType.String) throw Error($"\"{what}\" must be a text");
        return _reader.GetString();
    }

    /// <summary>A key's text: most keys are ASCII, which is widened in one pass instead of decoded as UTF-8.</summary>
    string? ReadKeyText()
    {
        if (Next() == JsonTokenType.String && !_reader.ValueIsEscaped)
        {
            var bytes = _reader.ValueSpan;
            // ASCII gives one character per byte, so the string's length is known before it is
            // filled. Escaped or non-ASCII keys fall through to GetString.
            if (Ascii.IsValid(bytes)) return string.Create(bytes.Length, bytes, static (chars, ascii) => Ascii.ToUtf16(ascii, chars, out _));
        }
        if (_reader.TokenType == JsonTokenType.Null) return null;
        if (_reader.TokenType != JsonTokenType.String) throw Error("\"key\" must be a text");
        return _reader.GetString();
    }

    int ReadInt(string what)
    {
        // Unlike a text, a number may not be null; fractions and values beyond the int range end
        // the parse as well.
        if (Next() != JsonTokenType.Number || !_reader.TryGetInt32(out int value)) throw Error($"\"{what}\" must be a whole number");
        return value;
    }

    long ReadLong(string what)
    {
        if (Next() != JsonTokenType.Number || !_reader.TryGetInt64(out long value)) throw Error($"\"{what}\" must be a whole number");
        return value;
    }

    /// <summary>
    /// Checks the current token without advancing. The message knows only objects and arrays, the
    /// two kinds it is called with.
    /// </summary>
    readonly void Expect(JsonTokenType token, string what)
    {
        if (_reader.TokenType != token)
            throw Error($"{what} must be {(token == JsonTokenType.StartObject ? "an object" : "an array")}, not {_reader.TokenType}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw and the compiler
    /// sees the path end there. The position is that of the token read last.
    /// </summary>
    readonly CatalogException Error(string text) =>
        new($"The catalog {_source} is not valid catalog JSON (at byte {_reader.TokenStartIndex}): {text}.");
}
