using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Colours the two sun lights ("SunFront", "SunBack") by season and time of day from four day gradients, and
/// darkens the scene's 2D lighting as the front sun's intensity falls. One per scene: a new one replaces and
/// destroys the one before.
/// </summary>
public sealed class ColorTemperatureSet : Behaviour
{
    static ColorTemperatureSet? _inst;

    public static ColorTemperatureSet? inst => EngineObject.IsNull(_inst) ? null : _inst;

    public Light2D? m_sunFront;
    public Light2D? m_sunBack;

    /// <summary>Day gradients: 0 is midnight, 0.5 noon, 1 the next midnight.</summary>
    public ColorGradient? spring, summer, autumn, winter;

    // The season ids are script constants, read once per loaded domain.
    ScriptDomain? m_seasonsOf;
    long m_summer, m_autumn, m_winter;

    protected override void OnCreate() => SceneSingle.Replace(ref _inst, this);

    protected override void OnFirstFrame()
    {
        m_sunFront = Engine.Scenes.Find("SunFront")?.GetComponent<Light2D>();
        m_sunBack = Engine.Scenes.Find("SunBack")?.GetComponent<Light2D>();
    }

    public void UpdateByTime(uint seasonId, int hour, int minute)
    {
        var gradient = GradientOf(seasonId);
        if (gradient is null || EngineObject.IsNull(m_sunFront) || EngineObject.IsNull(m_sunBack)) return;
        var color = gradient.Evaluate(ChangeTimeToOne(hour, minute));
        m_sunFront!.Color = color;
        m_sunBack!.Color = color;

        var lighting = LightingManager2D.Current;
        if (lighting?.Profile is not { LightmapPresets.Count: > 0 } profile) return;
        var preset = profile.LightmapPresets[0];
        var darkness = preset.DarknessColor;
        preset.DarknessColor = new Color(darkness.R, darkness.G, darkness.B, Math.Clamp(1f - m_sunFront.Intensity, 0f, 1f));
        lighting.ApplyProfile();
    }

    ColorGradient? GradientOf(uint seasonId)
    {
        var mgr = Singleton.hotFixMgr;
        // Without a loaded domain the constants are read, and fail, every time: no season may pass as the
        // unread default 0.
        var domain = mgr.appdomain;
        if (domain is null || !ReferenceEquals(m_seasonsOf, domain))
        {
            m_summer = SeasonConstant(mgr, "SUMMER");
            m_autumn = SeasonConstant(mgr, "AUTUMN");
            m_winter = SeasonConstant(mgr, "WINTER");
            m_seasonsOf = domain;
        }
        if (seasonId == m_summer) return summer;
        if (seasonId == m_autumn) return autumn;
        if (seasonId == m_winter) return winter;
        return spring;
    }

    static long SeasonConstant(HotFixMgr mgr, string name) =>
        mgr.GetConst("SEASON", name) is int id ? id
        : throw new InvalidOperationException($"The script constant SEASON.{name} is not an int.");

    public float ChangeTimeToOne(int hour, int minute) => (hour * 60 + minute) / 1440f;

    /// <summary>The time of day of a clock value (hours × 100 + minutes) as a fraction of the day.</summary>
    public float ChangeTimeToOne(int time) => (time / 100 * 60 + time % 100) / 1440f;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
