using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Channel;
using Meadowkin.Platform.Tests.Catalog;
using Meadowkin.Shell.Tests.Startup;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Content;

/// <summary>
/// The launcher's windows over a headless engine, a fresh stream manager, content bundles that exist only at the
/// remote (unless told otherwise) and a loopback server in front of them. Process-wide state is reset first.
/// </summary>
internal sealed class DownloadTest : IDisposable
{
    public DownloadTest()
    {
        CodeLoader.ResetForTests();
        Singleton.ResetForTests();
        ChannelSdk.ResetForTests();
        Launcher = new LauncherFixture(Path.Combine(AppContext.BaseDirectory, "builtin"));
        Content = new ContentFixture(Launcher.Engine) { Cached = false };
    }

    public LauncherFixture Launcher { get; }
    public ContentFixture Content { get; }
    public LoopbackServer? Server { get; private set; }
    public Meadowkin.Engine.Engine Engine => Launcher.Engine;
    public StreamMgr Mgr => Singleton.streamMgr;
    /// <summary>Real time: the game clock stands still behind the modal download window.</summary>
    public double Time => Engine.Clock.RealTime;

    /// <summary>Publishes the catalog behind a loopback server and gives the manager a catalog service over it, not initialised.</summary>
    public CatalogService Serve(int parallel = 1, double stallSeconds = 20)
    {
        Server = new LoopbackServer(Content.Remote);
        return Content.Service(Mgr, Server.BaseAddress, TimeSpan.FromSeconds(stallSeconds), parallel);
    }

    public Routine Start(IEnumerator task) => Mgr.StartRoutine(task);

    /// <summary>Runs frames (letting the server's threads work between them) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what, double realSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Not within {realSeconds} s: {what}.");
            Launcher.Ticks();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the game time reaches <paramref name="time"/>.</summary>
    public void RunTo(double time)
    {
        while (Time < time - 1e-9) Launcher.Ticks();
    }

    /// <summary>Waits in real time, with the game clock standing still, until <paramref name="done"/> holds.</summary>
    public static void WaitReal(Func<bool> done, string what, double realSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Not within {realSeconds} s: {what}.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Launcher.Run(seconds);

    public static string BundleFile(CatalogBundleEntry bundle) => CatalogNames.BundleKey(bundle.Name!, bundle.Hash!);

    public int Requests(CatalogBundleEntry bundle) => Server!.RequestsFor(BundleFile(bundle));

    public int BundleRequests() => Server!.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal));

    // What the download window shows.
    static GComponent Pane => FUIDownloadWindow.inst.contentPane!;
    public static GProgressBar Bar => (GProgressBar)Pane.GetChild("loadProgress")!;
    public static string ProgressText => Bar.GetChild("pgs")!.text;
    /// <summary>The failure line; null while hidden or while there is no download window (asking never makes one).</summary>
    public static string? Notice =>
        DownloadPackageLoaded && FUIDownloadWindow.inst.contentPane?.GetChild("notice") is { visible: true } line ? line.text : null;

    public static FUIDownloadHintWindow Hint => FUIDownloadHintWindow.inst;
    public static string HintText => Hint.contentPane!.GetChild("Text")!.text;

    /// <summary>The download window's package is loaded only while one of its windows exists.</summary>
    public static bool DownloadPackageLoaded => LauncherFixture.IsLoaded(FUIDownloadWindow.Pack);

    /// <summary>True when the cache holds exactly the bundle's bytes, and nothing half-written lies beside it.</summary>
    public bool IsCachedSoundly(CatalogBundleEntry bundle)
    {
        var file = Content.CachedFile(bundle);
        var folder = Path.GetDirectoryName(file)!;
        if (Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f => f != file)) return false;
        return File.Exists(file) && Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))) == bundle.Sha256;
    }

    public bool NothingCached(CatalogBundleEntry bundle)
    {
        var folder = Path.GetDirectoryName(Content.CachedFile(bundle))!;
        return !Directory.Exists(folder) || !Directory.EnumerateFiles(folder).Any();
    }

    public void Dispose()
    {
        Server?.Dispose();
        Content.Dispose();
        Launcher.Dispose();
        ChannelSdk.ResetForTests();
        CodeLoader.ResetForTests();
        Singleton.ResetForTests();
    }
}
