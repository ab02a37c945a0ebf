/*
 * Runs the built game as a child process and checks where its content comes from, what is cached
 * and when it refuses a catalog. Each test gives the game a user folder inside its own temporary
 * directory, so the cache starts empty. RunHeadless returns the exit code and log text,
 * CachedBundles lists what was stored, and the loopback server records what was asked of it.
 */
using System.Diagnostics;
using Meadowkin.Platform.Tests.Catalog;

namespace Meadowkin.App.Tests;

/// <summary>The game brings its content up to date at launch: from the content folder beside it, or from a server.</summary>
public class ContentLaunchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-content").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Read from the folder at run time, so the expected number follows the content build.
    /// </summary>
    static string[] Bundles() => [.. Directory.EnumerateFiles(ContentFolder, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    static (int Code, string Output) RunHeadless(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meadowkin.dll"));
        foreach (var a in (string[])["--headless", "--scene", "demo", "--frames", "5", .. args]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading starts before the wait, because a game blocked on a full output pipe would never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("The game did not end within 60 s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A cached bundle is a file named __data in a folder of its own, so the relative path is what
    /// tells entries apart. A missing cache folder gives an empty list.
    /// </summary>
    static List<string> CachedBundles(string user) => !Directory.Exists(Path.Combine(user, "cache")) ? [] :
        [.. Directory.EnumerateFiles(Path.Combine(user, "cache"), "__data", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Path.Combine(user, "cache"), f)).Order(StringComparer.Ordinal)];

    [Fact]
    public void With_no_server_the_game_runs_from_the_content_folder_beside_it()
    {
        var user = Path.Combine(_dir, "user");
        var (code, output) = RunHeadless("--user-data", user);
        Assert.True(code == 0, output);
        Assert.Contains("Downloading", output);
        Assert.DoesNotContain("[error]", output);
        // Only the counts can be compared, as cached files do not keep the bundles' file names.
        Assert.Equal(Bundles().Length, CachedBundles(user).Count);
    }

    [Fact]
    public void From_a_loopback_server_the_first_launch_downloads_into_the_cache_and_the_second_downloads_nothing()
    {
        using var server = new LoopbackServer(ContentFolder);
        var user = Path.Combine(_dir, "user");
        var (code, output) = RunHeadless("--user-data", user, "--set", "content.location=" + server.BaseAddress);
        Assert.True(code == 0, output);
        Assert.Contains($"content from {server.BaseAddress}", output);
        Assert.Contains("Content downloaded", output);
        foreach (var bundle in Bundles()) Assert.Equal(1, server.RequestsFor(bundle));
        var cached = CachedBundles(user);
        Assert.Equal(Bundles().Length, cached.Count);

        // Marks where the first launch's requests end, so Skip(before) leaves those of the second.
        var before = server.Requests.Count;
        (code, output) = RunHeadless("--user-data", user, "--set", "content.location=" + server.BaseAddress);
        Assert.True(code == 0, output);
        Assert.Contains("Content is up to date", output);
        // The exact list allows the signature and the catalog, in that order, and no bundle.
        Assert.Equal(["catalog.sig", "catalog.json"], server.Requests.Skip(before));
        Assert.Equal(cached, CachedBundles(user));
    }

    [Fact]
    public void A_catalog_signed_by_another_key_is_refused_and_a_headless_run_gives_up_after_its_attempts()
    {
        var user = Path.Combine(_dir, "user");
        // Any other valid P-256 key: the catalog beside the game is not signed by it.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The key is well formed, so the run gets as far as checking the signature and fails
        // there, not on reading the setting.
        var key = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
        var (code, output) = RunHeadless("--user-data", user, "--set", "catalog.publicKey=" + key);
        Assert.Equal(1, code);
        // Splitting gives one piece more than there are matches: four pieces mean the message came
        // three times, once for each attempt.
        Assert.Equal(3, output.Split("is not signed by the key in catalog.publicKey").Length - 1);
        Assert.Contains("giving up", output);
        Assert.Empty(CachedBundles(user));
    }
}
