namespace Meadowkin.Platform.Catalog;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>Progress of a download as its handle reports it.</summary>
public readonly struct DownloadStatus(long totalBytes, long downloadedBytes, bool succeeded)
{
    /// <summary>Bytes the operation has to fetch (bundles already in the cache do not count).</summary>
    public long TotalBytes { get; } = totalBytes;
    public long DownloadedBytes { get; } = downloadedBytes;

    /// <summary>0 to 1; 1 once the operation has succeeded, the last fraction reached when it failed.</summary>
    public float Percent { get; } = succeeded ? 1f : totalBytes > 0 ? (float)Math.Clamp((double)downloadedBytes / totalBytes, 0, 1) : 0f;

    public override string ToString() => $"{DownloadedBytes}/{TotalBytes} bytes ({Percent:P0})";
}

/// <summary>
/// The handle of a catalog-service operation. The work runs on the thread pool; its outcome reaches the handle on
/// the engine's thread, in the frame loop, so <see cref="Status"/> only changes between frames' tasks. A failed
/// operation carries its error; it never reports success. Release the handle when done with it: releasing a
/// running operation cancels it.
/// </summary>
public class ContentOperation
{
    readonly CatalogService _service;
    readonly CancellationTokenSource _cancel = new();
    OperationStatus _status;
    Exception? _error;
    Action<ContentOperation>? _completed;
    bool _released;

    // Written by the worker, read by the engine thread when the outcome is delivered.
    Exception? _pendingError;
    object? _pendingResult;
    int _finished;

    internal ContentOperation(CatalogService service, string name)
    {
        _service = service;
        Name = name;
    }

    /// <summary>What the operation does, as it appears in errors ("download of 3 bundles").</summary>
    public string Name { get; }

    public OperationStatus Status
    {
        get { ThrowIfReleased(); return _status; }
    }

    public bool IsDone => Status != OperationStatus.None;

    /// <summary>False once released; every other member then throws.</summary>
    public bool IsValid => !_released;

    /// <summary>Why the operation failed; null otherwise.</summary>
    public Exception? OperationException
    {
        get { ThrowIfReleased(); return _error; }
    }

    public float PercentComplete => GetDownloadStatus().Percent;

    /// <summary>Bytes to fetch and fetched so far, read live from the workers.</summary>
    public DownloadStatus GetDownloadStatus()
    {
        ThrowIfReleased();
        return new DownloadStatus(Volatile.Read(ref Progress.Total), Progress.Downloaded, _status == OperationStatus.Succeeded);
    }

    /// <summary>Raised on the engine's thread when the outcome arrives; a handler added later runs at once.</summary>
    public event Action<ContentOperation> Completed
    {
        add
        {
            ThrowIfReleased();
            if (_status != OperationStatus.None) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Lets the handle go; a running operation is cancelled. Releasing twice is harmless.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _completed = null;
        _cancel.Cancel();
    }

    internal CatalogService Service => _service;

    internal CancellationToken Cancellation => _cancel.Token;

    internal readonly DownloadProgress Progress = new();

    /// <summary>Runs before the handlers when the outcome arrives (the service takes the catalog here).</summary>
    internal Action<ContentOperation>? Delivering;

    internal object? UntypedResult { get; private set; }

    /// <summary>Called once by the worker with the outcome.</summary>
    internal void Finish(object? result, Exception? error)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _pendingResult = result;
        _pendingError = error;
        _service.Report(this);
    }

    /// <summary>On the engine's thread: the outcome becomes visible and the handlers run.</summary>
    internal void Deliver()
    {
        if (_released)
        {
            _cancel.Dispose();
            return;
        }
        UntypedResult = _pendingResult;
        _error = _pendingError;
        _status = _error is null ? OperationStatus.Succeeded : OperationStatus.Failed;
        if (_error is null) Delivering?.Invoke(this);
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    void ThrowIfReleased()
    {
        if (_released) throw new InvalidOperationException($"The handle of the {Name} has been released.");
    }

    public override string ToString() => $"{Name}: {(_released ? "released" : _status.ToString())}";
}

/// <summary>An operation with a result, valid once it has succeeded.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    internal ContentOperation(CatalogService service, string name) : base(service, name) { }

    public T Result
    {
        get
        {
            if (Status != OperationStatus.Succeeded)
                throw new InvalidOperationException($"The {Name} has no result: it {(Status == OperationStatus.None ? "is still running" : "failed: " + OperationException!.Message)}.");
            return (T)UntypedResult!;
        }
    }
}

/// <summary>Byte counts written by the workers and read by the engine's thread.</summary>
internal sealed class DownloadProgress
{
    public long Total;
    BundleTransfer[] _transfers = [];

    public void Track(BundleTransfer[] transfers) => Volatile.Write(ref _transfers, transfers);

    public long Downloaded
    {
        get
        {
            long sum = 0;
            foreach (var t in Volatile.Read(ref _transfers)) sum += Volatile.Read(ref t.Received);
            return sum;
        }
    }
}
