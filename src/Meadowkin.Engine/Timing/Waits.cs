namespace Meadowkin.Engine;

/// <summary>
/// What a resumable task may yield: null (next frame), <see cref="Wait.EndOfFrame"/>, a seconds wait,
/// a condition, another <see cref="System.Collections.IEnumerator"/> (runs nested) or a <see cref="Routine"/>.
/// </summary>
public abstract class WaitInstruction { }

public static class Wait
{
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();

    /// <summary>Next frame; the same as yielding null.</summary>
    public static readonly object? NextFrame = null;
}

public sealed class WaitEndOfFrame : WaitInstruction { }

/// <summary>Waits for scaled seconds: it does not progress while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for unscaled (real) seconds.</summary>
public sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame on which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
