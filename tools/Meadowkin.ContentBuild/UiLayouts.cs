using Meadowkin.UI;

namespace Meadowkin.ContentBuild;

/// <summary>
/// Compiles UI layouts (<c>.ui</c>) into the toolkit's package form: each layout becomes its description
/// <c>&lt;Package&gt;.bytes</c> and its atlas pages <c>&lt;Package&gt;_atlas&lt;N&gt;.png</c>, in the layout's folder.
/// </summary>
internal static class UiLayouts
{
    public const string Extension = ".ui";

    /// <summary>Replaces every layout among <paramref name="assets"/> by its compiled files; problems go to <paramref name="lint"/>.</summary>
    public static void CompileIn(List<ContentAsset> assets, ContentLint lint)
    {
        var compiled = new List<ContentAsset>();
        for (int i = assets.Count - 1; i >= 0; i--)
        {
            if (!IsLayout(assets[i].Name)) continue;
            compiled.AddRange(Compile(assets[i], lint));
            assets.RemoveAt(i);
        }
        assets.AddRange(compiled);
        assets.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    public static bool IsLayout(string name) => name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The compiled files of one layout, or none when it has problems (each reported with its file and line).</summary>
    public static IEnumerable<ContentAsset> Compile(ContentAsset layout, ContentLint lint)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(layout.Bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            lint.Problem(layout.Origin, "a UI layout must be UTF-8 text");
            return [];
        }
        CompiledPackage package;
        try
        {
            package = PackageCompiler.Compile(text, layout.Origin);
        }
        catch (UIPackageException e)
        {
            if (e.Problems.Count == 0) lint.Problems.Add(e.Message);
            else lint.Problems.AddRange(e.Problems);
            return [];
        }
        // The game loads a package by its path and finds the atlas pages by the package's name beside it.
        var fileName = Path.GetFileNameWithoutExtension(layout.Name);
        if (!string.Equals(fileName, package.name, StringComparison.Ordinal))
        {
            lint.Problem(layout.Origin, $"the layout declares 'package {package.name}'; its file must be named '{package.name}{Extension}'");
            return [];
        }
        int slash = layout.Name.LastIndexOf('/');
        var folder = slash < 0 ? "" : layout.Name[..(slash + 1)];
        var files = new List<ContentAsset> { new(folder + package.name + ".bytes", package.description, layout.Origin) };
        for (int i = 0; i < package.atlasCount; i++)
            files.Add(new ContentAsset(folder + package.AtlasFileName(i), package.EncodeAtlas(i), layout.Origin));
        return files;
    }
}
