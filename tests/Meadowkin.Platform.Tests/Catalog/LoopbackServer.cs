/*
 * Serves one folder over real HTTP on the loopback address, so download code can be tested against
 * a server that fails on demand. The constructor binds a free port and starts the Serve loop in
 * the background, which hands each request to its own Answer task. A test puts a Fault under a
 * file name in Faults before the request and reads Requests afterwards. Both collections are
 * concurrent, because the tasks use them while the test runs. Dispose cancels the token, which
 * ends the loop and cuts short the slow and stalled answers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Meadowkin.Platform.Tests.Catalog;

/// <summary>
/// None must stay the first member: a name without an entry in Faults reads as the default value,
/// which is zero.
/// </summary>
public enum Fault { None, DropMidway, Error500, NotFound404, Truncated, TruncatedChunked, Corrupted, Stall, Slow }

/// <summary>
/// A static file server on 127.0.0.1 with a free port, serving one folder under /content/, that can be told
/// to misbehave per file name. Every request's file name is recorded.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _folder;
    readonly CancellationTokenSource _stop = new();

    public LoopbackServer(string folder)
    {
        _folder = folder;
        // Another process may take the port between FreePort and Start, so a failed start tries a
        // new one. Attempts 0 to 4 are swallowed, and a sixth failure leaves the constructor.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseAddress = $"http://127.0.0.1:{port}/content/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string BaseAddress { get; } = "";

    public ConcurrentQueue<string> Requests { get; } = new();

    public ConcurrentDictionary<string, Fault> Faults { get; } = new();

    public int RequestsFor(string fileName) => Requests.Count(r => r == fileName);

    static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read back before the probe gives it
        // up.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, so an exception here is the
            // normal way for the loop to end.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            // The answer is not awaited, so a stalled or slow file does not hold up requests for
            // others.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            // Unescaping comes first, so an escaped slash in the name is caught by the '/' check
            // below and gets a 404. A path outside /content/ becomes an empty name, also a 404.
            var name = path.StartsWith("/content/", StringComparison.Ordinal) ? Uri.UnescapeDataString(path["/content/".Length..]) : "";
            // Recorded before the fault is applied, so RequestsFor counts failed attempts and
            // retries too.
            Requests.Enqueue(name);
            var file = Path.Combine(_folder, name);
            var fault = Faults.GetValueOrDefault(name);
            if (fault == Fault.Error500) { Status(response, 500); return; }
            if (fault == Fault.NotFound404 || name.Length == 0 || name.Contains('/') || !File.Exists(file)) { Status(response, 404); return; }
            var bytes = await File.ReadAllBytesAsync(file);
            switch (fault)
            {
                case Fault.DropMidway:
                    // The full length is announced but half is sent before the abort, so the
                    // client sees the connection break.
                    response.ContentLength64 = bytes.Length;
                    await response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    return;
                case Fault.Truncated:
                    // The length header will match the shortened body, so at HTTP level the answer
                    // is complete. The client can notice the loss only from the size or hash it
                    // expects.
                    bytes = bytes[..(bytes.Length / 2)];
                    break;
                case Fault.TruncatedChunked:
                    // A chunked answer announces no length and is closed properly, so half a file
                    // ends like a whole one.
                    response.SendChunked = true;
                    await response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    response.Close();
                    return;
                case Fault.Corrupted:
                    bytes = (byte[])bytes.Clone();
                    // One byte in the middle changes and the length stays right, so a size check
                    // passes and a hash check does not.
                    bytes[bytes.Length / 2] ^= 0x5A;
                    break;
                case Fault.Slow:
                    // About 10 KB a second, so a download can be watched while it runs.
                    response.ContentLength64 = bytes.Length;
                    for (int at = 0; at < bytes.Length; at += 1024)
                    {
                        // The last piece may be shorter: 2500 bytes go out as 1024, 1024 and 452.
                        await response.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(1024, bytes.Length - at)));
                        await response.OutputStream.FlushAsync();
                        await Task.Delay(100, _stop.Token);
                    }
                    response.Close();
                    return;
                case Fault.Stall:
                    response.ContentLength64 = bytes.Length;
                    // At most half the file is sent, so even a tiny file is still incomplete when
                    // the stall begins.
                    await response.OutputStream.WriteAsync(bytes.AsMemory(0, Math.Min(1024, bytes.Length / 2)));
                    await response.OutputStream.FlushAsync();
                    try { await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token); } catch (OperationCanceledException) { }
                    response.Abort();
                    return;
            }
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (HttpListenerException) { }
        catch (IOException) { }
    }

    static void Status(HttpListenerResponse response, int code)
    {
        response.StatusCode = code;
        response.Close();
    }

    public void Dispose()
    {
        // Cancelling comes before stopping, because the exception filters in Serve and Answer look
        // at the token to tell a shutdown from a real error.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
