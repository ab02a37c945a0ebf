using System.Collections.Concurrent;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// A game server connection over TCP carrying JSON messages (wire form in <see cref="SocketFrames"/>):
/// requests with an id answered by one reply each, pushed messages routed by their "route", and the
/// connection's <see cref="NetworkState"/>. The socket work runs on a background task; everything the game
/// sees (callbacks, state changes, log lines) is queued and handed over in <see cref="Pump"/>, which the
/// frame loop calls (<see cref="SocketPump"/>). Use a client from the thread that pumps it.
/// </summary>
public sealed partial class SocketClient : IDisposable
{
    readonly SocketSettings _settings;
    readonly TimeProvider _time;
    readonly long _timeoutTicks;
    readonly ConcurrentQueue<Inbound> _inbound = new();
    readonly Dictionary<int, Pending> _pending = [];
    readonly List<int> _expired = [];
    readonly Dictionary<string, Action<JsonMessage>> _routes = new(StringComparer.Ordinal);
    CancellationTokenSource? _run;
    Task? _loop;
    int _nextId;
    bool _closed;

    /// <param name="time">Measures request timeouts and backoff waits; the system clock unless a test drives it.</param>
    public SocketClient(SocketSettings settings, TimeProvider? time = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _time = time ?? TimeProvider.System;
        _timeoutTicks = (long)(settings.RequestTimeout.TotalSeconds * _time.TimestampFrequency);
    }

    public SocketSettings Settings => _settings;

    /// <summary>The state as of the last pump.</summary>
    public NetworkState State { get; private set; } = NetworkState.Disconnected;

    /// <summary>Raised in <see cref="Pump"/> once for every change of <see cref="State"/>.</summary>
    public event Action<NetworkState>? StateChanged;

    /// <summary>Requests still waiting for their reply.</summary>
    public int PendingRequests => _pending.Count;

    /// <summary>Starts connecting in the background; does nothing while a connection or attempt is under way.</summary>
    public void Connect()
    {
        if (_closed) throw new InvalidOperationException($"The socket client for {_settings.Endpoint} is closed; make a new one.");
        if (_loop is { IsCompleted: false }) return;
        _run = new CancellationTokenSource();
        _loop = Task.Run(() => RunAsync(_run.Token));
    }

