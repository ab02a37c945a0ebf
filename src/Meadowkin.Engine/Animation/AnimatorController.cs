namespace Meadowkin.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// How a transition condition tests its parameter: <see cref="If"/> a set trigger or a true bool,
/// <see cref="IfNot"/> a false bool, the others compare an int or float with the threshold.
/// </summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// A built, validated state machine asset shared by any number of animators: parameters, and layers of
/// states and transitions. Made by <see cref="ControllerBuilder.Build"/> or loaded from text by
/// <see cref="AnimatorControllerLoader"/>. Each animator makes its own state behaviours from it.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    // Controllers have a handful of parameters: a scan of their hashes beats hashing them; large ones use the table.
    const int ScanLimit = 16;
    readonly int[] _parameterHashes;
    readonly Dictionary<int, int>? _parameterByHash;

    internal readonly ControllerParameter[] ParameterArray;
    internal readonly ControllerLayer[] LayerArray;
    /// <summary>States of all layers together; <see cref="ControllerState.Serial"/> indexes them.</summary>
    internal readonly int StateCount;

    internal AnimatorController(string name, ControllerParameter[] parameters, ControllerLayer[] layers)
    {
        Name = name;
        ParameterArray = parameters;
        LayerArray = layers;
        _parameterHashes = new int[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) _parameterHashes[i] = parameters[i].Hash;
        if (parameters.Length > ScanLimit)
        {
            _parameterByHash = new Dictionary<int, int>(parameters.Length);
            for (int i = 0; i < parameters.Length; i++) _parameterByHash[parameters[i].Hash] = i;
        }
        foreach (var layer in layers)
            foreach (var state in layer.StateArray) state.Serial = StateCount++;
    }

    public string Name { get; }
    public IReadOnlyList<ControllerParameter> Parameters => ParameterArray;
    public IReadOnlyList<ControllerLayer> Layers => LayerArray;

    /// <summary>The index of the parameter with this name hash, or −1.</summary>
    public int ParameterIndex(int hash)
    {
        if (_parameterByHash != null) return _parameterByHash.TryGetValue(hash, out int found) ? found : -1;
        return Array.IndexOf(_parameterHashes, hash);
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => $"AnimatorController '{Name}'";
}

public sealed class ControllerParameter
{
    internal ControllerParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Hash = NameHash.Of(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The starting value: the number, or 1 for a true bool; triggers start unset.</summary>
    public float DefaultValue { get; }

    public override string ToString() => $"{Type} {Name}";
}

public sealed class ControllerLayer
{
    internal ControllerLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    // Arrays, not interfaces, on the per-frame path.
    internal ControllerState[] StateArray = [];
    internal ControllerTransition[] AnyArray = [];

    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<ControllerState> States => StateArray;
    public ControllerState DefaultState { get; internal set; } = null!;
    /// <summary>Transitions that may leave any state, tried before the current state's own.</summary>
    public IReadOnlyList<ControllerTransition> AnyStateTransitions => AnyArray;

    /// <summary>The state whose full-path or short-name hash is <paramref name="hash"/>, or null.</summary>
    public ControllerState? FindState(int hash)
    {
        var states = StateArray;
        for (int i = 0; i < states.Length; i++)
            if (states[i].FullPathHash == hash || states[i].ShortNameHash == hash) return states[i];
        return null;
    }

    public override string ToString() => $"layer '{Name}'";
}

public sealed class ControllerState
{
    internal ControllerState(ControllerLayer layer, int index, string name, string tag, float speed, float length, StateBehaviourDefinition[] behaviours)
    {
        Layer = layer;
        Index = index;
        Name = name;
        FullPath = layer.Name + "." + name;
        ShortNameHash = NameHash.Of(name);
        FullPathHash = NameHash.Of(FullPath);
        Tag = tag;
        TagHash = NameHash.Of(tag);
        Speed = speed;
        Length = length;
        Rate = speed / length;
        Behaviours = behaviours;
        BehaviourCount = behaviours.Length;
    }

