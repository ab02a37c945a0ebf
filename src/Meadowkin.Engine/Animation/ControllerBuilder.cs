/*
 * Collects parameters, layers, states and transitions as loose definitions linked by name, then
 * compiles them into the linked, array-based controller. The Add methods accept anything,
 * duplicates and unknown names included; checking waits for Build. Build runs Compile, which
 * resolves parameters first, then compiles each layer: its states, its default state, and last its
 * transitions, which need both name tables. Problems are gathered along the way and objects are
 * still made from bad input so that checking can continue, but none of them leave Build unless the
 * list is empty. A definition's Where starts as a description by name and can be replaced by a
 * text location.
 */
namespace Meadowkin.Engine;

/// <summary>
/// The editable form of an animator controller, written by code or by the text loader. <see cref="Build"/>
/// checks everything at once and reports every problem with the place it was defined.
/// </summary>
public sealed class ControllerBuilder
{
    public ControllerBuilder(string name)
    {
        // The one name checked at once, by exception; names of parameters, layers and states are
        // checked in Build.
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The most layers a controller may have (an animator keeps the count in a byte).</summary>
    public const int MaxLayers = byte.MaxValue;

    public string Name { get; }
    /// <summary>The asset name used in error messages; the controller's name when built in code.</summary>
    public string Asset { get; set; } = "";
    public List<ParameterDefinition> Parameters { get; } = [];
    public List<LayerDefinition> Layers { get; } = [];

    /// <summary>
    /// Returns the definition so the caller can still change it, for example its Where. The short
    /// forms below return the builder instead, for chaining.
    /// </summary>
    public ParameterDefinition AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var p = new ParameterDefinition(name, type) { Default = defaultValue, Where = $"parameter '{name}'" };
        Parameters.Add(p);
        return p;
    }

