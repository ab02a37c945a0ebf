using System.Numerics;
using Meadowkin.App.Demo;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.UI;

namespace Meadowkin.App.Tests;

using Engine = Meadowkin.Engine.Engine;

/// <summary>It moves the display's one pointer: no other window may open meanwhile.</summary>
[CollectionDefinition(nameof(TooltipWindowTests), DisableParallelization = true)]
public sealed class PointerCollection;

[Collection(nameof(TooltipWindowTests))]
public class TooltipWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-tooltip").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayFact]
    public void Resting_the_system_pointer_on_a_demo_button_shows_its_tooltip_beside_it()
    {
        using var backend = new DesktopBackend(new DesktopBackendOptions { Title = "tooltip", Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine(backend);
        // The demo's window without the village behind it (that needs the game's content).
        UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        UIPackage.AddPackage(UIDemoScene.PackagePath);
        var pane = (GComponent)UIPackage.CreateObject("UIDemo", "DemoWindow")!;
        GRoot.inst.AddChild(pane);
        pane.Center();
        engine.Tick(1 / 60.0);
        var start = pane.GetChild("start")!;
        var over = start.LocalToGlobal(new Vector2(start.width * 0.6f, start.height * 0.5f));
        // Windowed tests of other projects open windows on the same display meanwhile, and one that opens under
        // the pointer takes it: the pointer is put back on the button until it has rested there long enough.
        for (int i = 0; i < 240 && GRoot.inst.tooltip is null; i++)
        {
            if (i % 20 == 0) backend.WarpPointer((int)over.X, (int)over.Y);
            engine.Tick(1 / 60.0);
        }

        var tip = Assert.IsAssignableFrom<GObject>(GRoot.inst.tooltip);
        Assert.Equal("开始新的一局 · Start a new game", tip.text);
        var shot = Path.Combine(_dir, "tooltip.png");
        backend.TakeScreenshot(shot);
        engine.Tick(1 / 60.0);

        // The dark box beside the pointer, with light text on it; rows count from the bottom.
        var image = Texture2D.LoadPng(File.ReadAllBytes(shot));
        var topLeft = tip.LocalToGlobal(Vector2.Zero);
        var bottomRight = tip.LocalToGlobal(tip.size);
        Assert.True(topLeft.X > over.X && topLeft.Y > over.Y, $"tooltip at {topLeft}, pointer at {over}");
        int x = (int)topLeft.X + 2, y = 720 - (int)bottomRight.Y + 2, w = (int)(bottomRight.X - topLeft.X) - 4, h = (int)(bottomRight.Y - topLeft.Y) - 4;
        int dark = AppProcess.CountNear(image, new Color(0.17f, 0.15f, 0.13f), x, y, w, h, 0.05f);
        Assert.True(dark > w * h / 2, $"{dark} dark pixels of {w * h}");
        Assert.True(AppProcess.CountNear(image, new Color(0.97f, 0.95f, 0.9f), x, y, w, h, 0.15f) > 150, "tooltip text");
    }
}
