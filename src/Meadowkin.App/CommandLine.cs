/*
 * Turns the argument array into one settable-only-by-parsing object that GameHost.Run reads before
 * anything else starts. Parse walks the arguments once, and its local Value function moves the
 * same index forward when an option takes the next argument as its value. Shape and range are
 * checked here; whether a folder, scene or file can be used is found out later by the host. The
 * first bad argument throws, so a caller gets a complete result or none.
 */
namespace Meadowkin.App;

/// <summary>A screenshot to take when the given frame has been drawn.</summary>
public readonly record struct ScreenshotRequest(long Frame, string File);

/// <summary>The parsed command line. Unknown or malformed arguments are errors, never ignored.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit: the host then runs up to long.MaxValue frames, counted from the first
    /// scene's load.
    /// </summary>
    public long? Frames { get; private set; }
    public string? UserData { get; private set; }
    public string? LogFile { get; private set; }
    public string? Scene { get; private set; }
    public string? PerfReport { get; private set; }
    /// <summary>
    /// Read only after the whole line has parsed, so a bad argument elsewhere wins over the help
    /// text.
    /// </summary>
    public bool Help { get; private set; }
    public bool QuitAtLogin { get; private set; }
    /// <summary>The checkout whose rules and content the development mode rebuilds and reloads; null outside it.</summary>
    public string? Dev { get; private set; }
    public List<ScreenshotRequest> Screenshots { get; } = [];
    /// <summary>
    /// Keys differ by case, and a repeated key keeps its last value.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public const string Usage = """
        Usage: Meadowkin [options]
          --headless               run without a window (fixed frame time)
          --frames N               quit after N frames
          --user-data DIR          keep saved settings and downloads in DIR
          --screenshot FRAME:FILE  save a PNG of frame FRAME to FILE (repeatable)
          --log FILE               append the log to FILE
          --scene NAME             start in the named scene instead of the first one
          --quit-at-login          quit once the first frame of the login state is drawn
          --perf-report FILE       write the performance overlay's figures (F3) as JSON to FILE at quit
          --set KEY=VALUE          override a build setting (repeatable)
          --dev DIR                development mode: a change to DIR/src/HotFix or DIR/content
                                   rebuilds the content and reloads the rules in the running game
          --help                   show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // The first '=' splits, so "--set=a=b" becomes "--set" with inline "a=b". "--=x" has
            // its '=' at 2, stays whole and ends as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 && arg != "--set")
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Call at most once per option, since the separate form advances the loop's index. A
            // following argument that starts with "--" counts as a missing value; "--log=--x"
            // still passes one.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": result.Headless = true; break;
                case "--help" or "-h": result.Help = true; break;
                case "--quit-at-login": result.QuitAtLogin = true; break;
                case "--frames":
                    var frames = Value();
                    // TryParse also returns false on overflow, so a number too large for long gets
                    // the same message.
                    if (!long.TryParse(frames, out var n) || n <= 0)
                        throw new CommandLineException($"--frames needs a whole number above 0, got '{frames}'.");
                    result.Frames = n;
                    break;
                case "--user-data": result.UserData = NonEmpty(arg, Value()); break;
                case "--log": result.LogFile = NonEmpty(arg, Value()); break;
                case "--scene": result.Scene = NonEmpty(arg, Value()); break;
                case "--dev": result.Dev = NonEmpty(arg, Value()); break;
                case "--perf-report": result.PerfReport = NonEmpty(arg, Value()); break;
                case "--screenshot": result.Screenshots.Add(ParseScreenshot(Value())); break;
                case "--set":
                    var pair = Value();
                    int sep = pair.IndexOf('=');
                    // Rejects a missing '=' (-1) and an empty key (0). "a=" is accepted and stores
                    // an empty value.
                    if (sep <= 0) throw new CommandLineException($"--set needs KEY=VALUE, got '{pair}'.");
                    result.Settings[pair[..sep]] = pair[(sep + 1)..];
                    break;
                default:
                    // Quotes args[i] because arg may have lost its "=value" part.
                    throw new CommandLineException($"Unknown argument '{args[i]}'.");
            }
        }
        return result;
    }

    /// <summary>
    /// Catches "--log=", whose inline value is empty but not null.
    /// </summary>
    static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{option} needs a non-empty value.") : value;

    static ScreenshotRequest ParseScreenshot(string value)
    {
        int colon = value.IndexOf(':');
        // The colon tests come first because slicing at -1 would throw. Only the first colon
        // separates: "5:C:\a.png" gives frame 5 and "C:\a.png".
        if (colon <= 0 || colon == value.Length - 1 || !long.TryParse(value[..colon], out var frame) || frame <= 0)
            throw new CommandLineException($"--screenshot needs FRAME:FILE with a frame number above 0, got '{value}'.");
        return new ScreenshotRequest(frame, value[(colon + 1)..]);
    }
}

/// <summary>
/// GameHost.Run prints the message with the usage text and returns ExitUsage.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
