/*
 * Checks the text filter end to end over loopback HTTP: BlockWord sends a signed request to a
 * TextCheckServer owned by the test, and the tests compare the result code, the masked text and
 * the log. BlockWord.Settings is static, so the constructor points it at this instance's server
 * and Dispose puts default settings back. xUnit builds a new instance per test case, so each case
 * has its own port, answer and recorded problems. The last tests send no request and cover the
 * signature and the parsing of settings.
 */
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Utilities;

/// <summary>
/// The tests replace static state (BlockWord.Settings and Util.WallClock). xUnit does not run tests
/// of one collection in parallel, so classes that share this collection cannot change it under each
/// other.
/// </summary>
[Collection(WallClockCollection.Name)]
public sealed class BlockWordTests : IDisposable
{
    /// <summary>
    /// Client and server must sign with the same key, otherwise the server records a "signature"
    /// problem and answers 403 before it looks at Answer.
    /// </summary>
    const string Key = "k3yForLoopbackTestsOnly000000000";
    readonly TextCheckServer _server = new(Key);

    public BlockWordTests()
    {
        BlockWord.Settings = new TextCheckSettings { Endpoint = _server.Endpoint, Key = Key, Timeout = TimeSpan.FromSeconds(5) };
        Meadowkin.Shell.Util.WallClock = TimeProvider.System;
    }

    public void Dispose()
    {
        BlockWord.Settings = new TextCheckSettings();
        _server.Dispose();
    }

    /// <summary>
    /// Both positions are inclusive, so Word(2, 3) covers two characters and Word(0, 0) covers one.
    /// </summary>
    static string Word(int start, int end) => $"{{\"app\":\"t\",\"level\":1,\"startPos\":{start},\"endPos\":{end},\"maskWord\":\"x\"}}";

    [Fact]
    public void A_signed_request_with_the_form_body_gets_the_words_to_mask()
    {
        // Positions 2 to 3 are the two Chinese characters after "ab". The null entry "1" has to be
        // skipped, not treated as a malformed answer.
        _server.Answer = _ => (200, $"{{\"0\":{Word(2, 3)},\"1\":null}}");
        string text = "ab坏人 &=+?";
        var result = BlockWord.Filter(ref text);
        Assert.Empty(_server.Problems);
        Assert.Equal(RESULT.SUCCESS_BLOCK, result);
        Assert.Equal("ab** &=+?", text);
        Assert.Equal("ab坏人 &=+?", Assert.Single(_server.CheckedTexts)); // the form encoding round-trips
    }

    [Fact]
    public void Words_are_masked_in_list_order_and_clipped_to_the_text()
    {
        // In a six-character text, 4..9 is clipped to 4..5, -3..0 to the first character, and 5..2
        // is an empty range that masks nothing, which gives "*bcd**".
        _server.Answer = _ => (200, $"{{\"b\":{Word(4, 9)},\"a\":{Word(-3, 0)},\"c\":{Word(5, 2)}}}");
        string text = "abcdef";
        Assert.Equal(RESULT.SUCCESS_BLOCK, BlockWord.Filter(ref text));
        Assert.Equal("*bcd**", text);
        var words = BlockWord.GetResult("abcdef", out int code);
        Assert.Equal((int)RESULT.SUCCESS, code);
        // GetResult hands back the positions as the service sent them, unclipped, and in the order
        // of the answer (b, a, c) rather than sorted by key.
        Assert.Equal([4, -3, 5], words!.Select(w => w.startPos));
        Assert.Equal(("t", 1, "x"), (words![0].app, words[0].level, words[0].maskWord));
    }

    [Fact]
    public void An_empty_answer_means_nothing_to_mask()
    {
        string text = "fine";
        Assert.Equal(RESULT.SUCCESS_NOBLOCK, BlockWord.Filter(ref text));
        Assert.Equal(RESULT.SUCCESS_NOBLOCK, BlockWord.IsBlockWord("fine"));
        Assert.Equal("fine", text);
    }

