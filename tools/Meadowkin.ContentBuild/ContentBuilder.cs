/*
 * Runs a whole content build: it gathers assets from the content folder, the generated art and the
 * rules assembly, checks them, packs them and writes the results. Build drives everything in a
 * fixed order, and the reading and adding helpers fill per-group lists sorted by name. Problems in
 * the content collect in one shared ContentLint, so a single run can report many of them, and
 * nothing is written until that check has passed. After it, each group becomes a zip named by its
 * hash, CatalogOf describes the zips, and the catalog is signed. Stale files are removed last,
 * once all new ones are in place.
 */
using System.Security.Cryptography;
using Meadowkin.ContentBuild.Art;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.ContentBuild;

/// <summary>
/// Hash is the first CatalogNames.HashLength characters of Sha256, which is the lower-case hex
/// digest of the zip; Size is the zip's length in bytes.
/// </summary>
public sealed record BuiltBundle(string Group, string Stream, string BundleName, string Hash, long Size, string Sha256, int Assets);

/// <summary>
/// Keys counts one key per bundle plus one per asset, so a single group of 3 assets gives 4.
/// FilesWritten leaves out files whose bytes were already the same on disk.
/// </summary>
public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, int Keys, int BuiltinFiles, int SceneBundles, int FilesWritten, int FilesRemoved);

/// <summary>
/// Turns the content folder, the generated art and the rules assembly into the built-in resources, one bundle per
/// group, a signed catalog and the scene bundles. The same inputs give byte-identical outputs.
/// </summary>
public sealed class ContentBuilder(BuildOptions options)
{
    /// <summary>The group whose stream is "AllDll"; it carries the rules assembly.</summary>
    public const string HotFixGroup = "all-dll";
    public const string HotFixAssetName = "HotFix.bytes";
    /// <summary>
    /// Appended to the group name, so group "effect" gives the bundle name "effect_assets_all".
    /// </summary>
    public const string BundleNameSuffix = "_assets_all";
    public const string LocatorId = "content";
    public const string GroupsFolder = "groups";
    /// <summary>
    /// Names both the source folder under the content folder and the output folder, as ScenesFolder
    /// does too.
    /// </summary>
    public const string BuiltinFolder = "builtin";
    public const string ScenesFolder = "scenes";
    public const string CatalogFolder = "content";
    /// <summary>UI layouts compiled into the built-in resources under <see cref="UiBuiltinFolder"/>.</summary>
    public const string UiFolder = "ui";
    /// <summary>Where the launcher's windows look for their packages unless the settings say otherwise.</summary>
    public const string UiBuiltinFolder = LauncherSettings.DefaultPackageFolder;

    /// <summary>
    /// The two suffixes pair groups by their shared stem: "shop-desc" puts its atlas pages in
    /// "shop-res" if that group exists.
    /// </summary>
    public const string DescriptionGroupSuffix = "-desc";
    public const string ResourceGroupSuffix = "-res";

    /// <summary>
    /// Where a group's layouts put their atlas pages: a description group ("x-desc") beside a resource group
    /// ("x-res") puts them there, since a package loaded from two bundles reads its pictures from the second.
    /// </summary>
    static List<ContentAsset>? AtlasGroup(SortedDictionary<string, List<ContentAsset>> groups, string group) =>
        group.EndsWith(DescriptionGroupSuffix, StringComparison.Ordinal)
        && groups.TryGetValue(group[..^DescriptionGroupSuffix.Length] + ResourceGroupSuffix, out var res) ? res : null;

