using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The login screen and the village at 1920 × 1080 in a real window. The pictures stay in screenshots/ beside
/// the tests for a person to look at; the checks below catch a screen that stayed empty or lost its parts.
/// </summary>
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    const int Width = 1920, Height = 1080;


    [WindowFact]
    public void The_login_screen_and_the_village_with_its_HUD()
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
        // Noon under a clear sky, so that the counts below do not depend on the daylight or on the weather
        // drawn for the first spell (the weather's own pictures check those).
        var state = launch.CurrentState("StateWorld")!;
        var clock = (Meadowkin.Shell.World)launch.Mgr.GetField(launch.Get(state, "map")!, "world")!;
        clock.m_hours = 12;
        launch.Ticks(2);
        launch.Mgr.Invoke(launch.Get(state, "weather")!, "Show", [0]);
        launch.Ticks(28);
        var village = Shots.Take(backend, launch, output, "village.png");

        // Mostly grass, some water, and the HUD's bar across the top centre.
        int grass = Count(village, p => p.G > p.R + 30 && p.G > p.B + 30), water = Count(village, p => p.B > p.R + 60 && p.B > p.G + 30);
        Assert.True(grass > Width * Height / 3, $"{grass} pixels of grass");
        Assert.True(water > Width * Height / 100, $"{water} pixels of water");
        var bar = village.At(960, Height - 24);
        Assert.True(bar.R > 200 && bar.G > 190, $"the HUD bar at the top is {bar}");
        Assert.True(village.CountNot(bar, 600, Height - 110, 720, 80) > 3000, "the HUD shows its texts and icons");
    }

    [WindowFact]
    public void A_cottage_being_placed_over_a_build_spot_and_away_from_one()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        launch.EnterLogin();
        launch.Ticks(3);
        var state = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]);
        launch.Ticks(200); // past the welcome message
        var camera = Meadowkin.Engine.Camera.Main!;
        var spots = (List<Meadowkin.Shell.BuildSpot>)launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "buildSpots")!;
        var placement = launch.Get(state, "placement")!;
        launch.Mgr.Invoke(placement, "Begin", null);

        void PointAt(System.Numerics.Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            backend.WarpPointer((int)screen.X, Height - (int)screen.Y);
            launch.Ticks(5);
        }
        // The tint multiplies the picture: a green cottage has only green left, a red one only red.
        int Tinted(Screenshot shot, bool green)
        {
            var at = camera.WorldToScreenPoint(((Meadowkin.Engine.Behaviour)launch.Get(placement, "building")!).Transform.Position);
            int n = 0;
            for (int y = (int)at.Y; y < (int)at.Y + 150 && y < Height; y++)
                for (int x = Math.Max(0, (int)at.X - 80); x < Math.Min(Width, (int)at.X + 80); x++)
                {
                    var p = shot.At(x, y);
                    if (green ? p.G > 120 && p.R < 40 && p.B < 40 : p.R > 120 && p.G < 40 && p.B < 40) n++;
                }
            return n;
        }

        PointAt(spots[0].Transform.Position + new System.Numerics.Vector3(0.3f, 0.9f, 0));
        var onSpot = Shots.Take(backend, launch, output, "placing-on-spot.png");
        Assert.True(Tinted(onSpot, green: true) > 3000, $"{Tinted(onSpot, true)} green pixels on the spot");
        // The other free spots show their golden frame.
        var other = camera.WorldToScreenPoint(spots[1].Transform.Position);
        Assert.True(Count(onSpot, (int)other.X - 70, (int)other.Y - 10, 140, 100, p => p.R > 220 && p.G > 200 && p.B < 140) > 300, "the hint of a free spot shows");

        PointAt(spots[0].Transform.Position + new System.Numerics.Vector3(2.5f, 4f, 0));
        var away = Shots.Take(backend, launch, output, "placing-away.png");
        Assert.True(Tinted(away, green: false) > 3000, $"{Tinted(away, false)} red pixels away from the spots");
    }

    [WindowFact]
    public void The_villagers_and_dogs_stand_on_their_feet_and_face_their_way()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        Meadowkin.Engine.SharedRandom.Seed(7); // the same rounds every run
        var village = Village.Enter(launch);
        launch.Ticks(300); // past the welcome message, the villagers out on their rounds
        var camera = Meadowkin.Engine.Camera.Main!;
        var controller = (Meadowkin.Shell.CameraController)launch.Get(launch.Get(village.State_, "camera")!, "controller")!;
        void LookAt(System.Numerics.Vector3 at)
        {
            controller.MoveToPos(new System.Numerics.Vector3(at.X, at.Y, camera.Transform.Position.Z), immediately: true);
            launch.Ticks(2);
        }
        var middle = System.Numerics.Vector3.Zero;
        foreach (var v in village.Villagers) middle += v.Transform.Position / village.Villagers.Count;
        LookAt(middle);
        var shot = Shots.Take(backend, launch, output, "village-creatures.png");
        // The tunic's blue as the scene's light leaves it (the morning's light is a little warm).
        var light = Meadowkin.Platform.LightingManager2D.Current?.Tint ?? Meadowkin.Engine.Color.White;
        var (tunicR, tunicG, tunicB) = (77 * light.R, 140 * light.G, 199 * light.B);
        int seen = 0;
        foreach (var villager in village.Villagers)
        {
            var foot = camera.WorldToScreenPoint(villager.Transform.Position);
            // Clear of the screen's edges, the HUD and the hint along the bottom.
            if (foot.X < 40 || foot.X > Width - 40 || foot.Y < 150 || foot.Y > Height - 200) continue;
            seen++;
            // The tunic a little above the feet, none of it below them.
            bool Tunic((int R, int G, int B) p) => Math.Abs(p.R - tunicR) < 30 && Math.Abs(p.G - tunicG) < 30 && Math.Abs(p.B - tunicB) < 30;
            int body = Count(shot, (int)foot.X - 30, (int)foot.Y + 25, 60, 50, Tunic);
            Assert.True(body > 150, $"{villager.SceneObject.Name} at {foot}: {body} tunic pixels above its feet");
            Assert.True(Count(shot, (int)foot.X - 30, (int)foot.Y - 30, 60, 28, Tunic) < 10, $"{villager.SceneObject.Name} is drawn below its feet");
        }
        Assert.True(seen >= 2, $"only {seen} villagers in view");

        // Close up on a dog, for a person to look at the bodies.
        controller.zoomAmount = 1000f;
        LookAt(village.Dogs[0].Transform.Position);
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

    static int Count(Screenshot shot, Func<(int R, int G, int B), bool> match) => Shots.Count(shot, 0, 0, shot.Width, shot.Height, match);

}
