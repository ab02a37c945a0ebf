namespace Meadowkin.Engine;

/// <summary>What a layer reports about one of its states at this moment (current or next).</summary>
public readonly struct StateInfo
{
    internal StateInfo(ControllerState state, float normalizedTime, float speedMultiplier)
    {
        State = state;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>The state, or null for the empty info (no next state).</summary>
    public ControllerState? State { get; }
    public int FullPathHash => State?.FullPathHash ?? 0;
    public int ShortNameHash => State?.ShortNameHash ?? 0;
    public int TagHash => State?.TagHash ?? 0;
    /// <summary>Plays since the state was entered: 0.5 is half of the first play, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }
    public float Length => State?.Length ?? 0f;
    public float Speed => State?.Speed ?? 0f;
    /// <summary>The animator's speed at the time.</summary>
    public float SpeedMultiplier { get; }
    public bool IsValid => State != null;

    /// <summary>True when <paramref name="name"/> is the state's short name or its "layer.state" path.</summary>
    public bool IsName(string name)
    {
        if (State is null) return false;
        int h = NameHash.Of(name);
        return h == State.FullPathHash || h == State.ShortNameHash;
    }

    public bool IsTag(string tag) => State != null && State.Tag == tag;

    public override string ToString() => State is null ? "(no state)" : $"{State.FullPath} @ {NormalizedTime:0.###}";
}

/// <summary>The running instance of an animator's controller, handed to the four-argument callbacks.</summary>
public readonly struct ControllerHandle
{
    internal ControllerHandle(Animator animator) => Animator = animator;

    public Animator? Animator { get; }
    public AnimatorController? Controller => Animator?.Controller;
    public bool IsValid => Animator != null && !Animator.IsDestroyed && Animator.Controller != null;
}
