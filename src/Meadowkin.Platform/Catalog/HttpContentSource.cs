using System.Net;

namespace Meadowkin.Platform.Catalog;

/// <summary>Content on any static HTTP server or object store: each file is a GET of the base address + its name.</summary>
internal sealed class HttpContentSource : IContentSource
{
    readonly Uri _base;
    readonly HttpClient _client;

    public HttpContentSource(Uri location, HttpMessageHandler? handler, TimeSpan connectTimeout)
    {
        // A base without a trailing slash would drop its last segment when file names are resolved against it.
        _base = location.AbsoluteUri.EndsWith('/') ? location : new Uri(location.AbsoluteUri + "/");
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        // Stalls are timed per read by the downloader; a whole-request limit would cut large bundles.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string Location => _base.AbsoluteUri;

    public bool IsFolder => false;

    public string AddressOf(string fileName) => new Uri(_base, fileName).AbsoluteUri;

    public async Task<SourceFile> OpenAsync(string fileName, CancellationToken cancel)
    {
        var address = AddressOf(fileName);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new ContentDownloadException($"{address} could not be reached: {e.Message}", e, ContentFailure.Unreachable);
        }
        if (!response.IsSuccessStatusCode)
        {
            var status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            response.Dispose();
            throw new ContentDownloadException($"{address} answered {status}.", response.StatusCode == HttpStatusCode.NotFound ? ContentFailure.Missing : ContentFailure.ServerError);
        }
        try
        {
            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return new SourceFile(stream, response.Content.Headers.ContentLength, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    public void Dispose() => _client.Dispose();
}
