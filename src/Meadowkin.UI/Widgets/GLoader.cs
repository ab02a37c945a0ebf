/*
 * Resolves an address to either a texture or a component the loader creates, then computes one
 * rectangle that places it inside the loader's box. A new address or texture first goes through
 * ClearContent, which empties the previous picture or component. The load path ends in
 * UpdateLayout, which also runs again when the fill, an alignment, the auto-size flag or the
 * loader's size changes. Paint does no measuring of its own: it draws with the rectangle left by
 * the last UpdateLayout.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Shows what an address names: a package image or component ("ui://package/item"), or a picture from content
/// loaded by <see cref="LoadExternal"/> — a texture or sprite of the built-in resources by path, or of a loaded
/// content bundle as "bundle-name:asset.png". Fits it into its box as <see cref="fill"/> and the alignments say.
/// </summary>
public class GLoader : GObject, IColorGear
{
    string _url = "";
    NTexture? _texture;
    /// <summary>
    /// True while _texture came in through onExternalLoadSuccess. It makes ClearContent hand the
    /// texture to FreeExternal, which package textures and those assigned through the texture
    /// property do not go through.
    /// </summary>
    bool _externalTexture;
    GObject? _content;
    FillType _fill;
    AlignType _align;
    VertAlignType _verticalAlign;
    bool _autoSize;
    /// <summary>
    /// In the loader's own coordinates. With nothing to show, UpdateLayout leaves the old rectangle
    /// in place.
    /// </summary>
    Rect _contentRect;

    public GLoader()
    {
        touchable = true;
    }

    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            // Assigning the address already held does nothing, so it does not retry a load that
            // failed.
            if (_url == value) return;
            // Runs while _url still holds the old address, so an override of FreeExternal can read
            // which address the texture belonged to.
            ClearContent();
            _url = value;
            LoadContent();
            UpdateGear(GearBase.Icon);
        }
    }

    public override string icon
    {
        get => url;
        set => url = value;
    }

    public Color color { get; set; } = Color.White;
    public FillType fill { get => _fill; set { _fill = value; UpdateLayout(); } }
    public AlignType align { get => _align; set { _align = value; UpdateLayout(); } }
    public VertAlignType verticalAlign { get => _verticalAlign; set { _verticalAlign = value; UpdateLayout(); } }

    /// <summary>Sizes the loader to what it shows.</summary>
    public bool autoSize { get => _autoSize; set { _autoSize = value; UpdateLayout(); } }

    public FlipType flip { get; set; }

    /// <summary>The picture shown, when it shows one; setting it shows that picture (the address is cleared).</summary>
    public NTexture? texture
    {
        get => _texture;
        set
        {
            ClearContent();
            _url = "";
            // ClearContent has just lowered _externalTexture, so this texture stays the caller's
            // and is not passed to FreeExternal later. Null simply empties the loader.
            _texture = value;
            UpdateLayout();
        }
    }

    /// <summary>The component shown, when the address names one.</summary>
    public GComponent? component => _content as GComponent;

    void LoadContent()
    {
        if (_url.Length == 0) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(_url);
            if (item is null)
            {
                Log.Warning($"{this}: nothing is loaded at '{_url}'.");
                return;
            }
            // An item of another type leaves the loader empty, without a warning.
            if (item.type == PackageItemType.Image)
            {
                _texture = item.texture;
                UpdateLayout();
            }
            else if (item.type == PackageItemType.Component)
            {
                _content = UIObjectFactory.Create(item);
                UpdateLayout();
            }
            return;
        }
        LoadExternal();
    }

    /// <summary>
    /// Loads a picture that is not in a package: "bundle-name:asset" from a loaded content bundle, else a path of
    /// the built-in resources; reports through <see cref="onExternalLoadSuccess"/> or <see cref="onExternalLoadFailed"/>.
    /// </summary>
    protected virtual void LoadExternal()
    {
        var engine = UIRuntime.Current.engine;
        Texture2D? tex = null;
        Sprite? sprite = null;
        int colon = _url.IndexOf(':');
        // "icons:ui/a.png" looks for "ui/a.png" in the bundle "icons". If no loaded bundle has
        // that name, the whole address is tried as a built-in path; if the bundle exists but lacks
        // the asset, the load fails without trying the built-in resources.
        if (colon > 0 && engine.Bundles.Find(_url[..colon]) is { } bundle)
        {
            var asset = _url[(colon + 1)..];
            // The sprite is tried first, and the texture only when the bundle gives no sprite for
            // that name.
            sprite = bundle.Load<Sprite>(asset);
            if (sprite is null) tex = bundle.Load<Texture2D>(asset);
        }
        else if (!engine.BuiltinResources.TryLoad(_url, out tex)) tex = null;
        if (sprite != null) onExternalLoadSuccess(new NTexture(sprite));
        else if (tex != null) onExternalLoadSuccess(new NTexture(tex));
        else onExternalLoadFailed();
    }

    /// <summary>Lets go of a picture that <see cref="LoadExternal"/> loaded; content assets are shared, so nothing is destroyed.</summary>
    protected virtual void FreeExternal(NTexture texture) { }

    protected void onExternalLoadSuccess(NTexture texture)
    {
        _texture = texture;
        _externalTexture = true;
        UpdateLayout();
    }

    protected void onExternalLoadFailed() => Log.Warning($"{this}: no picture could be loaded from '{_url}'.");

    void ClearContent()
    {
        if (_texture != null && _externalTexture) FreeExternal(_texture);
        _texture = null;
        _externalTexture = false;
        // The loader created this component through UIObjectFactory, so it must also dispose it.
        _content?.Dispose();
        _content = null;
    }

    /// <summary>
    /// The unscaled size that the fill factors are computed from. For a component each axis
    /// separately prefers the source size and falls back to the current size when that is not
    /// positive. Zero on both axes means there is nothing to lay out.
    /// </summary>
    Vector2 SourceSize => _texture != null ? new Vector2(_texture.width, _texture.height)
        : _content != null ? new Vector2(_content.sourceWidth > 0 ? _content.sourceWidth : _content.width, _content.sourceHeight > 0 ? _content.sourceHeight : _content.height)
        : Vector2.Zero;

    void UpdateLayout()
    {
        var source = SourceSize;
        if (source == Vector2.Zero)
        {
            if (_autoSize) SetSize(50, 30);
            return;
        }
        if (_autoSize)
        {
            // SetSize can come back through HandleSizeChanged, which would start a second layout
            // inside this one. The finally block lowers the flag even if SetSize throws, since
            // otherwise later resizes would be ignored.
            _updating = true;
            try { SetSize(source.X, source.Y); }
            finally { _updating = false; }
            _contentRect = new Rect(0, 0, source.X, source.Y);
        }
        else
        {
            // A 200x100 source in a 100x100 box gives sx 0.5 and sy 1. Scale uses 0.5 for both and
            // shows 100x50; ScaleNoBorder uses 1 and shows 200x100, overflowing sideways. A fill
            // without a case keeps both factors and stretches to the box.
            float sx = width / source.X, sy = height / source.Y;
            switch (_fill)
            {
                case FillType.None: sx = sy = 1; break;
                case FillType.Scale: sx = sy = MathF.Min(sx, sy); break;
                case FillType.ScaleMatchHeight: sx = sy; break;
                case FillType.ScaleMatchWidth: sy = sx; break;
                case FillType.ScaleNoBorder: sx = sy = MathF.Max(sx, sy); break;
            }
            float w = source.X * sx, h = source.Y * sy;
            // The offset turns negative when the content is larger than the box: 200 wide, centred
            // in 100, starts at -50.
            float x = _align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
            float y = _verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
            // Only the position is rounded to whole units; the size keeps its fraction.
            _contentRect = new Rect(MathF.Round(x), MathF.Round(y), w, h);
        }
        if (_content != null)
        {
            _content.SetXY(_contentRect.X, _contentRect.Y);
            // The component is scaled, not resized, so its inner layout stays as it is at its own
            // size.
            _content.SetScale(_contentRect.Width / source.X, _contentRect.Height / source.Y);
        }
    }

    bool _updating;

    public override void HandleSizeChanged()
    {
        if (!_updating) UpdateLayout();
    }

    internal override void Paint(UIPainter painter)
    {
        // A disposed texture is skipped rather than drawn.
        if (_texture is { isDisposed: false } t)
        {
            GImage.DrawTexture(painter, t, _contentRect.X, _contentRect.Y, _contentRect.Width, _contentRect.Height, color, flip,
                null, false, FillMethod.None, 0, 1);
        }
        else _content?.PaintTree(painter);
    }

    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        // Each case goes through the property setter, which redoes the load or layout where one is
        // needed, so the tags may come in different orders and end in the same layout. False tells
        // the caller that the tag was not read here.
        switch (tag)
        {
            case LayoutTag.Url: url = buffer.ReadS() ?? ""; return true;
            case LayoutTag.Fill: fill = (FillType)buffer.ReadByte(); return true;
            case LayoutTag.Align: align = (AlignType)buffer.ReadByte(); return true;
            case LayoutTag.VAlign: verticalAlign = (VertAlignType)buffer.ReadByte(); return true;
            case LayoutTag.AutoSize: autoSize = buffer.ReadBool(); return true;
            case LayoutTag.Color: color = buffer.ReadColor(); return true;
            default: return false;
        }
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }
}