    /// <summary>
    /// Throws BuildException at once for a missing input file or folder; content problems wait for
    /// ThrowIfAny.
    /// </summary>
    public BuildResult Build()
    {
        RequireFile(options.HotFixAssembly, "The compiled HotFix assembly");
        RequireFile(options.KeyFile, "The signing key");
        if (!Directory.Exists(options.ContentFolder)) throw new BuildException($"The content folder '{options.ContentFolder}' does not exist.");
        // Loaded before any content is read, so an unusable key stops the build early.
        using var key = CatalogSignature.ImportPrivateKeyFile(options.KeyFile);

        var lint = new ContentLint();
        var groups = ReadGroups(lint);
        // Added after the authored files, so a name clash is reported against the authored file,
        // which the author can rename.
        foreach (var art in GeneratedArt.Groups()) AddGenerated(groups, art.Group, art.Asset, lint);
        AddGenerated(groups, HotFixGroup, new ContentAsset(HotFixAssetName, File.ReadAllBytes(options.HotFixAssembly), options.HotFixAssembly), lint);
        // Runs once every group is present, because a description group may need to find its
        // resource group. The loop may change the asset lists, but adding a group to the
        // dictionary here would break the enumeration.
        foreach (var (group, assets) in groups) UiLayouts.CompileIn(assets, lint, AtlasGroup(groups, group));
        var builtin = ReadFolderAssets(Path.Combine(options.ContentFolder, BuiltinFolder), lint);
        UiLayouts.CompileIn(builtin, lint);
        foreach (var layout in ReadFolderAssets(Path.Combine(options.ContentFolder, UiFolder), lint))
        {
            if (!UiLayouts.IsLayout(layout.Name))
            {
                lint.Problem(layout.Origin, $"only UI layouts ({UiLayouts.Extension}) belong in {UiFolder}/; put other built-in files in {BuiltinFolder}/");
                continue;
            }
            // The name gets its built-in prefix before compiling, so what the compiler makes is
            // already named for its final place; the prefix is joined without adding a separator.
            foreach (var compiled in UiLayouts.Compile(layout with { Name = UiBuiltinFolder + layout.Name }, lint))
                AddUnique(builtin, compiled, "the built-in resources", lint);
        }
        foreach (var asset in GeneratedArt.Builtin()) AddUnique(builtin, asset, "the built-in resources", lint);
        var scenes = ReadScenes(lint);
        // The stream and clash checks come after generated and compiled assets have joined the
        // lists, so those are covered as well.
        CheckStreams(groups, lint);
        foreach (var (group, assets) in groups) lint.CheckClashes($"group '{group}'", assets);
        lint.CheckClashes("the built-in resources", builtin);
        // The gate between checking and writing: a failure up to here leaves the output folder as
        // it was.
        lint.ThrowIfAny();

        var built = new List<BuiltBundle>();
        var bundleBytes = new List<byte[]>();
        foreach (var (group, assets) in groups)
        {
            // The zip bytes depend only on the assets, so unchanged content keeps its hash and
            // therefore its file name.
            var bytes = DeterministicZip.Write(assets);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            built.Add(new BuiltBundle(group, ContentNaming.StreamNameOf(group), group + BundleNameSuffix, sha[..CatalogNames.HashLength], bytes.Length, sha, assets.Count));
            // Stays index for index with built; the write loop below pairs the two by position.
            bundleBytes.Add(bytes);
        }
        var (document, keyCount) = CatalogOf(built, groups);
        // Must be set before serializing, since the signature covers the serialized bytes.
        document.Version = options.ContentVersion;
        var json = CatalogJson.Serialize(document);
        // Signs the very bytes written below as the catalog; serializing again or changing json
        // after this point could leave the signature not matching.
        var signature = CatalogSignature.Sign(json, key);

        var catalogOut = new OutputFolder(Path.Combine(options.OutputFolder, CatalogFolder));
        // The hash is part of the file name, so changed content goes to a new file and the old
        // bundle stays until RemoveOthers.
        for (int i = 0; i < built.Count; i++) catalogOut.Write(CatalogNames.BundleKey(built[i].BundleName, built[i].Hash), bundleBytes[i]);
        catalogOut.Write(CatalogService.CatalogFileName, json);
        catalogOut.Write(CatalogService.SignatureFileName, signature);
        var builtinOut = new OutputFolder(Path.Combine(options.OutputFolder, BuiltinFolder));
        foreach (var asset in builtin) builtinOut.Write(asset.Name, asset.Bytes);
        var scenesOut = new OutputFolder(Path.Combine(options.OutputFolder, ScenesFolder));
        foreach (var (scene, assets) in scenes) scenesOut.Write(scene + ContentNaming.SceneBundleSuffix, DeterministicZip.Write(assets));
        var folders = new[] { catalogOut, builtinOut, scenesOut };
        // Deletes whatever this run did not produce in the three folders, so it has to follow
        // every Write; a file put there by hand is lost.
        foreach (var folder in folders) folder.RemoveOthers();
        return new BuildResult(built, keyCount, builtin.Count, scenes.Count, folders.Sum(f => f.Written), folders.Sum(f => f.Removed));
    }

