using Meadowkin.App.Demo;
using Meadowkin.App.Dev;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Text;
using Meadowkin.Platform.Analytics;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>Starts the game from the command line: settings, log, backend, first scene, frame loop.</summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Attempts at the content update in a headless run before it ends with <see cref="ExitFailure"/>.</summary>
    public const int HeadlessContentAttempts = 3;

    /// <summary>Told the engine once the first scene is set up, before the first frame; tests drive a launch from here.</summary>
    internal static Action<Engine>? Started;

    /// <summary>Told the development mode once it watches, before the first frame.</summary>
    internal static Action<DevMode>? DevStarted;

    public static int Run(string[] args)
    {
        CommandLine commandLine;
        AppSettings settings;
        try
        {
            commandLine = CommandLine.Parse(args);
            if (commandLine.Help)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            settings = AppSettings.Load(AppContext.BaseDirectory, commandLine.Settings);
        }
        catch (Exception e) when (e is CommandLineException or SettingsException)
        {
            Console.Error.WriteLine($"meadowkin: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        // Folders and the log file are checked before anything starts, so a path that cannot be used is one message.
        AppPaths paths;
        try
        {
            paths = OpenFolders(commandLine.UserData);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return Refuse(e.Message, commandLine.UserData != null ? ExitUsage : ExitFailure);
        }
        FileLogSink? file = null;
        try
        {
            if (commandLine.LogFile != null) file = new FileLogSink(commandLine.LogFile);
        }
        catch (IOException e)
        {
            return Refuse(e.Message, ExitUsage);
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        // The launch's time line goes into the performance report.
        var timeline = commandLine.PerfReport != null ? new StartupTimeline() : null;
        timeline?.Mark("settings read");
        if (timeline != null) Log.AddSink(timeline);
        try
        {
            if (file != null) Log.AddSink(file);
            return RunGame(commandLine, settings, paths, timeline);
        }
        catch (Exception e) when (e is DisplayUnavailableException or FontNotFoundException or FontLoadException or SettingsException or UIPackageException)
        {
            Log.Error(e.Message);
            return ExitFailure;
        }
        finally
        {
            if (timeline != null) Log.RemoveSink(timeline);
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    static int Refuse(string message, int exitCode)
    {
        Console.Error.WriteLine($"meadowkin: {message}");
        return exitCode;
    }

    /// <summary>The user data and download cache folders, made now; one that cannot be used is an <see cref="IOException"/> saying why.</summary>
    static AppPaths OpenFolders(string? userData)
    {
        var paths = userData is null ? new AppPaths() : new AppPaths { DataFolder = userData };
        _ = paths.DataFolder;
        _ = paths.CacheFolder;
        return paths;
    }

    static int RunGame(CommandLine commandLine, AppSettings settings, AppPaths paths, StartupTimeline? timeline)
    {
        var fontPath = settings.Get("font.path");
        if (fontPath != null)
            Fonts.Locator = new FontLocator { Configured = new FontFile(fontPath, settings.GetInt("font.faceIndex", 0)) };
        if (commandLine.Headless && commandLine.Screenshots.Count > 0)
        {
            Log.Error("--screenshot needs a window; run under xvfb-run -a instead of --headless.");
            return ExitUsage;
        }

        // Services of the shell that read build settings; a bad setting stops the start before the window opens.
        try
        {
            BlockWord.Settings = TextCheckSettings.From(settings.Get);
            LauncherSettings.Current = LauncherSettings.From(settings.Get);
            ChannelSdk.Instance.Settings = ChannelSettings.From(settings.Get);
            AnalyticsSdk.Instance.Settings = AnalyticsSettings.From(settings.Get);
        }
        catch (FormatException e)
        {
            throw new SettingsException(e.Message);
        }

        // While the window opens: the font is looked for (a fontconfig query, a file read), and waited for before
        // anything is built, so a missing font is still one clear message and never boxes on screen; and the
        // pictures of the windows the launch shows first are decoded (see LauncherPreload).
        var font = Task.Run(() => Fonts.Default);
        var resources = new BuiltinResources();
        LauncherPreload.Start(resources);
        // The player's own settings are read before the window opens, so it opens at the size they chose.
        var stored = StoredSettings.InDataFolder(paths);
        int defaultWidth = settings.GetInt("window.width", 1280, minimum: 1), defaultHeight = settings.GetInt("window.height", 720, minimum: 1);
        var window = PlayerSettings.Window(stored, defaultWidth, defaultHeight);
        IBackend backend = commandLine.Headless
            ? new HeadlessBackend()
            : new DesktopBackend(new DesktopBackendOptions { Width = window.Width, Height = window.Height });
        timeline?.Mark("window open");
        try
        {
            font.GetAwaiter().GetResult();
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        timeline?.Mark("font found");
        using var engine = new Engine(backend) { BuiltinResources = resources };
        engine.Paths = paths;
        engine.Settings = stored;
        PlayerSettings.ApplyVolumes(engine);
        // Full screen, and a size the display cannot hold, are settled before the first frame is drawn.
        if (backend is DesktopBackend) engine.Screen.SetResolution(window.Width, window.Height, window.FullScreen);
        engine.Scenes.AddSource(new TemplateSceneSource());
        engine.Scenes.Register(BeginScene.Name, BeginScene.Build);
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        engine.Scenes.Register(UIDemoScene.Name, UIDemoScene.Build);

        // Services of the shell that register asset types.
        BehaviourTree.SendSignal.RegisterType();
        ScriptTasks.RegisterTypes();
        ActionStates.RegisterTypes();

        using var catalog = ContentStartup.CreateService(engine, settings);
        ContentStartup.InstallSceneBundles(engine);
        var streams = Singleton.streamMgr;
        streams.Catalog = catalog;

        RememberedPermissions.Restore(engine);
        using var dev = commandLine.Dev is { } checkout ? DevMode.Start(engine, checkout, catalog) : null;
        if (dev != null) DevStarted?.Invoke(dev);
        VillageStressSetting.Apply(settings);
        LaunchPacing.Attach(engine);
        // The developer's overlay (F3) and report; apart from the engine's own reporting, which the launch switches off.
        PerformanceOverlay.Attach(engine);
        if (commandLine.PerfReport != null)
            PerformanceReport.WriteAtQuit(engine, commandLine.PerfReport, report => report["startup"] = timeline!.ToJson());
        timeline?.Mark("services started");

        // The launch brings the content up to date itself, with its windows. The demo scenes are built from
        // content, so they load once the content is complete. Frames are counted from the first scene's load
        // (--frames, --screenshot), however long the content took on this machine and network.
        var scene = commandLine.Scene ?? BeginScene.Name;
        var clock = new SceneFrames(engine);
        int exitCode = ExitOk;
        void LoadScene()
        {
            try
            {
                engine.Scenes.Load(scene);
                clock.Start();
                timeline?.Mark("first scene built");
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"{e.Message} Known scenes: {BeginScene.Name}, {DemoScene.Name}, {UIDemoScene.Name}.");
                exitCode = ExitUsage;
                engine.Application.Quit();
            }
        }
        if (scene == BeginScene.Name) LoadScene();
        else engine.Routines.Start(ContentStartup.Update(catalog, streams, LoadScene, gaveUp: () =>
        {
            exitCode = ExitFailure;
            engine.Application.Quit();
        }, attempts: commandLine.Headless ? HeadlessContentAttempts : int.MaxValue));
        if (commandLine.QuitAtLogin) Begin.HandedOver += engine.Application.Quit;
        if (timeline != null) Begin.HandedOver += () => timeline.Mark("login state entered");

        if (backend is DesktopBackend desktop && commandLine.Screenshots.Count > 0)
            ScheduleScreenshots(engine, desktop, clock, commandLine.Screenshots);

        Started?.Invoke(engine);
        Log.Info($"Meadowkin started ({backend.Name}, scene '{scene}', content from {catalog.RemoteLocation}).");
        Run(engine, clock, commandLine.Frames ?? long.MaxValue, timeline);
        return exitCode;
    }

    /// <summary>
    /// Runs frames until the application quits, the window closes or the first scene has had
    /// <paramref name="sceneFrames"/> frames. A headless backend does not wait between frames, so while the
    /// content is still coming it yields a millisecond a frame to the download threads.
    /// </summary>
    static void Run(Engine engine, SceneFrames clock, long sceneFrames, StartupTimeline? timeline)
    {
        var backend = engine.Backend;
        var application = engine.Application;
        while (!application.QuitRequested && (!clock.Started || clock.Count < sceneFrames))
        {
            double seconds = backend.WaitForNextFrame();
            if (backend.CloseRequested) application.Quit();
            if (application.QuitRequested) break;
            if (!clock.Started && backend is HeadlessBackend) Thread.Sleep(1);
            engine.Tick(seconds);
            if (engine.Clock.FrameCount == 1) timeline?.Mark("first frame drawn");
        }
        timeline?.Mark("last frame drawn");
        application.FinishQuit();
    }

    /// <summary>Frames since the first scene was loaded: its first frame is frame 1.</summary>
    sealed class SceneFrames(Engine engine)
    {
        long _loadedAt = -1;

        public bool Started => _loadedAt >= 0;

        public long Count => Started ? engine.Clock.FrameCount - _loadedAt : 0;

        public void Start() => _loadedAt = engine.Clock.FrameCount;
    }

    /// <summary>Asks for each screenshot during its frame of the first scene, before drawing, so that frame is what is saved.</summary>
    static void ScheduleScreenshots(Engine engine, DesktopBackend desktop, SceneFrames clock, List<ScreenshotRequest> requests)
    {
        var pending = requests.ToList();
        engine.BeforeDraw += () =>
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (!clock.Started || pending[i].Frame != clock.Count) continue;
                var dir = Path.GetDirectoryName(Path.GetFullPath(pending[i].File));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                desktop.TakeScreenshot(pending[i].File);
                pending.RemoveAt(i);
            }
        };
    }
}
