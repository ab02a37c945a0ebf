using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>Colour helpers shared by the generated pictures.</summary>
internal static class Paint
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>The colour darkened (k below 1) or lightened (above 1), its alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);
}
