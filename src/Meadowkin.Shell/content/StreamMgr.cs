using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Gallery;

namespace Meadowkin.Shell;

/// <summary>
/// The content manager: opens named streams on first use (parents first) and keeps them open, loads assets from
/// them by name, instantiates their templates, loads one scene bundle, and captures the screen into the gallery.
/// Every stream is backed by one content bundle found through <see cref="m_assetBundlePaths"/>, which
/// <see cref="GetDownloadKeys"/> fills from the catalog. One per process, reached through <see cref="Singleton.streamMgr"/>.
/// </summary>
public partial class StreamMgr : Behaviour, IContentTextSource
{
    public List<BaseStream> m_streams = [];

    protected ResourceStream m_resourcesStream = new();

    /// <summary>Stream name → the bundle's cache path fragment: bundle name, "/", hash, "/".</summary>
    public Dictionary<string, string> m_assetBundlePaths = new(StringComparer.Ordinal);

    /// <summary>The bundle of the current scene, or null.</summary>
    public ContentBundle? sceneBundle;

    GalleryService? m_gallery;

    /// <summary>A stream over the built-in resources; not used by the loads below.</summary>
    public ResourceStream resourceStream => m_resourcesStream;

    /// <summary>The content catalog service whose catalog <see cref="GetDownloadKeys"/> walks; set at start-up.</summary>
    public CatalogService? Catalog { get; set; }

    /// <summary>The photo gallery that <see cref="PrepareSaveImage"/> saves into.</summary>
    public GalleryService gallery
    {
        get => m_gallery ??= new GalleryService(Engine);
        set => m_gallery = value;
    }

    protected override void OnCreate()
    {
        // Effect and item templates of the game's content name their pictures and arrows through these components.
        Engine.Components.Register<EffectArt>();
        Engine.Components.Register<SpeedArrow>();
        m_resourcesStream.SyncLoad("");
    }

    protected override void OnDisabled() => UnloadAllStreams();

    public TextAsset? LoadText(string streamName, string name) => SyncLoadStream(streamName).LoadText(name);
    public Texture2D? LoadTexture(string streamName, string name) => SyncLoadStream(streamName).LoadTexture(name);
    public Texture2D? LoadTexture2D(string streamName, string name) => SyncLoadStream(streamName).LoadTexture2D(name);
    public Sprite? LoadSprite(string streamName, string name) => SyncLoadStream(streamName).LoadSprite(name);
    public Texture2D? LoadIcon(string streamName, string name) => LoadTexture(streamName, name);
    public Template? LoadSceneObject(string streamName, string name) => SyncLoadStream(streamName).LoadSceneObject(name);
    public AudioClip? LoadSound(string streamName, string name) => SyncLoadStream(streamName).LoadSound(name);

    public TextAsset? LoadFromConfig(string name) => LoadText(ScriptStreamName("CONFIGS"), name);
    public AudioClip? LoadFromSound(string name) => LoadSound(ScriptStreamName("SOUND"), name);
    public Texture2D? LoadFromIcons(string name) => LoadTexture(ScriptStreamName("ICONS"), name);

    /// <summary>The stream named by the script constant StreamName.<paramref name="constant"/>, read each time.</summary>
    static string ScriptStreamName(string constant) =>
        Singleton.hotFixMgr.GetConst("StreamName", constant) as string
        ?? throw new InvalidOperationException($"The script constant StreamName.{constant} is not a text.");

    public SceneObject? InstantiateTemplate(string streamName, string name, Transform? par) => SyncLoadStream(streamName).InstantiateTemplate(name, par);

    /// <summary>The component named <paramref name="type"/> on the new object: a native type by short or full name, else a script component by its type's name.</summary>
    public Component? InstantiateTemplate(string type, string streamName, string name, Transform? par)
    {
        var made = InstantiateTemplate(streamName, name, par);
        if (made is null) return null;
        foreach (var c in made.Components)
        {
            var t = c.GetType();
            if (t.Name == type || t.FullName == type) return c;
        }
        foreach (var c in made.Components)
            if (c is ScriptBehaviour { instance: { } script } && (script.GetType().Name == type || script.GetType().FullName == type)) return c;
        return null;
    }

    public T? InstantiateTemplate<T>(string streamName, string name, Transform? par) where T : class =>
        InstantiateTemplate(streamName, name, par)?.GetComponent<T>();

    /// <summary>Opens the stream and makes its template "AutoCache" with no parent.</summary>
    public void CacheStream(string name) => SyncLoadStream(name).InstantiateTemplate("AutoCache", null);

