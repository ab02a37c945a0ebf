using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A stream over one downloaded content bundle. Assets are asked for without extension; the kind's extensions are
/// tried in a fixed order and the first hit wins. Without a bundle (its opening failed) every load yields null.
/// </summary>
public class PersistentFileStream : BaseStream
{
    static readonly string[] TextExtensions = [".txt", ".bytes", ".json"];
    static readonly string[] TextureExtensions = [".png", ".tga", ".jpg"];
    // An .mp3 wins over a .wav of the same name; the build synthesises its own sounds as WAV.
    static readonly string[] SoundExtensions = [".mp3", ".wav"];
    static readonly string[] PngExtension = [".png"];
    static readonly string[] TemplateExtension = [".prefab"];

    protected ContentBundle? m_bundle;

    public ContentBundle? bundle
    {
        get => m_bundle;
        set => m_bundle = value;
    }

    readonly StreamMgr _manager;

    public PersistentFileStream(StreamMgr manager) => _manager = manager;

    /// <summary>Records the name, then opens the stream's bundle; a stream the path map does not know fails here.</summary>
    public override void SyncLoad(string streamName)
    {
        m_streamName = streamName;
        m_bundle = _manager.LoadContentBundle(streamName);
    }

    /// <summary>Unloads the bundle and everything loaded from it.</summary>
    public override void UnloadAll()
    {
        m_bundle?.Unload(unloadLoadedObjects: true);
        m_bundle = null;
    }

    public override SceneObject? InstantiateTemplate(string name, Transform? par) => Util.InstantiateTemplate(LoadSceneObject(name), par);

    public override TextAsset? LoadText(string name) => Load<TextAsset>(name, TextExtensions);
    public override Texture2D? LoadTexture(string name) => Load<Texture2D>(name, TextureExtensions);
    public override AudioClip? LoadSound(string name) => Load<AudioClip>(name, SoundExtensions);
    public override Sprite? LoadSprite(string name) => Load<Sprite>(name, PngExtension);
    public override Template? LoadSceneObject(string name) => Load<Template>(name, TemplateExtension);
    public override Texture2D? LoadTexture2D(string name) => Load<Texture2D>(name, PngExtension);

    T? Load<T>(string name, string[] extensions) where T : class
    {
        var b = m_bundle;
        if (b is null || b.IsDestroyed) return null;
        foreach (var extension in extensions)
        {
            var asset = b.Load<T>(string.Concat(name, extension));
            if (asset != null) return asset;
        }
        return null;
    }
}
