using Meadowkin.App.Demo;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Text;
using Meadowkin.UI;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>Starts the game from the command line: settings, log, backend, first scene, frame loop.</summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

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

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            if (commandLine.LogFile != null) Log.AddSink(file = new FileLogSink(commandLine.LogFile));
            return RunGame(commandLine, settings);
        }
        catch (Exception e) when (e is DisplayUnavailableException or FontNotFoundException or FontLoadException or SettingsException or UIPackageException)
        {
            Log.Error(e.Message);
            return ExitFailure;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    static int RunGame(CommandLine commandLine, AppSettings settings)
    {
        var fontPath = settings.Get("font.path");
        if (fontPath != null)
            Fonts.Locator = new FontLocator { Configured = new FontFile(fontPath, settings.GetInt("font.faceIndex", 0)) };
        // Resolve the font before the window opens, so a missing font is one clear message.
        _ = Fonts.Default;

        if (commandLine.Headless && commandLine.Screenshots.Count > 0)
        {
            Log.Error("--screenshot needs a window; run under xvfb-run -a instead of --headless.");
            return ExitUsage;
        }

        IBackend backend = commandLine.Headless
            ? new HeadlessBackend()
            : new DesktopBackend(new DesktopBackendOptions
            {
                Width = settings.GetInt("window.width", 1280),
                Height = settings.GetInt("window.height", 720),
            });
        using var engine = new Engine(backend);
        if (commandLine.UserData != null) engine.Paths = new AppPaths { DataFolder = commandLine.UserData };
        engine.Scenes.AddSource(new TemplateSceneSource());
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        engine.Scenes.Register(UIDemoScene.Name, UIDemoScene.Build);

        var scene = commandLine.Scene ?? DemoScene.Name;
        try
        {
            engine.Scenes.Load(scene);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{e.Message} Known scenes: {DemoScene.Name}, {UIDemoScene.Name}.");
            return ExitUsage;
        }

        if (backend is IScreenshotBackend screen && commandLine.Screenshots.Count > 0)
            ScheduleScreenshots(engine, screen, commandLine.Screenshots);

        Log.Info($"Meadowkin started ({backend.Name}, scene '{scene}').");
        engine.Run(commandLine.Frames ?? long.MaxValue);
        return ExitOk;
    }

    /// <summary>Asks for each screenshot during its frame, before drawing, so that frame is what is saved.</summary>
    static void ScheduleScreenshots(Engine engine, IScreenshotBackend screen, List<ScreenshotRequest> requests)
    {
        var pending = requests.ToList();
        engine.BeforeDraw += () =>
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Frame != engine.Clock.FrameCount) continue;
                var dir = Path.GetDirectoryName(Path.GetFullPath(pending[i].File));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                screen.TakeScreenshot(pending[i].File);
                pending.RemoveAt(i);
            }
        };
    }
}
