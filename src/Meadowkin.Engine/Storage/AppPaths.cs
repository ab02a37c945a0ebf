namespace Meadowkin.Engine;

/// <summary>
/// The folders the application writes to: the per-user data folder, the download cache inside it, and the
/// pictures folder. Each is computed from the platform when first asked for unless set (for example from
/// <c>--user-data</c>), and created when first used. Create one per application and hand it to what needs it.
/// </summary>
public sealed class AppPaths
{
    public const string ApplicationFolderName = "Meadowkin";
    public const string CacheFolderName = "cache";

    readonly Func<string, string?> _environment;
    string? _data, _cache, _pictures;
    bool _dataMade, _cacheMade, _picturesMade;

    public AppPaths() : this(Environment.GetEnvironmentVariable) { }

    /// <summary>Reads the environment through <paramref name="environment"/> (tests pass a table).</summary>
    internal AppPaths(Func<string, string?> environment) => _environment = environment;

    /// <summary>
    /// Persistent per-user data. Linux: $XDG_DATA_HOME/Meadowkin, else ~/.local/share/Meadowkin; elsewhere the
    /// platform's local application data folder + Meadowkin. Setting it moves the cache too, unless the cache was set.
    /// </summary>
    public string DataFolder
    {
        get => Made(DataPath, ref _dataMade, "user data");
        set { _data = Full(value); _dataMade = false; _cacheMade = false; }
    }

    /// <summary>The download cache, written by the content download: "cache" inside the data folder unless set.</summary>
    public string CacheFolder
    {
        get => Made(CachePath, ref _cacheMade, "download cache");
        set { _cache = Full(value); _cacheMade = false; }
    }

    /// <summary>Where pictures are saved. Linux: the XDG pictures folder, else ~/Pictures; elsewhere the platform's pictures folder.</summary>
    public string PicturesFolder
    {
        get => Made(PicturesPath, ref _picturesMade, "pictures");
        set { _pictures = Full(value); _picturesMade = false; }
    }

    string DataPath => _data ??= DefaultDataFolder();
    string CachePath => _cache ?? Path.Combine(DataPath, CacheFolderName);
    string PicturesPath => _pictures ??= DefaultPicturesFolder();

    public bool IsInsideData(string path) => IsInside(DataPath, path);
    public bool IsInsideCache(string path) => IsInside(CachePath, path);
    public bool IsInsidePictures(string path) => IsInside(PicturesPath, path);

    /// <summary>
    /// True when <paramref name="path"/> (relative paths are taken from <paramref name="folder"/>) names something
    /// strictly inside <paramref name="folder"/> once both are normalised to full paths, so "a/../../x" cannot escape.
    /// The folder itself is not inside. Symbolic links are not followed: keep them out of these folders.
    /// </summary>
    public static bool IsInside(string folder, string path)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(path);
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path, root));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.Length <= root.Length || !full.StartsWith(root, comparison)) return false;
        // A file system root keeps its separator; any other folder must be followed by one ("/data" is not inside "/da").
        return IsSeparator(root[^1]) || IsSeparator(full[root.Length]);
    }

    static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    static string Full(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        return Path.GetFullPath(value);
    }

    static string Made(string path, ref bool made, string what)
    {
        if (made) return path;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The {what} folder '{path}' could not be created: {e.Message} Choose another folder (--user-data).", e);
        }
        made = true;
        return path;
    }

    string DefaultDataFolder()
    {
        if (!OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ApplicationFolderName);
        var xdg = AbsoluteOrNull(_environment("XDG_DATA_HOME"));
        return Path.Combine(xdg ?? Path.Combine(Home(), ".local", "share"), ApplicationFolderName);
    }

    string DefaultPicturesFolder()
    {
        if (!OperatingSystem.IsLinux())
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(pictures) ? Path.Combine(Home(), "Pictures") : pictures;
        }
        return AbsoluteOrNull(_environment("XDG_PICTURES_DIR")) ?? UserDirsPictures() ?? Path.Combine(Home(), "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR from user-dirs.dirs, the file the desktop's folder settings write.</summary>
    string? UserDirsPictures()
    {
        var config = AbsoluteOrNull(_environment("XDG_CONFIG_HOME")) ?? Path.Combine(Home(), ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        const string Key = "XDG_PICTURES_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Key, StringComparison.Ordinal)) continue;
            var value = line[Key.Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = Home() + value[5..];
            return AbsoluteOrNull(value);
        }
        return null;
    }

    string Home()
    {
        var home = AbsoluteOrNull(_environment("HOME"))
            ?? AbsoluteOrNull(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
        return home ?? throw new InvalidOperationException("The home folder is unknown (HOME is not set); choose the user data folder with --user-data.");
    }

    // The XDG rules say relative values are to be ignored.
    static string? AbsoluteOrNull(string? value) =>
        string.IsNullOrWhiteSpace(value) || !Path.IsPathFullyQualified(value) ? null : Path.GetFullPath(value);
}
