/*
 * Drives the catalog's downloads and its bundle cache into failures and checks what is left
 * afterwards: files on disk, requests made, exceptions and log warnings. Most tests add bundles to
 * the fixture, publish them and initialise a service before causing the failure, since the bundle
 * entries come from the published catalog. Failures come from a loopback server, a source that
 * breaks off, a read-only folder or leftover files.
 */
using System.Security.Cryptography;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

/// <summary>After a failure nothing good is thrown away, nothing is reported that did not happen, and nothing is left behind.</summary>
public sealed class CatalogRecoveryTests : IDisposable
{
    /// <summary>
    /// Holds the published content, the keys and the cache folder. The test class is created anew
    /// for each test, so no test finds another's cached files.
    /// </summary>
    readonly CatalogFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_failing_bundle_lets_the_others_finish_and_only_it_is_fetched_again()
    {
        // The good bundle arrives slowly (about a second), so it is still in flight when the other one fails.
        var good = _fx.AddBundle("good", CatalogFixture.LargeZip(8 << 10, seed: 4), ["data.bytes"], []);
        var bad = _fx.AddBundle("bad", ("Items.txt", "id"));
        _fx.Publish();
        using var server = new LoopbackServer(_fx.Remote);
        string goodKey = CatalogFixture.BundleKey(good), badKey = CatalogFixture.BundleKey(bad);
        // The slow transfer makes the order certain: the 404 is known while the good bundle is
        // still under way, which is the moment a failure could wrongly stop it.
        server.Faults[goodKey] = Fault.Slow;
        server.Faults[badKey] = Fault.NotFound404;
        var service = _fx.Service(server.BaseAddress);
        _fx.Initialized(service);
        object[] keys = [goodKey, badKey];

        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var download = _fx.Wait(service.DownloadDependencies(keys));
            Assert.Equal(OperationStatus.Failed, download.Status);
            // With one bundle failing, the operation carries that bundle's own message unchanged,
            // without a summary around it.
            Assert.Equal($"{server.BaseAddress}{badKey} answered HTTP 404 Not Found.", download.OperationException!.Message);
            download.Release();
            // The operation failed as a whole, yet the good bundle must be in the cache complete,
            // which its hash proves.
            Assert.Equal(good.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_fx.CachePath(good)))));
            // Requests are counted over both attempts: the good bundle stays at 1 because the
            // second attempt finds it cached, while the bad one goes from 1 to 2.
            Assert.Equal((1, attempt), (server.RequestsFor(goodKey), server.RequestsFor(badKey)));
        }

        server.Faults.Clear();
        Assert.Equal(OperationStatus.Succeeded, _fx.Wait(service.DownloadDependencies(keys)).Status);
        Assert.Equal((1, 3), (server.RequestsFor(goodKey), server.RequestsFor(badKey)));
    }

    [Fact]
    public void A_source_that_cannot_be_reached_starts_no_further_transfers()
    {
        _fx.AddBundle("a", ("A.txt", "a"));
        _fx.AddBundle("b", ("B.txt", "b"));
        _fx.AddBundle("c", ("C.txt", "c"));
        _fx.Publish();
        var server = new LoopbackServer(_fx.Remote);
        // One download at a time means the first failure is known before the second transfer could
        // start. With more in parallel, several would already be under way and fail together.
        using var service = new CatalogService(_fx.Engine, new CatalogServiceOptions
        {
            Location = server.BaseAddress,
            PublicKey = _fx.PublicKey,
            CacheFolder = _fx.Cache,
            MaxParallelDownloads = 1,
        });
        // Has to come before the server is disposed, because the catalog itself is read from it.
        _fx.Initialized(service);
        server.Dispose(); // nothing listens on its port any more

        var download = _fx.Wait(service.DownloadDependencies(new object[] { "a/A.txt", "b/B.txt", "c/C.txt" }));
        Assert.Equal(OperationStatus.Failed, download.Status);
        var error = Assert.IsType<ContentDownloadException>(download.OperationException);
        Assert.Equal(ContentFailure.Unreachable, error.Failure);
        Assert.StartsWith($"{server.BaseAddress}a_assets_all_", error.Message); // the first one alone, not "3 bundles failed"
    }

    [Fact]
    public void A_transfer_cut_off_by_its_caller_is_cancelled_and_not_reported_as_a_cache_failure()
    {
        var entry = _fx.AddBundle("big", CatalogFixture.LargeZip(64 << 10, seed: 5), ["data.bytes"], []);
        _fx.Publish();
        var bundle = Assert.Single(_fx.Initialized(_fx.Service()).Bundles);
        var cache = new BundleCache(_fx.Cache);
        using var source = new SeveredSource(entry.Size);
        using var cancel = new CancellationTokenSource();

        // The limit of 30 seconds is far longer than the test needs, so the transfer can only be
        // ended by the token and not by its own timeout.
        var transfer = new BundleTransfer(bundle).RunAsync(source, cache, TimeSpan.FromSeconds(30), cancel.Token);
        // Waits until the second read is pending. Cancelling sooner could stop the transfer before
        // it reads, and the broken read would never be tested.
        Assert.True(source.Reading.Wait(TimeSpan.FromSeconds(10)));
        cancel.Cancel();

        var error = Assert.ThrowsAny<OperationCanceledException>(() => transfer.GetAwaiter().GetResult());
        // The read failed with an I/O error, but the caller had cancelled, so cancellation is what
        // it sees; the error is kept inside as the cause.
        Assert.IsType<IOException>(error.InnerException);
        Assert.Empty(Directory.EnumerateFiles(_fx.Cache, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_damaged_cached_file_that_cannot_be_removed_is_logged_as_left_in_place()
    {
        var entry = _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish();
        var bundle = Assert.Single(_fx.Initialized(_fx.Service()).Bundles);
        var path = _fx.CachePath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Zeros of exactly the expected size, so a comparison of lengths cannot tell the file is
        // damaged and the hash has to.
        File.WriteAllBytes(path, new byte[entry.Size]);
        var cache = new BundleCache(_fx.Cache);
        using var log = Log.Capture();

        // While the folder is read-only, the damaged file can be detected but not deleted. The
        // folder must be writable again before the second IsCached call, which then finds the same
        // file and removes it.
        using (new ReadOnlyFolder(Path.GetDirectoryName(path)!))
            Assert.False(cache.IsCached(bundle));
        var stayed = Assert.Single(log.At(LogLevel.Warning));
        Assert.StartsWith($"The cached bundle '{path}' is damaged (its SHA-256 is", stayed);
        Assert.Contains("could not be removed", stayed);
        Assert.True(File.Exists(path));

        Assert.False(cache.IsCached(bundle));
        Assert.EndsWith("it was removed and will be downloaded again.", log.At(LogLevel.Warning).Last());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_next_start_removes_temporary_files_a_killed_download_left_beside_an_installed_bundle()
    {
        var entry = _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish();
        var first = _fx.Service();
        _fx.Initialized(first);
        Assert.Equal(OperationStatus.Succeeded, _fx.Wait(first.DownloadDependencies(new object[] { "configs/Items.txt" })).Status);
        var folder = Path.GetDirectoryName(_fx.CachePath(entry))!;
        // Creates a leftover beside the installed bundle, with its write time set back by the
        // given age, so the test need not wait for files to grow old.
        string Temp(string name, TimeSpan age)
        {
            var path = Path.Combine(folder, $"__data.{name}.tmp");
            File.WriteAllBytes(path, [1, 2, 3]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        // One file for each case: old and closed, old but still open, and just written. Only the
        // first may be removed, so both age and use have to be looked at.
        var abandoned = Temp("killed", TimeSpan.FromMinutes(5));
        var writing = Temp("writing", TimeSpan.FromMinutes(5));
        var fresh = Temp("fresh", TimeSpan.Zero);

        // The exclusive handle must stay open for the whole initialisation, since that is when the
        // leftovers are cleared.
        using (new FileStream(writing, FileMode.Open, FileAccess.Write, FileShare.None))
            _fx.Initialized(_fx.Service());

        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(writing)); // another run's transfer still has it open
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(_fx.CachePath(entry)));
    }

    /// <summary>
    /// A bundle source whose connection is closed under a read when the transfer is cancelled: the read then
    /// fails with an <see cref="IOException"/>, as a socket read does when its connection is torn down.
    /// </summary>
    sealed class SeveredSource(long length) : IContentSource
    {
        /// <summary>
        /// Set when the transfer asks for more after its first bytes, which tells the test that a
        /// read is now pending.
        /// </summary>
        public readonly ManualResetEventSlim Reading = new();

        public string Location => "severed://content/";
        public bool IsFolder => false;
        public string AddressOf(string fileName) => Location + fileName;

        public Task<SourceFile> OpenAsync(string fileName, CancellationToken cancel) =>
            Task.FromResult(new SourceFile(new Stream(this), length, null));

        public void Dispose() => Reading.Dispose();

        sealed class Stream(SeveredSource source) : System.IO.Stream
        {
            /// <summary>
            /// Separates the first read, which delivers data, from the second, which hangs until it
            /// is cancelled.
            /// </summary>
            bool _sent;

            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
            {
                if (!_sent)
                {
                    _sent = true;
                    // Sixteen bytes are far fewer than the length announced by OpenAsync, so the
                    // transfer has begun but must read again.
                    buffer.Span[..16].Fill(7);
                    return 16;
                }
                source.Reading.Set();
                // The token only ends the wait here. Its exception is swallowed so that the reader
                // gets the IOException below, and the transfer must work out for itself that it
                // was cancelled.
                try { await Task.Delay(Timeout.Infinite, cancel); }
                catch (OperationCanceledException) { }
                throw new IOException("Unable to read data from the transport connection: Operation canceled.");
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            /// <summary>
            /// Only the asynchronous read is supported; a transfer that read synchronously would
            /// fail here with a different exception.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