    /// <summary>
    /// Sends <paramref name="body"/> to <paramref name="route"/>; <paramref name="onReply"/> gets the server's
    /// reply, or, exactly once instead, an error reply with "error" ("timeout", "not_connected",
    /// "disconnected", "closed", "too_large") and a "message" saying what happened. Returns the request's id.
    /// </summary>
    public int Request(string route, JsonMessage body, Action<JsonMessage> onReply)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onReply);
        int id = ++_nextId;
        if (_closed)
        {
            Answer(id, route, onReply, "closed", "the client is closed");
            return id;
        }
        var frame = SocketFrames.Encode(id, route, body, _settings.MaxFrameBytes);
        if (frame is null)
        {
            Answer(id, route, onReply, "too_large", $"the request is over the frame limit of {_settings.MaxFrameBytes} bytes");
            return id;
        }
        var link = _link;
        if (link is null || !link.Outbound.Writer.TryWrite(frame))
        {
            Answer(id, route, onReply, "not_connected", $"not connected to {_settings.Endpoint}");
            return id;
        }
        _pending.Add(id, new Pending(route, onReply, _time.GetTimestamp() + _timeoutTicks, link.Generation));
        return id;
    }

    /// <summary>Sends a message that expects no reply; false (and a warning) when it could not be sent.</summary>
    public bool Notify(string route, JsonMessage body)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentNullException.ThrowIfNull(body);
        var frame = _closed ? null : SocketFrames.Encode(0, route, body, _settings.MaxFrameBytes);
        if (frame is not null && _link is { } link && link.Outbound.Writer.TryWrite(frame)) return true;
        Log.Warning($"socket: '{route}' was not sent to {_settings.Endpoint}: "
            + (_closed ? "the client is closed" : frame is null ? $"it is over the frame limit of {_settings.MaxFrameBytes} bytes" : "not connected"));
        return false;
    }

    /// <summary>Adds a handler for pushed messages whose "route" is <paramref name="route"/>.</summary>
    public void On(string route, Action<JsonMessage> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentNullException.ThrowIfNull(handler);
        _routes[route] = _routes.TryGetValue(route, out var existing) ? existing + handler : handler;
    }

    public void Off(string route, Action<JsonMessage> handler)
    {
        if (!_routes.TryGetValue(route, out var existing)) return;
        var rest = existing - handler;
        if (rest is null) _routes.Remove(route);
        else _routes[route] = rest;
    }

    /// <summary>
    /// Stops the connection. The change to <see cref="NetworkState.Closed"/> and the "closed" answers of waiting
    /// requests arrive at the next pump; messages that had not been pumped yet are dropped.
    /// </summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _run?.Cancel();
        _inbound.Enqueue(Inbound.ForState(NetworkState.Closed, 0));
    }

    public void Dispose() => Close();

    /// <summary>Hands over everything the connection has received since the last pump, then times out overdue requests.</summary>
    public void Pump()
    {
        while (_inbound.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InboundKind.Log:
                    Log.Write(e.Level, e.Text!);
                    break;
                case InboundKind.State:
                    if (_closed && e.State != NetworkState.Closed) break;
                    ChangeState(e.State, e.Generation);
                    break;
                case InboundKind.Message:
                    if (!_closed) Deliver(e.Message!);
                    break;
                case InboundKind.Answer:
                    Invoke(e.Callback!, e.Message!, e.Text!);
                    break;
            }
        }
        if (_pending.Count > 0) ExpireRequests();
    }

    void ChangeState(NetworkState state, int generation)
    {
        if (state == State) return;
        // A closed client stays closed.
        if (State == NetworkState.Closed) return;
        State = state;
        if (state == NetworkState.Closed) FailPending(0, "closed", "the client was closed");
        else if (state is NetworkState.Disconnected or NetworkState.Reconnecting)
            FailPending(generation, "disconnected", $"the connection to {_settings.Endpoint} ended before the reply");
        var handler = StateChanged;
        if (handler is null) return;
        try { handler(state); }
        catch (Exception x) { Log.Error($"socket: a network-state handler failed on {state}: {x}"); }
    }

    void Deliver(JsonMessage message)
    {
        var node = message.Node;
        if (node.TryGetPropertyValue("id", out var idNode))
        {
            if (idNode is not System.Text.Json.Nodes.JsonValue idValue || !idValue.TryGetValue(out int id) || id <= 0)
            {
                Log.Warning($"socket: a message from {_settings.Endpoint} has an \"id\" that is not a request id; dropped: {Short(message)}");
                return;
            }
            if (_pending.Remove(id, out var pending)) Invoke(pending.Callback, message, pending.Route);
            else Log.Warning($"socket: reply #{id} from {_settings.Endpoint} matches no waiting request (it may have timed out); dropped");
            return;
        }
        var route = message.FindString("route");
        if (route is null)
        {
            Log.Warning($"socket: a message from {_settings.Endpoint} has neither an \"id\" nor a \"route\"; dropped: {Short(message)}");
            return;
        }
        if (_routes.TryGetValue(route, out var handler)) Invoke(handler, message, route);
        else Log.Debug($"socket: no handler for pushed '{route}' from {_settings.Endpoint}");
    }

    void ExpireRequests()
    {
        long now = _time.GetTimestamp();
        foreach (var (id, pending) in _pending)
            if (now >= pending.Deadline) _expired.Add(id);
        if (_expired.Count == 0) return;
        foreach (int id in _expired)
        {
            if (!_pending.Remove(id, out var pending)) continue;
            var text = $"request #{id} '{pending.Route}' got no reply from {_settings.Endpoint} within {_settings.RequestTimeout.TotalSeconds:0.###} s";
            Log.Warning("socket: " + text);
            Invoke(pending.Callback, ErrorReply(id, pending.Route, "timeout", text), pending.Route);
        }
        _expired.Clear();
    }

    void FailPending(int generation, string error, string text)
    {
        foreach (var (id, pending) in _pending)
            if (generation == 0 || pending.Generation == generation) _expired.Add(id);
        foreach (int id in _expired)
        {
            if (!_pending.Remove(id, out var pending)) continue;
            Invoke(pending.Callback, ErrorReply(id, pending.Route, error, text), pending.Route);
        }
        _expired.Clear();
    }

    void Answer(int id, string route, Action<JsonMessage> onReply, string error, string text)
    {
        Log.Warning($"socket: request #{id} '{route}' failed: {text}");
        _inbound.Enqueue(new Inbound(InboundKind.Answer, default, 0, ErrorReply(id, route, error, text), default, route, onReply));
    }

    static JsonMessage ErrorReply(int id, string route, string error, string text) =>
        new JsonMessage().Set("id", id).Set("route", route).Set("error", error).Set("message", text);

    static void Invoke(Action<JsonMessage> callback, JsonMessage message, string route)
    {
        try { callback(message); }
        catch (Exception x) { Log.Error($"socket: the handler of '{route}' failed: {x}"); }
    }

    static string Short(JsonMessage message)
    {
        var json = message.ToJson();
        return json.Length <= 200 ? json : json[..200] + "…";
    }

    readonly record struct Pending(string Route, Action<JsonMessage> Callback, long Deadline, int Generation);

    enum InboundKind { Log, State, Message, Answer }

    /// <summary>One thing for the pumping thread: a log line, a state change, a received message or a local answer.</summary>
    sealed record Inbound(InboundKind Kind, NetworkState State, int Generation, JsonMessage? Message, LogLevel Level, string? Text, Action<JsonMessage>? Callback)
    {
        public static Inbound ForState(NetworkState state, int generation) => new(InboundKind.State, state, generation, null, default, null, null);
        public static Inbound ForMessage(JsonMessage message) => new(InboundKind.Message, default, 0, message, default, null, null);
        public static Inbound ForLog(LogLevel level, string text) => new(InboundKind.Log, default, 0, null, level, text, null);
    }
}
