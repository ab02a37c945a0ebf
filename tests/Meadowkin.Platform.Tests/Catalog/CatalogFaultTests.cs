/*
 * Makes downloads, signatures and cache folders go wrong on purpose and checks how the catalog
 * service reports it. Serve publishes one large bundle, starts a local server and initialises a
 * service against it; a test then sets a fault and runs the download through the fixture's Wait,
 * which ticks the engine until the outcome arrives. After a failure the tests look at the status,
 * the message and the cache folder, which must hold no files. SmallDisk and its fact attribute
 * provide a really full disk where the machine allows it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

/// <summary>Servers and disks that misbehave: every failure ends as a failed status with its reason, and nothing half-written is cached.</summary>
public sealed class CatalogFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own
    /// folders, key and engine.
    /// </summary>
    readonly CatalogFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    (CatalogBundleEntry Bundle, LoopbackServer Server, CatalogService Service) Serve(TimeSpan? stall = null, string? cache = null, int size = 256 << 10)
    {
        // Random bytes hardly compress, so the bundle really is about the given size and a
        // transfer can break off in its middle. The caller disposes the returned server, while the
        // fixture disposes the service.
        var bundle = _fx.AddBundle("big", CatalogFixture.LargeZip(size, seed: 2), ["data.bytes"], []);
        _fx.Publish();
        var server = new LoopbackServer(_fx.Remote);
        var service = _fx.Service(server.BaseAddress, stall, cache);
        // The catalog is loaded before a test sets its fault, so the failure falls on the bundle
        // alone.
        _fx.Initialized(service);
        return (bundle, server, service);
    }

    /// <summary>
    /// Searches subfolders and accepts no file of any name, so a temporary file left behind fails
    /// the test as well. The names are listed in the message.
    /// </summary>
    void AssertNothingCached(string? cache = null)
    {
        var files = Directory.EnumerateFiles(cache ?? _fx.Cache, "*", SearchOption.AllDirectories).ToList();
        Assert.True(files.Count == 0, "cached: " + string.Join(", ", files));
    }

    /// <summary>
    /// Two kinds of short answer are kept apart. Truncated is reported as a size that disagrees
    /// with the catalog and counts as Damaged; TruncatedChunked is reported as data that ended
    /// early and counts as ConnectionLost.
    /// </summary>
    [Theory]
    [InlineData(Fault.DropMidway, "the connection was lost after", ContentFailure.ConnectionLost)]
    [InlineData(Fault.Error500, "answered HTTP 500", ContentFailure.ServerError)]
    [InlineData(Fault.NotFound404, "answered HTTP 404", ContentFailure.Missing)]
    [InlineData(Fault.Truncated, "bytes at the source, the catalog says", ContentFailure.Damaged)]
    [InlineData(Fault.TruncatedChunked, "ended after", ContentFailure.ConnectionLost)]
    [InlineData(Fault.Corrupted, "is damaged: its SHA-256 is", ContentFailure.Damaged)]
    [InlineData(Fault.Stall, "no data arrived for 0.5 s", ContentFailure.Stalled)]
    public void A_bundle_the_server_fails_to_deliver_is_a_failed_download_and_the_retry_succeeds(Fault fault, string expected, ContentFailure kind)
    {
        // The short stall limit keeps the Stall case quick, and its value appears in that case's
        // expected message.
        var (bundle, server, service) = Serve(stall: TimeSpan.FromSeconds(0.5));
        using (server)
        {
            var key = CatalogFixture.BundleKey(bundle);
            server.Faults[key] = fault;
            var failed = _fx.Wait(service.DownloadDependencies(new object[] { key }));
            Assert.Equal(OperationStatus.Failed, failed.Status);
            Assert.Contains(expected, failed.OperationException!.Message);
            Assert.Contains(key, failed.OperationException.Message);
            Assert.Equal(kind, Assert.IsType<ContentDownloadException>(failed.OperationException).Failure);
            AssertNothingCached();
            // Gives up the failed operation first, so the retry has to be a download of its own.
            failed.Release();

            server.Faults.Clear();
            var retry = _fx.Wait(service.DownloadDependencies(new object[] { key }));
            Assert.Equal(OperationStatus.Succeeded, retry.Status);
            // Checks the bytes on disk and not just the status: the cached file must have the hash
            // the catalog names.
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_fx.CachePath(bundle)))));
        }
    }

    [Theory]
    [InlineData(CatalogService.CatalogFileName, Fault.Error500, "answered HTTP 500")]
    [InlineData(CatalogService.SignatureFileName, Fault.NotFound404, "catalog.sig answered HTTP 404")]
    [InlineData(CatalogService.CatalogFileName, Fault.Corrupted, "is not signed by the key in catalog.publicKey")]
    [InlineData(CatalogService.CatalogFileName, Fault.DropMidway, "could not be read")]
    public void A_catalog_that_cannot_be_fetched_or_does_not_match_its_signature_fails_initialisation(string file, Fault fault, string expected)
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish();
        using var server = new LoopbackServer(_fx.Remote);
        // Set before Initialize, unlike the bundle faults, because the catalog itself is what must
        // fail here.
        server.Faults[file] = fault;
        var service = _fx.Service(server.BaseAddress);
        var init = _fx.Wait(service.Initialize());
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(expected, init.OperationException!.Message);
        // A failed start leaves nothing to look keys up in.
        Assert.Null(service.Catalog);
        Assert.Empty(service.Locators);
    }

    [Fact]
    public void A_catalog_signed_by_another_key_is_rejected_before_any_of_it_is_read()
    {
        // Even a catalog that would not parse is refused for its signature first.
        File.WriteAllText(Path.Combine(_fx.Remote, CatalogService.CatalogFileName), "{ not json");
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The signature is genuine for these bytes but made with another key, so the key is the
        // only thing wrong with it. If parsing came first, the error would be about the JSON and
        // the message check below would fail.
        File.WriteAllBytes(Path.Combine(_fx.Remote, CatalogService.SignatureFileName),
            CatalogSignature.Sign(File.ReadAllBytes(Path.Combine(_fx.Remote, CatalogService.CatalogFileName)), other));
        var init = _fx.Wait(_fx.Service().Initialize());
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.IsType<CatalogException>(init.OperationException);
        Assert.Contains("is not signed by the key", init.OperationException!.Message);
    }

    [Fact]
    public void A_cached_file_that_is_half_written_or_damaged_is_detected_and_fetched_again()
    {
        var (bundle, server, service) = Serve();
        using (server)
        {
            var key = CatalogFixture.BundleKey(bundle);
            var path = _fx.CachePath(bundle);
            var good = File.ReadAllBytes(Path.Combine(_fx.Remote, key));
            // Nothing has been downloaded yet, so the entry's folder has to be made by hand before
            // a bad file can be planted.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);

            File.WriteAllBytes(path, good[..(good.Length / 3)]);
            // The short file counts for nothing: the full bundle size is still to be fetched.
            Assert.Equal(bundle.Size, _fx.Wait(service.GetDownloadSize(new object[] { key })).Result);
            Assert.False(File.Exists(path)); // removed when found damaged

            var damaged = (byte[])good.Clone();
            // One flipped bit leaves the length as it was, so only a check of the content can find
            // it.
            damaged[^100] ^= 1;
            File.WriteAllBytes(path, damaged);
            Assert.Equal(OperationStatus.Succeeded, _fx.Wait(service.DownloadDependencies(new object[] { key })).Status);
            Assert.Equal(good, File.ReadAllBytes(path));
            // Asking for the size made no request for the bundle; only replacing the damaged file
            // did.
            Assert.Equal(1, server.RequestsFor(key));
        }
    }

    [Fact]
    public void A_bundle_that_is_not_a_zip_stays_out_of_the_cache_even_when_the_catalog_vouches_for_it()
    {
        // AddBundle takes size and hash from these very bytes, so both match the catalog and only
        // the check for a zip archive can refuse them.
        var bundle = _fx.AddBundle("configs", "plain text, not an archive"u8.ToArray(), ["Items.txt"], []);
        _fx.Publish();
        var service = _fx.Service();
        _fx.Initialized(service);
        var download = _fx.Wait(service.DownloadDependencies(new object[] { "configs/Items.txt" }));
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains("is not a zip archive", download.OperationException!.Message);
        AssertNothingCached();
        // The bundle still counts as not downloaded, at its full size.
        Assert.Equal(bundle.Size, _fx.Wait(service.GetDownloadSize(new object[] { "configs/Items.txt" })).Result);
    }

    [Fact]
    public void Releasing_a_stalled_download_cancels_it_and_leaves_no_temporary_file()
    {
        // The stall limit of 30 s is longer than both waits below, so it is the release that ends
        // the download and not the timeout.
        var (bundle, server, service) = Serve(stall: TimeSpan.FromSeconds(30));
        using (server)
        {
            var key = CatalogFixture.BundleKey(bundle);
            server.Faults[key] = Fault.Stall;
            var download = service.DownloadDependencies(new object[] { key });
            var until = DateTime.UtcNow.AddSeconds(10);
            // Waits until some bytes have arrived, so the release hits a transfer that is under
            // way. The ticks let the operation make progress in the engine.
            while (download.GetDownloadStatus().DownloadedBytes == 0 && DateTime.UtcNow < until) { Thread.Sleep(5); _fx.Engine.Tick(0.02); }
            Assert.True(download.GetDownloadStatus().DownloadedBytes > 0);
            download.Release();
            // The clean-up may finish a little after Release returns, so the folder is polled for
            // up to 10 s. No frames are run here, so the file has to go without the engine's help.
            until = DateTime.UtcNow.AddSeconds(10);
            while (Directory.EnumerateFiles(_fx.Cache, "*", SearchOption.AllDirectories).Any() && DateTime.UtcNow < until) Thread.Sleep(5);
            AssertNothingCached();
        }
    }

    [Fact]
    public void A_read_only_cache_is_a_failed_download_naming_the_cache_folder()
    {
        // The service is initialised while the cache can still be written; the folder becomes
        // read-only only afterwards.
        var (bundle, server, service) = Serve();
        using (server)
        using (new ReadOnlyFolder(_fx.Cache))
        {
            var download = _fx.Wait(service.DownloadDependencies(new object[] { CatalogFixture.BundleKey(bundle) }));
            Assert.Equal(OperationStatus.Failed, download.Status);
            Assert.Contains("could not be written to the download cache", download.OperationException!.Message);
            Assert.Contains(_fx.Cache, download.OperationException.Message);
        }
        AssertNothingCached();
    }

    [SmallDiskFact]
    public void A_full_disk_is_a_failed_download_and_the_partial_file_is_removed()
    {
        // Lies under the fixture's root. The mount is undone when the test method ends, before the
        // fixture deletes that root.
        var small = Path.Combine(_fx.Root, "small-disk");
        using var disk = SmallDisk.Mount(small, "256k");
        // A bundle of 1 MiB cannot fit on a disk of 256 KiB, so writing fails part of the way
        // through.
        var (bundle, server, service) = Serve(cache: small, size: 1 << 20);
        using (server)
        {
            var download = _fx.Wait(service.DownloadDependencies(new object[] { CatalogFixture.BundleKey(bundle) }));
            Assert.Equal(OperationStatus.Failed, download.Status);
            Assert.Contains("could not be written to the download cache", download.OperationException!.Message);
            // Must run while the disk is still mounted, as unmounting would hide whatever was left
            // on it.
            AssertNothingCached(small);
        }
    }
}

/// <summary>A tmpfs of a fixed size mounted on a folder, so that writes beyond it fail with "no space left".</summary>
internal sealed class SmallDisk : IDisposable
{
    readonly string _path;

    SmallDisk(string path) => _path = path;

    /// <summary>
    /// Mounting needs root on Linux, and the tool is looked for at this one path.
    /// </summary>
    public static bool Possible => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/mount");

    /// <summary>
    /// The size is passed on as mount's own size option, such as "256k". An instance exists only
    /// after a successful mount, since the constructor is private and a failure throws.
    /// </summary>
    public static SmallDisk Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", path))
            throw new InvalidOperationException($"A {size} tmpfs could not be mounted on '{path}'.");
        return new SmallDisk(path);
    }

    /// <summary>
    /// Returns true only for exit code 0. A tool that cannot be started counts as a failure too and
    /// does not throw.
    /// </summary>
    static bool Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            // Passing arguments one by one spares paths with spaces from needing quotes.
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The result is ignored, so a failed unmount does not raise an error from Dispose.
    /// </summary>
    public void Dispose() => Run("umount", _path);
}

/// <summary>
/// Setting Skip in the constructor makes xUnit list the test as skipped, with the reason, on
/// machines that cannot mount a disk.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Possible) Skip = "Mounting a small tmpfs needs Linux, root and mount.";
    }
}
