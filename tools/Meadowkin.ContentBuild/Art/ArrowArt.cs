using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// The arrow that ranged attackers loose, for the stream "Item": a picture pointing along +x (the way the
/// arrow flies) and the template "Arrow" that draws it above the creatures.
/// </summary>
internal static class ArrowArt
{
    public const string Group = "item";
    const int AboveCreatures = 20000;

    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("arrow.png", Picture());
        yield return ("Arrow.prefab", Encoding.UTF8.GetBytes(Template()));
    }

    static byte[] Picture()
    {
        var c = new Canvas(48, 10);
        var shaft = Color.FromHex("#8B5A2B");
        var head = Color.FromHex("#B8BEC4");
        var feather = Color.FromHex("#E9E4D4");
        c.Rect(6, 4, 34, 2, shaft);
        // The head: a triangle whose tip is the rightmost pixel.
        for (int x = 38; x < 48; x++)
        {
            int half = (47 - x) * 3 / 9;
            c.Rect(x, 5 - half - 1, 1, 2 * half + 2, head);
        }
        // Fletching: two vanes that leave the shaft near the tail and sweep back and out.
        for (int i = 0; i < 7; i++)
        {
            int x = 8 - i;
            c.Set(x, 6 + i / 2, feather);
            c.Set(x, 3 - i / 2, feather);
            c.Set(x - 1, 6 + i / 2, feather);
            c.Set(x - 1, 3 - i / 2, feather);
        }
        return c.Png();
    }

    static string Template() => $$"""
        { "name": "Arrow", "components": [
            { "type": "SpriteRenderer", "fields": { "SortingOrder": {{AboveCreatures}} } },
            { "type": "EffectArt", "fields": { "stream": "Item", "texture": "arrow" } },
            { "type": "SpeedArrow" } ] }
        """;
}