    /// <summary>
    /// Code 1003 maps to FAILED_TIME both inside a 200 answer and as the plain body of a 403. Other
    /// refusals give FAILED: not JSON, not an object, an entry that is no object, a missing or
    /// fractional position, a lone surrogate, and a 500 even though its body would parse.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":\"1003:链接过期\"}", RESULT.FAILED_TIME)]
    [InlineData(403, "1003:链接过期", RESULT.FAILED_TIME)]
    [InlineData(200, "<html>oops</html>", RESULT.FAILED)]
    [InlineData(200, "[1,2]", RESULT.FAILED)]
    [InlineData(200, "{\"0\":\"word\"}", RESULT.FAILED)]
    [InlineData(200, "{\"0\":{\"startPos\":1}}", RESULT.FAILED)]
    [InlineData(200, "{\"0\":{\"startPos\":1.5,\"endPos\":2}}", RESULT.FAILED)]
    [InlineData(500, "{}", RESULT.FAILED)]
    [InlineData(200, "{\"0\":{\"startPos\":1,\"endPos\":2,\"maskWord\":\"\\ud800\"}}", RESULT.FAILED)]
    public void Refusals_and_garbage_leave_the_text_unchanged(int status, string body, RESULT expected)
    {
        _server.Answer = _ => (status, body);
        string text = "some text";
        using var log = Log.Capture();
        Assert.Equal(expected, BlockWord.Filter(ref text));
        Assert.Equal("some text", text);
        Assert.Equal(expected, BlockWord.IsBlockWord(text));
        Assert.Null(BlockWord.GetResult(text, out int code));
        Assert.Equal((int)expected, code);
        // No recorded problem proves that the failure came from the prepared answer and not from a
        // badly formed request.
        Assert.Empty(_server.Problems);
    }

    [Fact]
    public void A_wrong_key_is_refused_by_the_service()
    {
        // The server computes the signature with its own key, so the two hashes differ. Its 403
        // body carries no code 1003, hence FAILED and not FAILED_TIME.
        BlockWord.Settings = new TextCheckSettings { Endpoint = _server.Endpoint, Key = TextCheckSettings.DefaultKey };
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        Assert.Contains("signature", _server.Problems);
    }

