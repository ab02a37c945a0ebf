using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The village's windows and what opens them: the HUD's buttons and the keys B (build), J (jobs) and G (goals)
/// open the build menu, the jobs overview and the goals window, A sounds the alarm or gives the all-clear; a
/// click on a villager opens its panel (a click on open ground closes it). Open windows follow the village as
/// it changes. A fallen village asks whether to start a new one.
/// </summary>
public sealed class VillageWindows
{
    /// <summary>How near the pointer must be to a villager's body, across and up from its feet, in cells.</summary>
    const float PickWidth = 0.45f, PickHeight = 1.3f;
    /// <summary>Open windows are drawn again this often (frames): lists are dearer than the HUD.</summary>
    const int RefreshFrames = 15;

    readonly Settlement m_village;
    readonly BuildPlacement m_placement;
    readonly HudWindow m_hud;
    readonly VillageArt m_art;
    readonly VillagerPanel m_panel = new VillagerPanel();
    readonly JobsWindow m_jobs = new JobsWindow();
    readonly BuildMenuWindow m_build = new BuildMenuWindow();
    readonly GoalsWindow m_goals = new GoalsWindow();
    Villager? m_selected;
    int m_frames;

    public VillageWindows(Settlement village, BuildPlacement placement, HudWindow hud, VillageArt art)
    {
        m_village = village;
        m_placement = placement;
        m_hud = hud;
        m_art = art;
        m_panel.Bind(village, art);
        m_jobs.Bind(village);
        m_build.Bind(village, art);
        m_goals.Bind(village);
        m_build.chosen += Place;
        m_panel.closed += Deselect;
        hud.buildClicked += OpenBuild;
        hud.jobsClicked += OpenJobs;
        hud.goalsClicked += OpenGoals;
        hud.alarmClicked += ToggleAlarm;
        village.events.left += OnLeft;
        village.events.died += OnLeft;
        village.events.fallen += OnFallen;
    }

    public VillagerPanel villagerPanel => m_panel;
    public JobsWindow jobsWindow => m_jobs;
    public BuildMenuWindow buildMenu => m_build;
    public GoalsWindow goalsWindow => m_goals;
    public Villager? selected => m_selected;

    public void OpenBuild()
    {
        m_placement.Cancel();
        m_build.Open();
    }

    public void OpenJobs() => m_jobs.Open();

    public void OpenGoals() => m_goals.Open();

    void Place(BuildingRow row) => m_placement.Begin(row);

    public void ToggleAlarm() => m_village.raids.SoundAlarm(!m_village.raids.data.alarm);

    void OnFallen() => MenuWindows.Ask("村里一个人也没有了，村庄失守了。\n要重新建一个村子吗？", m_village.events.AskNewVillage);

    /// <summary>Opens the panel of <paramref name="villager"/> and marks it on the map.</summary>
    public void Select(Villager villager)
    {
        if (!ReferenceEquals(m_selected, villager)) Deselect();
        m_selected = villager;
        villager.m_look?.SetSelected(true);
        m_panel.ShowFor(villager);
    }

    public void Deselect()
    {
        m_selected?.m_look?.SetSelected(false);
        m_selected = null;
        if (m_panel.isShowing) m_panel.Hide();
    }

    void OnLeft(Villager villager)
    {
        if (ReferenceEquals(villager, m_selected)) m_panel.Refresh();
    }

    /// <summary>Once a frame: keys, clicks on the map, and the open windows kept up to date.</summary>
    public void Update()
    {
        var input = m_village.map.root.Engine.Input;
        bool overUI = UIRuntime.Current.isPointerOverUI;
        if (!AnyModalOpen && !m_placement.isPlacing)
        {
            if (input.GetKeyDown(Key.B)) OpenBuild();
            else if (input.GetKeyDown(Key.J)) OpenJobs();
            else if (input.GetKeyDown(Key.G)) OpenGoals();
            else if (input.GetKeyDown(Key.A)) ToggleAlarm();
            else if (input.GetPointerDown(PointerButton.Left) && !overUI) Pick(input.PointerPosition);
        }
        if (m_selected != null && m_panel.isShowing) m_panel.Refresh();
        if (++m_frames < RefreshFrames) return;
        m_frames = 0;
        if (m_jobs.isShowing) m_jobs.Refresh();
        if (m_build.isShowing) m_build.Refresh();
        if (m_goals.isShowing) m_goals.Refresh();
    }

    bool AnyModalOpen => m_jobs.isShowing || m_build.isShowing || m_goals.isShowing;

    /// <summary>The villager under the pointer gets the panel; open ground closes it.</summary>
    void Pick(Vector2 screen)
    {
        var world = Util.ToWorldPosition(new Vector3(screen, 0));
        var found = VillagerAt(new Vector2(world.X, world.Y));
        if (found != null) Select(found);
        else Deselect();
    }

    /// <summary>The visible villager whose body covers <paramref name="point"/>; of several, the one whose feet are nearest.</summary>
    public Villager? VillagerAt(Vector2 point)
    {
        Villager? best = null;
        float bestDistance = float.MaxValue;
        foreach (var v in m_village.people.villagers)
        {
            if (!v.visible || v.hasLeft) continue;
            var feet = v.Transform.Position;
            float dx = point.X - feet.X, dy = point.Y - feet.Y;
            if (MathF.Abs(dx) > PickWidth || dy < -0.15f || dy > PickHeight) continue;
            float d = dx * dx + dy * dy;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }
        return best;
    }

    public void Destroy()
    {
        m_hud.buildClicked -= OpenBuild;
        m_hud.jobsClicked -= OpenJobs;
        m_hud.goalsClicked -= OpenGoals;
        m_village.events.left -= OnLeft;
        foreach (var w in new Window[] { m_panel, m_jobs, m_build, m_goals })
            if (w.isShowing) w.Hide();
    }
}
