using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.Bench.UI;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One headless 1920x1080 frame of the launcher's download window (its village backdrop, the bar, the texts)
/// while bytes flow — new progress every frame, so the bar tweens and its text is laid out again — against the
/// same window standing still, and a frame of a second engine with nothing on screen for scale.
/// </summary>
[MemoryDiagnoser]
public class DownloadWindowBenchmarks
{
    string _root = "";
    Engine _engine = null!, _empty = null!;
    FUIDownloadWindow _window = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("mk-bench-launcher").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        using (var layout = typeof(DownloadWindowBenchmarks).Assembly.GetManifestResourceStream("ui/UIGameDownloadPack.ui")!)
        using (var file = File.Create(Path.Combine(_root, "UI", "UIGameDownloadPack.ui")))
            layout.CopyTo(file);
        _empty = MakeEngine();
        _engine = MakeEngine();
        _window = FUIDownloadWindow.inst; // the engine made last is the current one
        _window.Show();
        _window.SetDownloadProgress(0.1f, 1.25f, 12.5f);
        for (int i = 0; i < 60; i++) _engine.Tick(1 / 60.0);
        for (int i = 0; i < 60; i++) _empty.Tick(1 / 60.0);
    }

    Engine MakeEngine()
    {
        var engine = new Engine(new HeadlessBackend(1 / 60.0, 1920, 1080)) { BuiltinResources = new BuiltinResources(_root) };
        UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        return engine;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _empty.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void EmptyFrame() => _empty.Tick(1 / 60.0);

    [Benchmark(Baseline = true)]
    public void StandingStill() => _engine.Tick(1 / 60.0);

    [Benchmark]
    public void ShowingProgress()
    {
        // About 0.3 MB a frame of a 12.5 MB download, over and over.
        _frame = (_frame + 1) % 40;
        float done = _frame * 0.3125f;
        _window.SetDownloadProgress(done / 12.5f, done, 12.5f);
        _engine.Tick(1 / 60.0);
    }
}
