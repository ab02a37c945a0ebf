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
            if (type != PackageItemType.Image) return null;
            if (_texture is { isDisposed: false }) return _texture;
            var atlas = owner.GetAtlas(file);
            _texture = atlas is null ? null : new NTexture(new NTexture(atlas), AtlasRect);
            return _texture;
        }
    }

    public override string ToString() => $"{type} '{name}' of package '{owner.name}'";
}
