/*
 * Runs the client's connection as one background task. RunAsync guards ConnectionsAsync, which
 * makes one attempt after another and waits between them; ConnectionAsync carries a single
 * connection from connect to teardown, with one loop reading frames and one writing them. Outgoing
 * frames arrive through the queue in _link, while messages, states and log lines leave through
 * Post. An Ending carries the outcome back up and decides whether the loop stops, reports or
 * retries.
 */
using System.Net.Sockets;
using System.Threading.Channels;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

// The background side: connects, reads and writes frames, and waits out the backoff. It touches nothing
// the game sees; it only queues things for the pump.
public sealed partial class SocketClient
{
    /// <summary>The live connection's outgoing queue; null while there is none.</summary>
    volatile Link? _link;
    /// <summary>
    /// Number of the latest attempt, raised before each one, so the first is 1; the Connecting
    /// state is posted with 0. States carry it to tell which attempt they belong to.
    /// </summary>
    int _generation;

    sealed record Link(int Generation, System.Threading.Channels.Channel<byte[]> Outbound);

    /// <summary>How one connection or attempt ended; a null reason means the client was closed.</summary>
    readonly record struct Ending(string? Reason, LogLevel Level, bool WasConnected);

    /// <summary>
    /// Last line of defence: exceptions the inner methods do not turn into an Ending arrive here,
    /// become an error and a Disconnected state, and are not retried.
    /// </summary>
    async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await ConnectionsAsync(stop).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game must not wait in a state that no longer holds.
            _link = null;
            Post(Inbound.ForLog(LogLevel.Error, $"socket: the connection to {_settings.Endpoint} failed: {e}"));
            Post(Inbound.ForState(NetworkState.Disconnected, Volatile.Read(ref _generation)));
        }
    }

    async Task ConnectionsAsync(CancellationToken stop)
    {
        Post(Inbound.ForState(NetworkState.Connecting, 0));
        // Failures in a row, not in total; it sets the length of the next wait.
        int failures = 0;
        while (true)
        {
            int generation = Interlocked.Increment(ref _generation);
            var ending = await ConnectionAsync(generation, stop).ConfigureAwait(false);
            // On a stop or a null reason the loop leaves without posting a state.
            if (stop.IsCancellationRequested || ending.Reason is null) return;
            // A connection that was up breaks the run of failures, so the first retry after a loss
            // waits only the minimum delay.
            if (ending.WasConnected) failures = 0;
            if (!_settings.Reconnect)
            {
                Post(Inbound.ForLog(ending.Level, ending.Reason));
                Post(Inbound.ForState(NetworkState.Disconnected, generation));
                return;
            }
            var delay = Backoff(failures++);
            Post(Inbound.ForLog(ending.Level, $"{ending.Reason}; trying again in {delay.TotalSeconds:0.###} s"));
            Post(Inbound.ForState(NetworkState.Reconnecting, generation));
            try { await Task.Delay(delay, _time, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>The minimum delay doubled per failure in a row, up to the maximum.</summary>
    TimeSpan Backoff(int failures)
    {
        // With a minimum of 1 s and a maximum of 30 s, the waits are 1, 2, 4, 8, 16, then 30 s.
        // The exponent stops at 30 to keep the power bounded however long the failures go on.
        double seconds = _settings.ReconnectMinDelay.TotalSeconds * Math.Pow(2, Math.Min(failures, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, _settings.ReconnectMaxDelay.TotalSeconds));
    }

    async Task<Ending> ConnectionAsync(int generation, CancellationToken stop)
    {
        string endpoint = _settings.Endpoint;
        using var tcp = new TcpClient();
        using (var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            // The linked token fires on the timeout or on a stop; the exception filter below tells
            // them apart by looking at stop.
            attempt.CancelAfter(_settings.ConnectTimeout);
            try
            {
                await tcp.ConnectAsync(_settings.Host, _settings.Port, attempt.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return new($"socket: could not connect to {endpoint} within {_settings.ConnectTimeout.TotalSeconds:0.###} s", LogLevel.Warning, false);
            }
            catch (OperationCanceledException) { return default; }
            catch (SocketException e)
            {
                return new($"socket: could not connect to {endpoint}: {e.Message}", LogLevel.Warning, false);
            }
        }
        tcp.NoDelay = true;
        var stream = tcp.GetStream();
        // SingleReader is a promise to the channel: only WriteAsync may read this queue.
        var link = new Link(generation, System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true }));
        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Set before Connected is posted, so whoever sees that state can already find the queue.
        _link = link;
        Post(Inbound.ForState(NetworkState.Connected, generation));
        var reading = ReadAsync(stream, end.Token);
        var writing = WriteAsync(stream, link.Outbound.Reader, end.Token);
        // Whichever loop ends first gives the reason; the other is then ended by the cancel and
        // close below, and its Ending is ignored.
        var first = await Task.WhenAny(reading, writing).ConfigureAwait(false);
        // Close the queue before the state change is posted, so a request after it is answered at once.
        link.Outbound.Writer.TryComplete();
        // Clears the field only while it still holds this connection's link.
        Interlocked.CompareExchange(ref _link, null, link);
        end.Cancel();
        tcp.Close();
        // Both loops must be finished before the method returns, because that disposes the client
        // and the token source they use.
        await Task.WhenAll(reading, writing).ConfigureAwait(false);
        var ending = await first.ConfigureAwait(false);
        if (stop.IsCancellationRequested) return default;
        // ConnectionsAsync takes a null reason for a close and would stop retrying, so an ending
        // without a stop gets a text here.
        return ending.Reason is null ? ending with { Reason = $"socket: the connection to {endpoint} ended" } : ending;
    }

    /// <summary>
    /// The loop ends only through an exception. EndOfStreamException is an IOException, so its
    /// catch must stay ahead of the general one.
    /// </summary>
    async Task<Ending> ReadAsync(NetworkStream stream, CancellationToken end)
    {
        string endpoint = _settings.Endpoint;
        var header = new byte[SocketFrames.HeaderBytes];
        try
        {
            while (true)
                Post(Inbound.ForMessage(await SocketFrames.ReadAsync(stream, header, _settings.MaxFrameBytes, end).ConfigureAwait(false)));
        }
        catch (EndOfStreamException) { return new($"socket: {endpoint} closed the connection", LogLevel.Warning, true); }
        catch (InvalidDataException e) { return new($"socket: {endpoint} sent {e.Message}; the connection is closed", LogLevel.Error, true); }
        catch (OperationCanceledException) { return new(null, LogLevel.Warning, true); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // Once end is cancelled, a broken stream is just the result of the teardown, so it
            // carries no reason.
            return end.IsCancellationRequested ? new(null, LogLevel.Warning, true)
                : new($"socket: the connection to {endpoint} broke: {e.GetBaseException().Message}", LogLevel.Warning, true);
        }
    }

    async Task<Ending> WriteAsync(NetworkStream stream, ChannelReader<byte[]> outbound, CancellationToken end)
    {
        try
        {
            // The wait gives false only when the queue is completed and empty; the inner loop
            // sends the frames one at a time, in queue order.
            while (await outbound.WaitToReadAsync(end).ConfigureAwait(false))
                while (outbound.TryRead(out var frame))
                    await stream.WriteAsync(frame, end).ConfigureAwait(false);
            return new(null, LogLevel.Warning, true);
        }
        catch (OperationCanceledException) { return new(null, LogLevel.Warning, true); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return end.IsCancellationRequested ? new(null, LogLevel.Warning, true)
                : new($"socket: sending to {_settings.Endpoint} failed: {e.GetBaseException().Message}", LogLevel.Warning, true);
        }
    }

    void Post(Inbound item) => _inbound.Enqueue(item);
}