    [Fact]
    public void A_slow_service_fails_after_the_timeout()
    {
        BlockWord.Settings = new TextCheckSettings { Endpoint = _server.Endpoint, Key = Key, Timeout = TimeSpan.FromMilliseconds(300) };
        _server.Delay = TimeSpan.FromSeconds(3);
        using var log = Log.Capture();
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        // The bound lies below the server's 3 s delay, so the call cannot pass by waiting for the
        // late answer, yet it leaves a slow machine ample room beyond the 0.3 s timeout.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(2.5), $"took {started.Elapsed}");
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("no answer within 0.3 s"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_longer_than_the_limit_fails_and_one_at_the_limit_is_read(bool chunked)
    {
        BlockWord.Settings = new TextCheckSettings { Endpoint = _server.Endpoint, Key = Key, MaxAnswerBytes = 1000 };
        // A chunked answer announces no length, so the limit has to be applied while reading;
        // otherwise Content-Length already gives the size.
        _server.Chunked = chunked;
        // The 6 counts the five characters of the opening {"0": and the closing brace. Word(0, 0)
        // has 60 characters, so Padded(1000) adds 934 spaces. The text is ASCII, so characters
        // equal bytes, and JSON ignores the spaces, which leaves the size as the sole difference
        // between the two answers.
        string Padded(int bytes) => "{\"0\":" + Word(0, 0) + new string(' ', bytes - Word(0, 0).Length - 6) + "}";
        using var log = Log.Capture();

        _server.Answer = _ => (200, Padded(1000));
        Assert.Equal(RESULT.SUCCESS_BLOCK, BlockWord.IsBlockWord("x"));
        _server.Answer = _ => (200, Padded(1001));
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("larger than the 1000 bytes allowed (setting 'textCheck.maxAnswerBytes')"));
    }

    [Fact]
    public void A_dripping_service_fails_within_the_timeout()
    {
        BlockWord.Settings = new TextCheckSettings { Endpoint = _server.Endpoint, Key = Key, Timeout = TimeSpan.FromMilliseconds(600) };
        // The body has 62 bytes, so sending it takes about 6.2 s. A byte arrives every 100 ms, so
        // a timeout restarted by each read would not fire; the 600 ms must cover the whole
        // exchange.
        _server.DripEvery = TimeSpan.FromMilliseconds(100);
        _server.Answer = _ => (200, "{" + new string(' ', 60) + "}");
        using var log = Log.Capture();
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(1.5), $"took {started.Elapsed}");
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("no answer within 0.6 s"));
    }

    [Fact]
    public void A_service_that_is_down_or_unset_fails()
    {
        string endpoint = _server.Endpoint;
        // Settings still name the closed port, so the first call meets a refused connection. The
        // test's own Dispose calls this again, which the server tolerates.
        _server.Dispose();
        using var log = Log.Capture();
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        BlockWord.Settings = new TextCheckSettings();
        Assert.Equal(RESULT.FAILED, BlockWord.IsBlockWord("x"));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("textCheck.endpoint"));
        // The failure messages may describe the request, but neither the signature in its query
        // string nor the key may reach the log.
        Assert.DoesNotContain(log.Messages, m => m.Contains("sign=") || m.Contains(Key));
    }

    [Fact]
    public void The_log_names_status_and_headers_but_hides_secrets()
    {
        // Both sensitive values contain the word "secret", so one search over the joined log finds
        // a leak of either, while X-Trace must stay readable.
        _server.ExtraHeaders["Set-Cookie"] = "session=secret-cookie";
        _server.ExtraHeaders["X-Trace"] = "trace-7";
        _server.ExtraHeaders["Authorization"] = "Bearer secret-token";
        using var log = Log.Capture();
        BlockWord.IsBlockWord("x");
        var line = Assert.Single(log.Messages, m => m.StartsWith("##### 文本检测 StatusCode: 200 Method: POST"));
        Assert.Contains("X-Trace: trace-7;", line);
        Assert.Contains("Set-Cookie: ***;", line);
        Assert.Contains("Authorization: ***;", line);
        var all = string.Join("\n", log.Messages);
        Assert.DoesNotContain("secret", all);
        Assert.DoesNotContain("sign=", all);
        Assert.DoesNotContain(Key, all);
    }

    [Fact]
    public void The_signature_is_the_md5_of_appid_time_and_key()
    {
        BlockWord.Settings = new TextCheckSettings();
        // md5("appid=meadowkin&ts=1700000000&Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N")
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(
            System.Text.Encoding.UTF8.GetBytes("appid=meadowkin&ts=1700000000&Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N")));
        // TextCheckServer builds the same lowercase hex string from the ts it receives, so a
        // change to the format must be made in both places.
        Assert.Equal(expected, BlockWord.GetSign(1700000000));
        Assert.Equal("Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N", BlockWord.key);
    }

    [Theory]
    [InlineData(null, null, null, "Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N", 3.0)]
    [InlineData("https://c.example", Key, "1.5", Key, 1.5)]
    [InlineData("", "", null, "Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N", 3.0)]
    public void Settings_come_from_the_build_settings(string? endpoint, string? key, string? timeout, string expectedKey, double seconds)
    {
        var values = new Dictionary<string, string?> { ["textCheck.endpoint"] = endpoint, ["textCheck.key"] = key, ["textCheck.timeoutSeconds"] = timeout };
        // From asks for each setting by name and gets null for one that is not in the dictionary.
        // A null key or timeout falls back to its default, while a null endpoint stays null.
        var settings = TextCheckSettings.From(k => values.GetValueOrDefault(k));
        Assert.Equal((endpoint, expectedKey, TimeSpan.FromSeconds(seconds)), (settings.Endpoint, settings.Key, settings.Timeout));
        // No case supplies textCheck.maxAnswerBytes, so this is the default of 262,144 bytes.
        Assert.Equal(256 * 1024, settings.MaxAnswerBytes);
    }

    [Theory]
    [InlineData("textCheck.timeoutSeconds", "soon")]
    [InlineData("textCheck.timeoutSeconds", "0")]
    [InlineData("textCheck.endpoint", "check.example/path")]
    [InlineData("textCheck.endpoint", "ftp://check.example")]
    [InlineData("textCheck.maxAnswerBytes", "0")]
    [InlineData("textCheck.maxAnswerBytes", "lots")]
    [InlineData("textCheck.key", "short9secret")]
    [InlineData("textCheck.key", "Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7-")]
    public void A_bad_setting_is_an_error_that_names_it(string name, string value)
    {
        // The other settings read as null and take their defaults, so the exception can come from
        // the named one alone. The two bad keys differ in kind: one has 12 characters, the other
        // has 32 but ends in a hyphen.
        var error = Assert.Throws<FormatException>(() => TextCheckSettings.From(k => k == name ? value : null));
        Assert.Contains(name, error.Message);
        if (name == "textCheck.key") Assert.DoesNotContain(value, error.Message); // a secret, even when wrong
    }
}