    /// <summary>
    /// The open stream of that name; otherwise opens its nearest parent with a bundle first, then the stream
    /// itself (kept in <see cref="m_streams"/> even when its bundle cannot be opened, so that later loads from
    /// it yield null).
    /// </summary>
    public BaseStream SyncLoadStream(string streamName)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        var open = FindStream(streamName);
        if (open != null) return open;
        OpenParent(streamName);
        var stream = new PersistentFileStream(this);
        m_streams.Add(stream);
        stream.SyncLoad(streamName);
        return stream;
    }

    /// <summary>
    /// A parent is opened for its bundle, on which the child's assets may depend. A parent that is only a
    /// group of streams ("AllUi" of "AllUi/CommonDesc") has no bundle to open, so it is passed over for the
    /// next one up; opening it would fail the child's first load.
    /// </summary>
    void OpenParent(string streamName)
    {
        for (var parent = GetParentStreamName(streamName); parent.Length > 0; parent = GetParentStreamName(parent))
        {
            if (FindStream(parent) is null && !m_assetBundlePaths.ContainsKey(parent)) continue;
            SyncLoadStream(parent);
            return;
        }
    }

    public BaseStream? FindStream(string name)
    {
        var streams = m_streams;
        for (int i = 0; i < streams.Count; i++)
            if (string.Equals(streams[i].streamName, name, StringComparison.Ordinal)) return streams[i];
        return null;
    }

    /// <summary>The text before the last "/", or the empty text.</summary>
    public string GetParentStreamName(string stream)
    {
        int slash = stream.LastIndexOf('/');
        return slash < 0 ? "" : stream[..slash];
    }

    /// <summary>True when the persistent data folder holds <paramref name="streamName"/> + ".assetbundle"; never fails.</summary>
    public bool IsBundleExists(string streamName)
    {
        try
        {
            var folder = Engine.Paths.DataFolder;
            var path = Path.Combine(folder, streamName + ContentNaming.AssetBundleSuffix);
            return AppPaths.IsInside(folder, path) && File.Exists(path);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The bundle of a stream: its path fragment from the path map names it; one already loaded is returned,
    /// otherwise it is opened from the download cache that <see cref="Catalog"/> writes. A stream without an entry is a
    /// <see cref="KeyNotFoundException"/>.
    /// </summary>
    public ContentBundle LoadContentBundle(string streamName)
    {
        var path = CachedBundlePath(streamName, out var bundleName);
        foreach (var loaded in ContentBundle.AllLoaded)
            if (string.Equals(loaded.Name, bundleName, StringComparison.Ordinal)) return loaded;
        if (!File.Exists(path))
            throw new FileNotFoundException($"The bundle of stream '{streamName}' is not in the download cache ('{path}'): download the content first.", path);
        return ContentBundle.LoadFromFile(path, bundleName);
    }

    /// <summary>
    /// The bytes of a text asset in the bundle the path map names now for the stream, read apart from the open
    /// streams, which may still hold an older version of that bundle (the rules' reload reads its new assembly so).
    /// </summary>
    public byte[] LoadCurrentTextBytes(string streamName, string assetName)
    {
        var path = CachedBundlePath(streamName, out var bundleName);
        var reader = new PersistentFileStream(this) { bundle = ContentBundle.LoadFromFile(path, bundleName + " (current)") };
        try
        {
            return reader.LoadText(assetName)?.Bytes
                ?? throw new FileNotFoundException($"The bundle of stream '{streamName}' ('{path}') has no text asset '{assetName}' (tried .txt, .bytes and .json).");
        }
        finally
        {
            reader.UnloadAll();
        }
    }

    /// <summary>Where the stream's bundle lives in the download cache, by the path map; <paramref name="bundleName"/> is its loaded name.</summary>
    string CachedBundlePath(string streamName, out string bundleName)
    {
        if (!m_assetBundlePaths.TryGetValue(streamName, out var fragment))
            throw new KeyNotFoundException(
                $"No content bundle for stream '{streamName}': the stream path map (filled by GetDownloadKeys from the catalog) has no entry for it" +
                (m_assetBundlePaths.Count == 0 ? ", and is empty." : $"; it knows {string.Join(", ", m_assetBundlePaths.Keys.Order(StringComparer.Ordinal))}."));
        int slash = fragment.IndexOf('/');
        bundleName = (slash < 0 ? fragment : fragment[..slash]) + ContentNaming.BundleSuffix;
        // The folder the catalog service downloads into; the engine's own cache folder only when there is no service.
        var cache = Catalog?.CacheFolder ?? Engine.Paths.CacheFolder;
        var path = cache + "/" + fragment + "__data";
        if (!AppPaths.IsInside(cache, path))
            throw new InvalidOperationException($"The path of stream '{streamName}' ('{fragment}') leaves the download cache; refused.");
        return path;
    }

    /// <summary>Every open stream unloads its bundle with what was loaded from it; then unreferenced assets are collected.</summary>
    public void UnloadAllStreams()
    {
        foreach (var stream in m_streams) stream.UnloadAll();
        m_streams.Clear();
        // Assets are managed objects here: a collection releases what nothing references (textures free their GPU copies).
        GC.Collect();
    }

    /// <summary>
    /// Unloads, with what was loaded from them, the streams and every other bundle opened from the download cache
    /// (<see cref="LoadContentBundle"/> called directly, as for UI packages), so the next loads open the bundles the
    /// path map names now. For the rules' reload.
    /// </summary>
    public void UnloadAllContent()
    {
        UnloadAllStreams();
        var cache = Catalog?.CacheFolder ?? Engine.Paths.CacheFolder;
        var bundles = Engine.Bundles.All;
        for (int i = bundles.Count - 1; i >= 0; i--)
            if (bundles[i].FilePath is { } file && AppPaths.IsInside(cache, file)) bundles[i].Unload(unloadLoadedObjects: true);
    }

    /// <summary>The asset's bytes, for the hot-fix load; an error naming stream and asset when it is missing.</summary>
    public byte[] LoadTextBytes(string streamName, string assetName) =>
        LoadText(streamName, assetName)?.Bytes
        ?? throw new FileNotFoundException($"Content stream '{streamName}' has no text asset '{assetName}' (tried .txt, .bytes and .json).");
}
