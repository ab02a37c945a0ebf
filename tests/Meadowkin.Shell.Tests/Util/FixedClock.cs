namespace Meadowkin.Shell.Tests.Utilities;

/// <summary>A wall clock stopped at one local time in a fixed zone.</summary>
internal sealed class FixedClock(DateTime local, TimeSpan offset) : TimeProvider
{
    readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(local, offset).ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => _zone;
}