    public ControllerBuilder Trigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }
    /// <summary>
    /// Bools share the float default of the other types: true is stored as 1, false as 0.
    /// </summary>
    public ControllerBuilder Bool(string name, bool value = false) { AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0); return this; }
    public ControllerBuilder Int(string name, int value = 0) { AddParameter(name, AnimatorParameterType.Int, value); return this; }
    public ControllerBuilder Float(string name, float value = 0) { AddParameter(name, AnimatorParameterType.Float, value); return this; }

    public LayerDefinition AddLayer(string name)
    {
        var l = new LayerDefinition(name) { Where = $"layer '{name}'" };
        Layers.Add(l);
        return l;
    }

    /// <summary>
    /// Throws an AssetFormatException listing what Compile found. Compile returns null only with at
    /// least one problem recorded, so the result is not null once ThrowIfAny has passed.
    /// </summary>
    public AnimatorController Build()
    {
        var problems = new AssetProblems(Asset.Length > 0 ? Asset : Name);
        var controller = Compile(problems);
        problems.ThrowIfAny();
        return controller!;
    }

    AnimatorController? Compile(AssetProblems problems)
    {
        var parameters = new ControllerParameter[Parameters.Count];
        // Maps a name to its index in the parameter array; conditions are compiled to that index.
        // When a name is defined twice, the first index is kept.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        // Built controllers find parameters by hash and get one index per hash, so two names with
        // equal hashes would leave one of them unreachable. Such a pair is refused here.
        var byHash = new Dictionary<int, string>();
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            parameters[i] = new ControllerParameter(p.Name, p.Type, p.Default);
            if (string.IsNullOrWhiteSpace(p.Name)) problems.Add(p.Where, "a parameter needs a name");
            else if (!byName.TryAdd(p.Name, i)) problems.Add(p.Where, $"parameter '{p.Name}' is defined twice");
            else if (!byHash.TryAdd(parameters[i].Hash, p.Name)) problems.Add(p.Where, $"parameter '{p.Name}' has the same name hash as '{byHash[parameters[i].Hash]}'; rename one");
            if (float.IsNaN(p.Default) || float.IsInfinity(p.Default)) problems.Add(p.Where, "the default value must be a finite number");
        }

        if (Layers.Count == 0) problems.Add(Asset.Length > 0 ? Asset : Name, "a controller needs at least one layer");
        if (Layers.Count > MaxLayers) problems.Add(Asset.Length > 0 ? Asset : Name, $"a controller has at most {MaxLayers} layers, not {Layers.Count}");
        var layers = new ControllerLayer[Layers.Count];
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int li = 0; li < Layers.Count; li++)
        {
            var ld = Layers[li];
            if (string.IsNullOrWhiteSpace(ld.Name)) problems.Add(ld.Where, "a layer needs a name");
            else if (!layerNames.Add(ld.Name)) problems.Add(ld.Where, $"layer '{ld.Name}' is defined twice");
            layers[li] = CompileLayer(ld, li, parameters, byName, problems);
        }
        // Checked only after the layers are compiled, so one build reports parameter and layer
        // problems together.
        if (problems.Count > 0) return null;
        // Lays the states' behaviours end to end across the layers. States with 2, 0 and 3
        // behaviours get starts 0, 2 and 2, and the next state, even in another layer, starts at
        // 5. The order must match the order in which an animator's behaviour array is filled.
        int start = 0;
        foreach (var layer in layers)
            foreach (var state in layer.StateArray)
            {
                state.BehaviourStart = start;
                start += state.BehaviourCount;
            }
        return new AnimatorController(Name, parameters, layers);
    }

    /// <summary>
    /// Returns a layer even when it has problems; Compile discards it then. States are all made
    /// before any transition, so a transition may point to a state defined later, or to its own
    /// source.
    /// </summary>
    static ControllerLayer CompileLayer(LayerDefinition ld, int index, ControllerParameter[] parameters,
        Dictionary<string, int> parameterByName, AssetProblems problems)
    {
        var layer = new ControllerLayer(ld.Name, index);
        var states = new ControllerState[ld.States.Count];
        var byName = new Dictionary<string, ControllerState>(StringComparer.Ordinal);
        // Holds short-name and full-path hashes in one table because FindState accepts either
        // kind.
        var hashes = new Dictionary<int, string>();
        for (int i = 0; i < ld.States.Count; i++)
        {
            var sd = ld.States[i];
            if (string.IsNullOrWhiteSpace(sd.Name)) problems.Add(sd.Where, "a state needs a name");
            // Written as a negated comparison so that NaN fails too. Zero must be refused because
            // the state's rate is speed divided by length.
            if (!(sd.Length > 0) || float.IsInfinity(sd.Length)) problems.Add(sd.Where, $"state '{sd.Name}': length must be a positive number of seconds, not {sd.Length}");
            // Only finiteness is required: zero and negative speeds pass.
            if (float.IsNaN(sd.Speed) || float.IsInfinity(sd.Speed)) problems.Add(sd.Where, $"state '{sd.Name}': speed must be a finite number");
            // The behaviour list is copied into a new array, so adding to the definition after
            // Build does not change the built state. The behaviour definitions themselves are
            // shared.
            var state = new ControllerState(layer, i, sd.Name, sd.Tag, sd.Speed, sd.Length, [.. sd.Behaviours]);
            states[i] = state;
            // A repeated name skips the hash check, which would only report the same clash again.
            if (!byName.TryAdd(sd.Name, state)) problems.Add(sd.Where, $"state '{sd.Name}' is defined twice in layer '{ld.Name}'");
            else
            {
                // In layer 'Base', state 'Run' takes the hashes of 'Run' and 'Base.Run'. A second
                // state literally named 'Base.Run' would then clash on its short name and be
                // reported. A state whose own two hashes are equal is let through by the name
                // comparison.
                foreach (int h in new[] { state.ShortNameHash, state.FullPathHash })
                    if (!hashes.TryAdd(h, sd.Name) && hashes[h] != sd.Name)
                        problems.Add(sd.Where, $"state '{sd.Name}' has the same name hash as '{hashes[h]}'; rename one");
            }
        }
        layer.StateArray = states;

        if (states.Length == 0) problems.Add(ld.Where, $"layer '{ld.Name}' has no states");
        else if (ld.DefaultState is null) layer.DefaultState = states[0];
        else if (byName.TryGetValue(ld.DefaultState, out var def)) layer.DefaultState = def;
        else
        {
            // The first state is used only so that compiling can go on; the recorded problem still
            // fails the build.
            problems.Add(ld.Where, $"default state '{ld.DefaultState}' is not a state of layer '{ld.Name}'");
            layer.DefaultState = states[0];
        }

        // One list per state, indexed by ControllerState.Index, which is the state's position in
        // this layer's array. Transitions may be defined in any mix of sources; within each list
        // they keep their definition order.
        var own = new List<ControllerTransition>[states.Length];
        for (int i = 0; i < own.Length; i++) own[i] = [];
        var any = new List<ControllerTransition>();
        foreach (var td in ld.Transitions)
        {
            var t = CompileTransition(td, ld, byName, parameters, parameterByName, problems);
            if (t is null) continue;
            if (t.Source is null) any.Add(t);
            else own[t.Source.Index].Add(t);
        }
        // Filled in last because transitions hold references to the states, which therefore have
        // to exist first.
        layer.AnyArray = any.ToArray();
        for (int i = 0; i < states.Length; i++) states[i].TransitionArray = own[i].ToArray();
        return layer;
    }

    /// <summary>
    /// Resolves names to states and parameter indices. Returns null exactly when this transition
    /// added a problem, so each failing check has to record one; a silent failure would let a null
    /// target or an unfilled condition through.
    /// </summary>
    static ControllerTransition? CompileTransition(TransitionDefinition td, LayerDefinition ld,
        Dictionary<string, ControllerState> states, ControllerParameter[] parameters,
        Dictionary<string, int> parameterByName, AssetProblems problems)
    {
        // Remembered so that the final test looks only at this transition's problems and not at
        // those found earlier in the asset.
        int before = problems.Count;
        string label = $"transition '{td.From ?? "any"} -> {td.To}'";
        ControllerState? source = null;
        if (td.From != null && !states.TryGetValue(td.From, out source))
            problems.Add(td.Where, $"{label}: unknown state '{td.From}' in layer '{ld.Name}'");
        if (!states.TryGetValue(td.To, out var target))
            problems.Add(td.Where, $"{label}: unknown state '{td.To}' in layer '{ld.Name}'");
        // The negated comparison rejects NaN along with negative numbers. Zero is allowed and
        // makes a transition without a blend period.
        if (!(td.Duration >= 0) || float.IsInfinity(td.Duration)) problems.Add(td.Where, $"{label}: duration must be 0 or more seconds");
        // Null skips the check, since it means there is no exit time. Values above 1 pass: 2.5 is
        // two and a half plays of the source state.
        if (td.ExitTime is float e && (!(e >= 0) || float.IsInfinity(e))) problems.Add(td.Where, $"{label}: exit time must be 0 or more");
        if (!(td.Offset >= 0) || float.IsInfinity(td.Offset)) problems.Add(td.Where, $"{label}: offset must be 0 or more");
        if (td.Conditions.Count == 0 && td.ExitTime is null)
            problems.Add(td.Where, $"{label}: without conditions it needs an exit time, or it would fire every frame");

        var conditions = new ControllerCondition[td.Conditions.Count];
        var triggers = new List<int>();
        for (int i = 0; i < td.Conditions.Count; i++)
        {
            var c = td.Conditions[i];
            if (!parameterByName.TryGetValue(c.Parameter, out int p))
            {
                // Conditions added in code may carry no place of their own; the transition's place
                // is then reported.
                problems.Add(c.Where ?? td.Where, $"{label}: unknown parameter '{c.Parameter}'");
                // Leaves an empty entry in the conditions array, which is never used because the
                // problem just added makes the method return null.
                continue;
            }
            var type = parameters[p].Type;
            // Triggers can only be tested as set, bools as true or false, ints with the four
            // comparisons, floats only with greater and less. ConditionTest.Of relies on this: it
            // turns Equals and NotEqual into int comparisons without looking at the type, so
            // 'speed == 1' on a float must be stopped here.
            bool fits = c.Mode switch
            {
                ConditionMode.If => type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool,
                ConditionMode.IfNot => type == AnimatorParameterType.Bool,
                ConditionMode.Equals or ConditionMode.NotEqual => type == AnimatorParameterType.Int,
                _ => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
            };
            if (!fits)
                problems.Add(c.Where ?? td.Where, $"{label}: condition '{Describe(c)}' does not fit {type} parameter '{c.Parameter}'");
            if (float.IsNaN(c.Threshold)) problems.Add(c.Where ?? td.Where, $"{label}: threshold must be a number");
            conditions[i] = new ControllerCondition(p, c.Mode, c.Threshold);
            // Kept without duplicates: two conditions on the same trigger give one index to
            // consume.
            if (type == AnimatorParameterType.Trigger && !triggers.Contains(p)) triggers.Add(p);
        }
        if (problems.Count > before) return null;
        return new ControllerTransition(source, target!, td.Duration, td.ExitTime, td.Offset, td.CanTransitionToSelf, conditions, [.. triggers], parameters);
    }

    /// <summary>
    /// Writes the condition as it would appear after 'when' in the text format, so the message can
    /// be matched with the asset line.
    /// </summary>
    static string Describe(ConditionDefinition c) => c.Mode switch
    {
        ConditionMode.If => c.Parameter,
        ConditionMode.IfNot => "!" + c.Parameter,
        ConditionMode.Greater => $"{c.Parameter} > {c.Threshold}",
        ConditionMode.Less => $"{c.Parameter} < {c.Threshold}",
        ConditionMode.Equals => $"{c.Parameter} == {c.Threshold}",
        _ => $"{c.Parameter} != {c.Threshold}",
    };
}

