/*
 * Supplies the colours TerrainArt draws with: Fill blended toward Detail for the surface, and Rim
 * along a spill's border.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Colours and surface pattern of a generated landform.</summary>
public sealed record TerrainPalette(string Name, Color Fill, Color Rim, Color Detail, TerrainPattern Pattern)
{
    public static TerrainPalette Water { get; } =
        new("water", Color.FromHex("3A78C2"), Color.FromHex("D9C58C"), Color.FromHex("6FA6E0"), TerrainPattern.Ripples);

    public static TerrainPalette Field { get; } =
        new("field", Color.FromHex("8A5A34"), Color.FromHex("5C3A1E"), Color.FromHex("A8734A"), TerrainPattern.Furrows);
}

/// <summary>
/// TerrainArt.Surface tests for Furrows by name; any other value falls to its dash pattern.
/// </summary>
public enum TerrainPattern { Ripples, Furrows }
