/*
 * Runs the socket client against a real loopback server and checks connecting, request and reply
 * matching, pushes, timeouts, bad frames, reconnecting and closing. Open creates the client and
 * hooks up recording before connecting; Connected also accepts on the server and pumps until the
 * state changes. Callbacks arrive through Pump, so tests must pump, by hand or through the
 * engine's frame loop, before they look at replies or states. State changes and callback threads
 * collect in lists shared by the helpers.
 */
using System.Diagnostics;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;

namespace Meadowkin.Platform.Tests.Socket;

public sealed class SocketClientTests : IDisposable
{
    readonly LoopbackServer _server = new();
    readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// States in the order they were reported; tests compare the whole list, so an extra or
    /// repeated change fails them too.
    /// </summary>
    readonly List<NetworkState> _states = [];
    /// <summary>
    /// Filled by state changes and by callbacks made with Into; tests compare the ids with their
    /// own thread.
    /// </summary>
    readonly List<int> _callbackThreads = [];
    /// <summary>
    /// Set by Open. PumpUntil needs it, so a test has to open a client before waiting.
    /// </summary>
    SocketClient? _client;

    /// <summary>
    /// The client goes before the server, so it is not left facing a vanished peer during cleanup.
    /// One test has already disposed the server by then, so that call must bear repeating.
    /// </summary>
    public void Dispose()
    {
        _client?.Dispose();
        _log.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// On return _states already holds Connecting and Connected, which is why the expected lists in
    /// the tests begin with both.
    /// </summary>
    SocketClient Connected(SocketSettings? settings = null, TimeProvider? time = null)
    {
        var client = Open(settings, time);
        _server.Accept();
        PumpUntil(() => client.State == NetworkState.Connected);
        return client;
    }

    SocketClient Open(SocketSettings? settings = null, TimeProvider? time = null)
    {
        _client = new SocketClient(settings ?? _server.Settings(), time);
        // Subscribed before Connect, or the change to Connecting would be missed.
        _client.StateChanged += s => { _states.Add(s); _callbackThreads.Add(Environment.CurrentManagedThreadId); };
        _client.Connect();
        return _client;
    }

    /// <summary>
    /// Returns a new delegate on each call, so a test that unregisters a handler has to keep the
    /// one it registered.
    /// </summary>
    Action<JsonMessage> Into(List<JsonMessage> replies) => m => { replies.Add(m); _callbackThreads.Add(Environment.CurrentManagedThreadId); };

    /// <summary>Pumps as the frame loop would until <paramref name="done"/> holds (a stuck client fails after 5 s).</summary>
    void PumpUntil(Func<bool> done)
    {
        // Measures real time, not the client's TimeProvider, so the limit still works in tests
        // whose clock stands still.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Pumps before testing, so even a condition that already holds gets one pump.
            _client!.Pump();
            if (done()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail($"gave up waiting; states so far: {string.Join(", ", _states)}");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Replies_find_their_requests_whatever_their_order_and_every_callback_runs_on_the_pumping_thread()
    {
        var client = Connected();
        List<JsonMessage> first = [], second = [];
        int a = client.Request("user.login", new JsonMessage().Set("name", "阿福"), Into(first));
        int b = client.Request("farm.plant", new JsonMessage().Set("field", 3), Into(second));

        var sentA = _server.Receive();
        var sentB = _server.Receive();
        Assert.Equal((a, "user.login", "阿福"), ((int)sentA["id"]!, (string)sentA["route"]!, (string)sentA["body"]!["name"]!));
        Assert.Equal((b, "farm.plant", 3), ((int)sentB["id"]!, (string)sentB["route"]!, (int)sentB["body"]!["field"]!));
        // Answers the second request first: replies matched by arrival order would swap the two
        // bodies.
        _server.Reply(b, """{"ok":true}""");
        _server.Reply(a, """{"coins":12}""");
        PumpUntil(() => first.Count == 1 && second.Count == 1);

        Assert.Equal(12, first[0].GetObject("body").GetInt("coins"));
        Assert.True(second[0].GetObject("body").GetBool("ok"));
        Assert.Equal(0, client.PendingRequests);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected], _states);
        Assert.All(_callbackThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Pushes_go_to_the_handlers_of_their_route_only_while_registered()
    {
        var client = Connected();
        List<JsonMessage> weather = [];
        var handler = Into(weather);
        client.On("push.weather", handler);
        _server.Send("""{"route":"push.weather","body":{"kind":"snow"}}""");
        _server.Send("""{"route":"push.market","body":{}}""");
        _server.Send("""{"body":{"lost":true}}""");
        // The frame with neither key was sent last and frames are handled in order, so its log
        // line means the two before it are done.
        PumpUntil(() => _log.Contains("neither an \"id\" nor a \"route\""));
        Assert.Equal("snow", Assert.Single(weather).GetObject("body").GetString("kind"));
        Assert.True(_log.Contains("no handler for pushed 'push.market'"));

        client.Off("push.weather", handler);
        _server.Send("""{"route":"push.weather","body":{"kind":"rain"}}""");
        // Waiting for this line proves that the second push arrived; without it the count below
        // could pass simply because nothing had come yet.
        PumpUntil(() => _log.Contains("no handler for pushed 'push.weather'"));
        Assert.Single(weather);
    }

    [Fact]
    public void A_server_that_closes_ends_in_disconnected_and_answers_the_waiting_request()
    {
        var client = Connected();
        List<JsonMessage> replies = [];
        client.Request("slow", new JsonMessage(), Into(replies));
        // Takes the request off the wire first, so the connection drops while the request is truly
        // waiting for a reply.
        _server.Receive();
        _server.Drop();
        PumpUntil(() => client.State == NetworkState.Disconnected);

        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Disconnected], _states);
        Assert.Equal("disconnected", Assert.Single(replies).GetString("error"));
        Assert.Contains(_log.At(LogLevel.Warning), m => m.Contains($"127.0.0.1:{_server.Port} closed the connection"));
    }

    // Each case: what the server sends, and what the log line must say.
    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        { "not JSON", SocketFrames.Encode("{\"id\": oops"u8), "not a JSON object" },
        { "a JSON array", SocketFrames.Encode("[1,2]"u8), "not a JSON object" },
        { "bad UTF-8", SocketFrames.Encode([0x7B, 0xFF, 0xFE, 0x7D]), "not a JSON object" },
        { "bad UTF-8 in a text", SocketFrames.Encode([.. "{\"route\":\"chat\",\"body\":{\"text\":\""u8, 0xC3, .. "\"}}"u8]), "bytes that are not UTF-8" },
        { "a lone surrogate escape", SocketFrames.Encode("{\"route\":\"chat\",\"body\":{\"text\":\"\\ud800\"}}"u8), "a text that is not valid Unicode" },
        { "an empty frame", [0, 0, 0, 0], "an empty frame" },
        { "over the limit", [0x00, 0x01, 0x00, 0x01, (byte)'{'], "a frame of 65537 bytes, over the limit of 65536 bytes" },
        { "random bytes", [0xDE, 0xAD, 0xBE, 0xEF, 0x01], "over the limit" },
    };

