using System.Buffers;

namespace Meadowkin.Platform.Catalog;

/// <summary>A remote file read whole into a pooled buffer; dispose it to give the buffer back.</summary>
internal sealed class RemoteBytes(byte[] buffer, int length) : IDisposable
{
    byte[]? _buffer = buffer;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, length);

    public int Length => length;

    public void Dispose()
    {
        if (_buffer is null) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}

/// <summary>Reads small remote files (the catalog and its signature) whole, with a size limit.</summary>
internal static class RemoteFiles
{
    public static async Task<RemoteBytes> ReadAllAsync(IContentSource source, string fileName, int maxBytes, TimeSpan stallTimeout, CancellationToken cancel)
    {
        var address = source.AddressOf(fileName);
        using var stall = new StallTimer(stallTimeout, cancel);
        byte[]? buffer = null;
        try
        {
            using var file = await source.OpenAsync(fileName, stall.Token).ConfigureAwait(false);
            if (file.Length > maxBytes)
                throw new ContentDownloadException($"{address} is {file.Length} bytes, more than the {maxBytes} allowed.", ContentFailure.Damaged);
            // Room for the announced length and one byte more, which must stay empty.
            buffer = ArrayPool<byte>.Shared.Rent((int)(file.Length ?? 16 * 1024) + 1);
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > maxBytes) throw new ContentDownloadException($"{address} is more than the {maxBytes} bytes allowed.", ContentFailure.Damaged);
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                stall.Restart();
                // A local file is read right here: an asynchronous read of a file opened for reading in
                // place queues itself to another pool thread, once per call.
                int got = source.IsFolder
                    ? file.Stream.Read(buffer.AsSpan(filled))
                    : await file.Stream.ReadAsync(buffer.AsMemory(filled), stall.Token).ConfigureAwait(false);
                if (got == 0) break;
                filled += got;
                if (file.Length is long limit && filled > limit)
                    throw new ContentDownloadException($"{address} is longer than the {limit} bytes announced.", ContentFailure.Damaged);
            }
            if (filled > maxBytes) throw new ContentDownloadException($"{address} is more than the {maxBytes} bytes allowed.", ContentFailure.Damaged);
            if (file.Length is long announced && filled != announced)
                throw new ContentDownloadException($"{address} ended after {filled} of the {announced} bytes announced.", ContentFailure.ConnectionLost);
            var result = new RemoteBytes(buffer, filled);
            buffer = null;
            return result;
        }
        catch (OperationCanceledException) when (stall.Stalled)
        {
            throw new ContentDownloadException($"{address} could not be read: {stall.Describe()}.", ContentFailure.Stalled);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new ContentDownloadException($"{address} could not be read: {e.Message}", e, ContentFailure.ConnectionLost);
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