    /// <summary>One bundle key per group, then a key "group/asset" per asset; a group "a.b" also needs the bundle of "a".</summary>
    static (CatalogDocument, int) CatalogOf(List<BuiltBundle> built, SortedDictionary<string, List<ContentAsset>> groups)
    {
        // Maps a group to its position in document.Bundles, the number that Deps refers to. The
        // first loop fills it completely before the second looks up parents.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var document = new CatalogDocument { Format = CatalogDocument.CurrentFormat, Bundles = [], Locators = [] };
        foreach (var b in built)
        {
            index[b.Group] = document.Bundles.Count;
            document.Bundles.Add(new CatalogBundleEntry { Name = b.BundleName, Hash = b.Hash, Size = b.Size, Sha256 = b.Sha256 });
        }
        var keys = new List<CatalogKeyEntry>();
        foreach (var b in built)
        {
            // The group's own bundle comes first, then its ancestors from nearest to farthest.
            // With "a" at 0 and "a.b.c" at 1 and no group "a.b", the deps of "a.b.c" are [1, 0]: a
            // missing parent is skipped but the walk goes on.
            var deps = new List<int> { index[b.Group] };
            for (var parent = ParentGroup(b.Group); parent != null; parent = ParentGroup(parent))
                if (index.TryGetValue(parent, out var p)) deps.Add(p);
            var depArray = deps.ToArray();
            // The bundle's own key sets no Asset; the asset keys below carry the same
            // dependencies.
            keys.Add(new CatalogKeyEntry { Key = CatalogNames.BundleKey(b.BundleName, b.Hash), Deps = depArray });
            foreach (var asset in groups[b.Group])
                keys.Add(new CatalogKeyEntry { Key = b.Group + "/" + asset.Name, Asset = asset.Name, Deps = depArray });
        }
        document.Locators.Add(new CatalogLocatorEntry { Id = LocatorId, Keys = keys });
        return (document, keys.Count);
    }

    /// <summary>
    /// Cuts the last dotted part: "a.b.c" gives "a.b", then "a", then null, which ends the walk in
    /// CatalogOf.
    /// </summary>
    static string? ParentGroup(string group)
    {
        int dot = group.LastIndexOf('.');
        return dot > 0 ? group[..dot] : null;
    }

