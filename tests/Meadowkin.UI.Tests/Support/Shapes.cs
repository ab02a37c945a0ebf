/*
 * Builds ready-placed test objects: Box draws a borderless filled rectangle, white unless a colour
 * is given, and Panel is an opaque container, so its empty area takes pointer hits.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

internal static class Shapes
{
    public static GGraph Box(float x, float y, float w, float h, string name = "", Color? color = null)
    {
        var g = new GGraph { name = name };
        g.DrawRect(w, h, 0, Color.Clear, color ?? Color.White);
        g.SetXY(x, y);
        return g;
    }

    public static GComponent Panel(float x, float y, float w, float h, string name = "")
    {
        var c = new GComponent { name = name, opaque = true };
        c.SetSize(w, h);
        c.SetXY(x, y);
        return c;
    }
}
