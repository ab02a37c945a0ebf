namespace Meadowkin.Engine;

/// <summary>
/// The names the save store turns into file and folder names. Callers pass plain names, never paths, and a name
/// that could leave its folder, mean a device, or differ from another only by case on some file systems is refused.
/// </summary>
public static class SaveNames
{
    public const int MaxLength = 64;

    // Names the Windows file API takes as devices, whatever follows a dot.
    static readonly string[] DeviceNames =
    [
        "con", "prn", "aux", "nul",
        "com0", "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt0", "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    ];

    /// <summary>Why <paramref name="name"/> cannot name a document, or null: 1 to 64 lower-case letters, digits, '-' or '_', starting with a letter or digit.</summary>
    public static string? DocumentProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a save document needs a name";
        if (name.Length > MaxLength) return $"a save document name has at most {MaxLength} characters, this one has {name.Length}";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool plain = c is (>= 'a' and <= 'z') or (>= '0' and <= '9');
            if (!plain && (i == 0 || c is not ('-' or '_')))
                return $"{Quoted(name)} is not a save document name: use lower-case letters, digits, '-' and '_', starting with a letter or digit";
        }
        return IsDevice(name) ? $"{Quoted(name)} names a device on some systems" : null;
    }

    /// <summary>
    /// Why <paramref name="id"/> cannot name an account's folder, or null: 1 to 64 ASCII letters, digits, '-', '_', '.'
    /// or '@', starting with a letter or digit and not ending with '.'.
    /// </summary>
    public static string? AccountProblem(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "an account needs an id";
        if (id.Length > MaxLength) return $"an account id has at most {MaxLength} characters, this one has {id.Length}";
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            bool plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9');
            if (!plain && (i == 0 || c is not ('-' or '_' or '.' or '@')))
                return $"{Quoted(id)} is not an account id the save store takes: use ASCII letters, digits, '-', '_', '.' and '@', starting with a letter or digit";
        }
        if (id[^1] == '.') return $"{Quoted(id)} ends with '.', which some systems drop from folder names";
        int dot = id.IndexOf('.');
        return IsDevice(dot < 0 ? id : id[..dot]) ? $"{Quoted(id)} names a device on some systems" : null;
    }

    public static void CheckDocument(string? name)
    {
        if (DocumentProblem(name) is { } problem) throw new ArgumentException(problem + ".", nameof(name));
    }

    public static void CheckAccount(string? id)
    {
        if (AccountProblem(id) is { } problem) throw new ArgumentException(problem + ".", nameof(id));
    }

    static bool IsDevice(string stem)
    {
        foreach (var device in DeviceNames)
            if (string.Equals(stem, device, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The name in quotes with control characters shown as escapes, so a message never carries them.</summary>
    static string Quoted(string name)
    {
        var text = new System.Text.StringBuilder(name.Length + 2).Append('\'');
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) text.Append($"\\u{(int)c:x4}");
            else text.Append(c);
        }
        return text.Append('\'').ToString();
    }
}
