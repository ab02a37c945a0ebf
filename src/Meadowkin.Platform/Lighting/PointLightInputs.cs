using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Hands the enabled point lights a camera sees to the lighting pass: for each, its centre and radius in
/// screen pixels ("_LightPosition[i]": x, y from the bottom-left, radius) and its colour times its
/// intensity ("_LightColor[i]"), with the number of lights in "_LightCount". The pass adds each light,
/// fading from its colour at the centre to nothing at its radius, to the scene's tint before it multiplies
/// the image, so a light brings back the colours darkness took and no more.
/// </summary>
internal static class PointLightInputs
{
    /// <summary>The most lights one pass takes (the shader's arrays); the first enabled ones win.</summary>
    public const int Max = 16;
    public const string CountProperty = "_LightCount";

    static readonly string[] PositionNames = Names("_LightPosition");
    static readonly string[] ColorNames = Names("_LightColor");

    static string[] Names(string array)
    {
        var names = new string[Max];
        for (int i = 0; i < Max; i++) names[i] = $"{array}[{i}]";
        return names;
    }

    public static string PositionName(int i) => PositionNames[i];
    public static string ColorName(int i) => ColorNames[i];

    /// <summary>
    /// The lights one pass takes, for each of which the shader loops over a fixed number of slots (a loop of
    /// fixed length is several times cheaper for a software rasteriser than one bounded by a uniform): a variant
    /// per slot count, named by its keyword; slots past the lights hold lights that add nothing.
    /// </summary>
    public static int Slots(int count) => count == 0 ? 0 : count <= 2 ? 2 : count <= 4 ? 4 : count <= 8 ? 8 : Max;

    /// <summary>The shader keyword of a slot count ("POINT_LIGHTS_4"); none for no slots.</summary>
    public static string? Keyword(int slots) => slots switch
    {
        0 => null,
        2 => "POINT_LIGHTS_2",
        4 => "POINT_LIGHTS_4",
        8 => "POINT_LIGHTS_8",
        _ => "POINT_LIGHTS_16",
    };

    /// <summary>The enabled point lights the camera sees, in screen terms; returns how many were taken and how many had to be left out.</summary>
    public static int Gather(IReadOnlyList<Light2D> lights, Camera? camera, Span<Vector4> positions, Span<Color> colors, out int leftOut)
    {
        int count = 0;
        leftOut = 0;
        if (camera == null) return 0;
        var view = camera.View;
        var rect = view.PixelRect;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.LightType != Light2DType.Point || light.Intensity <= 0 || light.Radius <= 0) continue;
            var color = light.Color * light.Intensity;
            if (color.R <= 0 && color.G <= 0 && color.B <= 0) continue;
            var world = light.Transform.Position;
            var centre = view.WorldToScreen(world);
            // Measured along the screen's x, so the radius follows the camera's zoom.
            float radius = Vector2.Distance(new Vector2(centre.X, centre.Y),
                AsVector2(view.WorldToScreen(world + new Vector3(light.Radius, 0, 0))));
            if (!(radius > 0) || !Reaches(rect, centre.X, centre.Y, radius)) continue;
            if (count == Max)
            {
                leftOut++;
                continue;
            }
            positions[count] = new Vector4(centre.X, centre.Y, radius, 0);
            colors[count] = new Color(color.R, color.G, color.B, 1);
            count++;
        }
        return count;
    }

    /// <summary>Writes <paramref name="count"/> lights into the material and fills its other slots with lights that add nothing.</summary>
    public static void Write(Material material, ReadOnlySpan<Vector4> positions, ReadOnlySpan<Color> colors, int count)
    {
        int slots = Slots(count);
        for (int i = 0; i < slots; i++)
        {
            bool real = i < count;
            material.SetVector(PositionNames[i], real ? positions[i] : new Vector4(0, 0, 1, 0));
            material.SetColor(ColorNames[i], real ? colors[i] : new Color(0, 0, 0, 1));
        }
        material.SetFloat(CountProperty, count);
    }

    static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);

    static bool Reaches(Rect rect, float x, float y, float radius) =>
        x + radius > rect.X && x - radius < rect.X + rect.Width && y + radius > rect.Y && y - radius < rect.Y + rect.Height;
}
