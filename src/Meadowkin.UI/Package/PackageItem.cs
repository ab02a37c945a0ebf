using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>One item of a package: an image on an atlas page, a component, or a sound.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, PackageItemType type, string name)
    {
        this.owner = owner;
        this.type = type;
        this.name = name;
    }

    public UIPackage owner { get; }
    public PackageItemType type { get; }
    public string name { get; }
    public string id => name;
    public int width { get; internal set; }
    public int height { get; internal set; }
    public string file { get; internal set; } = "";

    // Images.
    internal Rect AtlasRect;
    public Rect? scale9Grid { get; internal set; }
    public bool scaleByTile { get; internal set; }
    NTexture? _texture;

    // Components.
    public ComponentExtension extension { get; internal set; }
    public string? scriptClass { get; internal set; }

    /// <summary>The other packages whose items this component (and what it holds) names.</summary>
    public IReadOnlyList<string> dependencies { get; internal set; } = [];

    // Sounds.
    /// <summary>A sound's own volume (0..1), multiplied into every play of it.</summary>
    public float volume { get; internal set; } = 1;
    AudioClip? _audioClip;
    bool _audioLoaded;

    /// <summary>A sound's clip, loaded from the package's resources on first use; null (warned once) when missing.</summary>
    public AudioClip? audioClip
    {
        get
        {
            if (type != PackageItemType.Sound) return null;
            if (!_audioLoaded || _audioClip is { IsDestroyed: true })
            {
                _audioLoaded = true;
                _audioClip = owner.GetSound(file);
            }
            return _audioClip;
        }
    }

    /// <summary>The compiled description and where this item's record starts in it.</summary>
    internal ByteBuffer RawData = null!;
    internal int RecordStart;

    string? _url;

    public string url => _url ??= UIPackage.URL_PREFIX + owner.name + "/" + name;

    /// <summary>An image's picture (its atlas region), made on first use.</summary>
    public NTexture? texture
    {
        get
        {
            if (type != PackageItemType.Image || _outsideAtlas) return null;
            if (_texture is { isDisposed: false }) return _texture;
            var atlas = owner.GetAtlas(file);
            if (atlas is null) return _texture = null;
            var r = AtlasRect;
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > atlas.Width || r.YMax > atlas.Height)
            {
                _outsideAtlas = true;
                Meadowkin.Engine.Log.Error($"UI package '{owner.name}': image '{name}' lies outside its atlas '{file}' ({r} of {atlas.Width}x{atlas.Height}); the package is damaged, and the image draws nothing.");
                return _texture = null;
            }
            return _texture = new NTexture(new NTexture(atlas), r);
        }
    }

    // A damaged description's image region, reported once.
    bool _outsideAtlas;

    public override string ToString() => $"{type} '{name}' of package '{owner.name}'";
}
