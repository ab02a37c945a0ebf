/*
 * Gathers content problems as text, so that one run can report many of them together. Check looks
 * at a single asset, CheckClashes compares names within one list, and both append to the shared
 * Problems list, which other build steps also fill. Problems stop the build only when ThrowIfAny
 * turns them into one BuildException, so call it after the checks.
 */
using System.Text.Json;
using System.Text.Unicode;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.ContentBuild;

/// <summary>Checks authored assets before they are packed, collecting every problem with its file.</summary>
internal sealed class ContentLint
{
    /// <summary>
    /// Comments and trailing commas pass here, though a reader using the default options would
    /// reject them.
    /// </summary>
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public List<string> Problems { get; } = [];

    public void Problem(string origin, string text) => Problems.Add($"{origin}: {text}");

    /// <summary>Checks the name and, by extension, the contents of one asset.</summary>
    public void Check(ContentAsset asset)
    {
        if (!CatalogNames.IsValidAssetName(asset.Name))
        {
            Problem(asset.Origin, $"'{asset.Name}' is not a usable asset name (no control characters, no '\\', no empty, '.' or '..' folders)");
            return;
        }
        var extension = Path.GetExtension(asset.Name).ToLowerInvariant();
        if (extension.Length == 0)
        {
            Problem(asset.Origin, "has no extension; content streams find assets by name plus extension (.txt, .png, .prefab, ...)");
            return;
        }
        try
        {
            // Extensions without a case pass on their name alone.
            switch (extension)
            {
                case ".json" or ".prefab":
                    // Parsed only for the JsonException it may throw; disposing the document
                    // returns its pooled memory.
                    using (JsonDocument.Parse(asset.Bytes, Json)) { }
                    break;
                case ".png":
                    PngCodec.Decode(asset.Bytes, asset.Origin, out _, out _);
                    break;
                case ".txt":
                    if (!Utf8.IsValid(asset.Bytes)) Problem(asset.Origin, "is not UTF-8 text");
                    break;
            }
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so an error on the first line has 0 and is shown as 1.
            Problem(asset.Origin, $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        catch (InvalidDataException e)
        {
            Problem(asset.Origin, e.Message);
        }
    }

    /// <summary>Names that differ only in case cannot live in one bundle (assets are found without regard to case).</summary>
    public void CheckClashes(string where, IReadOnlyList<ContentAsset> assets)
    {
        // Exact duplicates clash too. The first holder stays in the map, so with a.txt, A.txt and
        // a.TXT both later ones are reported against a.txt.
        var seen = new Dictionary<string, ContentAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        {
            if (seen.TryGetValue(asset.Name, out var earlier))
                Problem(asset.Origin, $"'{asset.Name}' clashes with '{earlier.Name}' ({earlier.Origin}) in {where}: names must differ in more than case");
            else seen.Add(asset.Name, asset);
        }
    }

    public void ThrowIfAny()
    {
        if (Problems.Count == 0) return;
        throw new BuildException($"{Problems.Count} problem(s) in the content:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", Problems));
    }
}
