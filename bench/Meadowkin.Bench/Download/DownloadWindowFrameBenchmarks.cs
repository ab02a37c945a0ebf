using System.Reflection;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.Bench.Download;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One frame of the launch's download screen while bytes flow (the full-screen download window, its bar and
/// its text changing every frame as a 200 MB download would make them) against one frame of the same headless
/// engine and UI with nothing on screen. Both draw into the headless backend's draw recorder. (The same window
/// standing still is the baseline of the UI benchmarks' DownloadWindowBenchmarks.)
/// </summary>
[MemoryDiagnoser]
public class DownloadWindowFrameBenchmarks
{
    const double Frame = 1 / 60.0;
    const long TotalBytes = 200L << 20;
    // About 10 MB/s: the megabyte text changes every frame, the whole percent every few frames.
    const long BytesPerFrame = 175_000;

    string _builtin = null!;
    Engine _empty = null!;
    Engine _download = null!;
    FUIDownloadWindow _window = null!;
    long _done;

    [GlobalSetup]
    public void Setup()
    {
        _builtin = Directory.CreateTempSubdirectory("mk-bench-download").FullName;
        var folder = Path.Combine(_builtin, "UI");
        Directory.CreateDirectory(folder);
        using (var ui = Assembly.GetExecutingAssembly().GetManifestResourceStream("ui/UIGameDownloadPack.ui")
            ?? throw new InvalidOperationException("The bench assembly lacks the embedded launcher package ui/UIGameDownloadPack.ui."))
        using (var file = File.Create(Path.Combine(folder, FUIDownloadWindow.Pack + ".ui")))
            ui.CopyTo(file);

        _empty = MakeEngine();
        _download = MakeEngine();
        _window = FUIDownloadWindow.inst; // the engine made last is the current one
        _window.Show();
        for (int i = 0; i < 120; i++) DownloadFrame();
        for (int i = 0; i < 120; i++) EmptyFrame();
    }

    Engine MakeEngine()
    {
        var engine = new Engine(new HeadlessBackend(Frame, 1920, 1080)) { BuiltinResources = new BuiltinResources(_builtin) };
        UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        return engine;
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(Frame);

    [Benchmark]
    public void DownloadFrame()
    {
        _download.Tick(Frame);
        _done += BytesPerFrame;
        if (_done > TotalBytes) _done = BytesPerFrame;
        _window.SetDownloadProgress((float)((double)_done / TotalBytes), StreamMgr.GetMB(_done), StreamMgr.GetMB(TotalBytes));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _download.Dispose();
        _empty.Dispose();
        Directory.Delete(_builtin, recursive: true);
    }
}
