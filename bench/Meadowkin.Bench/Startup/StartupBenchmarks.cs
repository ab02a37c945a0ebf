using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Startup;

/// <summary>
/// From process start to the first frame of the login state, with the content cached and the agreement stored,
/// against process start to the first drawn frame of an empty window. Both run as `dotnet program.dll` in a window,
/// so run the benchmark under a display (xvfb-run -a).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartupBenchmarks
{
    // The App keeps granted permissions under this stored setting (RememberedPermissions.Key).
    const string RememberedPermissionsKey = "GrantedPermissions";

    string _bench = null!, _app = null!, _userData = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = typeof(EmptyWindow).Assembly.Location;
        _app = FindApp();
        _userData = Directory.CreateTempSubdirectory("mk-startup").FullName;
        // Measured launches find the agreement, the permission and the content already in place.
        var stored = new StoredSettings(Path.Combine(_userData, StoredSettings.FileName));
        stored.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        stored.SetText(RememberedPermissionsKey, Begin.PHONESTATE);
        stored.Save();
        Run(_app, "--headless", "--scene", "demo", "--frames", "1", "--user-data", _userData);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_userData, true);

    [Benchmark(Baseline = true)]
    public void EmptyWindowFirstFrame() => Run(_bench, EmptyWindow.Argument);

    [Benchmark]
    public void LaunchToLoginFirstFrame() => Run(_app, "--quit-at-login", "--user-data", _userData);

    static void Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended with {p.ExitCode}:{Environment.NewLine}{output.Result}{errors.Result}");
    }

    /// <summary>The game's Release build in this checkout (build it first: dotnet build -c Release src/Meadowkin.App).</summary>
    static string FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Meadowkin.slnx"))) continue;
            var app = Path.Combine(dir.FullName, "src", "Meadowkin.App", "bin", "Release", "net10.0", "Meadowkin.dll");
            if (File.Exists(app)) return app;
            throw new FileNotFoundException($"Build the game first: dotnet build -c Release src/Meadowkin.App (looked for {app}).");
        }
        throw new DirectoryNotFoundException("The benchmark runs from inside the repository checkout.");
    }
}
