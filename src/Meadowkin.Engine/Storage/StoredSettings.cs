namespace Meadowkin.Engine;

/// <summary>
/// Integer, float and text values by key, kept in one JSON file in the user data folder (like a player's
/// preferences). Changes stay in memory until <see cref="Save"/>; the engine also saves unsaved changes
/// when it is disposed. Nothing here is ever fatal: a file that cannot be read or is damaged is reported
/// once, set aside as "&lt;name&gt;.damaged" and replaced by an empty store; a failed save is reported and
/// leaves the previous file as it was.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "stored-settings.json";

    readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    bool _damagedFileInPlace; // a damaged file that could not be set aside; saving must not overwrite it

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public StoredSettings(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in <see cref="FileName"/> of the user data folder.</summary>
    public static StoredSettings InDataFolder(AppPaths paths) => new(Path.Combine(paths.DataFolder, FileName));

    public string FilePath { get; }

    public bool HasUnsavedChanges { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    /// <summary>The integer stored under <paramref name="key"/>; the default when there is none or the value is not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; an integer converts; the default for a text or no value.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(Checked(key), out var v)) return defaultValue;
        return v.Kind switch
        {
            StoredKind.Float => v.Float,
            StoredKind.Int => v.Int,
            _ => defaultValue,
        };
    }

    /// <summary>The text stored under <paramref name="key"/>; the default when there is none or the value is a number.</summary>
    public string GetText(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == StoredKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new StoredValue(StoredKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new StoredValue(StoredKind.Float, 0, value, null));

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new StoredValue(StoredKind.Text, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key))) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>
    /// Writes every value to the file atomically. Returns false, after logging an error, when the file
    /// could not be written; the previous file is then unchanged and the values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (_damagedFileInPlace && SetDamagedFileAside(out _) is { } asideProblem)
        {
            Log.Error($"Stored settings were not saved: the damaged file '{FilePath}' could not be set aside ({asideProblem}) and would be overwritten.");
            return false;
        }
        try
        {
            AtomicFile.Write(FilePath, StoredSettingsFile.Write(_values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be saved to '{FilePath}': {e.Message} The previous file is unchanged.");
            return false;
        }
        HasUnsavedChanges = false;
        return true;
    }

    void Put(string key, StoredValue value)
    {
        _values[Checked(key)] = value;
        HasUnsavedChanges = true;
    }

    static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = StoredSettingsFile.Read(File.ReadAllBytes(FilePath), _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }
        if (problem is null) return;
        _values.Clear();
        _damagedFileInPlace = true;
        var aside = SetDamagedFileAside(out var keptAs) is { } asideProblem
            ? $"it could not be set aside ({asideProblem}), so it is left in place and will not be overwritten"
            : $"it was kept as '{keptAs}'";
        Log.Warning($"Stored settings file '{FilePath}' is damaged: {problem}; {aside}. The settings start empty.");
    }

    /// <summary>Renames the damaged file out of the way; returns what went wrong, or null.</summary>
    string? SetDamagedFileAside(out string? keptAs)
    {
        keptAs = null;
        try
        {
            if (File.Exists(FilePath))
            {
                // Never replace an older damaged file: take the first free name.
                var target = FilePath + ".damaged";
                for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{FilePath}.damaged.{n}";
                File.Move(FilePath, target);
                keptAs = target;
            }
            _damagedFileInPlace = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