    /// <summary>
    /// The first parameter just names the case in the test results. Bytes go out raw because each
    /// case brings its own length header, high byte first: 00 01 00 01 is 65536 + 1 = 65537.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_is_logged_and_ends_the_connection(string _, byte[] sent, string logged)
    {
        var client = Connected();
        List<JsonMessage> replies = [];
        client.Request("any", new JsonMessage(), Into(replies));
        _server.Receive();
        _server.SendRaw(sent);
        PumpUntil(() => client.State == NetworkState.Disconnected);

        // Exactly one error line per bad frame; the closing that follows must not log a second
        // error.
        var error = Assert.Single(_log.At(LogLevel.Error));
        Assert.Contains(logged, error);
        Assert.Contains("the connection is closed", error);
        Assert.Equal("disconnected", Assert.Single(replies).GetString("error"));
    }

    /// <summary>
    /// A clock that moves when a test sets Now. At 1000 ticks per second, Now counts milliseconds.
    /// </summary>
    sealed class ManualTime : TimeProvider
    {
        public long Now;
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Now;
    }

    [Fact]
    public void A_request_without_a_reply_times_out_once_and_a_late_reply_is_dropped()
    {
        var time = new ManualTime();
        var client = Connected(_server.Settings(requestTimeout: TimeSpan.FromSeconds(2)), time);
        List<JsonMessage> replies = [];
        int id = client.Request("slow", new JsonMessage(), Into(replies));
        _server.Receive();
        // The request was made at 0 with a limit of 2 s, so at 1999 it still waits and at 2000
        // exactly it expires.
        time.Now = 1999;
        client.Pump();
        Assert.Empty(replies);

        time.Now = 2000;
        client.Pump();
        var reply = Assert.Single(replies);
        Assert.Equal(("timeout", id, "slow"), (reply.GetString("error"), reply.GetInt("id"), reply.GetString("route")));
        Assert.True(_log.Contains($"request #{id} 'slow' got no reply from 127.0.0.1:{_server.Port} within 2 s"));

        // The id was given up at the timeout, so this reply is logged and dropped; it neither
        // calls back again nor costs the connection.
        _server.Reply(id);
        PumpUntil(() => _log.Contains($"reply #{id} from 127.0.0.1:{_server.Port} matches no waiting request"));
        Assert.Single(replies);
        Assert.Equal(NetworkState.Connected, client.State);
    }

