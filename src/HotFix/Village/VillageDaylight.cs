using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's light over the day: the two suns "SunFront" and "SunBack", the shell's
/// <see cref="ColorTemperatureSet"/> with the season gradients of "daylight.txt" (stream "Effect"), and a 2D
/// lighting manager with the profile "village.lighting" whose first preset holds the darkness. A gradient's
/// colour tints both suns and its alpha is the front sun's intensity, so the darkness that the colouring
/// derives from that intensity follows the content. When the front sun is low the houses light their windows.
/// The colouring runs once per game minute.
/// </summary>
public sealed class VillageDaylight
{
    public const string RootName = "Daylight";
    public const string GradientsAsset = "daylight";
    public const string LightingAsset = "village.lighting";
    /// <summary>The back sun fills in with the same colour at a fixed strength: at noon the two add up to white.</summary>
    public const float BackIntensity = 0.25f;
    /// <summary>The houses' lamps begin to glow when the front sun falls below this and are full at <see cref="LampsFullAt"/>.</summary>
    public const float LampsOnBelow = 0.85f, LampsFullAt = 0.7f;
    const float LampIntensity = 1.1f, LampRadius = 2.4f;
    static readonly Color LampColor = Color.FromHex("#FFC47A");

    readonly VillageCalendar m_calendar;
    readonly SceneObject m_root;
    readonly ColorTemperatureSet m_set;
    readonly LightingManager2D m_lighting;
    readonly Light2D m_sunFront;
    readonly List<Light2D> m_lamps = new List<Light2D>();
    readonly VillageMap m_map;
    int m_appliedMinute = -1;
    float m_glow;

    VillageDaylight(VillageMap map, VillageCalendar calendar, Camera camera, StreamMgr streams)
    {
        m_calendar = calendar;
        m_map = map;
        m_root = new SceneObject(RootName, map.root.Transform);
        m_sunFront = Sun("SunFront", 1f);
        Sun("SunBack", BackIntensity);
        m_set = m_root.AddComponent<ColorTemperatureSet>();
        LoadGradients(m_set, streams);
        m_lighting = m_root.AddComponent<LightingManager2D>();
        m_lighting.Camera = camera;
        m_lighting.Profile = LightingProfile.Load(Text(streams, LightingAsset), LightingAsset + ".txt");
        // The houses standing when the village begins have their lamps; a house lights up as it is finished and goes dark when it is broken.
        foreach (var building in map.village.buildings.all) FitLamp(building);
        map.village.buildings.changed += FitLamp;
    }

    /// <summary>Puts the suns, the colouring and the lighting into the village; they take the calendar's time once a game minute.</summary>
    public static VillageDaylight Create(VillageMap map, VillageCalendar calendar, Camera camera) =>
        new VillageDaylight(map, calendar, camera, Meadowkin.Shell.Singleton.streamMgr);

    public ColorTemperatureSet colorTemperature => m_set;
    public LightingManager2D lighting => m_lighting;
    /// <summary>The tint the lighting lays over the map now.</summary>
    public Color tint => m_lighting.Tint;
    /// <summary>How dark the scene is: the alpha of the first preset's darkness.</summary>
    public float darkness => m_lighting.Profile!.LightmapPresets[0].DarknessColor.A;
    public float sunIntensity => m_sunFront.Intensity;
    public ListView<Light2D> lamps => new ListView<Light2D>(m_lamps);

    /// <summary>Once a frame: colours the scene again when the game minute has changed.</summary>
    public void Update()
    {
        int minute = m_calendar.gameMinutes;
        // The suns are found on the colouring's first frame; until then it colours nothing.
        if (minute == m_appliedMinute || EngineObject.IsNull(m_set.m_sunFront)) return;
        m_appliedMinute = minute;
        Util.ParseTime(m_calendar.clock, out int hour, out int minuteOfHour);
        uint season = m_calendar.season.id;
        float intensity = GradientOf(season).Evaluate(m_set.ChangeTimeToOne(hour, minuteOfHour)).A;
        m_sunFront.Intensity = intensity;
        m_set.UpdateByTime(season, hour, minuteOfHour);

        m_glow = Math.Clamp((LampsOnBelow - intensity) / (LampsOnBelow - LampsFullAt), 0f, 1f);
        foreach (var lamp in m_lamps) Glow(lamp);
    }

