/*
 * Checks textures and sprites from pixel edits through PNG encoding and decoding to the asset
 * loaders. Pixels are addressed from the bottom-left, while the raw data and the GPU coordinates
 * start at the top row, so several tests pin both views of the same pixel. Failure cases expect an
 * exception that names the source passed to the loader.
 */
namespace Meadowkin.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_left_origin()
    {
        // An uneven 3 by 2 size with different corners makes a flipped or transposed image fail
        // the comparison.
        var t = new Texture2D(3, 2, "grid");
        t.SetPixel(0, 0, Color.Red);                       // bottom-left
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));     // top-right, half transparent
        t.SetPixel(1, 1, Color.FromBytes(10, 20, 30, 40));
        t.Apply();

        var png = t.EncodePng();
        var back = Texture2D.LoadPng(png, "grid.png");

        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.PixelData.ToArray(), back.PixelData.ToArray());
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        // Alpha 0.5 becomes a byte by rounding: 0.5 * 255 = 127.5, stored as 128.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), back.GetPixel(2, 1));
        // Raw data is stored top row first: the top-right pixel is the third of the first row.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, back.PixelData.Slice(8, 4).ToArray());
        Assert.Equal("grid.png", back.Name);
    }

    /// <summary>
    /// The first two inputs fail at the signature. The third gets past the eight signature bytes
    /// but ends six bytes later, so it is reported as damaged instead.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "does not start with the PNG signature")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0 }, "does not start with the PNG signature")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 }, "damaged PNG")]
    public void Bad_png_data_is_a_clear_error_naming_the_source(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng(data, "ui/icon.png"));
        Assert.Contains("'ui/icon.png'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Asset_loaders_name_the_texture_and_sprite_after_the_asset()
    {
        var png = RenderScene.SolidTexture(40, 20, Color.Red).EncodePng();
        var sprite = TextureAssets.LoadSprite("ui/banner.png", png);
        Assert.Equal("ui/banner.png", sprite.Name);
        Assert.Equal("ui/banner.png", sprite.Texture.Name);
        // At the default 100 pixels per unit, 40 by 20 pixels give 0.4 by 0.2 units.
        Assert.Equal(new System.Numerics.Vector2(0.4f, 0.2f), sprite.Size);
        Assert.Contains("'ui/banner.png'", Assert.Throws<InvalidDataException>(() => TextureAssets.LoadTexture("ui/banner.png", [1, 2, 3])).Message);
    }

    [Fact]
    public void Truncated_png_is_reported()
    {
        var png = RenderScene.SolidTexture(16, 16, Color.Green).EncodePng();
        // The first half keeps the signature, so the failure comes from the missing remainder.
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng(png[..(png.Length / 2)], "half.png"));
        Assert.Contains("'half.png'", e.Message);
    }

    [Fact]
    public void Pixel_edits_bump_the_version_on_apply_and_are_checked()
    {
        var t = new Texture2D(2, 2);
        int before = t.Version;
        // Colours fill the bottom row from left to right, then the row above: index 1 is (1, 0)
        // and index 2 is (0, 1). The version stays put until Apply.
        t.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        Assert.Equal(before, t.Version);
        t.Apply();
        Assert.Equal(before + 1, t.Version);
        Assert.Equal(Color.Green, t.GetPixel(1, 0));
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        // Valid x runs from 0 to 1 here, and raw data for 2 by 2 pixels needs 2 * 2 * 4 = 16
        // bytes, so both calls are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixelData(new byte[3]));
        EngineObject.Destroy(t);
        Assert.Throws<InvalidOperationException>(() => t.Apply());
    }

    [Fact]
    public void Sprite_rect_must_lie_inside_the_texture_and_maps_to_gpu_coordinates()
    {
        var t = new Texture2D(8, 4, "sheet");
        // Size is 4 / 2 by 2 / 2 units. In u the rect spans 2 / 8 to 6 / 8; its bottom, y = 1,
        // gives v = (4 - 1) / 4 = 0.75.
        var s = Sprite.Create(t, new Rect(2, 1, 4, 2), new System.Numerics.Vector2(0.5f, 0f), pixelsPerUnit: 2);
        Assert.Equal(new System.Numerics.Vector2(2, 1), s.Size);
        // v runs down from the top row: the rect's top (y = 3) is v = 0.25.
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.25f, 0.75f, 0.75f), s.Uv);
        // The rect would end at x = 6 + 4 = 10 in a texture 8 pixels wide.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(6, 0, 4, 4), default));
        Assert.Contains("sheet", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 1, 1), default, pixelsPerUnit: 0));
    }
}

/// <summary>
/// Loads the same PNG bytes through the generic registry, where the requested type picks the
/// loader: Texture2D gives the image, Sprite gives a sprite over the whole of it.
/// </summary>
public class TextureAssetLoaderTests
{
    [Fact]
    public void Textures_and_sprites_load_from_png_bytes_through_the_registry()
    {
        var tex = new Texture2D(4, 2, "src");
        tex.Fill(Color.Red);
        tex.Apply();
        var png = tex.EncodePng();
        var loaded = AssetLoaders.Load<Texture2D>("ui/red.png", png);
        Assert.Equal((4, 2), (loaded.Width, loaded.Height));
        Assert.Equal(Color.Red, loaded.GetPixel(3, 1));
        var sprite = AssetLoaders.Load<Sprite>("ui/red.png", png);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        // The path may sit in an inner exception, so the test accepts any exception type and
        // searches the full ToString text.
        var e = Assert.ThrowsAny<Exception>(() => AssetLoaders.Load<Texture2D>("ui/broken.png", [1, 2, 3]));
        Assert.Contains("ui/broken.png", e.ToString());
    }
}
