using System.Collections;
using System.Numerics;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.UI;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The login screen and the village at 1920 × 1080 in a real window: busy by day and at night, the villager
/// panel, the jobs overview, the build menu and the goals window, and a building being placed. The pictures
/// stay in screenshots/ beside the tests for a person to look at; the checks catch a screen that stayed empty
/// or lost its parts.
/// </summary>
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    const int Width = 1920, Height = 1080;

    [WindowFact]
    public void The_login_screen_and_a_busy_village_by_day_and_at_night()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        var login = launch.ShowLoginScreen("阿明");
        var loginShot = Shots.Take(backend, launch, output, "login.png");

        // Sky at the top, the white title in the middle of its band, the green start button on the card.
        Assert.True(loginShot.At(100, Height - 20).B > 200, $"sky at the top is {loginShot.At(100, Height - 20)}");
        Assert.True(loginShot.CountNot(loginShot.At(960, Height - 120), 700, Height - 360, 520, 170) > 2000, "the title is drawn");
        var button = loginShot.At(960, Height - 718);
        Assert.True(button.G > button.R && button.G > button.B, $"the start button is green, not {button}");

        launch.Mgr.Invoke(login, "RequestLogin", null);
        launch.TickUntil(() => launch.CurrentState("StateWorld") != null, 10, "entering the village");
        var village = Busy(launch);
        // Noon under a clear sky, so that the counts below do not depend on the daylight or on the weather.
        village.SetTime(12, 0);
        launch.Mgr.Invoke(launch.Get(village.State_, "weather")!, "Show", [0]);
        village.LookAt(new Vector2(23, 17));
        launch.Ticks(30);
        var day = Shots.Take(backend, launch, output, "village.png");

        int grass = Count(day, 0, 0, Width, Height, p => p.G > p.R + 30 && p.G > p.B + 30);
        Assert.True(grass > Width * Height / 4, $"{grass} pixels of grass");
        var bar = day.At(960, Height - 14);
        Assert.True(bar.R > 200 && bar.G > 190, $"the HUD bar at the top is {bar}");
        Assert.True(day.CountNot(bar, 40, Height - 100, 1840, 80) > 8000, "the HUD shows its texts and icons");
        // The resource strip: a chip per resource, each with its icon and count.
        Assert.True(day.CountNot(day.At(60, Height - 145), 22, Height - 170, 1880, 60) > 6000, "the resources show");
        // Villagers at work about the village: their blue tunics.
        int tunics = Count(day, 0, 0, Width, Height - 180, Tunic);
        Assert.True(tunics > 600, $"{tunics} tunic pixels: the village is empty");

        village.SetTime(22, 30);
        launch.Ticks(2);
        launch.Mgr.Invoke(launch.Get(village.State_, "weather")!, "Show", [0]);
        launch.Ticks(118);
        var night = Shots.Take(backend, launch, output, "village-night.png");
        // At night the people are indoors and the lamps light the houses.
        Assert.True(Count(night, 0, 0, Width, Height - 180, Tunic) < tunics / 4, "the villagers are not in bed");
    }

    static bool Tunic((int R, int G, int B) p) => Math.Abs(p.R - 77) < 30 && Math.Abs(p.G - 140) < 30 && Math.Abs(p.B - 199) < 30;

    /// <summary>The village with a few days behind it: sites going up, fields, the jobs shared out.</summary>
    static Village Busy(Launch launch)
    {
        var village = Village.Enter(launch, quiet: true);
        var bot = new VillageBot(launch, village);
        village.Give("wood", 150);
        village.Give("stone", 60);
        village.Give("grass", 30);
        village.Give("clay", 30);
        bot.Play();
        launch.Engine.Clock.TimeScale = 12.5f;
        for (int i = 0; i < 12; i++)
        {
            launch.Ticks(120);
            bot.Play();
        }
        launch.Engine.Clock.TimeScale = 1f;
        return village;
    }

    [WindowFact]
    public void The_villager_panel_the_jobs_overview_the_build_menu_and_the_goals_window()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        var village = Busy(launch);
        village.SetTime(10, 0);
        launch.Mgr.Invoke(launch.Get(village.State_, "weather")!, "Show", [0]);
        var windows = launch.Get(village.State_, "windows")!;
        // A villager at work, the panel at the right of the screen.
        var worker = village.Villagers.First(v => (bool)launch.Get(v, "visible")! && launch.Get(v, "job") != null);
        village.LookAt(new Vector2(worker.Transform.Position.X - 4, worker.Transform.Position.Y));
        launch.Ticks(5);
        var screen = Meadowkin.Engine.Camera.Main!.WorldToScreenPoint(worker.Transform.Position + new Vector3(0, 0.5f, 0));
        backend.WarpPointer((int)screen.X, Height - (int)screen.Y);
        launch.Ticks(2);
        launch.Mgr.Invoke(windows, "Select", [worker]);
        launch.Ticks(10);
        var panel = (Window)launch.Get(windows, "villagerPanel")!;
        Assert.True(panel.isShowing);
        Assert.Equal(worker.SceneObject.Name, panel.contentPane!.GetChild("name")!.text);
        Assert.NotEqual("", launch.Get(panel, "doingText"));
        var panelShot = Shots.Take(backend, launch, output, "villager-panel.png");
        Assert.True(panelShot.CountNot(panelShot.At(1700, Height - 500), 1340, Height - 850, 560, 660) > 20000, "the panel shows its lines");
        launch.Mgr.Invoke(windows, "Deselect", null);

        foreach (var (open, window, file) in new[] { ("OpenJobs", "jobsWindow", "jobs.png"), ("OpenBuild", "buildMenu", "build-menu.png"), ("OpenGoals", "goalsWindow", "goals.png") })
        {
            launch.Mgr.Invoke(windows, open, null);
            launch.Ticks(20);
            var w = (Window)launch.Get(windows, window)!;
            Assert.True(w.isShowing, window);
            var shot = Shots.Take(backend, launch, output, file);
            // The window's paper in the middle, covered with its lines.
            Assert.True(shot.CountNot(shot.At(960, 120), 400, 200, 1120, 700) > 60000, $"{window} shows its lines");
            w.Hide();
            launch.Ticks(2);
        }
    }

    [WindowFact]
    public void A_cottage_being_placed_over_a_build_spot_and_away_from_one()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        var village = Village.Enter(launch, quiet: true);
        launch.Ticks(200); // past the welcome message
        var camera = Meadowkin.Engine.Camera.Main!;
        var spots = ((IEnumerable)launch.Get(launch.Get(village.State_, "map")!, "spots")!).Cast<object>()
            .Select(s => (Meadowkin.Shell.BuildSpot)s.GetType().GetField("Item1")!.GetValue(s)!).Where(s => s.SceneObject.ActiveSelf && s.ids.Contains(2002u)).ToList();
        var placement = launch.Get(village.State_, "placement")!;
        launch.Mgr.Invoke(placement, "Begin", [((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[2002u]]);

        void PointAt(Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            backend.WarpPointer((int)screen.X, Height - (int)screen.Y);
            launch.Ticks(5);
        }
        // The tint multiplies the picture: a green cottage has only green left, a red one only red.
        int Tinted(Screenshot shot, bool green)
        {
            var at = camera.WorldToScreenPoint(((Meadowkin.Engine.Behaviour)launch.Get(placement, "building")!).Transform.Position);
            return Count(shot, (int)at.X - 80, (int)at.Y, 160, 150,
                p => green ? p.G > 120 && p.R < 40 && p.B < 40 : p.R > 120 && p.G < 40 && p.B < 40);
        }

        village.LookAt(new Vector2(spots[0].Transform.Position.X, spots[0].Transform.Position.Y + 1));
        PointAt(spots[0].Transform.Position + new Vector3(0.3f, 0.9f, 0));
        var onSpot = Shots.Take(backend, launch, output, "placing-on-spot.png");
        Assert.True(Tinted(onSpot, green: true) > 3000, $"{Tinted(onSpot, true)} green pixels on the spot");
        // The other free spots that take it show their golden frame.
        var other = camera.WorldToScreenPoint(spots[1].Transform.Position);
        if (other.X > 70 && other.X < Width - 70)
            Assert.True(Count(onSpot, (int)other.X - 70, (int)other.Y - 10, 140, 100, p => p.R > 220 && p.G > 200 && p.B < 140) > 300, "the hint of a free spot shows");

        PointAt(spots[0].Transform.Position + new Vector3(2.5f, 4f, 0));
        var away = Shots.Take(backend, launch, output, "placing-away.png");
        Assert.True(Tinted(away, green: false) > 3000, $"{Tinted(away, false)} red pixels away from the spots");
    }

    [WindowFact]
    public void The_villagers_and_dogs_stand_on_their_feet_and_face_their_way()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        Meadowkin.Engine.SharedRandom.Seed(7); // the same rounds every run
        var village = Village.Enter(launch, quiet: true);
        launch.Ticks(300); // the villagers out on their rounds
        // In the light of noon: the tunics' colour is the skeleton's own.
        village.SetTime(12, 0);
        launch.Mgr.Invoke(launch.Get(village.State_, "weather")!, "Show", [0]);
        launch.Ticks(5);
        var camera = Meadowkin.Engine.Camera.Main!;
        var middle = Vector3.Zero;
        foreach (var v in village.Villagers) middle += v.Transform.Position / village.Villagers.Count;
        village.LookAt(new Vector2(middle.X, middle.Y));
        launch.Ticks(2);
        var shot = Shots.Take(backend, launch, output, "village-creatures.png");
        int seen = 0;
        foreach (var villager in village.Villagers)
        {
            var foot = camera.WorldToScreenPoint(villager.Transform.Position);
            // Clear of the screen's edges, the HUD and the hint along the bottom; out in the open.
            if (foot.X < 40 || foot.X > Width - 40 || foot.Y < 150 || foot.Y > Height - 260 || !(bool)launch.Get(villager, "visible")!) continue;
            seen++;
            // The tunic a little above the feet, none of it below them.
            int body = Count(shot, (int)foot.X - 30, (int)foot.Y + 25, 60, 50, Tunic);
            Assert.True(body > 150, $"{villager.SceneObject.Name} at {foot}: {body} tunic pixels above its feet");
            Assert.True(Count(shot, (int)foot.X - 30, (int)foot.Y - 30, 60, 28, Tunic) < 10, $"{villager.SceneObject.Name} is drawn below its feet");
        }
        Assert.True(seen >= 2, $"only {seen} villagers in view");

        // Close up on a dog, for a person to look at the bodies.
        var controller = (Meadowkin.Shell.CameraController)launch.Get(launch.Get(village.State_, "camera")!, "controller")!;
        controller.zoomAmount = 1000f;
        village.LookAt(new Vector2(village.Dogs[0].Transform.Position.X, village.Dogs[0].Transform.Position.Y));
        launch.Ticks(2);
        Shots.Take(backend, launch, output, "village-creatures-close.png");
    }

    [WindowFact]
    public void The_grass_holds_still_while_the_camera_moves_by_less_than_a_pixel()
    {
        // Below 1080 lines a cell is drawn smaller than its tile: a sampling that drops specks would make them
        // come and go at every step of a glide or a drag.
        var backend = Shots.Window(1280, 720);
        using var launch = new Launch(backend);
        var village = Village.Enter(launch);
        launch.Ticks(200);
        foreach (var creature in village.Creatures) creature.SceneObject.SetActive(false);
        var controller = (Meadowkin.Shell.CameraController)launch.Get(launch.Get(village.State_, "camera")!, "controller")!;
        var camera = Meadowkin.Engine.Camera.Main!;
        var at = camera.Transform.Position;
        float pixel = 2 * camera.OrthographicSize / 720;
        Screenshot? before = null;
        int worst = 0;
        for (int step = 0; step < 4; step++)
        {
            controller.MoveToPos(at + new System.Numerics.Vector3(step * pixel / 4, 0, 0), immediately: true);
            launch.Ticks(1);
            var shot = Shots.Take(backend, launch, output, $"grass-step-{step}.png");
            if (before != null)
            {
                // A patch of plain grass at the left edge, under the HUD's height.
                worst = Math.Max(worst, Shots.CountChanged(before, shot, 10, 250, 120, 80, tolerance: 12));
            }
            before = shot;
        }
        Assert.True(worst < 400, $"{worst} of 9600 grass pixels jump at a quarter-pixel step of the camera");
    }

    static int Count(Screenshot shot, int x0, int y0, int width, int height, Func<(int R, int G, int B), bool> match) =>
        Shots.Count(shot, x0, y0, width, height, match);
}
