using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Meadowkin.Shell;

/// <summary>
/// The remote text check: the text goes to the service in a signed form request and the answer lists
/// the words to mask. The call blocks the calling thread, at most for <see cref="TextCheckSettings.Timeout"/>
/// in all, and reads at most <see cref="TextCheckSettings.MaxAnswerBytes"/> of the answer.
/// </summary>
public static class BlockWord
{
    public const string appid = "meadowkin";
    public const string method = "POST";

    /// <summary>
    /// The client's own timeout is off because GetResult limits each call with a token made from
    /// the current settings. Redirects are not followed, so a 3xx answer reaches the status check
    /// there and ends as FAILED.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static TextCheckSettings Settings { get; set; } = new();

    public static string key => Settings.Key;

    public static RESULT IsBlockWord(string text)
    {
        var words = GetResult(text, out int code);
        // FAILED and FAILED_TIME pass through unchanged, so a check that could not be made is
        // never reported as a clean text.
        if (code != (int)RESULT.SUCCESS) return (RESULT)code;
        return words!.Count > 0 ? RESULT.SUCCESS_BLOCK : RESULT.SUCCESS_NOBLOCK;
    }

    /// <summary>Masks every word the service reports, keeping the text's length; on failure the text is unchanged.</summary>
    public static RESULT Filter(ref string text)
    {
        var words = GetResult(text, out int code);
        if (code != (int)RESULT.SUCCESS) return (RESULT)code;
        if (words!.Count == 0) return RESULT.SUCCESS_NOBLOCK;
        // Each pass keeps the length, so positions counted in the submitted text still fit after
        // earlier words are masked, and overlapping words do no harm.
        foreach (var word in words) text = Mask(text, word.startPos, word.endPos);
        return RESULT.SUCCESS_BLOCK;
    }

    /// <summary>Stars over characters start..end; positions outside the text are clipped so the length never changes.</summary>
    internal static string Mask(string text, int start, int end)
    {
        start = Math.Max(start, 0);
        end = Math.Min(end, text.Length - 1);
        if (start > end) return text;
        return string.Create(text.Length, (text, start, end), static (span, s) =>
        {
            s.text.AsSpan().CopyTo(span);
            span[s.start..(s.end + 1)].Fill('*');
        });
    }

    /// <summary>
    /// The key enters only the hash, not the address. The time given here must be the one sent as
    /// ts, or the signature does not match the request.
    /// </summary>
    public static string GetSign(uint time) => Util.GetMD5Hash("appid=" + appid + "&ts=" + time + "&" + Settings.Key);

    /// <summary>
    /// Asks the service about <paramref name="str"/>. <paramref name="code"/> is SUCCESS with the list of
    /// words, FAILED_TIME when the service refused the time stamp, or FAILED (and none) when the request
    /// failed, timed out or the answer could not be read.
    /// </summary>
    public static List<BlockWordResult>? GetResult(string str, out int code)
    {
        code = (int)RESULT.FAILED;
        var settings = Settings;
        var target = settings.RequestBase();
        if (target is null)
        {
            Meadowkin.Engine.Log.Warning("##### 文本检测: no usable service endpoint is set (setting 'textCheck.endpoint', an http or https address).");
            return null;
        }
        uint ts = Util.GetCurrUtcStamp();
        string sign = GetSign(ts);
        var address = new Uri(target, $"?appid={appid}&ts={ts}&sign={sign}");
        string body = "toCheck=" + WebUtility.UrlEncode(str ?? "") + "&level=" + 1 + "&byPinyin=true&simpleMatch=false";

        Answer answer;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=UTF-8");
            // One limit for the whole call, the body's bytes included, so a server that drips cannot hold the game longer.
            using var timeout = new CancellationTokenSource(settings.Timeout);
            answer = SendAsync(request, settings.MaxAnswerBytes, timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            string reason = e is OperationCanceledException ? $"no answer within {settings.Timeout.TotalSeconds:0.###} s" : Scrub(e.Message, address, sign);
            Meadowkin.Engine.Log.Warning("##### 文本检测失败: " + reason);
            return null;
        }
        if (answer.Body is null)
        {
            Meadowkin.Engine.Log.Debug(answer.Description);
            Meadowkin.Engine.Log.Warning($"##### 文本检测失败: the answer is larger than the {settings.MaxAnswerBytes} bytes allowed (setting 'textCheck.maxAnswerBytes').");
            return null;
        }
        Meadowkin.Engine.Log.Debug(answer.Description);
        var status = answer.Status;
        var text = answer.Body;

        if (text.Contains("1003:链接过期", StringComparison.Ordinal))
        {
            code = (int)RESULT.FAILED_TIME;
            return null;
        }
        if ((int)status < 200 || (int)status > 299)
        {
            Meadowkin.Engine.Log.Warning($"##### 文本检测失败: the service answered {(int)status} {status}.");
            return null;
        }
        var words = ReadAnswer(text, out string? problem);
        if (words is null)
        {
            Meadowkin.Engine.Log.Warning("##### 文本检测失败: unreadable answer: " + problem);
            return null;
        }
        code = (int)RESULT.SUCCESS;
        return words;
    }

