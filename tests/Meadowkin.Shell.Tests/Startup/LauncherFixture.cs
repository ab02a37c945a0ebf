using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

/// <summary>
/// A headless 1920x1080 engine whose UI has the launcher's design size (scale 1, so UI coordinates are pixels),
/// user data in a temporary folder, and the launcher packages among its built-in resources.
/// </summary>
internal sealed class LauncherFixture : IDisposable
{
    public const double Frame = 0.02;

    readonly string _data = Directory.CreateTempSubdirectory("mk-launcher").FullName;

    public LauncherFixture(string? builtinRoot = null)
    {
        Backend = new HeadlessBackend(Frame, 1920, 1080);
        Engine = new Engine.Engine(Backend) { Paths = new AppPaths { DataFolder = _data } };
        if (builtinRoot != null) Engine.BuiltinResources = new BuiltinResources(builtinRoot);
        Runtime = UIRuntime.For(Engine);
        Runtime.SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
    }

    public HeadlessBackend Backend { get; }
    public Engine.Engine Engine { get; }
    public UIRuntime Runtime { get; }

    public void Ticks(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Ticks((int)Math.Ceiling(seconds / Frame));

    public void Click(GObject target)
    {
        var at = target.LocalToRoot(new Vector2(target.width / 2, target.height / 2));
        var screen = new Vector2(at.X * Runtime.contentScaleFactor, Engine.Screen.Height - at.Y * Runtime.contentScaleFactor);
        Backend.At(Engine.Clock.FrameCount + 1, i => { i.SetPointerPosition(screen); i.SetPointerButton(PointerButton.Left, true); });
        Ticks();
        Backend.At(Engine.Clock.FrameCount + 1, i => { i.SetPointerPosition(screen); i.SetPointerButton(PointerButton.Left, false); });
        Ticks();
    }

    public static bool IsLoaded(string packageName) => UIPackage.GetByName(packageName) != null;

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
