namespace Meadowkin.Engine;

public enum PermissionAnswer { Granted, Denied }

/// <summary>
/// Decides a permission request the way a system prompt would. The desktop has no runtime permissions,
/// so by default every request is granted after a short prompt; settings or tests choose otherwise.
/// </summary>
public interface IPermissionPrompt
{
    /// <summary>Seconds of real time the prompt stays up (focus is away meanwhile).</summary>
    float PromptSeconds { get; }
    PermissionAnswer Answer(string permission);
}

public sealed class FixedPermissionPrompt(PermissionAnswer answer, float promptSeconds = 0.3f) : IPermissionPrompt
{
    public float PromptSeconds { get; } = promptSeconds;
    public PermissionAnswer Answer(string permission) => answer;
}

/// <summary>
/// The desktop permission model: a set of granted permissions; a request "shows" a prompt, which takes
/// the focus away from the game and gives it back when answered.
/// </summary>
public sealed class Permissions
{
    readonly Engine _engine;
    readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    readonly List<string> _asked = [];
    string? _pending;
    double _answerAt;

    internal Permissions(Engine engine) => _engine = engine;

    public IPermissionPrompt Prompt { get; set; } = new FixedPermissionPrompt(PermissionAnswer.Granted);

    /// <summary>Every permission requested so far, in order.</summary>
    public IReadOnlyList<string> Asked => _asked;

    public bool IsPrompting => _pending != null;

    public event Action<string, PermissionAnswer>? Answered;

    public bool HasPermission(string permission) => _granted.Contains(permission);

    public void Grant(string permission) => _granted.Add(permission);
    public void Revoke(string permission) => _granted.Remove(permission);

    /// <summary>Shows the prompt for one permission; one prompt at a time, later requests while one is up are ignored.</summary>
    public void Request(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        _asked.Add(permission);
        if (_granted.Contains(permission)) return;
        if (_pending != null)
        {
            Log.Warning($"Permission request for {permission} ignored: the prompt for {_pending} is still open.");
            return;
        }
        _pending = permission;
        _answerAt = _engine.Clock.RealTime + Prompt.PromptSeconds;
        _engine.Application.SetFocused(false);
        _engine.Routines.Start(AwaitAnswer());
    }

    System.Collections.IEnumerator AwaitAnswer()
    {
        while (_engine.Clock.RealTime < _answerAt) yield return null;
        var permission = _pending!;
        var answer = Prompt.Answer(permission);
        if (answer == PermissionAnswer.Granted) _granted.Add(permission);
        _pending = null;
        _engine.Application.SetFocused(true);
        Answered?.Invoke(permission, answer);
    }
}
