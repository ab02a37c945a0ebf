using System.Text;
using Meadowkin.ContentBuild.Art;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>The real inputs the fuzzing starts from: shipped content files, and what the content build generates.</summary>
internal static class Corpus
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "corpus");

    /// <summary>The shipped files whose names end with <paramref name="suffix"/>, as text; at least one.</summary>
    public static IReadOnlyList<string> Texts(string suffix)
    {
        var files = Directory.GetFiles(Folder, "*" + suffix, SearchOption.AllDirectories);
        Assert.True(files.Length > 0, $"no shipped '*{suffix}' files were copied under {Folder}");
        Array.Sort(files, StringComparer.Ordinal);
        return files.Select(File.ReadAllText).ToArray();
    }

    /// <summary>The generated assets of every group whose names end with <paramref name="suffix"/>.</summary>
    public static IReadOnlyList<byte[]> Generated(string suffix)
    {
        var found = GeneratedArt.Groups().Where(g => g.Asset.Name.EndsWith(suffix, StringComparison.Ordinal))
            .OrderBy(g => g.Asset.Name, StringComparer.Ordinal).Select(g => g.Asset.Bytes).ToArray();
        Assert.True(found.Length > 0, $"the content build generates no '*{suffix}' assets");
        return found;
    }

    public static IReadOnlyList<string> GeneratedTexts(string suffix) => Generated(suffix).Select(b => Encoding.UTF8.GetString(b)).ToArray();
}
