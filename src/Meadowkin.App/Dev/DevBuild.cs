using System.Diagnostics;

namespace Meadowkin.App.Dev;

/// <summary>What one development build came to: its failure in the compiler's or the content build's words, or none.</summary>
internal sealed record DevBuildResult(SourceChange Change, string? Failure, TimeSpan RulesBuild, TimeSpan ContentBuild)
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
            if (code != 0) return new DevBuildResult(change, "规则编译失败：" + CompilerMessages(output), rules, TimeSpan.Zero);
        }
        var content = Stopwatch.StartNew();
        var (buildCode, buildOutput) = Dotnet(sources.ContentBuildTool, "--content", sources.ContentFolder, "--hotfix", sources.RulesAssembly,
            "--key", sources.Key, "--out", Path.TrimEndingDirectorySeparator(sources.GameFolder));
        if (buildCode != 0) return new DevBuildResult(change, "内容构建失败：" + buildOutput.Trim(), rules, content.Elapsed);
        return new DevBuildResult(change, null, rules, content.Elapsed);
    }

    /// <summary>The compiler's errors, one a line, with paths from the checkout and without the project suffix.</summary>
    string CompilerMessages(string output)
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
        return errors.Count > 0 ? string.Join(Environment.NewLine, errors) : output.Trim();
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
