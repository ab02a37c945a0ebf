using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's weather: the scene objects the shell's <see cref="WeatherManager"/> works with (a "Weather"
/// child of the camera with the overlay under it, the camera's "wind" and <see cref="WaveWarp"/>, and
/// "Background/Snow" beside the camera under the map) and the choice of weather. Every
/// <see cref="SpellMinutes"/> game minutes the weather may turn: it holds with <see cref="HoldChance"/>
/// while the season allows it, else it is drawn from the season's weathers (table "Seasons"). Each spell's
/// weather is drawn a spell ahead, so the village can see it coming (a watchman does). Snow settles on the
/// ground when it snows and stays there until winter ends. What each weather is called, its tint and what it
/// does come from the table "Weathers".
/// </summary>
public sealed class VillageWeather
{
    public const int SpellMinutes = 360;
    public const double HoldChance = 0.5;
    public const string ManagerName = "Weather";
    public const string BackgroundName = "Background";
    public const string SnowName = "Snow";
    /// <summary>The overlay's distance in front of the camera, where the weather's emitters are too.</summary>
    const float InFront = 10f;
    /// <summary>On entering, rain and snow look as though they had been falling this long.</summary>
    const float AlreadyFalling = 4f;

    readonly Settlement m_village;
    readonly VillageCalendar m_calendar;
    readonly Camera m_camera;
    readonly Transform? m_cameraParent;
    readonly Random m_random;
    readonly SceneObject m_managerObject;
    readonly SceneObject? m_wind;
    readonly SceneObject m_background;
    readonly WaveWarp m_warp;
    readonly WeatherManager m_manager;
    readonly MeshRenderer? m_overlay;
    bool m_started;
    int m_spell;
    int m_weather;
    int m_next;
    bool m_snowOnGround;
    float m_scaledFor;

    VillageWeather(Settlement village, Camera camera, StreamMgr streams, Random random, WeatherData? saved)
    {
        var map = village.map;
        var calendar = village.calendar;
        m_village = village;
        m_calendar = calendar;
        m_camera = camera;
        m_random = random;
        // The manager finds "Background" under its grandparent: the camera joins the map while the village lasts.
        m_cameraParent = camera.Transform.Parent;
        camera.Transform.SetParent(map.root.Transform, keepWorldPosition: true);

        m_warp = camera.SceneObject.AddComponent<WaveWarp>();
        m_warp.Enabled = false;
        // Copies of templates come at the world's origin; these move with the camera.
        m_wind = Effect(streams, "wind", camera.Transform);
        if (m_wind != null) m_wind.Transform.LocalPosition = Vector3.Zero;
        m_managerObject = new SceneObject(ManagerName, camera.Transform);
        m_overlay = Effect(streams, "weather overlay", m_managerObject.Transform)?.GetComponent<MeshRenderer>();
        if (m_overlay != null)
        {
            m_overlay.Transform.LocalPosition = new Vector3(0, 0, InFront);
            m_overlay.Enabled = false;
        }
        m_manager = m_managerObject.AddComponent<WeatherManager>();
        m_background = new SceneObject(BackgroundName, map.root.Transform);
        AddSnowCover(map, streams);

        m_spell = calendar.gameMinutes / SpellMinutes;
        // A new village opens under a clear sky; the weather turns from the next spell on. A saved one goes on
        // under its own, with the spell it saw coming.
        if (saved != null && village.config.weathers!.ContainsKey(saved.now) && village.config.weathers.ContainsKey(saved.next))
        {
            m_weather = saved.now;
            m_next = saved.next;
            m_snowOnGround = saved.snowOnGround;
        }
        else
        {
            m_weather = WeatherType.CLEAR;
            m_next = Next(calendar.season, m_weather, m_random);
        }
    }

    /// <summary>Puts the weather's objects into the village; its weather (clear, or the saved one) shows from the next frame.</summary>
    public static VillageWeather Create(Settlement village, Camera camera) =>
        new VillageWeather(village, camera, Meadowkin.Shell.Singleton.streamMgr, new Random(SharedRandom.Range(0, int.MaxValue)), village.saved?.weather);

    /// <summary>The weather as plain data, for the save.</summary>
    public WeatherData Snapshot() => new WeatherData { now = m_weather, next = m_next, snowOnGround = m_snowOnGround };

    /// <summary>The weather shown (a <see cref="WeatherType"/> value).</summary>
    public int weather => m_weather;
    /// <summary>The weather the next spell brings.</summary>
    public int next => m_next;
    public WeatherManager manager => m_manager;
    public bool snowOnGround => m_snowOnGround;
    public MeshRenderer? overlay => m_overlay;

    /// <summary>
    /// The weather of the next spell in <paramref name="season"/>: <paramref name="current"/> again with
    /// <see cref="HoldChance"/> when the season has it and <paramref name="hold"/> allows it, else one of the
    /// season's weathers, each as likely (clear when the season names none).
    /// </summary>
    public static int Next(SeasonRow season, int current, Random random, bool hold = true)
    {
        var weathers = season.weathers;
        if (hold && weathers.Contains(current) && random.NextDouble() < HoldChance) return current;
        return weathers.Count == 0 ? WeatherType.CLEAR : weathers[random.Next(weathers.Count)];
    }

    /// <summary>Once a frame: starts the weather once the manager has found its objects, turns it at each new spell, and keeps the effects sized to the view.</summary>
    public void Update()
    {
        // The manager looks its objects up on its first frame; a weather set before that would miss them.
        if (EngineObject.IsNull(m_manager)) return;
        FitToView();
        if (!m_started)
        {
            if (m_manager.m_camera is null) return;
            m_started = true;
            Show(m_weather);
            m_manager.SetEfxInFrameTime(AlreadyFalling);
            return;
        }
        int spell = m_calendar.gameMinutes / SpellMinutes;
        if (spell == m_spell) return;
        m_spell = spell;
        int now = m_next;
        m_next = Next(m_calendar.season, now, m_random);
        Show(now);
    }

    /// <summary>Shows <paramref name="weather"/> now: the manager's effects, the overlay, the snow on the ground and the HUD.</summary>
    public void Show(int weather)
    {
        m_weather = weather;
        bool snowing = weather == WeatherType.SNOW || weather == WeatherType.HEAVY_SNOW;
        m_snowOnGround = snowing || (m_snowOnGround && m_calendar.season.id == SEASON.WINTER);
        m_manager.SetWeather(weather);
        m_manager.SetSnow(m_snowOnGround);
        if (m_overlay != null)
        {
            var veil = m_village.config.Weather(weather).veil;
            m_overlay.Enabled = veil.A > 0f;
            m_overlay.Color = veil;
        }
        m_village.SetWeather(weather, m_next);
    }

    public void Destroy()
    {
        if (!m_managerObject.IsDestroyed) m_managerObject.Destroy();
        if (m_wind != null && !m_wind.IsDestroyed) m_wind.Destroy();
        if (EngineObject.IsAlive(m_warp)) EngineObject.Destroy(m_warp);
        if (!m_background.IsDestroyed) m_background.Destroy();
        if (EngineObject.IsAlive(m_camera)) m_camera.Transform.SetParent(m_cameraParent, keepWorldPosition: true);
    }

    /// <summary>The effects are laid out for the view at zoom 0; a zoomed view scales them with it.</summary>
    void FitToView()
    {
        float size = m_camera.OrthographicSize;
        if (size == m_scaledFor) return;
        m_scaledFor = size;
        var scale = new Vector3(size / StateWorld.ViewHalfHeight, size / StateWorld.ViewHalfHeight, 1f);
        m_managerObject.Transform.LocalScale = scale;
        if (m_wind != null) m_wind.Transform.LocalScale = scale;
    }

    /// <summary>"Background/Snow": copies of the snow template side by side over the whole map, hidden until snow lies.</summary>
    void AddSnowCover(VillageMap map, StreamMgr streams)
    {
        var snow = new SceneObject(SnowName, m_background.Transform);
        snow.SetActive(false);
        var first = Effect(streams, SnowName, snow.Transform);
        if (first?.GetComponent<SpriteRenderer>()?.Sprite is not { } sprite) return;
        var scale = first.Transform.LocalScale;
        var tile = sprite.Size * new Vector2(scale.X, scale.Y);
        int across = (int)MathF.Ceiling(map.columns / tile.X), down = (int)MathF.Ceiling(map.rows / tile.Y);
        for (int y = 0; y < down; y++)
            for (int x = 0; x < across; x++)
            {
                var piece = x == 0 && y == 0 ? first : Effect(streams, SnowName, snow.Transform);
                if (piece is null) continue;
                // The template is hidden itself; its group "Snow" is what the manager shows and hides.
                piece.SetActive(true);
                piece.GetComponent<SpriteRenderer>()!.SortingOrder = VillageMap.SnowOrder;
                piece.Transform.LocalPosition = new Vector3((x + 0.5f) * tile.X, (y + 0.5f) * tile.Y, 0);
            }
    }

    static SceneObject? Effect(StreamMgr streams, string name, Transform parent)
    {
        var o = streams.InstantiateTemplate(StreamName.Effect, name, parent);
        if (o is null) Log.Warning($"The village's weather has no '{name}' in the content stream '{StreamName.Effect}'; it goes without it.");
        return o;
    }
}
