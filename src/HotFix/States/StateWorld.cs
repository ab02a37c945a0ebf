using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The state of being in the village: the map of the table "MapFeatures" painted on the terrain tiles, the
/// camera panned by drags, zoomed by the wheel and scrolled with the arrow keys, and the HUD with the season,
/// the day, the game clock and the food, and cottages placed on the build spots.
/// </summary>
public sealed class StateWorld : GameState
{
    /// <summary>Half the view's height in cells: at 1080 pixels a cell is 72 pixels tall.</summary>
    public const float ViewHalfHeight = 7.5f;

    VillageMap? m_map;
    VillageCalendar? m_calendar;
    HudWindow? m_hud;
    VillageCamera? m_camera;
    BuildPlacement? m_placement;
    VillageWeather? m_weather;
    VillageDaylight? m_daylight;

    public VillageMap? map => m_map;
    public VillageCalendar? calendar => m_calendar;
    public HudWindow? hud => m_hud;
    public VillageCamera? camera => m_camera;
    public BuildPlacement? placement => m_placement;
    public VillageWeather? weather => m_weather;
    public VillageDaylight? daylight => m_daylight;

    protected override void OnBegin()
    {
        var config = Config.inst;
        if (!config.isLoaded) config.Load();
        if (!FUIGame.inst.isReady) FUIGame.inst.Init();

        VillageStress.Apply(config);
        m_map = VillageMap.Build(config, VillageArt.Load(Meadowkin.Shell.Singleton.streamMgr));
        var world = m_map.world;
        world.m_food = config.StartAmount(StartResource.Food);
        world.m_wood = config.StartAmount(StartResource.Wood);
        world.m_stone = config.StartAmount(StartResource.Stone);
        world.m_population = config.StartAmount(StartResource.Population);
        m_calendar = new VillageCalendar(world, config.seasons!, config.settings!);
        m_map.SetSeasonTint(m_calendar.season.grass);

        // A little below the middle, so the HUD along the top does not hide the houses.
        m_camera = VillageCamera.Create(m_map, VillageCentre(m_map) + new Vector2(0, 1.5f));

        m_placement = new BuildPlacement(m_map, m_camera, config.buildings![BuildPlacement.CottageId], VillageSounds.Create(m_map));

        m_hud = FUIMain.inst.ShowHud();
        m_hud.buildClicked += m_placement.Toggle;
        m_weather = VillageWeather.Create(m_map, m_calendar, m_hud, m_camera.camera);
        m_daylight = VillageDaylight.Create(m_map, m_calendar, m_camera.camera);
        GameSpeed.Offer();
        Refresh();
        var name = DataCenter.inst.userName;
        FUIBase.ShowDebug(string.IsNullOrEmpty(name) ? "欢迎来到村庄！" : $"欢迎来到村庄，{name}！");
        Log.Info("##### StateWorld - village entered");
    }

    public override void OnFrame()
    {
        if (m_calendar is null) return;
        m_camera!.Update();
        m_placement!.Update();
        if (m_calendar.Update())
        {
            m_map!.SetSeasonTint(m_calendar.season.grass);
            FUIBase.ShowDebug($"{m_calendar.season.name}季到了");
        }
        m_weather!.Update();
        m_daylight!.Update();
        Refresh();
    }

    void Refresh() => m_hud!.Refresh(m_calendar!.season.name, m_calendar.dayNumber, m_calendar.clock, m_map!.world.m_food);

    protected override void OnEnd()
    {
        if (m_hud != null && m_placement != null) m_hud.buildClicked -= m_placement.Toggle;
        GameSpeed.Withdraw();
        MenuWindows.HideAll();
        FUIMain.inst.HideHud();
        m_placement?.Destroy();
        // Before the map goes: the camera sits under it while the village lasts.
        m_weather?.Destroy();
        m_daylight?.Destroy();
        m_camera?.Destroy();
        m_map?.Destroy();
        m_map = null;
        m_calendar = null;
        m_camera = null;
        m_placement = null;
    }

    /// <summary>Forgets every account kept on this device.</summary>
    public void ClearAllLocalAccountFromCache() => DataCenter.inst.ClearAccounts();

    /// <summary>Leaves the village for the login screen.</summary>
    public void ReturnToLogin()
    {
        DataCenter.inst.SignOut();
        Game.Instance.TransitionTo(new StateLogin());
    }

    /// <summary>The middle of the village's buildings, or of the map when it has none.</summary>
    static Vector2 VillageCentre(VillageMap map)
    {
        if (map.buildings.Count == 0) return map.size / 2;
        var sum = Vector2.Zero;
        foreach (var b in map.buildings) sum += new Vector2(b.Transform.LocalPosition.X, b.Transform.LocalPosition.Y);
        return sum / map.buildings.Count;
    }
}
