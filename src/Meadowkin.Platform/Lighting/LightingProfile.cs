using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// A lightmap preset: the colour of darkness and, in its alpha, how dark the scene is (0: not at all,
/// 1: entirely that colour).
/// </summary>
public sealed class LightmapPreset
{
    public LightmapPreset(string name, Color darknessColor)
    {
        Name = name;
        DarknessColor = darknessColor;
    }

    public string Name { get; }
    public Color DarknessColor { get; set; }

    public override string ToString() => $"preset '{Name}' {DarknessColor}";
}

/// <summary>The lighting settings of a scene: its lightmap presets, the first of which is the one in use.</summary>
public sealed class LightingProfile
{
    public LightingProfile(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public List<LightmapPreset> LightmapPresets { get; } = [];

    /// <summary>
    /// Reads the lighting text format (docs/lighting.md): "lighting &lt;name&gt;", then
    /// "preset &lt;name&gt; darkness=#RRGGBBAA" lines. Every problem is reported at once.
    /// </summary>
    public static LightingProfile Load(string text, string asset)
    {
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        if (lines.Count == 0 || lines[0].Keyword != "lighting" || lines[0].Words.Count != 2)
        {
            problems.Add(lines.Count == 0 ? asset : lines[0].Where, "the asset must start with 'lighting <name>'");
            problems.ThrowIfAny();
        }
        var profile = new LightingProfile(lines[0].Word(1));
        lines[0].CheckAttributes(problems);
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Keyword != "preset" || line.Words.Count != 2)
            {
                problems.Add(line.Where, "write 'preset <name> darkness=#RRGGBBAA'");
                continue;
            }
            line.CheckAttributes(problems, "darkness");
            var darkness = new Color(0, 0, 0, 0);
            if (line.TryGet("darkness", out var text2))
            {
                if (AssetValue.TryParse(typeof(Color), text2, out var c, out var error)) darkness = (Color)c!;
                else problems.Add(line.Where, $"darkness: {error}");
            }
            if (profile.LightmapPresets.Exists(p => p.Name == line.Word(1))) problems.Add(line.Where, $"preset '{line.Word(1)}' is defined twice");
            profile.LightmapPresets.Add(new LightmapPreset(line.Word(1), darkness));
        }
        if (profile.LightmapPresets.Count == 0) problems.Add(lines[0].Where, "a lighting profile needs at least one preset");
        problems.ThrowIfAny();
        return profile;
    }
}
