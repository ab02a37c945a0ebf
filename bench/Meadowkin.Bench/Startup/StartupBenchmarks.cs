using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Startup;

/// <summary>
/// From process start to the first frame of the login state, with the content cached and the agreement stored,
/// against process start to the first drawn frame of an empty Raylib window, each pair started the same way: the
/// release builds of scripts/package.sh (category "published"), and the development builds run by `dotnet`
/// (category "dotnet"); the empty window is bench/Meadowkin.EmptyWindow in both. Run it under a display
/// (xvfb-run -a). The launch includes the logo's designed transition (0.1 s delay, 2.0 s), which the figures
/// in docs/benchmarks.md take off.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StartupBenchmarks
{
    // The App keeps granted permissions under this stored setting (RememberedPermissions.Key).
    const string RememberedPermissionsKey = "GrantedPermissions";

    string _root = null!, _repo = null!, _userData = null!, _game = null!, _empty = null!, _emptyDotnet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _repo = FindRepository();
        _root = Directory.CreateTempSubdirectory("mk-startup").FullName;
        _game = Path.Combine(_root, "game", "Meadowkin");
        _empty = Path.Combine(_root, "empty", "Meadowkin.EmptyWindow");
        Run(Path.Combine(_repo, "scripts", "package.sh"), "--into", Path.Combine(_root, "game"));
        var emptyProject = Path.Combine(_repo, "bench", "Meadowkin.EmptyWindow");
        Run(Path.Combine(_repo, "scripts", "package.sh"), "--publish", emptyProject, Path.Combine(_root, "empty"));
        Run("dotnet", "build", "-c", "Release", "--nologo", "-v", "q", emptyProject);
        _emptyDotnet = Path.Combine(emptyProject, "bin", "Release", "net10.0", "Meadowkin.EmptyWindow.dll");
        _userData = Path.Combine(_root, "user");
        // Measured launches find the content already downloaded, the agreement and the permission in place.
        Run(_game, "--headless", "--scene", "demo", "--frames", "1", "--user-data", _userData);
        var stored = new StoredSettings(Path.Combine(_userData, StoredSettings.FileName));
        stored.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        stored.SetText(RememberedPermissionsKey, Begin.PHONESTATE);
        stored.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true), BenchmarkCategory("published")]
    public void EmptyWindowFirstFrame() => Run(_empty);

    [Benchmark, BenchmarkCategory("published")]
    public void LaunchToLoginFirstFrame() => Launch(_game, "--quit-at-login", "--user-data", _userData);

    [Benchmark(Baseline = true), BenchmarkCategory("dotnet")]
    public void EmptyWindowFirstFrameDotnet() => Run("dotnet", _emptyDotnet);

    [Benchmark, BenchmarkCategory("dotnet")]
    public void LaunchToLoginFirstFrameDotnet() =>
        Launch("dotnet", Path.Combine(_repo, "src", "Meadowkin.App", "bin", "Release", "net10.0", "Meadowkin.dll"), "--quit-at-login", "--user-data", _userData);

    /// <summary>A launch still running after this waits for something (a window left for the player) and fails.</summary>
    static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(60);

    static void Launch(string program, params string[] args) => Run(program, args, LaunchLimit);

    static void Run(string program, params string[] args) => Run(program, args, Timeout.InfiniteTimeSpan);

    static void Run(string program, string[] args, TimeSpan limit)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s " +
                $"(is src/Meadowkin.App built from the sources packaged? dotnet build -c Release src/Meadowkin.App):{Environment.NewLine}{output.Result}{errors.Result}");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended with {p.ExitCode}:{Environment.NewLine}{output.Result}{errors.Result}");
    }

    /// <summary>The checkout this benchmark runs from; the dotnet build of the game must be there (dotnet build -c Release src/Meadowkin.App).</summary>
    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Meadowkin.slnx"))) continue;
            var app = Path.Combine(dir.FullName, "src", "Meadowkin.App", "bin", "Release", "net10.0", "Meadowkin.dll");
            if (!File.Exists(app)) throw new FileNotFoundException($"Build the game first: dotnet build -c Release src/Meadowkin.App (looked for {app}).");
            return dir.FullName;
        }
        throw new DirectoryNotFoundException("The benchmark runs from inside the repository checkout.");
    }
}
