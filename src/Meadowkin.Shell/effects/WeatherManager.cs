using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Shows the current weather on the map camera (it sits on a child of the camera): a particle effect object
/// from the "Effect" content stream for rain, hail and snow, the camera's "wind" effect, the camera's warp,
/// and the background's snow sprites; the script service "net" hears each change. One per scene: a new one
/// replaces and destroys the one before.
/// </summary>
public sealed class WeatherManager : Behaviour
{
    public const int Wind = 1;
    public const int Warp = 6;

    static WeatherManager? _inst;

    public static WeatherManager? inst => EngineObject.IsNull(_inst) ? null : _inst;

    /// <summary>The weather overlay's material (the first mesh renderer below this object).</summary>
    public Material? m_material;
    /// <summary>The overlay's local z scale at start: its size unit.</summary>
    public float m_uintSize;
    public int m_curWeather;
    public float m_aspect = 1f;
    public SceneObject? m_curWeatherObj;
    public MeshRenderer? m_render;
    public Camera? m_camera;
    public WaveWarp? m_warp;
    public SceneObject? m_windEffect;
    public SceneObject? m_snowSprites;

    readonly List<ParticleSystem> m_particles = [];
    readonly object?[] m_weatherArgument = new object?[1];

    protected override void OnCreate() => SceneSingle.Replace(ref _inst, this);

    protected override void OnFirstFrame()
    {
        var parent = Transform.Parent;
        m_camera = parent?.GetComponent<Camera>();
        m_render = GetComponentInChildren<MeshRenderer>();
        if (m_render != null)
        {
            m_uintSize = m_render.Transform.LocalScale.Z;
            m_material = m_render.Material;
        }
        if (parent != null) m_snowSprites = parent.Parent?.Find("Background")?.Find("Snow")?.SceneObject;
        if (m_camera != null)
        {
            m_aspect = m_camera.Aspect;
            if (m_render != null)
            {
                var scale = m_render.Transform.LocalScale;
                m_render.Transform.LocalScale = new Vector3(m_uintSize * m_aspect, scale.Y, m_uintSize * m_aspect);
            }
            m_warp = m_camera.GetComponent<WaveWarp>();
            m_windEffect = m_camera.Transform.Find("wind")?.SceneObject;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    public void Init(int weather)
    {
        SetWeather(weather);
        SetSnow(weather == ScriptInt("WeatherType", "SNOW"));
    }

    public void SetWeather(int weather)
    {
        Log.Info(string.Format("##### Mono设置天气: {0}  m_curWeather: {1}", weather, m_curWeather));
        if (weather == m_curWeather) return;
        m_material?.ClearKeywords();
        if (m_curWeatherObj != null)
        {
            if (EngineObject.IsAlive(m_curWeatherObj)) m_curWeatherObj.Destroy();
            m_curWeatherObj = null;
        }
        if (EngineObject.IsAlive(m_warp)) m_warp!.Enabled = weather == Warp;
        SetWindEffect(weather == Wind);

        if (Singleton.net is { } net)
        {
            m_weatherArgument[0] = weather;
            Singleton.hotFixMgr.Invoke(net, "SetFrezeEffect", m_weatherArgument);
        }

        if (EffectObjectOf(weather) is { } name) CreateEffectObj(name);
        m_curWeather = weather;
    }

    /// <summary>The effect object a weather spawns, or null.</summary>
    public static string? EffectObjectOf(int weather) => weather switch
    {
        2 => "Rain Medium",
        3 => "Rain Medium 2",
        4 => "Rain Medium 3",
        5 => "weather hail",
        7 => "weather snow",
        8 => "weather snow 2",
        _ => null,
    };

    public void SetWindEffect(bool isPlay)
    {
        if (EngineObject.IsNull(m_windEffect)) return;
        m_windEffect!.SetActive(isPlay);
        m_windEffect.GetComponentsInChildren(m_particles, includeInactive: true);
        foreach (var particles in m_particles)
        {
            if (isPlay) particles.Play();
            else particles.Stop();
        }
        m_particles.Clear();
    }

    public void CreateEffectObj(string name)
    {
        var stream = ScriptText("StreamName", "Effect");
        try
        {
            m_curWeatherObj = Singleton.streamMgr.InstantiateTemplate(stream, name, Transform);
        }
        catch (Exception e) when (e is IOException or KeyNotFoundException or InvalidDataException or TemplateException)
        {
            Log.Warning($"{this}: the weather effect '{name}' could not be made ({e.Message}); no effect is shown.");
            m_curWeatherObj = null;
            return;
        }
        if (m_curWeatherObj is null)
        {
            Log.Warning($"{this}: the weather effect '{name}' is not in the content stream '{stream}'; no effect is shown.");
            return;
        }
        var t = m_curWeatherObj.Transform;
        t.LocalPosition = Vector3.Zero;
        var scale = t.LocalScale;
        t.LocalScale = name.Contains("hail", StringComparison.Ordinal)
            ? new Vector3(2.5f, 2f, scale.Z)
            : new Vector3(MathF.Max(1f, m_aspect * 0.0625f * 10f), scale.Y, scale.Z);
    }

    /// <summary>Runs every particle system of the current effect object forward, as though it had been running <paramref name="time"/> seconds.</summary>
    public void SetEfxInFrameTime(float time)
    {
        if (EngineObject.IsNull(m_curWeatherObj)) return;
        m_curWeatherObj!.GetComponentsInChildren(m_particles, includeInactive: true);
        // Each system restarts, so one pass over all of them gives what simulating with children would.
        foreach (var particles in m_particles) particles.Simulate(time, withChildren: false, restart: true, fixedTimeStep: true);
        m_particles.Clear();
    }

    public void SetSnow(bool isShow)
    {
        if (EngineObject.IsAlive(m_snowSprites)) m_snowSprites!.SetActive(isShow);
    }

    static int ScriptInt(string type, string name) =>
        Singleton.hotFixMgr.GetConst(type, name) is int value ? value
        : throw new InvalidOperationException($"The script constant {type}.{name} is not an int.");

    static string ScriptText(string type, string name) =>
        Singleton.hotFixMgr.GetConst(type, name) as string
        ?? throw new InvalidOperationException($"The script constant {type}.{name} is not a text.");
}
