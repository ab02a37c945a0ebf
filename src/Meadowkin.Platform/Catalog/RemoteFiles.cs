namespace Meadowkin.Platform.Catalog;

/// <summary>Reads small remote files (the catalog and its signature) whole, with a size limit.</summary>
internal static class RemoteFiles
{
    public static async Task<byte[]> ReadAllAsync(IContentSource source, string fileName, int maxBytes, TimeSpan stallTimeout, CancellationToken cancel)
    {
        var address = source.AddressOf(fileName);
        using var stall = new StallTimer(stallTimeout, cancel);
        try
        {
            using var file = await source.OpenAsync(fileName, stall.Token).ConfigureAwait(false);
            if (file.Length > maxBytes)
                throw new ContentDownloadException($"{address} is {file.Length} bytes, more than the {maxBytes} allowed.");
            using var memory = new MemoryStream(file.Length is long n ? (int)n : 4096);
            var buffer = new byte[81920];
            while (true)
            {
                stall.Restart();
                int read = await file.Stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (memory.Length + read > maxBytes)
                    throw new ContentDownloadException($"{address} is more than the {maxBytes} bytes allowed.");
                memory.Write(buffer, 0, read);
            }
            if (file.Length is long announced && memory.Length != announced)
                throw new ContentDownloadException($"{address} ended after {memory.Length} of the {announced} bytes announced.");
            return memory.ToArray();
        }
        catch (OperationCanceledException) when (stall.Stalled)
        {
            throw new ContentDownloadException($"{address} could not be read: {stall.Describe()}.");
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new ContentDownloadException($"{address} could not be read: {e.Message}", e);
        }
    }
}