    /// <summary>An answer's status, its description for the log, and its body as text: null when it is longer than allowed.</summary>
    readonly record struct Answer(HttpStatusCode Status, string Description, string? Body);

    static async Task<Answer> SendAsync(HttpRequestMessage request, int maxBytes, CancellationToken cancel)
    {
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var description = DescribeAnswer(response);
        long? announced = response.Content.Headers.ContentLength;
        if (announced > maxBytes) return new(response.StatusCode, description, null);
        using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // One byte more than allowed tells a body that is too long without reading the rest of it.
        var buffer = new byte[Math.Min(maxBytes + 1L, announced + 1 ?? 16 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) return new(response.StatusCode, description, null);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
        }
        if (filled > maxBytes) return new(response.StatusCode, description, null);
        var bytes = buffer.AsSpan(0, filled);
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return new(response.StatusCode, description, Encoding.UTF8.GetString(bytes));
    }

    /// <summary>The answer is a JSON object; each value (in key order) is one word to mask, null values skipped.</summary>
    internal static List<BlockWordResult>? ReadAnswer(string answer, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, got {doc.RootElement.ValueKind}.";
                return null;
            }
            var words = new List<BlockWordResult>();
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                var word = ReadWord(entry, out problem);
                if (word is null) return null;
                words.Add(word);
            }
            return words;
        }
        catch (JsonException e)
        {
            problem = "not JSON (" + e.Message + ")";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Texts are decoded only when read: a lone surrogate escape shows up here.
            problem = "a text in it is not valid Unicode (" + e.Message + ")";
            return null;
        }
    }

    static BlockWordResult? ReadWord(JsonProperty entry, out string? problem)
    {
        problem = null;
        var value = entry.Value;
        if (value.ValueKind != JsonValueKind.Object)
        {
            problem = $"entry \"{entry.Name}\" is a {value.ValueKind}, not an object.";
            return null;
        }
        var word = new BlockWordResult();
        if (!ReadInt(value, "startPos", required: true, out word.startPos) || !ReadInt(value, "endPos", required: true, out word.endPos)
            || !ReadInt(value, "level", required: false, out word.level))
        {
            problem = $"entry \"{entry.Name}\" needs whole numbers startPos and endPos (and level, when present).";
            return null;
        }
        // These two are optional: when missing or not a string they become "" and do not reject
        // the entry.
        word.app = ReadText(value, "app");
        word.maskWord = ReadText(value, "maskWord");
        return word;
    }

    /// <summary>
    /// A missing field passes only when it is optional, leaving 0. A field that is present must be
    /// a number that fits an int, even when optional: "level": "2", 2.5 or null all fail.
    /// </summary>
    static bool ReadInt(JsonElement obj, string name, bool required, out int value)
    {
        value = 0;
        if (!obj.TryGetProperty(name, out var field)) return !required;
        return field.ValueKind == JsonValueKind.Number && field.TryGetInt32(out value);
    }

    static string ReadText(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.String ? field.GetString() ?? "" : "";

    /// <summary>Status, method and headers of an answer, with cookie and authorisation values masked.</summary>
    internal static string DescribeAnswer(HttpResponseMessage response)
    {
        var text = new StringBuilder("##### 文本检测 StatusCode: ").Append((int)response.StatusCode)
            .Append(" Method: ").Append(response.RequestMessage?.Method.Method ?? method);
        AppendHeaders(text, response.Headers);
        AppendHeaders(text, response.Content.Headers);
        return text.ToString();
    }

    static void AppendHeaders(StringBuilder text, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
        {
            text.Append(' ').Append(name).Append(": ");
            // The header's name is still logged, so its presence shows while its value does not.
            if (IsSecretHeader(name)) text.Append("***");
            else text.AppendJoin(", ", values);
            text.Append(';');
        }
    }

    /// <summary>
    /// Matching part of the name, in any case, covers Cookie and Set-Cookie as well as
    /// Authorization and Proxy-Authorization.
    /// </summary>
    internal static bool IsSecretHeader(string name) =>
        name.Contains("cookie", StringComparison.OrdinalIgnoreCase) || name.Contains("authoriz", StringComparison.OrdinalIgnoreCase);

    /// <summary>Keeps the signature out of an error message, whatever the handler put in it.</summary>
    static string Scrub(string message, Uri address, string sign) =>
        message.Replace(address.AbsoluteUri, address.GetLeftPart(UriPartial.Path), StringComparison.Ordinal).Replace(sign, "***", StringComparison.Ordinal);
}
