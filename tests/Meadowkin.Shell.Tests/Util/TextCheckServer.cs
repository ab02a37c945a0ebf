/*
 * Serves HTTP on a free loopback port so that the text filter can be tested with real requests.
 * The constructor starts the listener and one background thread; Serve accepts requests there and
 * Handle checks, records and answers them one at a time. Tests set the answer, delay and sending
 * mode before they call the filter, then read Problems and CheckedTexts once the call has
 * returned.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Meadowkin.Shell.Tests.Utilities;

/// <summary>
/// A loopback stand-in for the text-check service. It checks the signature and the form body like the
/// real one and answers with whatever the test sets in <see cref="Answer"/>.
/// </summary>
internal sealed class TextCheckServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _key;
    readonly Thread _thread;

    public TextCheckServer(string key)
    {
        _key = key;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>Status and body to send; null body means the signature check decides.</summary>
    public Func<string, (int Status, string Body)> Answer { get; set; } = _ => (200, "{}");
    /// <summary>
    /// The pause comes after the request is recorded and before the answer is chosen, and it holds
    /// up later requests too, since one thread serves them all.
    /// </summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Sends the body without a length, in chunks.</summary>
    public bool Chunked { get; set; }

    /// <summary>When set, the body is sent one byte at a time with this pause before each (a dripping server).</summary>
    public TimeSpan DripEvery { get; set; }
    public List<string> Problems { get; } = [];
    public List<string> CheckedTexts { get; } = [];
    public Dictionary<string, string> ExtraHeaders { get; } = [];

    static int FreePort()
    {
        // Port 0 makes the system pick a free port. The probe must be stopped before the listener
        // can bind to that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the waiting GetContext throw, which ends the thread.
            try { context = _listener.GetContext(); }
            catch (Exception) { return; }
            try { Handle(context); }
            catch (Exception) { /* the client gave up (timeout test) */ }
        }
    }

    void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        string form = new StreamReader(request.InputStream, Encoding.UTF8).ReadToEnd();
        // This list decides the answer to the current request, while Problems gathers the findings
        // of all requests.
        var problems = new List<string>();
        if (request.HttpMethod != "POST") problems.Add("method " + request.HttpMethod);
        if (request.Url!.AbsolutePath != "/test/matchService.do") problems.Add("path " + request.Url.AbsolutePath);
        if (request.ContentType != "application/x-www-form-urlencoded; charset=UTF-8") problems.Add("content type " + request.ContentType);
        var query = request.QueryString;
        // The hash uses the ts found in the query, so the check does not depend on the clocks of
        // client and server agreeing.
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"appid=meadowkin&ts={query["ts"]}&{_key}")));
        if (query["appid"] != "meadowkin") problems.Add("appid " + query["appid"]);
        if (query["sign"] != expected) problems.Add("signature");
        if (!uint.TryParse(query["ts"], out _)) problems.Add("ts " + query["ts"]);

        var fields = form.Split('&');
        // The fields must come in exactly this order. Split returns at least one element, so
        // fields[0] exists even for an empty body.
        if (fields.Length != 4 || !fields[0].StartsWith("toCheck=") || fields[1] != "level=1" || fields[2] != "byPinyin=true" || fields[3] != "simpleMatch=false")
            problems.Add("form " + form);
        string text = fields[0].StartsWith("toCheck=") ? WebUtility.UrlDecode(fields[0]["toCheck=".Length..]) : "";
        // Recording happens before the response is sent, so a client that has its answer finds its
        // request listed.
        lock (Problems)
        {
            Problems.AddRange(problems);
            CheckedTexts.Add(text);
        }

        if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
        // Answer is consulted when the request has no problem; otherwise the 403 body lists what
        // was wrong.
        var (status, body) = problems.Count > 0 ? (403, "bad request: " + string.Join(", ", problems)) : Answer(text);
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        foreach (var (name, value) in ExtraHeaders) context.Response.Headers[name] = value;
        // The length or chunked mode has to be set before the first byte of the body is written.
        if (Chunked) context.Response.SendChunked = true;
        else context.Response.ContentLength64 = bytes.Length;
        if (DripEvery > TimeSpan.Zero)
        {
            context.Response.OutputStream.Flush();
            for (int i = 0; i < bytes.Length; i++)
            {
                // The pause applies to each byte, so the total time is the body's length times
                // DripEvery.
                Thread.Sleep(DripEvery);
                context.Response.OutputStream.Write(bytes, i, 1);
                context.Response.OutputStream.Flush();
            }
        }
        else context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        // A second call returns here, which allows a test to shut the server down early and still
        // be disposed normally.
        if (!_listener.IsListening) return;
        _listener.Stop();
        _listener.Close();
    }
}