    [Fact]
    public void A_quiet_pump_allocates_nothing_while_requests_wait()
    {
        // The manual clock stays at 0, so neither request can time out during the measured pumps
        // and both are still pending at the end.
        var client = Connected(time: new ManualTime());
        client.Request("slow", new JsonMessage(), _ => { });
        client.Request("slower", new JsonMessage(), _ => { });
        Allocations.AssertSteadyStateAllocatesNothing(1000, client.Pump);
        Assert.Equal(2, client.PendingRequests);
    }

    [Fact]
    public void Without_a_server_the_attempt_fails_to_disconnected_and_requests_are_answered_not_connected()
    {
        // Read before the server is disposed, so the client is pointed at a port where nothing
        // listens any more.
        var settings = _server.Settings();
        _server.Dispose();
        var client = Open(settings);
        PumpUntil(() => _states.Count == 2);
        Assert.Equal([NetworkState.Connecting, NetworkState.Disconnected], _states);
        Assert.True(_log.Contains($"could not connect to 127.0.0.1:{settings.Port}"));

        List<JsonMessage> replies = [];
        client.Request("any", new JsonMessage(), Into(replies));
        // Even an immediate refusal waits for the next Pump; calling back from inside Request
        // would surprise a caller still setting up its state.
        Assert.Empty(replies);
        client.Pump();
        Assert.Equal("not_connected", Assert.Single(replies).GetString("error"));
    }

    [Fact]
    public void With_reconnecting_on_a_lost_connection_comes_back_after_the_backoff()
    {
        var client = Connected(_server.Settings(reconnect: true));
        _server.Drop();
        _server.Accept();
        // The fourth state is the second Connected, so the wait covers the loss, the backoff and
        // the new connection.
        PumpUntil(() => _states.Count == 4);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Reconnecting, NetworkState.Connected], _states);
        Assert.True(_log.Contains("closed the connection; trying again in 0.02 s"));

        List<JsonMessage> replies = [];
        client.Request("again", new JsonMessage(), Into(replies));
        _server.Reply((int)_server.Receive()["id"]!);
        PumpUntil(() => replies.Count == 1);
        // Replies the client makes up itself carry an error key; its absence shows that the
        // server's answer came over the new connection.
        Assert.False(replies[0].Has("error"));
    }

    [Fact]
    public void Closing_answers_what_waits_ends_in_closed_and_refuses_more()
    {
        var client = Connected();
        List<JsonMessage> replies = [];
        client.Request("slow", new JsonMessage(), Into(replies));
        _server.Receive();
        client.Close();
        // Requested after closing, yet answered by the same Pump and with the same error as the
        // one that was waiting.
        client.Request("after", new JsonMessage(), Into(replies));
        client.Pump();

        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Closed], _states);
        Assert.Equal(["closed", "closed"], replies.Select(r => r.GetString("error")));
        // Closed is final, unlike Disconnected: the client cannot be connected again.
        Assert.Throws<InvalidOperationException>(client.Connect);
        Assert.False(client.Notify("after", new JsonMessage()));
        // The connection really ends: the server sees it close.
        Assert.Throws<AggregateException>(() => _server.Receive());
    }

    [Fact]
    public void A_request_over_the_frame_limit_is_answered_too_large_and_not_sent()
    {
        var client = Connected(_server.Settings(maxFrameBytes: 64));
        List<JsonMessage> replies = [];
        // The text alone is 100 bytes, over the limit of 64 before the id and route are added.
        client.Request("big", new JsonMessage().Set("text", new string('x', 100)), Into(replies));
        client.Request("small", new JsonMessage(), Into(replies));
        // The first frame to reach the server is the second request, so nothing of the big one was
        // sent.
        Assert.Equal("small", (string)_server.Receive()["route"]!);
        client.Pump();
        Assert.Equal("too_large", Assert.Single(replies).GetString("error"));
    }

    [Fact]
    public void The_pump_component_hands_callbacks_over_in_the_frame_loop_and_closes_with_its_object()
    {
        using var engine = TestEngine.Create();
        var pump = new SceneObject(engine, "network").AddComponent<SocketPump>();
        // Uses Open, not Connected, because that helper pumps by hand; here the component has to
        // do it as the engine ticks.
        pump.Client = Open();
        _server.Accept();
        List<JsonMessage> pushes = [];
        pump.Client.On("hello", Into(pushes));
        _server.Send("""{"route":"hello","body":{}}""");
        var clock = Stopwatch.StartNew();
        // Gives up after 5 s without failing; the check for a single push below then reports it.
        while (pushes.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) { engine.Ticks(1); Thread.Sleep(2); }

        Assert.Single(pushes);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected], _states);
        // Destroying the object must close the client, and the state change is reported at once,
        // with no further tick.
        EngineObject.Destroy(pump.SceneObject);
        Assert.Equal(NetworkState.Closed, _states[^1]);
        Assert.All(_callbackThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }
}
