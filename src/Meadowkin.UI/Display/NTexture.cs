using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// A picture the UI draws: a whole engine texture or a region of one (a package atlas), with its size in
/// pixels. Regions share their root's texture.
/// </summary>
public sealed class NTexture
{
    /// <summary>A whole texture.</summary>
    public NTexture(Texture2D texture)
    {
        nativeTexture = texture ?? throw new ArgumentNullException(nameof(texture));
        root = this;
        width = texture.Width;
        height = texture.Height;
        uv = new Vector4(0, 0, 1, 1);
    }

    /// <summary>A region of <paramref name="root"/>, in pixels with the origin at its top-left corner.</summary>
    public NTexture(NTexture root, Rect region)
    {
        ArgumentNullException.ThrowIfNull(root);
        var tex = root.nativeTexture;
        if (region.X < 0 || region.Y < 0 || region.XMax > root.width || region.YMax > root.height || region.Width <= 0 || region.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(region), $"Region {region} lies outside the {root.width}x{root.height} texture '{tex.Name}'.");
        nativeTexture = tex;
        this.root = root.root;
        width = (int)region.Width;
        height = (int)region.Height;
        float u0 = root.uv.X, v0 = root.uv.Y, du = (root.uv.Z - root.uv.X) / root.width, dv = (root.uv.W - root.uv.Y) / root.height;
        uv = new Vector4(u0 + region.X * du, v0 + region.Y * dv, u0 + region.XMax * du, v0 + region.YMax * dv);
    }

    /// <summary>The texture region of a sprite.</summary>
    public NTexture(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        nativeTexture = sprite.Texture;
        root = this;
        width = (int)sprite.Rect.Width;
        height = (int)sprite.Rect.Height;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        uv = new Vector4(sprite.Rect.X / w, 1f - sprite.Rect.YMax / h, sprite.Rect.XMax / w, 1f - sprite.Rect.Y / h);
    }

    public Texture2D nativeTexture { get; }
    public NTexture root { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>(left, top, right, bottom) in the texture, v running down from the top row.</summary>
    public Vector4 uv { get; }

    public bool isDisposed => nativeTexture.IsDestroyed;

    /// <summary>Destroys the engine texture; regions of it stop drawing.</summary>
    public void Dispose()
    {
        if (!nativeTexture.IsDestroyed) EngineObject.Destroy(nativeTexture);
    }

    public override string ToString() => $"NTexture {width}x{height} of '{nativeTexture.Name}'";
}
