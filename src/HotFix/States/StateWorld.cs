using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The state of being in the village: the village's game (<see cref="Settlement"/>) on the map of the table
/// "MapFeatures", the camera panned by drags, zoomed by the wheel and scrolled with the arrow keys, the HUD with
/// the time, the weather, the people and every resource, the build menu, the jobs and goals windows, and the
/// panel of the villager the player clicks. The signed-in account's village goes on where it was saved; it saves
/// itself each morning, when the game quits and when the state ends (<see cref="VillageSave"/>).
/// </summary>
public sealed partial class StateWorld : GameState
{
    /// <summary>Half the view's height in cells: at 1080 pixels a cell is 72 pixels tall.</summary>
    public const float ViewHalfHeight = 7.5f;

    Settlement? m_village;
    VillageMap? m_map;
    HudWindow? m_hud;
    VillageCamera? m_camera;
    BuildPlacement? m_placement;
    VillageWeather? m_weather;
    VillageDaylight? m_daylight;
    VillageWindows? m_windows;

    public Settlement? village => m_village;
    public VillageMap? map => m_map;
    public VillageCalendar? calendar => m_village?.calendar;
    public HudWindow? hud => m_hud;
    public VillageCamera? camera => m_camera;
    public BuildPlacement? placement => m_placement;
    public VillageWeather? weather => m_weather;
    public VillageDaylight? daylight => m_daylight;
    public VillageWindows? windows => m_windows;

    protected override void OnBegin()
    {
        var config = Config.inst;
        if (!config.isLoaded) config.Load();
        if (!FUIGame.inst.isReady) FUIGame.inst.Init();
        m_save = VillageSave.ForSignedIn();
        if (handedOver != null)
        {
            Enter(config, handedOver);
            return;
        }
        var load = startNew ? null : m_save.Load();
        switch (load?.status)
        {
            case SaveReadStatus.Failed:
                AskAfterFailedLoad(config);
                return;
            case SaveReadStatus.LoadedFromBackup:
                Enter(config, load.village);
                FUIMain.inst.ShowMessage($"存档损坏了，村庄已从备份恢复（{SavedVillage.DayText(load.village!.info)}）。");
                return;
            default:
                Enter(config, load?.village);
                return;
        }
    }

    /// <summary>Builds the village (the saved one, or a new one) and shows it.</summary>
    void Enter(Config config, SavedVillage? saved)
    {
        VillageStress.Apply(config);
        var village = new Settlement(config, saved);
        m_map = VillageMap.Build(config, VillageArt.Load(Meadowkin.Shell.Singleton.streamMgr), village);
        village.Start(m_map);
        m_village = village;
        m_map.SetSeasonTint(village.calendar.season.grass);

        // A little below the middle, so the HUD along the top does not hide the houses.
        m_camera = VillageCamera.Create(m_map, VillageCentre(village) + new Vector2(0, 1.5f));
        m_map.sounds = VillageSounds.Create(m_map);
        m_placement = new BuildPlacement(village, m_camera, m_map.sounds);
        m_hud = FUIMain.inst.ShowHud();
        m_hud.Bind(village, m_map.art);
        m_hud.speedClicked += NextSpeed;
        m_windows = new VillageWindows(village, m_placement, m_hud, m_map.art);
        m_weather = VillageWeather.Create(village, m_camera.camera);
        m_daylight = VillageDaylight.Create(m_map, village.calendar, m_camera.camera);
        village.events.message += FUIBase.ShowDebug;
        village.events.seasonChanged += OnSeason;
        village.events.newVillageAsked += OnNewVillageAsked;
        GameSpeed.Offer();
        m_hud.Refresh();
        StartSaving(village);
        var name = DataCenter.inst.userName;
        if (saved != null) FUIBase.ShowDebug($"欢迎回来{(string.IsNullOrEmpty(name) ? "" : "，" + name)}！村庄到了{SavedVillage.DayText(saved.info)}");
        else FUIBase.ShowDebug(string.IsNullOrEmpty(name) ? "欢迎来到村庄！" : $"欢迎来到村庄，{name}！");
        Log.Info("##### StateWorld - village entered");
    }

    public override void OnFrame()
    {
        if (m_village is null) return;
        m_camera!.Update();
        m_placement!.Update();
        m_windows!.Update();
        m_village.Update();
        m_weather!.Update();
        m_daylight!.Update();
        m_hud!.Refresh();
        if (m_autoSave!.IsDue()) m_autoSave.Saved(Save("autosave"));
    }

    public override void OnQuit() => Save("quit");

    void OnSeason(SeasonRow season) => m_map!.SetSeasonTint(season.grass);

    /// <summary>The next speed of the game clock, round again after the fastest.</summary>
    public void NextSpeed()
    {
        var choices = GameSpeed.choices;
        GameSpeed.Set(choices[(Array.IndexOf(choices, GameSpeed.current) + 1) % choices.Length]);
    }

    protected override void OnEnd()
    {
        StopSaving();
        if (m_village != null)
        {
            m_village.events.message -= FUIBase.ShowDebug;
            m_village.events.seasonChanged -= OnSeason;
            m_village.events.newVillageAsked -= OnNewVillageAsked;
        }
        if (m_hud != null) m_hud.speedClicked -= NextSpeed;
        GameSpeed.Withdraw();
        MenuWindows.HideAll();
        m_windows?.Destroy();
        FUIMain.inst.HideHud();
        m_placement?.Destroy();
        // Before the map goes: the camera sits under it while the village lasts.
        m_weather?.Destroy();
        m_daylight?.Destroy();
        m_camera?.Destroy();
        m_map?.Destroy();
        m_map = null;
        m_village = null;
        m_camera = null;
        m_placement = null;
        m_windows = null;
    }

    /// <summary>The player asked for a new village after this one fell.</summary>
    void OnNewVillageAsked() => StartNewVillage();

    /// <summary>Forgets every account kept on this device.</summary>
    public void ClearAllLocalAccountFromCache() => DataCenter.inst.ClearAccounts();

    /// <summary>Leaves the village for the login screen.</summary>
    public void ReturnToLogin()
    {
        DataCenter.inst.SignOut();
        Game.Instance.TransitionTo(new StateLogin());
    }

    /// <summary>The middle of the village's houses, or of the map when it has none.</summary>
    static Vector2 VillageCentre(Settlement village)
    {
        var sum = Vector2.Zero;
        int n = 0;
        foreach (var b in village.buildings.all)
        {
            if (!b.row.isHouse) continue;
            sum += new Vector2(b.Transform.Position.X, b.Transform.Position.Y);
            n++;
        }
        return n == 0 ? village.map.size / 2 : sum / n;
    }
}
