using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Channel;
using Meadowkin.Scripting;
using Meadowkin.Shell;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HotFix.Tests;

/// <summary>
/// The launch up to the rules assembly, as the start-up runs it: the content that the build wrote beside
/// these tests is downloaded through its signed catalog into a fresh user data folder, the stream path map
/// is filled, and HotFix.bytes of "AllDll" is loaded through the script host. The loader, the registry and
/// the channel are process-wide, so these tests run one at a time.
/// </summary>
internal sealed class Launch : IDisposable
{
    public const double Frame = 0.02;

    readonly CatalogService _catalog;

    public Launch(IBackend? backend = null, bool loadHotFix = true)
    {
        Meadowkin.Testing.LaunchHarness.ResetProcess();
        // As the start-up does: the village's controllers and trees name these types.
        ActionStates.RegisterTypes();
        ScriptTasks.RegisterTypes();
        Root = Directory.CreateTempSubdirectory("meadowkin-hotfix-").FullName;
        Engine = new Meadowkin.Engine.Engine(backend ?? new HeadlessBackend(Frame));
        Engine.Paths = new AppPaths { DataFolder = Path.Combine(Root, "data"), PicturesFolder = Path.Combine(Root, "pictures") };
        _catalog = new CatalogService(Engine, new CatalogServiceOptions
        {
            Location = Path.Combine(AppContext.BaseDirectory, "content"),
            PublicKey = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "keys", "dev-catalog.pub.b64")).Trim(),
            CacheFolder = Engine.Paths.CacheFolder,
        });
        Streams.Catalog = _catalog;
        Await(_catalog.Initialize(), "catalog initialisation");
        var keys = Streams.GetDownloadKeys();
        Await(_catalog.DownloadDependencies(keys), "content download");
        if (loadHotFix) LoadHotFix();
    }

    public string Root { get; }
    public Meadowkin.Engine.Engine Engine { get; }
    public StreamMgr Streams => Meadowkin.Shell.Singleton.streamMgr;
    public HotFixMgr Mgr => Meadowkin.Shell.Singleton.hotFixMgr;
    public ScriptDomain Domain => CodeLoader.Instance.Appdomain!;

    /// <summary>HotFixMgr's load task, run to its end.</summary>
    public void LoadHotFix()
    {
        var routine = Mgr.StartRoutine(Mgr.LoadHotFixAssembly());
        Ticks(2);
        Assert.True(routine.IsFinished, "the load task did not end within two frames");
        Assert.Null(routine.Error);
    }

    /// <summary>The channel listener on its scene object and the channel started, as the start-up does.</summary>
    public void StartChannel()
    {
        new SceneObject("CustomGatelinkListenerGO").AddComponent<ChannelSdkListener>();
        ChannelSdk.Instance.Init();
        Ticks(3);
        Assert.True(ChannelSdk.Instance.initialised);
    }

    /// <summary>An account the channel signs in without asking, its real-name registration already done.</summary>
    public void RememberAccount(string name)
    {
        var accounts = LocalAccounts.InDataFolder(Engine.Paths);
        accounts.ConfirmRealName(accounts.SignIn(name), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// What the start-up does once the assembly is loaded: "PreLoad" on config, "PreInit" on fuiGame, a new
    /// "StateLogin" whose "doOnBegin" makes <paramref name="task"/> (the start-up's own by default), and
    /// "TransitionTo" on "Game".
    /// </summary>
    public object EnterLogin(Func<IEnumerator>? task = null)
    {
        var mgr = Mgr;
        mgr.Invoke(Meadowkin.Shell.Singleton.config!, "PreLoad", null);
        mgr.Invoke(Meadowkin.Shell.Singleton.fuiGame!, "PreInit", null);
        var state = mgr.Instantiate("StateLogin");
        mgr.SetField(state, "doOnBegin", task ?? new Func<IEnumerator>(LoadConfigAndPackage));
        mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]);
        return state;
    }

    /// <summary>The login screen as a returning player meets it: the channel started, <paramref name="account"/> remembered, the screen up.</summary>
    public object ShowLoginScreen(string account)
    {
        RememberAccount(account);
        StartChannel();
        var login = EnterLogin();
        TickUntil(() => (bool)Get(login, "isShown")!, 10, "the login screen");
        Ticks(3);
        return login;
    }

    /// <summary>The start-up's task for the login state: "Load" on config, a frame, "Init" on fuiGame.</summary>
    public static IEnumerator LoadConfigAndPackage()
    {
        var mgr = Meadowkin.Shell.Singleton.hotFixMgr;
        mgr.Invoke(Meadowkin.Shell.Singleton.config!, "Load", null);
        yield return null;
        mgr.Invoke(Meadowkin.Shell.Singleton.fuiGame!, "Init", null);
        yield return Wait.EndOfFrame;
    }

    /// <summary>The game's current state when it is the script type <paramref name="shortName"/>, else null.</summary>
    public object? CurrentState(string shortName) =>
        Mgr.InvokeGenericMethod(Meadowkin.Shell.Singleton.game!, "GetCurrentState", [Domain.RequireType("HotFix." + shortName)], ScriptDomain.NoArguments);

    public object? Get(object instance, string property) => Mgr.Invoke(instance, "get_" + property, null);

    public void Ticks(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Ticks until <paramref name="done"/> holds, failing after <paramref name="frames"/> frames.</summary>
    public void TickUntil(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) Engine.Tick(Frame);
        Assert.True(done(), $"{what} did not happen within {frames} frames");
    }

    void Await(ContentOperation op, string what)
    {
        var failure = Meadowkin.Testing.LaunchHarness.Await(Engine, op, Frame, what, seconds: 20);
        Assert.True(failure is null, failure);
    }

    public void Dispose()
    {
        _catalog.Dispose();
        Engine.Dispose();
        Meadowkin.Testing.LaunchHarness.ResetProcess();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