/// <summary>
/// Default holds the starting value as a float whatever the type; it must be finite, which Build
/// checks.
/// </summary>
public sealed class ParameterDefinition(string name, AnimatorParameterType type)
{
    public string Name { get; } = name;
    public AnimatorParameterType Type { get; } = type;
    public float Default { get; set; }
    public string Where { get; set; } = "";
}

/// <summary>
/// States and transitions refer to each other by name only within their layer, so two layers may
/// use the same state names. The order of States matters: it sets the state indices and the default
/// when none is named.
/// </summary>
public sealed class LayerDefinition(string name)
{
    public string Name { get; } = name;
    /// <summary>The state entered first; null means the first state.</summary>
    public string? DefaultState { get; set; }
    public List<StateDefinition> States { get; } = [];
    public List<TransitionDefinition> Transitions { get; } = [];
    public string Where { get; set; } = "";

    public StateDefinition AddState(string name, float length = 1f, float speed = 1f)
    {
        var s = new StateDefinition(name) { Length = length, Speed = speed, Where = $"state '{name}'" };
        States.Add(s);
        return s;
    }

    /// <summary>A transition from <paramref name="from"/>, or from any state when it is null.</summary>
    public TransitionDefinition AddTransition(string? from, string to, float duration = 0f, float? exitTime = null)
    {
        var t = new TransitionDefinition(from, to) { Duration = duration, ExitTime = exitTime, Where = $"transition '{from ?? "any"} -> {to}'" };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// Length is in seconds and must be above zero; Speed is a factor on it. With length 2 and speed
/// 0.5, one play takes 4 seconds.
/// </summary>
public sealed class StateDefinition(string name)
{
    public string Name { get; } = name;
    public float Speed { get; set; } = 1f;
    public float Length { get; set; } = 1f;
    public string Tag { get; set; } = "";
    public List<StateBehaviourDefinition> Behaviours { get; } = [];
    public string Where { get; set; } = "";

    public StateDefinition AddBehaviour<T>() where T : StateBehaviour, new()
    {
        // Stores a factory rather than an instance, so a new behaviour object can be made for each
        // animator that uses the controller.
        Behaviours.Add(new StateBehaviourDefinition(typeof(T).Name, typeof(T), static () => new T()));
        return this;
    }

    public StateDefinition AddBehaviour(StateBehaviourDefinition definition)
    {
        Behaviours.Add(definition);
        return this;
    }
}

/// <summary>
/// Needs at least one condition or an exit time to pass Build. Null for From means any state, and
/// null for ExitTime means none.
/// </summary>
public sealed class TransitionDefinition(string? from, string to)
{
    public string? From { get; } = from;
    public string To { get; } = to;
    public float Duration { get; set; }
    public float? ExitTime { get; set; }
    public float Offset { get; set; }
    public bool CanTransitionToSelf { get; set; }
    public List<ConditionDefinition> Conditions { get; } = [];
    public string Where { get; set; } = "";

    /// <summary>
    /// Adds one more condition and returns the transition for chaining. The defaults suit a trigger
    /// or a bool that must be true, and the threshold is ignored by the If and IfNot modes.
    /// </summary>
    public TransitionDefinition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f, string? where = null)
    {
        Conditions.Add(new ConditionDefinition(parameter, mode, threshold, where));
        return this;
    }
}

/// <summary>
/// Names its parameter by text; Build replaces the name with an index in ControllerCondition. Where
/// may be null, and errors then use the transition's place.
/// </summary>
public sealed record ConditionDefinition(string Parameter, ConditionMode Mode, float Threshold, string? Where = null);
