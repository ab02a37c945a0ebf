using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// Brings the content up to date before the first scene: the catalog service is made from the settings, its
/// catalog fills the stream path map, and whatever the cache lacks is downloaded; every failure is logged and
/// retried after 2 s. (The launcher's windows, the size question and progress display, build on the same calls.)
/// </summary>
internal static class ContentStartup
{
    public const string DefaultLocation = "content";
    public const float RetrySeconds = 2f;

    /// <summary>
    /// The remote location: content.location when set; else the address composed from content.host, content.bucket
    /// and content.badge (kept in <see cref="CCD.cds_url"/>); else the content folder beside the executable.
    /// </summary>
    public static string Location(AppSettings settings)
    {
        var location = settings.Get("content.location");
        if (!string.IsNullOrWhiteSpace(location)) return location;
        string? host = settings.Get("content.host"), bucket = settings.Get("content.bucket"), badge = settings.Get("content.badge");
        if (!string.IsNullOrWhiteSpace(host) && !string.IsNullOrWhiteSpace(bucket) && !string.IsNullOrWhiteSpace(badge))
            return CCD.cds_url = CCD.Compose(host, bucket, badge);
        return DefaultLocation;
    }

    public static CatalogService CreateService(Engine engine, AppSettings settings)
    {
        try
        {
            return new CatalogService(engine, new CatalogServiceOptions
            {
                Location = Location(settings),
                PublicKey = settings.Get("catalog.publicKey") ?? "",
                CacheFolder = engine.Paths.CacheFolder,
                BaseFolder = AppContext.BaseDirectory,
            });
        }
        catch (Exception e) when (e is CatalogException or ArgumentException)
        {
            throw new SettingsException(e.Message);
        }
    }

    /// <summary>Installs the scene bundles shipped beside the executable into the data folder, where scenes are loaded from.</summary>
    public static void InstallSceneBundles(Engine engine)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "scenes");
        if (!Directory.Exists(shipped)) return;
        foreach (var file in Directory.EnumerateFiles(shipped, "*" + ContentNaming.SceneBundleSuffix))
        {
            var target = Path.Combine(engine.Paths.DataFolder, Path.GetFileName(file));
            var bytes = File.ReadAllBytes(file);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) continue;
            AtomicFile.Write(target, bytes);
        }
    }

    /// <summary>
    /// The update as a resumable task; <paramref name="ready"/> runs once the content is complete, <paramref name="gaveUp"/>
    /// after <paramref name="attempts"/> failed attempts (a headless run has no one to wait for a server to come back).
    /// </summary>
    public static IEnumerator Update(CatalogService service, StreamMgr streams, Action ready, Action gaveUp, int attempts = int.MaxValue)
    {
        var retry = new WaitRealSeconds(RetrySeconds);
        for (int attempt = 1; ; attempt++)
        {
            if (attempt > attempts)
            {
                Log.Error($"The content could not be brought up to date in {attempts} attempts; giving up.");
                gaveUp();
                yield break;
            }
            var init = service.Initialize();
            yield return new WaitUntil(() => init.IsDone);
            if (Failed(init, "The content catalog could not be read"))
            {
                yield return retry;
                continue;
            }
            init.Release();
            var keys = streams.GetDownloadKeys();
            var size = service.GetDownloadSize(keys);
            yield return new WaitUntil(() => size.IsDone);
            if (Failed(size, "The content size could not be measured"))
            {
                yield return retry;
                continue;
            }
            long missing = size.Result;
            size.Release();
            if (missing <= 0)
            {
                Log.Info($"Content is up to date ({service.Catalog!.Bundles.Count} bundles from {service.RemoteLocation}).");
                break;
            }
            Log.Info($"Downloading {StreamMgr.GetMB(missing)} MB of content from {service.RemoteLocation}.");
            var download = service.DownloadDependencies(keys);
            yield return new WaitUntil(() => download.IsDone);
            if (Failed(download, "The content download failed"))
            {
                yield return retry;
                continue;
            }
            download.Release();
            Log.Info($"Content downloaded ({missing} bytes) into {service.CacheFolder}.");
            break;
        }
        ready();
    }

    static bool Failed(ContentOperation op, string what)
    {
        if (op.Status != OperationStatus.Failed) return false;
        Log.Error($"{what}: {op.OperationException!.Message} Retrying in {RetrySeconds} s.");
        op.Release();
        return true;
    }
}
