/*
 * Covers two sides of the development mode: the conditions under which --dev refuses to start,
 * tested through a separate game process, and the failure report of DevBuild, tested directly on a
 * tiny rules project with a deliberate syntax error. The files both tests write go under one
 * temporary root, which Dispose deletes.
 */
using System.Diagnostics;
using Meadowkin.App.Dev;

namespace Meadowkin.App.Tests;

/// <summary>The development mode's start, and its build in the compiler's own words.</summary>
public sealed class DevModeTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mk-devbuild").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData(false, "content.location=content", "--dev needs a checkout of the game")]
    [InlineData(true, "content.location=http://127.0.0.1:9/content/", "content.location must stay at its default")]
    public void The_development_mode_needs_a_checkout_and_the_content_beside_the_game(bool checkout, string setting, string expected)
    {
        // Each case breaks one condition only: the empty temporary folder is no checkout, while
        // the parent of the repository's content folder is one, leaving the location as the sole
        // fault.
        var root = checkout ? Path.GetDirectoryName(LaunchTests.RepositoryContent())! : _root;
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--user-data", Path.Combine(_root, "user"), "--dev", root, "--set", setting);
        Assert.Equal(GameHost.ExitFailure, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Rules_that_fail_to_compile_fail_the_build_with_the_compilers_messages_relative_to_the_checkout()
    {
        var rules = Path.Combine(_root, "src", "HotFix");
        Directory.CreateDirectory(rules);
        File.WriteAllText(Path.Combine(rules, "HotFix.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><TargetFramework>net10.0</TargetFramework><OutputType>Library</OutputType></PropertyGroup>
            </Project>
            """);
        // The operand missing after "rate *" is on the file's fourth line, hence the "(4,"
        // expected below.
        File.WriteAllText(Path.Combine(rules, "Harvest.cs"), "namespace HotFix;\npublic static class Harvest\n{\n    public static int Yield(int rate) => rate *;\n}\n");
        // Restoring first, and checking the exit code, keeps a package problem from passing as the
        // compile failure under test.
        using (var restore = Process.Start(new ProcessStartInfo("dotnet", ["restore", rules, "-v", "q"]) { RedirectStandardOutput = true, RedirectStandardError = true })!)
        {
            restore.StandardOutput.ReadToEnd();
            restore.WaitForExit();
            Assert.Equal(0, restore.ExitCode);
        }
        var sources = new DevSources { Root = _root, Configuration = "Release", TargetFolder = "net10.0", GameFolder = Path.Combine(_root, "game") };

        var result = new DevBuild(sources).Run(new SourceChange(DateTime.UtcNow, Rules: true));

        Assert.False(result.Succeeded);
        var lines = result.Failure!.Split(Environment.NewLine);
        Assert.StartsWith("规则编译失败：src/HotFix/Harvest.cs(4,", lines[0]);
        Assert.Contains(": error CS", lines[0]);
        // MSBuild ends its messages with the project path in brackets and repeats errors in its
        // summary, so the report must strip the one and drop the other.
        Assert.All(lines, l => Assert.DoesNotContain(".csproj]", l));
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.False(Directory.Exists(sources.GameFolder), "a failed compile must not run the content build");
        // The toast's brief: the file, the place and the compiler's words.
        Assert.StartsWith("规则编译失败：Harvest.cs(4,", result.Brief);
        Assert.Contains("CS", result.Brief);
    }
}
