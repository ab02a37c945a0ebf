/*
 * Checks material properties, shader keywords, per-renderer property blocks and the colour
 * arithmetic. Only the property block test needs an engine, because it follows a value through a
 * rendered frame to the draw command; the others work on the objects alone.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_are_typed_by_name_and_copied_with_the_material()
    {
        var texture = new Texture2D(1, 1);
        var m = new Material("effects/tint.fs", "tint");
        m.SetFloat("_Strength", 0.25f);
        m.SetColor("_Tint", Color.Red);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.MainTexture = texture;

        Assert.Equal(0.25f, m.GetFloat("_Strength"));
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Same(texture, m.GetTexture(Material.MainTextureProperty));
        Assert.Equal(Color.White, m.Color); // unset colour reads as white
        Assert.Equal(0f, m.GetFloat("_Tint")); // wrong kind reads as the default
        Assert.False(m.HasProperty("_Missing"));

        var copy = new Material(m);
        // Written to the copy only; the source must still read 0.25 below, so the two do not share
        // their values.
        copy.SetFloat("_Strength", 1f);
        Assert.Equal(0.25f, m.GetFloat("_Strength"));
        Assert.Equal(Color.Red, copy.GetColor("_Tint"));
        Assert.Equal("effects/tint.fs", copy.Shader);
    }

    [Fact]
    public void Keywords_enable_disable_and_name_the_variant()
    {
        var m = new Material("effects/blur.fs");
        // Taken as a baseline, so the test depends on the number of changes and not on the
        // starting version.
        int v = m.KeywordVersion;
        m.EnableKeyword("WIDE");
        m.EnableKeyword("FAST_PATH");
        m.EnableKeyword("WIDE");
        Assert.True(m.IsKeywordEnabled("WIDE"));
        // The key lists keywords in ordinal order, not in the order they were enabled, so the same
        // set gives the same key.
        Assert.Equal("FAST_PATH WIDE", m.KeywordKey);
        // Three calls but two changes: enabling "WIDE" again leaves the version alone.
        Assert.Equal(v + 2, m.KeywordVersion);
        m.DisableKeyword("WIDE");
        // Disabling a keyword that was never enabled is accepted and changes nothing.
        m.DisableKeyword("NEVER_SET");
        Assert.False(m.IsKeywordEnabled("WIDE"));
        Assert.Equal("FAST_PATH", m.KeywordKey);
        Assert.True(new Material(m).IsKeywordEnabled("FAST_PATH"));

        // Keywords are joined by spaces in KeywordKey, so one containing a space would read as
        // two. A leading digit is refused too.
        Assert.Throws<ArgumentException>(() => m.EnableKeyword("TWO WORDS"));
        Assert.Throws<ArgumentException>(() => m.EnableKeyword("1ST"));
    }

    [Fact]
    public void Property_blocks_ride_on_each_draw_of_their_renderer()
    {
        using var engine = TestEngine.Create(out var backend);
        RenderScene.AddCamera();
        var r = RenderScene.AddSprite("s", Vector3.Zero);
        var material = new Material("effects/flash.fs");
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Flash", 1f);
        r.Material = material;
        r.SetPropertyBlock(block);
        engine.Ticks(1);
        var quad = backend.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad);
        Assert.Same(material, quad.Material);
        // The value arrives in the command's own Properties, beside the material, which is passed
        // on as the same instance.
        Assert.Equal(1f, quad.Properties!.GetFloat("_Flash"));
    }

    [Fact]
    public void Colour_helpers()
    {
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), Color.Lerp(new Color(1, 0.5f, 0), Color.Black.WithAlpha(1), 0.5f));
        // A factor of 7 is clamped to 1 and gives the end colour exactly.
        Assert.Equal(Color.Black, Color.Lerp(Color.White, Color.Black, 7f));
        // Digits run red, green, blue, alpha. The next line shows that the # may be left out and
        // that six digits mean full alpha.
        Assert.Equal(Color.FromBytes(0x12, 0x34, 0x56, 0x78), Color.FromHex("#12345678"));
        Assert.Equal(Color.FromBytes(255, 0, 0), Color.FromHex("FF0000"));
        Assert.Throws<FormatException>(() => Color.FromHex("#12"));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * new Color(0.5f, 1, 1, 0.5f));
    }
}
