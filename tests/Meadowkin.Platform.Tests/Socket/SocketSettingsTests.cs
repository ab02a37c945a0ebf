/*
 * Checks that SocketSettings.From reads text values through a lookup by key, fills in defaults for
 * absent ones and throws a FormatException that names the key at fault.
 */
namespace Meadowkin.Platform.Tests.Socket;

public class SocketSettingsTests
{
    /// <summary>
    /// When no pair matches, Array.Find returns the default tuple, whose Value is null, so an
    /// absent key reads as null.
    /// </summary>
    static Func<string, string?> Of(params (string Key, string Value)[] values) =>
        key => Array.Find(values, v => v.Key == key).Value;

    [Fact]
    public void Host_and_port_are_read_and_the_rest_has_defaults()
    {
        // The spaces around the host are trimmed, and 2.5 s replaces the default request timeout.
        var s = SocketSettings.From(Of(("socket.host", " game.example "), ("socket.port", "7001"), ("socket.requestTimeoutSeconds", "2.5")));
        Assert.Equal(("game.example", 7001, "game.example:7001"), (s.Host, s.Port, s.Endpoint));
        Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(10), 1 << 20, false), (s.RequestTimeout, s.ConnectTimeout, s.MaxFrameBytes, s.Reconnect));
        Assert.Equal((TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30)), (s.ReconnectMinDelay, s.ReconnectMaxDelay));
    }

    /// <summary>
    /// A null host or port looks the same as a missing key. In the last case only the minimum is
    /// set, to 60 s, yet the message names the maximum, because its default of 30 s is now the
    /// lower one.
    /// </summary>
    [Theory]
    [InlineData(null, "7001", null, null, "'socket.host' is required")]
    [InlineData("h", null, null, null, "'socket.port' is required")]
    [InlineData("h", "70000", null, null, "'socket.port' must be a whole number from 1 to 65535, got '70000'")]
    [InlineData("h", "1", "socket.requestTimeoutSeconds", "0", "'socket.requestTimeoutSeconds' must be a number of seconds above 0, got '0'")]
    [InlineData("h", "1", "socket.maxFrameBytes", "-5", "'socket.maxFrameBytes' must be a whole number")]
    [InlineData("h", "1", "socket.reconnect", "yes", "'socket.reconnect' must be true or false, got 'yes'")]
    [InlineData("h", "1", "socket.reconnectMinSeconds", "60", "'socket.reconnectMaxSeconds' must not be below")]
    public void A_bad_setting_names_the_key_and_the_value(string? host, string? port, string? key, string? value, string message)
    {
        var e = Assert.Throws<FormatException>(() => SocketSettings.From(Of(("socket.host", host!), ("socket.port", port!), (key ?? "", value!))));
        Assert.Contains(message, e.Message);
    }
}
