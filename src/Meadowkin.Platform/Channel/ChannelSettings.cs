using System.Globalization;

namespace Meadowkin.Platform.Channel;

/// <summary>The channel's build settings.</summary>
public sealed class ChannelSettings
{
    /// <summary>"channel.failInit": how many initialisations fail before one succeeds (for tests and operations).</summary>
    public int FailingInits { get; init; }

    /// <summary>"channel.failInit" = "always": every initialisation fails.</summary>
    public bool AlwaysFailInit { get; init; }

    /// <summary>"channel.ownExitDialog": the channel asks the player before the game ends.</summary>
    public bool OwnExitDialog { get; init; }

    /// <summary>Reads "channel.failInit" (a count, or "always"; default 0) and "channel.ownExitDialog" (true/false; default false).</summary>
    public static ChannelSettings From(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var fail = setting("channel.failInit")?.Trim();
        int failing = 0;
        bool always = string.Equals(fail, "always", StringComparison.OrdinalIgnoreCase);
        if (!always && !string.IsNullOrEmpty(fail)
            && (!int.TryParse(fail, NumberStyles.None, CultureInfo.InvariantCulture, out failing) || failing < 0))
            throw new FormatException($"Setting 'channel.failInit' must be a count of failing initialisations (0 or more) or 'always', got '{fail}'.");
        var exit = setting("channel.ownExitDialog")?.Trim();
        bool ownExit = false;
        if (!string.IsNullOrEmpty(exit) && !bool.TryParse(exit, out ownExit))
            throw new FormatException($"Setting 'channel.ownExitDialog' must be true or false, got '{exit}'.");
        return new ChannelSettings { FailingInits = failing, AlwaysFailInit = always, OwnExitDialog = ownExit };
    }
}
