/*
 * Checks that each landform piece is filled where its form name says and open elsewhere. The tests
 * build a landform from a palette, fetch sprites by form number and probe single pixels, so no
 * window is needed.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

public class TerrainArtTests
{
    /// <summary>
    /// Offsets count from the sprite's own corner of the texture, so the probe holds wherever the
    /// piece sits in it. Row 15 is the top of a 16-pixel cell.
    /// </summary>
    static bool Opaque(Sprite s, int x, int y) => s.Texture.GetPixel((int)s.Rect.X + x, (int)s.Rect.Y + y).A > 0.5f;

    [Fact]
    public void Every_form_has_art_and_the_centre_has_variants()
    {
        foreach (var palette in new[] { TerrainPalette.Water, TerrainPalette.Field })
        {
            var land = TerrainArt.CreateLandform(palette, 16);
            foreach (int form in LandformTile.FormsWithSprites)
                Assert.Equal(form == (int)TILE_FORM.center ? TerrainArt.CenterVariants : 1, land.SpritesFor(form)!.Count);
            Assert.All(land.m_Center, s => Assert.Equal(16, s.PixelsPerUnit));
            Assert.Equal(palette.Name, land.Name);
        }
    }

    /// <summary>
    /// The first pair of numbers must be covered and the second open: cUL fills (0, 15), the upper
    /// left, and leaves (15, 0) clear.
    /// </summary>
    [Theory]
    [InlineData(TILE_FORM.sU, 8, 15, 8, 0)]     // spill at the top, open at the bottom
    [InlineData(TILE_FORM.sD, 8, 0, 8, 15)]
    [InlineData(TILE_FORM.sL, 0, 8, 15, 8)]
    [InlineData(TILE_FORM.sR, 15, 8, 0, 8)]
    [InlineData(TILE_FORM.cUL, 0, 15, 15, 0)]
    [InlineData(TILE_FORM.cUR, 15, 15, 0, 0)]
    [InlineData(TILE_FORM.cLD, 0, 0, 15, 15)]
    [InlineData(TILE_FORM.cRD, 15, 0, 0, 15)]
    [InlineData(TILE_FORM.sUsD, 8, 15, 15, 8)]
    public void Pieces_spill_in_from_the_sides_and_corners_they_name(TILE_FORM form, int inX, int inY, int outX, int outY)
    {
        var land = TerrainArt.CreateLandform(TerrainPalette.Water, 16);
        var sprite = Assert.Single(land.SpritesFor((int)form)!);
        Assert.True(Opaque(sprite, inX, inY), $"{form}: ({inX}, {inY}) should be covered");
        Assert.False(Opaque(sprite, outX, outY), $"{form}: ({outX}, {outY}) should be open");
        // The centre piece covers the same pixel, so the gap belongs to the edge form.
        Assert.True(Opaque(land.m_Center[0], outX, outY));
    }

    [Fact]
    public void A_bad_cell_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainArt.CreateLandform(TerrainPalette.Field, 4));
    }
}
