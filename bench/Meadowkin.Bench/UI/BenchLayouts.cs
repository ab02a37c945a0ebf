/*
 * Generates layout text for the UI benchmarks. Window, List and Many each return a complete
 * package that begins with the shared skins, so their elements can refer to panel, button and
 * icon. Nesting is expressed by indentation, which makes the leading spaces in the strings
 * significant. ToJson parses such a text into an element tree and writes the tree out recursively
 * through Write.
 */
using System.Text;
using Meadowkin.UI;

namespace Meadowkin.Bench.UI;

/// <summary>Layouts the UI benchmarks build from.</summary>
internal static class BenchLayouts
{
    public const string Skins = """
        image panel skin=rect size=48,48 fill=#FBF4E4 border=2,#8C6B3F radius=12
        image button skin=rect size=48,48 fill=#7DB955 border=2,#3C6A22 radius=12
        image icon skin=circle size=32,32 fill=#F7CC52 border=2,#9C7420
        """;

    /// <summary>A 1280x720 window of 200 objects: 70 pictures, 70 texts and 60 buttons (each a picture and a title).</summary>
    public static string Window()
    {
        // Skins has no line break at its end, so one is appended; otherwise the first component
        // would join the last image line.
        var sb = new StringBuilder("package BenchWindow\n").Append(Skins).Append('\n');
        sb.Append("component Button size=150,40 extends=button\n");
        sb.Append("  image bg src=button size=150,40 relate=Size\n");
        sb.Append("  text title size=150,40 font-size=16 color=#FFFFFF align=center valign=middle autosize=none relate=Size\n");
        sb.Append("component Window size=1280,720\n");
        // Ten columns 125 pixels apart and rows 100 apart: picture 69 sits at 1135,610. The texts
        // use the same grid, 48 pixels below their picture's top.
        for (int i = 0; i < 70; i++)
            sb.Append($"  image p{i} src={(i % 2 == 0 ? "panel" : "icon")} xy={i % 10 * 125 + 10},{i / 10 * 100 + 10} size={(i % 2 == 0 ? "110,40" : "32,32")}\n");
        for (int i = 0; i < 70; i++)
            sb.Append($"  text t{i} xy={i % 10 * 125 + 14},{i / 10 * 100 + 58} font-size=16 color=#3A2E1C text=\"{(i % 2 == 0 ? "村庄 Village" : "Item " + i)}\"\n");
        // Eight columns 160 pixels apart, with rows 45 apart starting at y 380: button 9 sits at
        // 165,425.
        for (int i = 0; i < 60; i++)
            sb.Append($"  button b{i} src=Button xy={i % 8 * 160 + 5},{i / 8 * 45 + 380} title=\"按钮 {i}\"\n");
        return sb.ToString();
    }

    /// <summary>
    /// The blank first line of the literal supplies the line break after Skins, so it must stay.
    /// </summary>
    public static string List() => "package BenchList\n" + Skins + """

        component Row size=400,40 extends=button mode=radio
          controller button pages=up,down,over,selectedOver
          image bg src=panel size=400,40 relate=Size
          loader icon xy=4,4 size=32,32 url=ui://BenchList/icon
          text title xy=44,10 font-size=16 color=#3A2E1C
        component Host size=1280,720
          list list xy=100,40 size=420,640 item=Row gap=4 overflow=scroll virtual
        """;

    /// <summary>A package of <paramref name="count"/> components of seven objects each.</summary>
    public static string Many(int count)
    {
        var sb = new StringBuilder("package BenchMany\n").Append(Skins).Append('\n');
        for (int i = 0; i < count; i++)
        {
            // The seven objects are the component itself, two images, two texts, the graph and the
            // rich text; the controller and the gear are not counted.
            sb.Append($"component C{i} size=400,120 extends=button\n");
            sb.Append("  controller button pages=up,down,over,selectedOver\n");
            sb.Append("  image bg src=panel size=400,120 relate=Size\n");
            sb.Append("    gear display controller=button pages=up,over\n");
            sb.Append("  image icon src=icon xy=8,8\n");
            sb.Append($"  text title xy=48,8 font-size=20 color=#3A2E1C text=\"条目 {i}\"\n");
            sb.Append("  text note xy=48,40 size=340,60 autosize=height font-size=16 text=\"A longer line of text that wraps.\"\n");
            sb.Append("  graph line xy=8,110 size=384,2 fill=#8C6B3F relate=Width\n");
            sb.Append("  richtext rich xy=48,80 ubb text=\"[color=#FF0000]red[/color] and [b]bold[/b]\"\n");
        }
        return sb.ToString();
    }

    /// <summary>The same layout as JSON: each element an object with its kind, attributes and children.</summary>
    public static string ToJson(string layout)
    {
        var root = XML.Parse(layout, "bench");
        var sb = new StringBuilder();
        Write(root, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one element and then its children by recursion, so the depth follows the layout's
    /// nesting. Attributes and children keep their order, and empty ones still appear as {} and [].
    /// </summary>
    static void Write(XML e, StringBuilder sb)
    {
        sb.Append("{\"kind\":").Append(System.Text.Json.JsonSerializer.Serialize(e.name)).Append(",\"attributes\":{");
        for (int i = 0; i < e.attributes.Count; i++)
        {
            // A comma goes before each entry except the first, which leaves none trailing.
            if (i > 0) sb.Append(',');
            var a = e.attributes[i];
            sb.Append(System.Text.Json.JsonSerializer.Serialize(a.Key)).Append(':').Append(System.Text.Json.JsonSerializer.Serialize(a.Value));
        }
        sb.Append("},\"children\":[");
        for (int i = 0; i < e.elements.Count; i++)
        {
            if (i > 0) sb.Append(',');
            Write(e.elements[i], sb);
        }
        sb.Append("]}");
    }
}
