using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Channel;

/// <summary>One local account as it is kept in the user data.</summary>
public sealed class LocalAccount
{
    public string userId { get; set; } = "";
    public string userName { get; set; } = "";
    public string token { get; set; } = "";
    /// <summary>When the player confirmed the real-name registration (UTC, round-trip text); null until then.</summary>
    public string? realNameConfirmedUtc { get; set; }

    public UserInfo ToUserInfo() => new() { userId = userId, userName = userName, token = token };
}

/// <summary>
/// The accounts of this machine and which one signs in without asking, in one JSON file of the user data,
/// replaced atomically on every change. A damaged file is reported, set aside as "&lt;name&gt;.damaged" and
/// replaced by an empty list, so no account data is lost and the game still starts.
/// </summary>
public sealed class LocalAccounts
{
    public const string FileName = "channel-accounts.json";
    public const int MaxNameLength = 16;

    readonly List<LocalAccount> _accounts = [];
    string? _currentId;

    public LocalAccounts(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public static LocalAccounts InDataFolder(AppPaths paths) => new(Path.Combine(paths.DataFolder, FileName));

    public string FilePath { get; }

    public IReadOnlyList<LocalAccount> Accounts => _accounts;

    /// <summary>The account that signs in without asking; null on a new machine or after the file was damaged.</summary>
    public LocalAccount? Remembered => _currentId is null ? null : Find(_currentId);

    public LocalAccount? Find(string userId)
    {
        foreach (var a in _accounts) if (a.userId == userId) return a;
        return null;
    }

    /// <summary>Why the name cannot be an account's name, or null when it can (give it trimmed).</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0) return "名字不能为空";
        if (name.Length > MaxNameLength) return $"名字最多 {MaxNameLength} 个字";
        foreach (var c in name)
            if (char.IsControl(c)) return "名字里有不能用的字符";
        return null;
    }

    /// <summary>
    /// Signs in as <paramref name="name"/>: the account of that name when there is one, else a new account
    /// with a fresh id and token. It becomes the remembered account and the file is written.
    /// </summary>
    public LocalAccount SignIn(string name)
    {
        name = name.Trim();
        if (CheckName(name) is { } problem) throw new ArgumentException($"'{name}' cannot be an account name: {problem}.", nameof(name));
        LocalAccount? account = null;
        foreach (var a in _accounts)
            if (string.Equals(a.userName, name, StringComparison.Ordinal)) { account = a; break; }
        if (account is null)
        {
            account = new LocalAccount { userId = "local-" + RandomHex(8), userName = name, token = RandomToken() };
            _accounts.Add(account);
        }
        _currentId = account.userId;
        Save();
        return account;
    }

    /// <summary>No account signs in without asking any more; the accounts themselves stay.</summary>
    public void Forget()
    {
        if (_currentId is null) return;
        _currentId = null;
        Save();
    }

    public void ConfirmRealName(LocalAccount account, DateTime utc)
    {
        account.realNameConfirmedUtc = utc.ToUniversalTime().ToString("O");
        Save();
    }

    static string RandomHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    static string RandomToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    void Save()
    {
        var file = new AccountFile { current = _currentId, accounts = [.. _accounts] };
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, AccountJson.Default.AccountFile));
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), AccountJson.Default.AccountFile);
            problem = file is null ? "it holds null" : Check(file);
            if (problem.Length == 0)
            {
                _accounts.AddRange(file!.accounts!);
                _currentId = file.current;
                return;
            }
        }
        catch (JsonException e) { problem = $"it is not valid JSON ({e.Message})"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"it could not be read ({e.Message})"; }
        Log.Warning($"Channel accounts file '{FilePath}' is damaged: {problem}; {SetAside()}. Sign-in asks for a name again.");
    }

    static string Check(AccountFile file)
    {
        if (file.accounts is null) return "'accounts' is missing";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.accounts.Count; i++)
        {
            var a = file.accounts[i];
            if (a is null) return $"accounts[{i}] is null";
            if (string.IsNullOrEmpty(a.userId)) return $"accounts[{i}] has no userId";
            if (string.IsNullOrEmpty(a.token)) return $"accounts[{i}] ({a.userId}) has no token";
            if (CheckName(a.userName ?? "") is { } bad) return $"accounts[{i}] ({a.userId}) has an unusable userName: {bad}";
            if (!ids.Add(a.userId)) return $"the userId {a.userId} appears twice";
        }
        if (file.current != null && !ids.Contains(file.current)) return $"'current' names {file.current}, which is not among the accounts";
        return "";
    }

    string SetAside()
    {
        try
        {
            var target = FilePath + ".damaged";
            for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.damaged.{n}";
            File.Move(FilePath, target);
            return $"it was kept as '{target}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be set aside ({e.Message}) and will be replaced at the next sign-in";
        }
    }
}

internal sealed class AccountFile
{
    public string? current { get; set; }
    public List<LocalAccount>? accounts { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AccountFile))]
internal sealed partial class AccountJson : JsonSerializerContext;
