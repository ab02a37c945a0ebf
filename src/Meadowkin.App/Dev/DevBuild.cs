using System.Diagnostics;

namespace Meadowkin.App.Dev;

/// <summary>
/// What one development build came to: its failure in the compiler's or the content build's words (every message,
/// for the log) and in brief (the first, for a toast), or none.
/// </summary>
internal sealed record DevBuildResult(SourceChange Change, string? Failure, string? Brief, TimeSpan RulesBuild, TimeSpan ContentBuild)
{
    public bool Succeeded => Failure is null;
}

/// <summary>
/// The development build: compiles the rules when their sources changed (the referenced shell assemblies are the
/// running game's and are not rebuilt), then runs the content build into the game's folder, as its own build does.
/// </summary>
internal sealed class DevBuild(DevSources sources)
{
    /// <summary>At most this many compiler messages are kept, the first ones.</summary>
    const int MaxMessages = 10;

    public DevBuildResult Run(SourceChange change)
    {
        var rules = TimeSpan.Zero;
        if (change.Rules || !File.Exists(sources.RulesAssembly))
        {
            var clock = Stopwatch.StartNew();
            var (code, output) = Dotnet("build", sources.RulesProject, "-c", sources.Configuration, "--no-restore", "-nologo", "-v", "q",
                "-clp:NoSummary", "-p:BuildProjectReferences=false");
            rules = clock.Elapsed;
            if (code != 0)
            {
                var messages = CompilerMessages(output);
                return new DevBuildResult(change, "规则编译失败：" + string.Join(Environment.NewLine, messages),
                    "规则编译失败：" + (messages.Count > 0 ? Brief(messages[0]) : "见日志"), rules, TimeSpan.Zero);
            }
        }
        var content = Stopwatch.StartNew();
        var (buildCode, buildOutput) = Dotnet(sources.ContentBuildTool, "--content", sources.ContentFolder, "--hotfix", sources.RulesAssembly,
            "--key", sources.Key, "--out", Path.TrimEndingDirectorySeparator(sources.GameFolder));
        if (buildCode != 0)
        {
            var failure = "内容构建失败：" + buildOutput.Trim();
            return new DevBuildResult(change, failure, failure, rules, content.Elapsed);
        }
        return new DevBuildResult(change, null, null, rules, content.Elapsed);
    }

    /// <summary>The compiler's errors, with paths from the checkout and without the project suffix.</summary>
    List<string> CompilerMessages(string output)
    {
        var errors = new List<string>();
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.Contains(": error ", StringComparison.Ordinal) || errors.Count >= MaxMessages) continue;
            int project = line.LastIndexOf(" [", StringComparison.Ordinal);
            if (project > 0 && line.EndsWith(']')) line = line[..project];
            line = line.Replace(sources.Root + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
            if (!errors.Contains(line)) errors.Add(line);
        }
        if (errors.Count == 0 && output.Trim() is { Length: > 0 } other) errors.Add(other);
        return errors;
    }

    /// <summary>"src/HotFix/A.cs(2,24): error CS1525: Invalid …" as "A.cs(2,24) CS1525: Invalid …", for a toast.</summary>
    static string Brief(string message)
    {
        int error = message.IndexOf(": error ", StringComparison.Ordinal);
        if (error < 0) return message;
        return Path.GetFileName(message[..error]) + " " + message[(error + ": error ".Length)..];
    }

    static (int Code, string Output) Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
