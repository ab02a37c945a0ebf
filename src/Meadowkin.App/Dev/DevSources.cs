namespace Meadowkin.App.Dev;

/// <summary>
/// Where the development mode finds what it builds: the rules' project and the authored content of a checkout, the
/// content build tool and the development key, built in the configuration and target folder of the running game.
/// </summary>
internal sealed class DevSources
{
    public required string Root { get; init; }
    public required string Configuration { get; init; }
    public required string TargetFolder { get; init; }

    public string RulesFolder => Path.Combine(Root, "src", "HotFix");
    public string RulesProject => Path.Combine(RulesFolder, "HotFix.csproj");
    public string RulesAssembly => Path.Combine(RulesFolder, "bin", Configuration, TargetFolder, "HotFix.dll");
    public string ContentFolder => Path.Combine(Root, "content");
    public string ContentBuildTool => Path.Combine(Root, "tools", "Meadowkin.ContentBuild", "bin", Configuration, TargetFolder, "Meadowkin.ContentBuild.dll");
    public string Key => Path.Combine(Root, "tools", "Meadowkin.ContentBuild", "keys", "dev-catalog.key.pem");

    /// <summary>The game's own folder, which the content build writes (builtin/, content/, scenes/).</summary>
    public string GameFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>
    /// The checkout at <paramref name="root"/>, built like the running game: its configuration and target folder are
    /// the last two folders of the game's own (bin/Debug/net10.0). An error names what is missing.
    /// </summary>
    public static DevSources For(string root)
    {
        var full = Path.GetFullPath(root);
        var game = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var sources = new DevSources { Root = full, Configuration = game.Parent?.Name ?? "Debug", TargetFolder = game.Name };
        if (!File.Exists(sources.RulesProject))
            throw new SettingsException($"--dev needs a checkout of the game: '{sources.RulesProject}' does not exist.");
        if (!Directory.Exists(sources.ContentFolder))
            throw new SettingsException($"--dev needs a checkout of the game: '{sources.ContentFolder}' does not exist.");
        if (!File.Exists(sources.ContentBuildTool))
            throw new SettingsException($"--dev runs the content build, which is not built at '{sources.ContentBuildTool}': build the game ({sources.Configuration}) first, as scripts/dev.sh does.");
        return sources;
    }
}
