namespace Meadowkin.Platform.Catalog;

/// <summary>
/// Cancels a transfer that receives nothing for <c>timeout</c>: restarted before every read, so a slow but
/// moving download of any size goes on while a server that stops sending is given up on.
/// </summary>
internal sealed class StallTimer : IDisposable
{
    readonly CancellationTokenSource _source;
    readonly CancellationToken _outer;
    readonly TimeSpan _timeout;

    public StallTimer(TimeSpan timeout, CancellationToken outer)
    {
        _timeout = timeout;
        _outer = outer;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _source.CancelAfter(timeout);
    }

    public CancellationToken Token => _source.Token;

    public void Restart() => _source.CancelAfter(_timeout);

    /// <summary>True when the timer, not the caller, ended the transfer.</summary>
    public bool Stalled => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    public string Describe() => $"no data arrived for {_timeout.TotalSeconds:0.#} s";

    public void Dispose() => _source.Dispose();
}
