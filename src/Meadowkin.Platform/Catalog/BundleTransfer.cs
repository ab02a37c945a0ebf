/*
 * Downloads a catalog bundle and installs it in the cache under its version folder. RunAsync
 * drives the work: FetchAsync streams the source to a temporary file and returns the digest
 * computed on the way, RequireZip reopens that file, and only then does the cache get the new data
 * and its verified mark. Progress leaves through Received while the transfer runs. Stalls, lost
 * connections and content that doesn't match the catalog surface as ContentDownloadException with
 * a ContentFailure kind, and cancellation by the caller as OperationCanceledException.
 */
using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// Fetches one bundle into the cache: into a temporary file beside its place, hashed as it arrives, checked for
/// size, SHA-256 and zip structure, flushed, then moved into place. On any failure the temporary file is removed,
/// so nothing half-written ever becomes <c>__data</c>.
/// </summary>
internal sealed class BundleTransfer(BundleRequestOptions bundle)
{
    const int BufferSize = 1 << 20;
    static readonly HashSet<string> NothingOpen = [];

    public BundleRequestOptions Bundle { get; } = bundle;

    /// <summary>Bytes received so far; written by the worker, read by the engine thread.</summary>
    public long Received;

    /// <summary>
    /// Paths in open must have the form the cache builds, folder plus data file name, because
    /// RemoveVersion looks them up as they are. Null means that no old version is held back.
    /// </summary>
    public async Task RunAsync(IContentSource source, BundleCache cache, TimeSpan stallTimeout, CancellationToken cancel, IReadOnlySet<string>? open = null)
    {
        var address = source.AddressOf(Bundle.FileName);
        var folder = cache.FolderOf(Bundle);
        var target = Path.Combine(folder, BundleCache.DataFileName);
        // The random part keeps two transfers of the same bundle from sharing a file. Prefix and
        // suffix must fit the pattern RemoveAbandonedTempFiles searches for, or leftovers of a
        // crash would stay.
        var temp = Path.Combine(folder, $"{BundleCache.DataFileName}.{Path.GetRandomFileName()}{BundleCache.TempSuffix}");
        // Handler order matters: cancellation is tested first, so an I/O error caused by the cut
        // is not reported as a failed cache write.
        try
        {
            Directory.CreateDirectory(folder);
            cache.RemoveAbandonedTempFiles(folder);
            var sha256 = await FetchAsync(source, address, temp, stallTimeout, cancel).ConfigureAwait(false);
            // An ordinal comparison is enough because both digests are lower-case hex.
            if (!string.Equals(sha256, Bundle.Sha256, StringComparison.Ordinal))
                throw new ContentDownloadException($"Bundle {address} is damaged: its SHA-256 is {sha256}, the catalog says {Bundle.Sha256}. It was not cached.", ContentFailure.Damaged);
            RequireZip(temp, address);
            // The old mark goes before the file changes, since IsCached accepts a marked path on
            // size alone. If the move fails, whatever is there gets hashed again.
            cache.Forget(target);
            File.Move(temp, target, overwrite: true);
            cache.MarkVerified(target);
        }
        catch (Exception e) when (cancel.IsCancellationRequested && e is not OperationCanceledException)
        {
            // A transfer cut off by its caller fails however the cut shows (a read of a closed connection, most often): it was cancelled.
            BundleCache.TryDelete(temp);
            throw new OperationCanceledException($"The transfer of bundle {Bundle.FileName} was cancelled.", e, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BundleCache.TryDelete(temp);
            throw new ContentDownloadException($"Bundle {Bundle.FileName} could not be written to the download cache '{folder}': {e.Message}", e, ContentFailure.CacheWrite);
        }
        catch
        {
            BundleCache.TryDelete(temp);
            throw;
        }
        // Reached only after a successful install, so a failed update leaves the older versions in
        // place.
        cache.RemoveStale(Bundle, open ?? NothingOpen);
    }

    async Task<string> FetchAsync(IContentSource source, string address, string temp, TimeSpan stallTimeout, CancellationToken cancel)
    {
        long expected = Bundle.BundleSize;
        using var stall = new StallTimer(stallTimeout, cancel);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            SourceFile file;
            try
            {
                file = await source.OpenAsync(Bundle.FileName, stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stall.Stalled)
            {
                throw new ContentDownloadException($"Bundle {address} could not be fetched: {stall.Describe()} waiting for an answer.", ContentFailure.Stalled);
            }
            using (file)
            {
                // A source that announces no length passes here; the byte count in the loop then
                // decides.
                if (file.Length is long announced && announced != expected)
                    throw new ContentDownloadException($"Bundle {address} is {announced} bytes at the source, the catalog says {expected}. It was not cached.", ContentFailure.Damaged);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
                long received = 0;
                // The request never drops to zero bytes, which would look like the end of the
                // stream. With 3,000,000 bytes due and a 1,048,576-byte buffer, the third request
                // is for at most 902,849 if the first two were filled. Once all have arrived it is
                // 1: reading 0 ends the loop, reading 1 means the source is too long.
                while (true)
                {
                    // One byte more than is due, so a source that sends too much is caught without reading it all.
                    int want = (int)Math.Min(buffer.Length, expected - received + 1);
                    int read;
                    // Restarted for each read, so the timeout limits the wait for the next data,
                    // not the whole download.
                    stall.Restart();
                    try
                    {
                        read = await file.Stream.ReadAsync(buffer.AsMemory(0, want), stall.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (stall.Stalled)
                    {
                        throw new ContentDownloadException($"Bundle {address} stopped after {received} of {expected} bytes: {stall.Describe()}. It was not cached.", ContentFailure.Stalled);
                    }
                    catch (Exception e) when (e is IOException or HttpRequestException && !cancel.IsCancellationRequested)
                    {
                        throw new ContentDownloadException($"Bundle {address}: the connection was lost after {received} of {expected} bytes ({e.Message}). It was not cached.", e, ContentFailure.ConnectionLost);
                    }
                    if (read == 0) break;
                    received += read;
                    // Checked before hashing and writing, so surplus bytes never reach the file.
                    if (received > expected)
                        throw new ContentDownloadException($"Bundle {address} is longer than the {expected} bytes the catalog says. It was not cached.", ContentFailure.Damaged);
                    hash.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                    Volatile.Write(ref Received, received);
                }
                if (received != expected)
                    throw new ContentDownloadException($"Bundle {address} ended after {received} of {expected} bytes. It was not cached.", ContentFailure.ConnectionLost);
                output.Flush(flushToDisk: true);
                return Convert.ToHexStringLower(hash.GetHashAndReset());
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A file with the catalog's hash can still be something else than a bundle if the build published one; it stays out.</summary>
    void RequireZip(string temp, string address)
    {
        try
        {
            using var zip = new ZipArchive(new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read), ZipArchiveMode.Read);
            // Reading the entry count forces the archive's directory to be parsed; the entries
            // themselves are not unpacked.
            _ = zip.Entries.Count;
        }
        catch (InvalidDataException e)
        {
            throw new ContentDownloadException($"Bundle {address} is not a zip archive ({e.Message}). It was not cached.", e, ContentFailure.Damaged);
        }
    }
}