    /// <summary>Normalized time per second of animator time.</summary>
    internal readonly float Rate;
    /// <summary>Where this state's behaviours begin in an animator's one array of behaviours.</summary>
    internal int BehaviourStart;
    /// <summary>The state's place among all states of its controller, layer by layer.</summary>
    internal int Serial;
    internal readonly int BehaviourCount;
    internal ControllerTransition[] TransitionArray = [];

    public ControllerLayer Layer { get; }
    public int Index { get; }
    public string Name { get; }
    /// <summary>"layer.state"; its hash is <see cref="FullPathHash"/>.</summary>
    public string FullPath { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public string Tag { get; }
    public int TagHash { get; }
    public float Speed { get; }
    /// <summary>Seconds of one play at speed 1: normalized time 1.</summary>
    public float Length { get; }
    public IReadOnlyList<StateBehaviourDefinition> Behaviours { get; }
    public IReadOnlyList<ControllerTransition> Transitions => TransitionArray;

    public override string ToString() => FullPath;
}

public readonly record struct ControllerCondition(int Parameter, ConditionMode Mode, float Threshold);

public sealed class ControllerTransition
{
    internal ControllerTransition(ControllerState? source, ControllerState target, float duration, float? exitTime,
        float offset, bool canTransitionToSelf, ControllerCondition[] conditions, int[] triggers, ControllerParameter[] parameters)
    {
        Source = source;
        Target = target;
        Duration = duration;
        HasExitTime = exitTime.HasValue;
        ExitTime = exitTime ?? 0f;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
        ConditionArray = conditions;
        Triggers = triggers;
        Tests = new ConditionTest[conditions.Length];
        for (int i = 0; i < conditions.Length; i++) Tests[i] = ConditionTest.Of(conditions[i], parameters[conditions[i].Parameter].Type);
    }

    internal readonly ControllerCondition[] ConditionArray;
    /// <summary>The conditions with the parameter's type folded into the test, as the animator runs them.</summary>
    internal readonly ConditionTest[] Tests;

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public ControllerState? Source { get; }
    public ControllerState Target { get; }
    /// <summary>Seconds (animator time) during which both states run.</summary>
    public float Duration { get; }
    public bool HasExitTime { get; }
    /// <summary>Normalized time of the source from which the transition may fire.</summary>
    public float ExitTime { get; }
    /// <summary>Normalized time at which the target starts.</summary>
    public float Offset { get; }
    public bool CanTransitionToSelf { get; }
    public IReadOnlyList<ControllerCondition> Conditions => ConditionArray;
    /// <summary>Trigger parameters used by the conditions; consumed when the transition fires.</summary>
    internal readonly int[] Triggers;

    public override string ToString() => $"{Source?.Name ?? "any"} -> {Target.Name}";
}

internal enum ConditionOp : byte { Set, Unset, IntGreater, IntLess, IntEquals, IntNotEqual, FloatGreater, FloatLess }

/// <summary>One condition ready to run: which parameter value, which comparison, and its threshold.</summary>
internal readonly struct ConditionTest(int parameter, ConditionOp op, float threshold)
{
    public readonly int Parameter = parameter;
    public readonly ConditionOp Op = op;
    public readonly float Threshold = threshold;
    public readonly int IntThreshold = (int)threshold;

    public static ConditionTest Of(ControllerCondition c, AnimatorParameterType type)
    {
        bool isFloat = type == AnimatorParameterType.Float;
        var op = c.Mode switch
        {
            ConditionMode.If => ConditionOp.Set,
            ConditionMode.IfNot => ConditionOp.Unset,
            ConditionMode.Greater => isFloat ? ConditionOp.FloatGreater : ConditionOp.IntGreater,
            ConditionMode.Less => isFloat ? ConditionOp.FloatLess : ConditionOp.IntLess,
            ConditionMode.Equals => ConditionOp.IntEquals,
            _ => ConditionOp.IntNotEqual,
        };
        return new ConditionTest(c.Parameter, op, c.Threshold);
    }
}
