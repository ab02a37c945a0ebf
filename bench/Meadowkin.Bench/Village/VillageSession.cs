using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;
using Meadowkin.Testing;

namespace Meadowkin.Bench.Village;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The game's village with its real rules, as a launch reaches it: the content the game's build wrote (build
/// src/Meadowkin.App in Release first) is verified through its signed catalog and downloaded into a fresh user
/// folder, the rules assembly
/// is loaded through the script host, the login state is entered as the start-up enters it, and then the
/// village state, at the size the stress setting asks ("", "10", "100", "large").
/// </summary>
internal sealed class VillageSession : IDisposable
{
    public const double Frame = 1 / 60.0;

    readonly CatalogService _catalog;
    readonly string _root;

    /// <param name="account">signed in for saving, as the channel's listener does; none: the village goes unsaved</param>
    /// <param name="saveEveryFrames">the stored setting "HotFix.SaveLoop": the village saves itself every that many frames</param>
    public VillageSession(IBackend backend, string stress, string? account = null, int saveEveryFrames = 0)
    {
        LaunchHarness.ResetProcess();
        ActionStates.RegisterTypes();
        ScriptTasks.RegisterTypes();
        _root = Directory.CreateTempSubdirectory("mk-village-").FullName;
        Engine = new Engine(backend);
        Engine.Paths = new AppPaths { DataFolder = Path.Combine(_root, "data"), PicturesFolder = Path.Combine(_root, "pictures") };
        var repository = Repository();
        var content = Path.Combine(repository, "src", "Meadowkin.App", "bin", "Release", "net10.0", "content");
        if (!File.Exists(Path.Combine(content, "catalog.json")))
            throw new FileNotFoundException($"The game's content is not built ({content}): dotnet build -c Release src/Meadowkin.App.");
        _catalog = new CatalogService(Engine, new CatalogServiceOptions
        {
            Location = content,
            PublicKey = File.ReadAllText(Path.Combine(repository, "tools", "Meadowkin.ContentBuild", "keys", "dev-catalog.pub.b64")).Trim(),
            CacheFolder = Engine.Paths.CacheFolder,
        });
        Engine.Saves.CurrentAccountId = account;
        if (saveEveryFrames > 0) Engine.Settings.SetInt("HotFix.SaveLoop", saveEveryFrames);
        var streams = Meadowkin.Shell.Singleton.streamMgr;
        streams.Catalog = _catalog;
        Await(_catalog.Initialize(), "catalog initialisation");
        Await(_catalog.DownloadDependencies(streams.GetDownloadKeys()), "content download");

        var mgr = Meadowkin.Shell.Singleton.hotFixMgr;
        var load = mgr.StartRoutine(mgr.LoadHotFixAssembly());
        Ticks(2);
        if (!load.IsFinished || load.Error != null || CodeLoader.Instance.LoadException != null)
            throw new InvalidOperationException($"The rules assembly did not load: {load.Error?.Message ?? CodeLoader.Instance.LoadException?.Message}");
        mgr.InvokeStatic(mgr.appdomain!.RequireType("HotFix.VillageStress"), "Use", [stress]);

        // Creatures choose their ways at random: the same village every run.
        SharedRandom.Seed(11);
        mgr.Invoke(Meadowkin.Shell.Singleton.config!, "PreLoad", null);
        mgr.Invoke(Meadowkin.Shell.Singleton.fuiGame!, "PreInit", null);
        var login = mgr.Instantiate("StateLogin");
        mgr.SetField(login, "doOnBegin", new Func<IEnumerator>(LoadConfigAndPackage));
        mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [login]);
        Ticks(3);
        State = mgr.Instantiate("StateWorld");
        mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [State]);
        var people = mgr.GetField(mgr.Invoke(State, "get_village", null)!, "people")!;
        Creatures = Count(mgr.Invoke(people, "get_villagers", null)!) + Count(mgr.Invoke(people, "get_dogs", null)!);
    }

    public Engine Engine { get; }

    static int Count(object list)
    {
        int n = 0;
        foreach (var _ in (IEnumerable)list) n++;
        return n;
    }

    /// <summary>The script object of the village state.</summary>
    public object State { get; }

    public int Creatures { get; }

    public void Ticks(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>The checkout this program runs from.</summary>
    static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Meadowkin.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The village benchmarks run from inside the repository checkout.");
    }

    static IEnumerator LoadConfigAndPackage()
    {
        var mgr = Meadowkin.Shell.Singleton.hotFixMgr;
        mgr.Invoke(Meadowkin.Shell.Singleton.config!, "Load", null);
        yield return null;
        mgr.Invoke(Meadowkin.Shell.Singleton.fuiGame!, "Init", null);
        yield return Wait.EndOfFrame;
    }

    void Await(ContentOperation op, string what)
    {
        if (LaunchHarness.Await(Engine, op, Frame, what) is { } failure) throw new InvalidOperationException(failure);
    }

    public void Dispose()
    {
        _catalog.Dispose();
        Engine.Dispose();
        LaunchHarness.ResetProcess();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
