using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>The launcher logo: a green hill under a sun on a sky plate, shipped with the application.</summary>
internal static class LogoArt
{
    public static byte[] Logo()
    {
        const int w = 256, h = 160;
        var c = new Canvas(w, h);
        c.RoundRect(0, 0, w, h, 24, Color.FromHex("#87C5E8"), Color.FromHex("#3F6E8C"), 5);
        c.Circle(190, 110, 22, Color.FromHex("#F7D154"));
        for (int x = 5; x < w - 5; x++)
        {
            int top = 60 + (int)(28 * MathF.Sin((x - 20) * MathF.PI / 260f));
            for (int y = 5; y < top; y++) c.Set(x, y, Color.FromHex("#6DAA45"));
        }
        c.RoundRect(70, 30, 44, 30, 4, Color.FromHex("#E8D3A9"), Color.FromHex("#B4432F"), 3);
        return c.Png();
    }
}
