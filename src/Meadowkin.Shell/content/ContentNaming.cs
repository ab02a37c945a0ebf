namespace Meadowkin.Shell;

/// <summary>The naming rules shared by the content build and the content manager.</summary>
public static class ContentNaming
{
    /// <summary>The file suffix of a scene bundle in the persistent data folder: a scene "Village" is "Village.scene.assetbundle".</summary>
    public const string SceneBundleSuffix = ".scene.assetbundle";

    /// <summary>What <see cref="StreamMgr.IsBundleExists"/> appends to a stream name.</summary>
    public const string AssetBundleSuffix = ".assetbundle";

    /// <summary>What a loaded content bundle's name ends with (the bundle name, then this).</summary>
    public const string BundleSuffix = ".bundle";

    /// <summary>
    /// The stream of a content group: title case (each run of letters starts upper case and goes on lower case),
    /// every "-" removed and every "." turned into "/". So "all-dll" is "AllDll" and "ui.main" is "Ui/Main".
    /// </summary>
    public static string StreamNameOf(string group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return string.Create(CountKept(group), group, static (span, source) =>
        {
            int j = 0;
            bool inLetters = false;
            foreach (char c in source)
            {
                bool letter = char.IsLetter(c);
                char mapped = letter ? (inLetters ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)) : c;
                inLetters = letter;
                if (c == '-') continue;
                span[j++] = mapped == '.' ? '/' : mapped;
            }
        });
    }

    static int CountKept(string group)
    {
        int n = 0;
        foreach (char c in group)
            if (c != '-') n++;
        return n;
    }
}
