using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Pumps a <see cref="SocketClient"/> in the frame events, so its callbacks run on the engine's thread. The
/// component owns the client: destroying it closes the client and hands over the last changes.
/// </summary>
public sealed class SocketPump : Behaviour
{
    public SocketClient? Client { get; set; }

    protected override void OnFrame() => Client?.Pump();

    protected override void OnDestroyed()
    {
        if (Client is null) return;
        Client.Close();
        Client.Pump();
    }
}
