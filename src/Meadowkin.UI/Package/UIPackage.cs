using System.Buffers.Binary;
using Meadowkin.Engine;

namespace Meadowkin.UI;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A package of UI items: images on atlas pages, components and sounds. Loaded from the built-in resources by
/// path (the text layout <c>&lt;path&gt;.ui</c>, compiled on load, or its compiled form with the atlas pages beside it)
/// or from a description bundle plus a resource bundle; components are made with <see cref="CreateObject(string, string)"/>.
/// Packages belong to the UI of one engine.
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";

    readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);
    readonly List<PackageItem> _itemList = [];
    readonly Dictionary<string, NTexture> _atlases = new(StringComparer.Ordinal);
    // Atlas pages this package made itself (from a compiled description); pages from a bundle or the built-in
    // resources belong to their loader's cache, which hands the same texture out again after the package goes.
    readonly HashSet<string> _ownedAtlases = new(StringComparer.Ordinal);
    readonly List<string> _dependencies = [];
    Func<string, Texture2D?>? _atlasSource;
    Func<string, AudioClip?>? _soundSource;
    CompiledPackage? _compiled;

    UIPackage(string name, string source)
    {
        this.name = name;
        assetPath = source;
    }

    public string name { get; }
    public string id => name;

    /// <summary>Where it was loaded from (a resource path or the bundles' names).</summary>
    public string assetPath { get; }

    public IReadOnlyList<PackageItem> items => _itemList;

    /// <summary>The other packages whose items this one's components use (load them before creating those components).</summary>
    public IReadOnlyList<string> dependencies => _dependencies;

    static PackageRegistry Registry => UIRuntime.Current.packages;

    // Loading.

    /// <summary>
    /// Loads the package at <paramref name="assetPath"/> of the built-in resources, once: a second call returns
    /// the package already loaded. A missing or damaged package is a <see cref="UIPackageException"/>.
    /// </summary>
    public static UIPackage AddPackage(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var registry = Registry;
        if (registry.FindByPath(assetPath) is { } loaded) return loaded;
        var resources = registry.Runtime.engine.BuiltinResources;
        if (!resources.TryLoad<byte[]>(assetPath, out var bytes))
            throw new UIPackageException(assetPath, $"there is no such package among the built-in resources (looked for '{assetPath}' under '{resources.Root}').");
        string folder = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
        var package = Load(bytes, assetPath, file => resources.TryLoad<Texture2D>(folder + Path.GetFileNameWithoutExtension(file), out var t) ? t : null);
        package._soundSource = file => resources.TryLoad<AudioClip>(folder + Path.ChangeExtension(file, null), out var clip) ? clip : null;
        return registry.Add(package, assetPath);
    }

    /// <summary>Loads a package from a description bundle (its description asset) and a resource bundle (its atlas pages).</summary>
    public static UIPackage AddPackage(ContentBundle desc, ContentBundle res)
    {
        ArgumentNullException.ThrowIfNull(desc);
        ArgumentNullException.ThrowIfNull(res);
        string source = $"{desc.Name} + {res.Name}";
        string? asset = null;
        foreach (var n in desc.AssetNames)
            if (n.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".ui", StringComparison.OrdinalIgnoreCase)) { asset = n; break; }
        if (asset is null) throw new UIPackageException(source, $"the description bundle '{desc.Name}' holds no package description (.bytes or .ui).");
        var bytes = desc.Load<byte[]>(asset) ?? throw new UIPackageException(source, $"'{asset}' could not be read from '{desc.Name}'.");
        var registry = Registry;
        var package = Load(bytes, source, file => res.Load<Texture2D>(file));
        package._soundSource = file => res.Load<AudioClip>(file);
        if (registry.FindByName(package.name) is { } existing) return existing;
        return registry.Add(package, source);
    }

    /// <summary>
    /// Adds an already compiled package (from the compiler, or one built in code); <paramref name="sounds"/>
    /// gives its sound files by the names its sound items have (none without it).
    /// </summary>
    public static UIPackage AddPackage(CompiledPackage compiled, Func<string, AudioClip?>? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(compiled);
        var registry = Registry;
        if (registry.FindByName(compiled.name) is { } existing) return existing;
        var package = Parse(compiled.description, compiled.name);
        package._compiled = compiled;
        package._soundSource = sounds;
        return registry.Add(package, compiled.name);
    }

    static UIPackage Load(byte[] bytes, string source, Func<string, Texture2D?> atlases)
    {
        if (IsCompiled(bytes))
        {
            var package = Parse(bytes, source);
            package._atlasSource = atlases;
            return package;
        }
        var compiled = PackageCompiler.Compile(Utf8(bytes, source), source);
        var fromText = Parse(compiled.description, source);
        fromText._compiled = compiled;
        return fromText;
    }

    static string Utf8(byte[] bytes, string source)
    {
        try { return new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { throw new UIPackageException(source, "the layout is neither a compiled package nor UTF-8 text."); }
    }

    internal static bool IsCompiled(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == PackageCompiler.Magic;

    /// <summary>Reads the compiled description: header, string table, then each item's record.</summary>
    internal static UIPackage Parse(byte[] bytes, string source)
    {
        var buffer = new ByteBuffer(bytes, source: source);
        if (!IsCompiled(bytes)) throw new UIPackageException(source, "this is not a compiled UI package (wrong signature).");
        buffer.position = 4;
        short version = buffer.ReadShort();
        if (version != PackageCompiler.Version)
            throw new UIPackageException(source, $"the package was compiled for format {version}; this build reads format {PackageCompiler.Version}. Compile it again.");
        int table = buffer.ReadInt();
        int afterHeader = buffer.position;
        if (table <= afterHeader || table > bytes.Length - 4) throw new UIPackageException(source, "the package data is damaged (string table out of place).");
        buffer.position = table;
        int count = buffer.ReadInt();
        if (count < 0 || count > short.MaxValue) throw new UIPackageException(source, "the package data is damaged (string count).");
        var strings = new string[count];
        for (int i = 0; i < count; i++) strings[i] = buffer.ReadInlineString();
        buffer.StringTable = strings;
        buffer.position = afterHeader;

        var package = new UIPackage(buffer.ReadS() ?? "", source);
        int items = buffer.ReadInt();
        if (items < 0) throw new UIPackageException(source, "the package data is damaged (item count).");
        for (int i = 0; i < items; i++)
        {
            int length = buffer.ReadInt();
            int start = buffer.position;
            if (length <= 0 || start + length > table) throw new UIPackageException(source, $"the package data is damaged (item {i} runs past the items).");
            package.ReadItem(buffer, start);
            buffer.position = start + length;
        }
        return package;
    }

    void ReadItem(ByteBuffer buffer, int start)
    {
        buffer.Seek(start, 0);
        var type = (PackageItemType)buffer.ReadByte();
        var itemName = buffer.ReadS() ?? "";
        var item = new PackageItem(this, type, itemName)
        {
            width = buffer.ReadInt(),
            height = buffer.ReadInt(),
            RawData = buffer,
            RecordStart = start,
        };
        switch (type)
        {
            case PackageItemType.Image:
                item.file = buffer.ReadS() ?? "";
                item.AtlasRect = new Rect(buffer.ReadInt(), buffer.ReadInt(), item.width, item.height);
                if (buffer.ReadBool()) item.scale9Grid = new Rect(buffer.ReadInt(), buffer.ReadInt(), buffer.ReadInt(), buffer.ReadInt());
                item.scaleByTile = buffer.ReadBool();
                break;
            case PackageItemType.Component:
                item.extension = (ComponentExtension)buffer.ReadByte();
                if (!Enum.IsDefined(item.extension)) throw new UIPackageException(buffer.source, $"component '{itemName}' has an unknown kind {(int)item.extension}.");
                item.scriptClass = buffer.ReadS();
                int dependencies = buffer.ReadShort();
                if (dependencies < 0) throw new UIPackageException(buffer.source, $"component '{itemName}' has a damaged list of packages it uses.");
                var uses = dependencies == 0 ? [] : new string[dependencies];
                for (int i = 0; i < dependencies; i++)
                {
                    uses[i] = buffer.ReadS() ?? "";
                    if (!_dependencies.Contains(uses[i])) _dependencies.Add(uses[i]);
                }
                item.dependencies = uses;
                break;
            case PackageItemType.Sound:
                item.file = buffer.ReadS() ?? "";
                item.volume = buffer.ReadFloat();
                break;
            default:
                throw new UIPackageException(buffer.source, $"item '{itemName}' has an unknown type {(int)type}.");
        }
        _items[itemName] = item;
        _itemList.Add(item);
    }

    internal AudioClip? GetSound(string file)
    {
        var clip = _soundSource?.Invoke(file);
        if (clip is null) Log.Warning($"UI package '{name}': its sound '{file}' is missing from its resources; it stays silent.");
        return clip;
    }

    internal Texture2D? GetAtlas(string file)
    {
        if (_atlases.TryGetValue(file, out var loaded) && !loaded.isDisposed) return loaded.nativeTexture;
        Texture2D? tex = null;
        if (_compiled != null)
        {
            for (int i = 0; i < _compiled.atlasCount; i++)
                if (_compiled.AtlasFileName(i) == file) tex = _compiled.AtlasTexture(i);
            if (tex != null) _ownedAtlases.Add(file);
        }
        else tex = _atlasSource?.Invoke(file);
        if (tex is null)
        {
            Log.Warning($"UI package '{name}': its atlas '{file}' is missing from its resources; its images draw nothing.");
            return null;
        }
        _atlases[file] = new NTexture(tex);
        return tex;
    }

    // Finding and removing packages.

    public static UIPackage? GetByName(string name) => Registry.FindByName(name);
    public static UIPackage? GetById(string id) => Registry.FindByName(id);

    public static IReadOnlyList<UIPackage> GetPackages() => Registry.All;

    /// <summary>Unloads a package by name or by the path it was added with; its atlas textures are destroyed.</summary>
    public static void RemovePackage(string nameOrPath)
    {
        var registry = Registry;
        var package = registry.FindByName(nameOrPath) ?? registry.FindByPath(nameOrPath)
            ?? throw new ArgumentException($"No UI package named or loaded from '{nameOrPath}' is loaded.", nameof(nameOrPath));
        registry.Remove(package);
        package.Unload();
    }

    public static void RemoveAllPackages()
    {
        var registry = Registry;
        foreach (var p in registry.All.ToArray())
        {
            registry.Remove(p);
            p.Unload();
        }
    }

    void Unload()
    {
        foreach (var (file, atlas) in _atlases)
            if (_ownedAtlases.Contains(file)) atlas.Dispose();
        _atlases.Clear();
        _ownedAtlases.Clear();
    }

    public PackageItem? GetItem(string itemName) => _items.GetValueOrDefault(itemName);

    public PackageItem? GetItemByName(string itemName) => GetItem(itemName);

    // Creating objects.

    /// <summary>Makes the component (or image) <paramref name="resName"/> of package <paramref name="pkgName"/>; null with a warning when either is missing.</summary>
    public static GObject? CreateObject(string pkgName, string resName)
    {
        var package = GetByName(pkgName);
        if (package is null)
        {
            Log.Warning($"UI: cannot create '{resName}': no package '{pkgName}' is loaded.");
            return null;
        }
        return package.CreateObject(resName);
    }

    public GObject? CreateObject(string resName)
    {
        var item = GetItem(resName);
        if (item is null)
        {
            Log.Warning($"UI: package '{name}' has no resource '{resName}'.");
            return null;
        }
        return UIObjectFactory.Create(item);
    }

    public static GObject? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        if (item is null)
        {
            Log.Warning(TrySplitURL(url, out var package, out var itemName) && GetByName(package) is null
                ? $"UI: cannot create '{url}': package '{package}' is not loaded."
                : $"UI: nothing is loaded at '{url}'.");
            return null;
        }
        return UIObjectFactory.Create(item);
    }

    public static string GetItemURL(string pkgName, string resName) => URL_PREFIX + pkgName + "/" + resName;

    /// <summary>Splits "ui://package/item"; false for anything else.</summary>
    public static bool TrySplitURL(string? url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', URL_PREFIX.Length);
        if (slash <= URL_PREFIX.Length || slash == url.Length - 1) return false;
        package = url[URL_PREFIX.Length..slash];
        item = url[(slash + 1)..];
        return true;
    }

    /// <summary>The item at "ui://package/item"; null when the address or the item is unknown.</summary>
    public static PackageItem? GetItemByURL(string? url) =>
        TrySplitURL(url, out var package, out var item) ? GetByName(package)?.GetItem(item) : null;

    /// <summary>
    /// What this package's layout names as <paramref name="reference"/>: an item of its own by name, or any
    /// loaded package's item by address. A missing item of a loaded package is a warning naming both packages;
    /// when the other package is not loaded this gives null quietly (<see cref="CheckDependencies"/> reports it).
    /// </summary>
    internal PackageItem? ResolveItem(string reference, object user)
    {
        if (!TrySplitURL(reference, out var packageName, out var itemName)) return GetItem(reference) ?? Missing(this, reference);
        var package = packageName == name ? this : GetByName(packageName);
        if (package is null) return null;
        return package.GetItem(itemName) ?? Missing(package, itemName);

        PackageItem? Missing(UIPackage package, string item)
        {
            Log.Warning($"UI: {user} of package '{name}' needs '{item}', which package '{package.name}' does not have; an empty object stands in.");
            return null;
        }
    }

    /// <summary>
    /// Reports, once per creation, each package that <paramref name="item"/> uses and that is not loaded:
    /// what it needs from there stands in empty.
    /// </summary>
    internal static void CheckDependencies(PackageItem item)
    {
        foreach (var d in item.dependencies)
            if (GetByName(d) is null)
                Log.Error($"UI: {item.name} of package '{item.owner.name}' uses items of package '{d}', which is not loaded; add package '{d}' before creating it. What it needs from '{d}' stands in empty.");
    }

    /// <summary>The picture at a package address, or null.</summary>
    public static NTexture? GetTextureByURL(string? url) => UIRuntime.CurrentOrNull is null ? null : GetItemByURL(url)?.texture;

    public override string ToString() => $"UIPackage '{name}' ({assetPath})";
}

/// <summary>The packages of one UI, by name and by the path they were added with.</summary>
internal sealed class PackageRegistry(UIRuntime runtime)
{
    readonly List<UIPackage> _all = [];
    readonly Dictionary<string, UIPackage> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, UIPackage> _byPath = new(StringComparer.OrdinalIgnoreCase);

    public UIRuntime Runtime => runtime;
    public IReadOnlyList<UIPackage> All => _all;

    public UIPackage? FindByName(string name) => _byName.GetValueOrDefault(name);
    public UIPackage? FindByPath(string path) => _byPath.GetValueOrDefault(path);

    public UIPackage Add(UIPackage package, string path)
    {
        if (_byName.TryGetValue(package.name, out var existing))
        {
            _byPath[path] = existing;
            return existing;
        }
        _all.Add(package);
        _byName[package.name] = package;
        _byPath[path] = package;
        return package;
    }

    public void Remove(UIPackage package)
    {
        _all.Remove(package);
        _byName.Remove(package.name);
        foreach (var key in _byPath.Where(p => ReferenceEquals(p.Value, package)).Select(p => p.Key).ToArray()) _byPath.Remove(key);
    }
}
