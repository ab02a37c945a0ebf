/*
 * Plays the server's side for the socket tests with blocking calls. A test calls Accept to take
 * the client's connection, then exchanges frames on it, each a four-byte big-endian length
 * followed by UTF-8 JSON. Reads and writes go to the connection last accepted, so Accept must come
 * first, and again after Drop.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Meadowkin.Platform.Tests.Socket;

/// <summary>A real TCP server on 127.0.0.1 (an ephemeral port) speaking the client's frames, one connection at a time.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Bounds each wait for a connection or for bytes, so a silent client fails the test instead of
    /// hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    TcpClient? _peer;

    public LoopbackServer() => _listener.Start();

    /// <summary>
    /// The listener asks for port 0, so the system picks a free one; the real number is known once
    /// the constructor has started it.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public SocketSettings Settings(TimeSpan? requestTimeout = null, bool reconnect = false, int maxFrameBytes = 1 << 16) => new()
    {
        Host = "127.0.0.1",
        Port = Port,
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10),
        MaxFrameBytes = maxFrameBytes,
        Reconnect = reconnect,
        ReconnectMinDelay = TimeSpan.FromMilliseconds(20),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(80),
    };

    /// <summary>Waits for the client's next connection.</summary>
    public void Accept()
    {
        var accepting = _listener.AcceptTcpClientAsync();
        Assert.True(accepting.Wait(Patience), "the client did not connect");
        _peer?.Dispose();
        _peer = accepting.Result;
    }

    NetworkStream Stream => (_peer ?? throw new InvalidOperationException("no client has connected")).GetStream();

    /// <summary>The next JSON object the client sent.</summary>
    public JsonObject Receive()
    {
        // The header gives the body's size: bytes 0, 0, 0, 5 announce five bytes.
        var header = new byte[4];
        Read(header);
        var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
        Read(body);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    void Read(byte[] into)
    {
        // Completes only when the array is full. If the client has closed the connection, the read
        // fails and Wait throws an AggregateException.
        var reading = Stream.ReadExactlyAsync(into).AsTask();
        Assert.True(reading.Wait(Patience), "the client sent nothing");
    }

    public void Send(string json) => SendRaw(SocketFrames.Encode(Encoding.UTF8.GetBytes(json)));

    public void Reply(int id, string body = "{}") => Send($"{{\"id\":{id},\"body\":{body}}}");

    /// <summary>
    /// Adds no length header, so a test can send a malformed frame.
    /// </summary>
    public void SendRaw(byte[] bytes) => Stream.Write(bytes);

    public void Drop()
    {
        _peer?.Dispose();
        _peer = null;
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
    }
}