    void Glow(Light2D lamp)
    {
        lamp.Enabled = m_glow > 0f;
        lamp.Intensity = m_glow * LampIntensity;
    }

    public void Destroy()
    {
        m_map.village.buildings.changed -= FitLamp;
        if (!m_root.IsDestroyed) m_root.Destroy();
        foreach (var lamp in m_lamps)
            if (EngineObject.IsAlive(lamp)) lamp.SceneObject.Destroy();
        m_lamps.Clear();
    }

    ColorGradient GradientOf(uint season) => season switch
    {
        SEASON.SUMMER => m_set.summer!,
        SEASON.AUTUMN => m_set.autumn!,
        SEASON.WINTER => m_set.winter!,
        _ => m_set.spring!,
    };

    Light2D Sun(string name, float intensity)
    {
        var light = new SceneObject(name, m_root.Transform).AddComponent<Light2D>();
        light.LightType = Light2DType.Global;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A finished house has a lamp; a site (one not yet built, or broken down) has none.</summary>
    void FitLamp(Building building)
    {
        int at = LampOf(building);
        bool wanted = building.isBuilt && building.row.isHouse;
        if (wanted && at < 0) AddLamp(building);
        else if (!wanted && at >= 0)
        {
            m_lamps[at].SceneObject.Destroy();
            m_lamps.RemoveAt(at);
        }
    }

    int LampOf(Building building)
    {
        for (int i = 0; i < m_lamps.Count; i++)
            if (ReferenceEquals(m_lamps[i].Transform.Parent, building.Transform)) return i;
        return -1;
    }

    void AddLamp(Building building)
    {
        // At the door, a little above the building's foot.
        var o = new SceneObject("lamp", building.Transform);
        o.Transform.Position = building.Transform.Position + new Vector3(0, 0.6f, 0);
        var lamp = o.AddComponent<Light2D>();
        lamp.LightType = Light2DType.Point;
        lamp.Color = LampColor;
        lamp.Radius = LampRadius;
        Glow(lamp);
        m_lamps.Add(lamp);
    }

    /// <summary>Reads one gradient per season from "daylight.txt": a line is a season's name, then its keys.</summary>
    static void LoadGradients(ColorTemperatureSet set, StreamMgr streams)
    {
        string asset = GradientsAsset + ".txt";
        var lines = Text(streams, GradientsAsset).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            string name = space < 0 ? line : line[..space];
            var gradient = ColorGradient.Parse(space < 0 ? "" : line[(space + 1)..], $"{asset}, line {i + 1} ({name})");
            switch (name)
            {
                case "spring": set.spring = gradient; break;
                case "summer": set.summer = gradient; break;
                case "autumn": set.autumn = gradient; break;
                case "winter": set.winter = gradient; break;
                default: throw new InvalidDataException($"{asset}, line {i + 1}: '{name}' is not a season; begin the line with spring, summer, autumn or winter.");
            }
        }
        var missing = new List<string>();
        if (set.spring is null) missing.Add("spring");
        if (set.summer is null) missing.Add("summer");
        if (set.autumn is null) missing.Add("autumn");
        if (set.winter is null) missing.Add("winter");
        if (missing.Count > 0) throw new InvalidDataException($"{asset} has no gradient for {string.Join(", ", missing)}; write one line per season.");
    }

    static string Text(StreamMgr streams, string name) =>
        streams.LoadText(StreamName.Effect, name)?.Text
        ?? throw new InvalidOperationException($"The village needs '{name}.txt' of the content stream '{StreamName.Effect}'; rebuild the content.");
}
