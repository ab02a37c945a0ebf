using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.App.Dev;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The development mode (--dev): a saved change to the rules' sources or the content runs the content build, and the
/// running game reloads its rules from the new content without restarting. Builds run off the engine's thread, one at
/// a time (changes made meanwhile make one more); a build that fails, or rules the sandbox refuses, leave the running
/// rules as they are, with the compiler's or the verifier's message in a toast and in the log.
/// </summary>
internal sealed class DevMode : IDisposable
{
    readonly Engine _engine;
    readonly DevBuild _build;
    readonly SourceWatcher _watcher;
    readonly Routine _pump;
    readonly object _gate = new();
    bool _building;
    SourceChange? _waiting;
    DevBuildResult? _built;
    Routine? _reloading;

    DevMode(Engine engine, DevSources sources)
    {
        _engine = engine;
        _build = new DevBuild(sources);
        _pump = engine.Routines.Start(Pump());
        _watcher = new SourceWatcher(sources, OnChange);
    }

    /// <summary>Told each reload's outcome on the engine's thread (the reload measurement listens here).</summary>
    public event Action<DevReloadOutcome>? Reloaded;

    /// <summary>Starts watching <paramref name="root"/>; the game must run on the content its own build wrote beside it.</summary>
    public static DevMode Start(Engine engine, string root, CatalogService catalog)
    {
        var sources = DevSources.For(root);
        var own = Path.Combine(sources.GameFolder, ContentStartup.DefaultLocation);
        if (!catalog.IsRemoteFolder || Path.TrimEndingDirectorySeparator(Path.GetFullPath(catalog.RemoteLocation)) != Path.TrimEndingDirectorySeparator(own))
            throw new SettingsException($"--dev rebuilds the content beside the game ('{own}'); content.location must stay at its default, not '{catalog.RemoteLocation}'.");
        Log.Info($"Development mode: a change to {sources.RulesFolder} or {sources.ContentFolder} rebuilds the content and reloads the rules.");
        return new DevMode(engine, sources);
    }

    void OnChange(SourceChange change)
    {
        lock (_gate)
        {
            if (_building)
            {
                _waiting = _waiting is { } earlier ? new SourceChange(earlier.At, earlier.Rules || change.Rules) : change;
                return;
            }
            _building = true;
        }
        _ = Task.Run(() => BuildFrom(change));
    }

    void BuildFrom(SourceChange change)
    {
        while (true)
        {
            DevBuildResult result;
            try
            {
                result = _build.Run(change);
            }
            catch (Exception e)
            {
                result = new DevBuildResult(change, "内容构建失败：" + e.Message, "内容构建失败：" + e.Message, TimeSpan.Zero, TimeSpan.Zero);
            }
            lock (_gate)
            {
                // Only the latest build matters: its content is what the game folder now holds.
                _built = result;
                if (_waiting is not { } next)
                {
                    _building = false;
                    return;
                }
                change = next;
                _waiting = null;
            }
        }
    }

    IEnumerator Pump()
    {
        while (true)
        {
            yield return null;
            if (_reloading is { IsFinished: true } ended)
            {
                if (ended.Error is { } error) Log.Error($"Development mode: the reload stopped with an error: {error}");
                _reloading = null;
            }
            // Rules are reloaded only once the launch has begun loading them; until then a build waits.
            if (_reloading != null || CodeLoader.Instance.Appdomain is null) continue;
            DevBuildResult? result;
            lock (_gate)
            {
                result = _built;
                _built = null;
            }
            if (result is null) continue;
            if (!result.Succeeded)
            {
                Log.Error(result.Failure!);
                Singleton.hotFixMgr.ShowDebug(result.Brief!);
                Reloaded?.Invoke(new DevReloadOutcome(result, null, Since(result)));
                continue;
            }
            ContentStartup.InstallSceneBundles(_engine);
            _reloading = Singleton.hotFixMgr.StartRoutine(Singleton.hotFixMgr.ReloadFromContent(reload => Finish(result, reload)));
        }
    }

    void Finish(DevBuildResult build, RulesReload reload)
    {
        var outcome = new DevReloadOutcome(build, reload, Since(build));
        if (reload.Succeeded)
        {
            Log.Info($"Development mode: the new rules took effect {outcome.Seconds:0.00} s after the change "
                + $"(rules build {build.RulesBuild.TotalSeconds:0.00} s, content build {build.ContentBuild.TotalSeconds:0.00} s).");
            Singleton.hotFixMgr.StartRoutine(TellReloaded(outcome.Seconds));
            Singleton.hotFixMgr.StartRoutine(CheckCollected(reload.OldRules));
        }
        Reloaded?.Invoke(outcome);
    }

    /// <summary>The toast comes a moment later: rules that start again from the login put their screen up over a few frames.</summary>
    static IEnumerator TellReloaded(double seconds)
    {
        yield return new WaitRealSeconds(0.3f);
        Singleton.hotFixMgr.ShowDebug($"规则已重新加载（{seconds:0.0} 秒）");
    }

    /// <summary>Old rules that stay in memory are a leak that every reload repeats: say so while the developer can see why.</summary>
    static IEnumerator CheckCollected(WeakReference? old)
    {
        yield return null;
        for (int i = 0; i < 10 && old is { IsAlive: true }; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        if (old is { IsAlive: true })
            Log.Warning("Development mode: the previous rules are still in memory after the reload; something native still refers to them "
                + "(an event handler, a static field, a timer), and each reload keeps another copy.");
    }

    static double Since(DevBuildResult build) => (DateTime.UtcNow - build.Change.At).TotalSeconds;

    public void Dispose()
    {
        _watcher.Dispose();
        _pump.Stop();
    }
}

/// <summary>A development build, the reload it led to when it succeeded, and the seconds from the first saved file to the outcome.</summary>
internal sealed record DevReloadOutcome(DevBuildResult Build, RulesReload? Reload, double Seconds)
{
    public bool TookEffect => Reload is { Succeeded: true };
}