    /// <summary>
    /// Ordinal sorting fixes the order of groups, and with it the bundle indexes and the catalog
    /// bytes, whatever order the file system lists folders in. A missing groups folder gives an
    /// empty set, which generated assets can still fill.
    /// </summary>
    SortedDictionary<string, List<ContentAsset>> ReadGroups(ContentLint lint)
    {
        var groups = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var root = Path.Combine(options.ContentFolder, GroupsFolder);
        if (!Directory.Exists(root)) return groups;
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var group = Path.GetFileName(folder);
            if (group.StartsWith('.')) continue;
            if (!IsValidGroupName(group))
            {
                lint.Problem(folder, "a group name must start with a letter and hold only letters, digits, '.' and '-' (no '_', no \"..\"), at most 80 characters");
                continue;
            }
            // An empty folder still makes a group, and so a bundle, even with no assets.
            groups[group] = ReadFolderAssets(folder, lint);
        }
        return groups;
    }

    /// <summary>Each scene bundle is a folder of scenes/ holding its scene files.</summary>
    SortedDictionary<string, List<ContentAsset>> ReadScenes(ContentLint lint)
    {
        var scenes = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var root = Path.Combine(options.ContentFolder, ScenesFolder);
        if (!Directory.Exists(root)) return scenes;
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            if (!CatalogNames.IsValidBundleName(name)) lint.Problem(folder, "a scene bundle name may hold only letters, digits, '.', '_' and '-'");
            else scenes[name] = ReadFolderAssets(folder, lint);
        }
        return scenes;
    }

    /// <summary>
    /// Reads a folder and its subfolders into assets named by relative path with '/' separators,
    /// such as "icons/leaf.png", so names match across platforms. A missing folder counts as empty.
    /// </summary>
    static List<ContentAsset> ReadFolderAssets(string folder, ContentLint lint)
    {
        var assets = new List<ContentAsset>();
        if (!Directory.Exists(folder)) return assets;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Tests every part of the path, so a file inside a dot folder is skipped too.
            if (name.Split('/').Any(part => part.StartsWith('.'))) continue; // .gitkeep and editor files
            var asset = new ContentAsset(name, File.ReadAllBytes(file), file);
            // Problems are only recorded; the asset still joins the list, so later checks see it
            // as well.
            lint.Check(asset);
            assets.Add(asset);
        }
        // The file system promises no order, and the output must not depend on it.
        assets.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return assets;
    }

    /// <summary>
    /// Creates the group when no authored folder supplied it.
    /// </summary>
    static void AddGenerated(SortedDictionary<string, List<ContentAsset>> groups, string group, ContentAsset asset, ContentLint lint)
    {
        if (!groups.TryGetValue(group, out var assets)) groups[group] = assets = [];
        AddUnique(assets, asset, $"group '{group}'", lint);
    }

    /// <summary>
    /// Names are compared without case, so "Leaf.png" clashes with "leaf.png". On a clash the
    /// existing asset stays, the new one is dropped, and the recorded problem stops the build at
    /// ThrowIfAny.
    /// </summary>
    static void AddUnique(List<ContentAsset> assets, ContentAsset asset, string where, ContentLint lint)
    {
        foreach (var existing in assets)
            if (string.Equals(existing.Name, asset.Name, StringComparison.OrdinalIgnoreCase))
            {
                lint.Problem(existing.Origin, $"'{existing.Name}' in {where} is also made by the build ({asset.Origin}); rename or remove the file");
                return;
            }
        assets.Add(asset);
        // Sorting again after each addition keeps the list in the ordinal order that
        // ReadFolderAssets set up.
        assets.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    /// <summary>Two groups that fold to one stream would hide each other.</summary>
    static void CheckStreams(SortedDictionary<string, List<ContentAsset>> groups, ContentLint lint)
    {
        var streams = new Dictionary<string, string>(StringComparer.Ordinal);
        // Groups come in ordinal order, so of two that share a stream the later one is reported
        // and names the earlier.
        foreach (var group in groups.Keys)
        {
            var stream = ContentNaming.StreamNameOf(group);
            if (streams.TryGetValue(stream, out var other)) lint.Problem($"group '{group}'", $"its stream '{stream}' is also the stream of group '{other}'");
            else streams.Add(stream, group);
        }
    }

    /// <summary>
    /// Accepts "ui.map-2"; rejects "2d", "a_b", "a..b" and "a-". Without empty dotted parts,
    /// ParentGroup yields a usable name at each step, and without '_' the bundle suffix stays
    /// distinct from the group name.
    /// </summary>
    static bool IsValidGroupName(string name)
    {
        if (name.Length is 0 or > 80 || !char.IsAsciiLetter(name[0]) || name.EndsWith('.') || name.EndsWith('-') || name.Contains("..")) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-')) return false;
        return true;
    }

    /// <summary>
    /// The text in what opens the error message, so it should read as the start of a sentence.
    /// </summary>
    static void RequireFile(string path, string what)
    {
        if (!File.Exists(path)) throw new BuildException($"{what} '{path}' does not exist.");
    }
}
