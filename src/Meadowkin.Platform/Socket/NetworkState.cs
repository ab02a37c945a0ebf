namespace Meadowkin.Platform;

/// <summary>
/// Where a <see cref="SocketClient"/> stands, as the game sees it after a pump. The client raises
/// <see cref="SocketClient.StateChanged"/> once for each change, in the order the changes happened.
/// </summary>
public enum NetworkState
{
    /// <summary>Not connected: before the first connect, or after a connection failed or was lost without reconnecting.</summary>
    Disconnected,

    /// <summary>The first attempt of a connect is under way.</summary>
    Connecting,

    /// <summary>Requests and pushes flow.</summary>
    Connected,

    /// <summary>The connection was lost or an attempt failed; the client waits its backoff and tries again (only when reconnecting is on).</summary>
    Reconnecting,

    /// <summary>The game closed the client; nothing more happens and it cannot connect again.</summary>
    Closed,
}
