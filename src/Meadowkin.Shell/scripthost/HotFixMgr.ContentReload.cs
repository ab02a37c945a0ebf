using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

public sealed partial class HotFixMgr
{
    /// <summary>
    /// Reloads the rules from new content (the development mode's step after a content build): the catalog is read
    /// again and what changed is downloaded without asking, then the rules are reloaded from the new "HotFix" of
    /// "AllDll", and the cache lets go of the versions the old rules had open. <paramref name="done"/> hears the outcome.
    /// </summary>
    public IEnumerator ReloadFromContent(Action<RulesReload> done)
    {
        var streams = Shell.Singleton.streamMgr;
        var service = streams.Catalog
            ?? throw new InvalidOperationException("StreamMgr.Catalog is not set: the rules are reloaded from the content the catalog service brings.");
        var init = service.Initialize();
        while (!init.IsDone) yield return null;
        if (Failed(init, "reading the new catalog", done)) yield break;
        init.Release();

        var keys = streams.GetDownloadKeys();
        var download = service.DownloadDependencies(keys);
        while (!download.IsDone) yield return null;
        if (Failed(download, "downloading the new content", done)) yield break;
        download.Release();

        byte[] image;
        try
        {
            image = streams.LoadCurrentTextBytes(CodeLoader.HotFixStream, CodeLoader.HotFixAsset);
        }
        catch (Exception e) when (e is IOException or KeyNotFoundException or AssetLoadException)
        {
            done(Fail(e));
            yield break;
        }
        var result = ReloadHotFixAssembly(image, $"{CodeLoader.HotFixAsset}.bytes of stream {CodeLoader.HotFixStream}");
        if (result.Succeeded)
        {
            var tidy = service.RemoveStaleVersions();
            while (!tidy.IsDone) yield return null;
            tidy.Release();
        }
        done(result);
    }

    bool Failed(ContentOperation op, string what, Action<RulesReload> done)
    {
        if (op.Status != OperationStatus.Failed) return false;
        var error = op.OperationException ?? new InvalidOperationException($"{what} failed without a reason");
        op.Release();
        done(Fail(new ContentDownloadException($"The rules were not reloaded: {what} failed: {error.Message}", error)));
        return true;
    }

    /// <summary>The old rules go on: the message and its reasons (one per line) are logged, the first reason shown.</summary>
    RulesReload Fail(Exception e, string? reasons = null)
    {
        reasons ??= e.Message;
        Log.Error(ReloadFailedMessage);
        Log.Error(reasons);
        // A refusal's reasons start with the assembly they are about, which the toast has no room for.
        var first = FirstLine(reasons);
        int about = first.IndexOf(": ", StringComparison.Ordinal);
        ShowDebug(ReloadFailedToast + (e is ScriptAssemblyRefusedException && about > 0 ? first[(about + 2)..] : first));
        return new RulesReload(e, null, false);
    }
}
