using Meadowkin.ContentBuild;

namespace Meadowkin.App.Tests;

/// <summary>Versions of the game's content built into a folder of their own: the repository's content with a few files changed.</summary>
internal static class ContentVersions
{
    /// <summary>
    /// Builds version <paramref name="version"/> under <paramref name="dir"/> with the rules at <paramref name="rules"/>
    /// and each (path under content/, text) written over the repository's; its catalog and bundles are in
    /// <c>build-v{version}/content</c>.
    /// </summary>
    public static BuildResult Build(string dir, int version, string rules, params (string Path, string Text)[] changes)
    {
        var repository = LaunchTests.RepositoryContent();
        var content = Path.Combine(dir, $"content-v{version}");
        foreach (var file in Directory.EnumerateFiles(repository, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(repository, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var (path, text) in changes) File.WriteAllText(Path.Combine(content, path), text);
        return new ContentBuilder(new BuildOptions
        {
            ContentFolder = content,
            HotFixAssembly = rules,
            KeyFile = Path.Combine(AppContext.BaseDirectory, "keys", "dev-catalog.key.pem"),
            OutputFolder = Path.Combine(dir, $"build-v{version}"),
            ContentVersion = version,
        }).Build();
    }

    public static string CatalogFolder(string dir, int version) => Path.Combine(dir, $"build-v{version}", "content");
}
