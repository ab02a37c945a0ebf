namespace Meadowkin.Platform.Tests.Channel;

/// <summary>
/// The channel SDK is one per process, so its tests run one at a time and alone: one of them opens a desktop
/// window, and a process holds one window at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChannelCollection
{
    public const string Name = "channel";
}
