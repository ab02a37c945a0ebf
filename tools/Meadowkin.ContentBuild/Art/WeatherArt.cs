using System.Globalization;
using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// The weather's effect objects for the stream "Effect": particle pictures, the rain, hail and snow templates
/// the weather manager spawns under itself, its overlay, the camera's "wind" and the background's "Snow". The templates are
/// sized for the map camera (15 units high, about 27 wide) and sit 10 units in front of it.
/// </summary>
internal static class WeatherArt
{
    public const string Group = "effect";
    const int OnTop = 30000;
    /// <summary>The overlay lies over the map and under the falling weather.</summary>
    const int OverlayOrder = OnTop - 1000;

    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("rain drop.png", RainDrop());
        yield return ("hail stone.png", HailStone());
        yield return ("snow flake.png", SnowFlake());
        yield return ("wind streak.png", WindStreak());
        yield return ("leaf.png", Leaf());
        yield return ("snow cover.png", SnowCover());
        yield return ("weather overlay.png", Overlay());
        yield return Text("Rain Medium.prefab", Rain("Rain Medium", rate: 150));
        yield return Text("Rain Medium 2.prefab", Rain("Rain Medium 2", rate: 260));
        yield return Text("Rain Medium 3.prefab", Rain("Rain Medium 3", rate: 420));
        yield return Text("weather hail.prefab", Hail());
        yield return Text("weather snow.prefab", Snow("weather snow", rate: 40));
        yield return Text("weather snow 2.prefab", Snow("weather snow 2", rate: 90));
        yield return Text("wind.prefab", Wind());
        yield return Text("Snow.prefab", SnowSprites());
        yield return Text("weather overlay.prefab", OverlayTemplate());
    }

    static (string, byte[]) Text(string name, string json) => (name, Encoding.UTF8.GetBytes(json));

    // A particle is a square quad; each picture draws its shape inside the square.

    static byte[] RainDrop()
    {
        var c = new Canvas(32, 32);
        for (int y = 0; y < 32; y++)
        {
            float a = 1f - 0.7f * (y / 31f); // the tail (top) fades out
            c.Set(14, y, new Color(1, 1, 1, 0.45f * a));
            c.Set(15, y, new Color(1, 1, 1, a));
            c.Set(16, y, new Color(1, 1, 1, a));
            c.Set(17, y, new Color(1, 1, 1, 0.45f * a));
        }
        return c.Png();
    }

    /// <summary>Taller than wide by the hail object's 2.5 × 2 scale, so stones land round on screen.</summary>
    static byte[] HailStone()
    {
        var c = new Canvas(20, 20);
        Soft(c, 10, 10, 6.4f, 8f, new Color(0.92f, 0.96f, 1f));
        c.Set(8, 12, Color.White);
        c.Set(9, 13, Color.White);
        return c.Png();
    }

    static byte[] SnowFlake()
    {
        var c = new Canvas(16, 16);
        Soft(c, 8, 8, 6f, 6f, Color.White);
        return c.Png();
    }

    static byte[] WindStreak()
    {
        var c = new Canvas(64, 64);
        for (int x = 0; x < 64; x++)
        {
            float a = MathF.Sin(x / 63f * MathF.PI); // thin at both ends
            c.Set(x, 33, new Color(1, 1, 1, a * 0.5f));
            c.Set(x, 32, new Color(1, 1, 1, a));
            c.Set(x, 31, new Color(1, 1, 1, a));
            c.Set(x, 30, new Color(1, 1, 1, a * 0.5f));
        }
        return c.Png();
    }

    static byte[] Leaf()
    {
        var c = new Canvas(16, 16);
        c.Ellipse(8, 8, 6, 3, Color.FromHex("#8A9A3A"));
        for (int x = 3; x < 13; x++) c.Set(x, 8, Color.FromHex("#5F6B24"));
        return c.Png();
    }

    /// <summary>Soft white drifts with thin gaps, for laying over the ground.</summary>
    static byte[] SnowCover()
    {
        var c = new Canvas(256, 144);
        var random = new Xorshift(0x5A0Eu);
        // Dense enough that the ground reads as white with green showing through, not as grey patches.
        for (int i = 0; i < 170; i++)
        {
            int cx = random.Next(256), cy = random.Next(144);
            float rx = 8 + random.Next(18), ry = 3 + random.Next(6);
            // Drawn wrapped round, so copies laid side by side over the map show no seams.
            for (int oy = -144; oy <= 144; oy += 144)
                for (int ox = -256; ox <= 256; ox += 256)
                    Soft(c, cx + ox, cy + oy, rx, ry, new Color(0.97f, 0.98f, 1f, 0.93f));
        }
        var flecks = new Color(1f, 1f, 1f, 0.6f);
        for (int i = 0; i < 400; i++) c.Set(random.Next(256), random.Next(144), flecks);
        return c.Png();
    }

    /// <summary>
    /// White cloud shadows, denser towards the edges of the view; the game tints it by the weather (grey for
    /// rain, pale for snow) and sets how strong it is through the colour's alpha.
    /// </summary>
    static byte[] Overlay()
    {
        const int W = 128, H = 72;
        var c = new Canvas(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)(W - 1), v = y / (float)(H - 1);
                // Waves with whole periods across the picture, so the clouds have no seam at the edges.
                float clouds = 0.5f
                    + 0.22f * MathF.Sin(2 * MathF.PI * (2 * u + 0.3f * MathF.Sin(2 * MathF.PI * v)))
                    + 0.16f * MathF.Sin(2 * MathF.PI * (3 * v + 1 * u) + 1.3f)
                    + 0.10f * MathF.Sin(2 * MathF.PI * (5 * u - 2 * v) + 0.7f);
                float dx = u - 0.5f, dy = v - 0.5f;
                float edge = MathF.Min(1f, (dx * dx + dy * dy) * 2.2f);
                float a = Math.Clamp(0.45f + 0.35f * clouds + 0.35f * edge, 0f, 1f);
                c.Set(x, y, new Color(1, 1, 1, a));
            }
        return c.Png();
    }

    /// <summary>
    /// The overlay under the weather manager: a quad in front of the camera whose z scale is the manager's size
    /// unit (the view's height and a little more); the manager widens it by the camera's aspect. Copies come at
    /// the world's origin, so the game places it in front of the camera.
    /// </summary>
    static string OverlayTemplate() => $$"""
        { "name": "weather overlay", "scale": [15.5, 15.5, 15.5], "components": [
            { "type": "MeshRenderer", "fields": { "SortingOrder": {{OverlayOrder}}, "Size": [1, 1] } },
            { "type": "EffectArt", "fields": { "stream": "Effect", "texture": "weather overlay" } } ] }
        """;

    /// <summary>An ellipse whose alpha falls off towards its rim, laid over what is there.</summary>
    static void Soft(Canvas c, int cx, int cy, float rx, float ry, Color color)
    {
        for (int y = (int)(cy - ry) - 1; y <= cy + ry + 1; y++)
            for (int x = (int)(cx - rx) - 1; x <= cx + rx + 1; x++)
            {
                if ((uint)x >= (uint)c.Width || (uint)y >= (uint)c.Height) continue;
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = dx * dx + dy * dy;
                if (d >= 1) continue;
                float a = color.A * MathF.Min(1f, (1f - d) * 2.5f);
                var under = c.Get(x, y);
                float outA = a + under.A * (1 - a);
                var rgb = outA > 0 ? (new Color(color.R, color.G, color.B) * a + new Color(under.R, under.G, under.B) * (under.A * (1 - a))) * (1f / outA) : color;
                c.Set(x, y, new Color(rgb.R, rgb.G, rgb.B, outA));
            }
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>One particle system with its picture, as a child object of a template.</summary>
    static string Emitter(string name, string texture, float x, float y, string fields, bool active = true) => $$"""
            { "name": "{{name}}", "position": [{{F(x)}}, {{F(y)}}, 10]{{(active ? "" : ", \"active\": false")}}, "components": [
                { "type": "ParticleSystem", "fields": { "SortingOrder": {{OnTop}}, "Shape": "Box", "Space": "Local", "MaxParticles": 1500, {{fields}} } },
                { "type": "EffectArt", "fields": { "stream": "Effect", "texture": "{{texture}}" } } ] }
        """;

    static string Rain(string name, int rate) => $$"""
        { "name": "{{name}}", "children": [
        {{Emitter("drops", "rain drop", 0, 8.5f,
            $"\"Rate\": {rate}, \"ShapeSize\": [24, 1], \"Angle\": -100, \"Spread\": 4, \"SpeedMin\": 16, \"SpeedMax\": 20, " +
            "\"LifetimeMin\": 1.1, \"LifetimeMax\": 1.2, \"SizeMin\": 0.55, \"SizeMax\": 0.75, \"RotationMin\": -10, \"RotationMax\": -10, " +
            "\"StartColor\": \"#D2E4FFD0\", \"EndColor\": \"#D2E4FFA0\"")}}
        ] }
        """;

    /// <summary>The manager scales hail by 2.5 × 2, so its emitter is laid out in those units.</summary>
    static string Hail() => $$"""
        { "name": "weather hail", "children": [
        {{Emitter("stones", "hail stone", 0, 4.3f,
            "\"Rate\": 120, \"ShapeSize\": [10.6, 0.5], \"Angle\": -95, \"Spread\": 6, \"SpeedMin\": 6, \"SpeedMax\": 8, \"Gravity\": [0, -3], " +
            "\"LifetimeMin\": 1.1, \"LifetimeMax\": 1.3, \"SizeMin\": 0.08, \"SizeMax\": 0.12, \"SpinMin\": -180, \"SpinMax\": 180, " +
            "\"StartColor\": \"#F0F6FFE6\", \"EndColor\": \"#F0F6FFB0\"")}}
        ] }
        """;

    static string Snow(string name, int rate) => $$"""
        { "name": "{{name}}", "children": [
        {{Emitter("flakes", "snow flake", 0, 8,
            $"\"Rate\": {rate}, \"ShapeSize\": [27, 1], \"Angle\": -100, \"Spread\": 40, \"SpeedMin\": 1.2, \"SpeedMax\": 2.2, " +
            "\"LifetimeMin\": 8, \"LifetimeMax\": 10, \"SizeMin\": 0.18, \"SizeMax\": 0.34, \"SpinMin\": -90, \"SpinMax\": 90, " +
            "\"StartColor\": \"#FFFFFFF0\", \"EndColor\": \"#FFFFFF40\"")}}
        ] }
        """;

    /// <summary>Hidden until the weather manager plays it: streaks and a few leaves blowing from the left.</summary>
    static string Wind() => $$"""
        { "name": "wind", "active": false, "children": [
        {{Emitter("gusts", "wind streak", -14, 0,
            "\"PlayOnEnable\": false, \"Rate\": 14, \"ShapeSize\": [1, 14], \"Angle\": 0, \"Spread\": 6, \"SpeedMin\": 10, \"SpeedMax\": 14, " +
            "\"LifetimeMin\": 2.6, \"LifetimeMax\": 3.2, \"SizeMin\": 0.9, \"SizeMax\": 1.5, \"StartColor\": \"#FFFFFFA0\", \"EndColor\": \"#FFFFFF10\"")}},
        {{Emitter("leaves", "leaf", -14, 0,
            "\"PlayOnEnable\": false, \"Rate\": 5, \"ShapeSize\": [1, 14], \"Angle\": 5, \"Spread\": 20, \"SpeedMin\": 6, \"SpeedMax\": 9, " +
            "\"LifetimeMin\": 4, \"LifetimeMax\": 5, \"SizeMin\": 0.3, \"SizeMax\": 0.45, \"SpinMin\": -360, \"SpinMax\": 360")}}
        ] }
        """;

    /// <summary>Hidden until the weather shows snow; laid over the background's ground.</summary>
    static string SnowSprites() => """
        { "name": "Snow", "active": false, "scale": [10.5, 10.5], "components": [
            { "type": "SpriteRenderer", "fields": { "SortingOrder": 1 } },
            { "type": "EffectArt", "fields": { "stream": "Effect", "texture": "snow cover" } } ] }
        """;
}
