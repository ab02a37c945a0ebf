using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A package in the toolkit's form: the compiled description and the atlas pages its images are on.</summary>
public sealed class CompiledPackage
{
    internal CompiledPackage(string name, byte[] description, List<AtlasBuilder.Page> pages)
    {
        this.name = name;
        this.description = description;
        _pages = pages;
    }

    readonly List<AtlasBuilder.Page> _pages;

    public string name { get; }

    /// <summary>The bytes of the description (<c>&lt;name&gt;.bytes</c> in a description bundle).</summary>
    public byte[] description { get; }

    public int atlasCount => _pages.Count;

    /// <summary>The file name of atlas page <paramref name="index"/> in the resources.</summary>
    public string AtlasFileName(int index) => AtlasFile(name, index);

    /// <summary>The file name of a package's atlas page <paramref name="index"/> in the resources.</summary>
    public static string AtlasFile(string packageName, int index) => $"{packageName}_atlas{index}.png";

    /// <summary>Atlas page <paramref name="index"/> as PNG bytes (what the content build writes).</summary>
    public byte[] EncodeAtlas(int index)
    {
        var page = _pages[index];
        return PngCodec.Encode(page.Pixels, page.Width, page.Height);
    }

    /// <summary>Atlas page <paramref name="index"/> as a texture, without a trip through PNG.</summary>
    internal Texture2D AtlasTexture(int index)
    {
        var page = _pages[index];
        var tex = new Texture2D(page.Width, page.Height, AtlasFileName(index));
        tex.SetPixelData(page.Pixels);
        tex.Apply();
        return tex;
    }
}
