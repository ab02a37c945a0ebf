/*
 * Turns the lines of an asset's text into a controller in two stages: reading fills a builder, and
 * the build then yields the finished controller. Reading walks the lines once from top to bottom,
 * so order matters: a state, transition, behaviour or condition belongs to whatever layer, state
 * or transition was opened above it. A bad line adds to a shared problem list and reading goes on,
 * so one load can report many mistakes. A controller is returned only when neither stage found a
 * problem; otherwise the load throws.
 */
namespace Meadowkin.Engine;

/// <summary>
/// Reads the controller text format (docs/animator.md) into a <see cref="ControllerBuilder"/> and builds
/// it. Every problem of the asset is reported at once, each with its asset name and line.
/// </summary>
public static class AnimatorControllerLoader
{
    public static AnimatorController Load(string text, string asset, StateBehaviourRegistry? behaviours = null)
    {
        var problems = new AssetProblems(asset);
        var builder = Read(text, asset, behaviours ?? StateBehaviourRegistry.Shared, problems);
        if (builder is null)
        {
            // No lines were found, but splitting the text may itself have recorded problems; those
            // are thrown first, and the plain "empty" message is used only when there are none.
            problems.ThrowIfAny();
            throw new AssetFormatException(asset, [new AssetProblem(asset, "the asset is empty; it must start with 'controller <name>'")]);
        }
        try
        {
            // The build runs even when reading has already found problems, so that its own
            // findings can join them. A build that succeeds is therefore not enough: the check
            // after it still rejects a controller read from faulty lines.
            var controller = builder.Build();
            problems.ThrowIfAny();
            return controller;
        }
        catch (AssetFormatException built)
        {
            // Reading problems first, then what the build found: one report for the whole asset.
            foreach (var p in built.Problems) problems.Add(p.Where, p.Message);
            // The list now holds both sets, so this normally throws; the rethrow below covers a
            // build failure that carried no problems of its own.
            problems.ThrowIfAny();
            throw;
        }
    }

    /// <summary>
    /// Returns null only when there are no lines. A bad header still gives a builder, so the rest
    /// of the asset gets checked too.
    /// </summary>
    static ControllerBuilder? Read(string text, string asset, StateBehaviourRegistry registry, AssetProblems problems)
    {
        var lines = AssetLine.Split(asset, text, problems);
        if (lines.Count == 0) return null;
        var first = lines[0];
        ControllerBuilder builder;
        if (first.Keyword != "controller" || first.Words.Count != 2 || !first.IsName(1))
        {
            problems.Add(first.Where, "the asset must start with 'controller <name>'");
            // The asset name stands in for the missing controller name just to let reading
            // continue; the problem added above already ensures that the load fails.
            builder = new ControllerBuilder(asset) { Asset = asset };
        }
        else
        {
            builder = new ControllerBuilder(first.Word(1)) { Asset = asset };
            first.CheckAttributes(problems);
        }

        // These three are the open context that later lines attach to. Each is null until its line
        // is read, and is cleared when a line opens something that ends it.
        LayerDefinition? layer = null;
        StateDefinition? state = null;
        TransitionDefinition? transition = null;
        // A first line that starts with 'controller' is skipped even if malformed, as it has been
        // reported. Any other first line is read as content: an asset starting with 'layer Base'
        // gets the header problem and still opens that layer.
        for (int i = first.Keyword == "controller" ? 1 : 0; i < lines.Count; i++)
        {
            var line = lines[i];
            switch (line.Keyword)
            {
                case "param":
                    ReadParameter(line, builder, problems);
                    break;
                case "layer":
                    if (line.Words.Count != 2) { problems.Add(line.Where, "write 'layer <name>'"); break; }
                    line.CheckAttributes(problems, "default");
                    layer = builder.AddLayer(line.Word(1));
                    layer.Where = line.Where;
                    if (line.TryGet("default", out var d)) layer.DefaultState = d;
                    // Without these resets, a behaviour or condition written straight after the
                    // new layer line would attach to the previous layer's state or transition.
                    state = null;
                    transition = null;
                    break;
                case "state":
                    if (layer is null) { problems.Add(line.Where, "a state must follow a 'layer' line"); break; }
                    if (line.Words.Count != 2) { problems.Add(line.Where, "write 'state <name>' and its settings"); break; }
                    line.CheckAttributes(problems, "length", "speed", "tag");
                    state = layer.AddState(line.Word(1), line.Float("length", 1f, problems), line.Float("speed", 1f, problems));
                    state.Where = line.Where;
                    if (line.TryGet("tag", out var tag)) state.Tag = tag;
                    transition = null;
                    break;
                case "behaviour":
                    if (state is null) { problems.Add(line.Where, "a behaviour must follow its 'state' line"); break; }
                    ReadBehaviour(line, state, registry, problems);
                    break;
                case "transition":
                    if (layer is null) { problems.Add(line.Where, "a transition must follow a 'layer' line"); break; }
                    // A malformed transition gives null, so the 'when' lines under it are reported
                    // as well instead of landing on the transition before it.
                    transition = ReadTransition(line, layer, problems);
                    // A behaviour may not follow a transition, even if a state was open before it;
                    // the layer stays open, so more states and transitions can follow.
                    state = null;
                    break;
                case "when":
                    if (transition is null) { problems.Add(line.Where, "a condition must follow its 'transition' line"); break; }
                    ReadCondition(line, transition, problems);
                    break;
                case "controller":
                    problems.Add(line.Where, "an asset holds one controller");
                    break;
                default:
                    problems.Add(line.Where, $"unknown line '{line.Keyword}' (expected param, layer, state, behaviour, transition or when)");
                    break;
            }
        }
        return builder;
    }

    static void ReadParameter(AssetLine line, ControllerBuilder builder, AssetProblems problems)
    {
        line.CheckAttributes(problems);
        // The count includes the keyword: 'param int lives 3' is four words, and three without the
        // default.
        if (line.Words.Count < 3 || line.Words.Count > 4)
        {
            problems.Add(line.Where, "write 'param <trigger|bool|int|float> <name> [default]'");
            return;
        }
        string name = line.Word(2), value = line.Word(3);
        AnimatorParameterType type;
        // Defaults of all types travel as a float: true becomes 1, false 0, and the int 3 becomes
        // 3. With no default, or an unreadable bool or int, it stays 0 and the parameter is still
        // added.
        float def = 0;
        switch (line.Word(1))
        {
            case "trigger":
                type = AnimatorParameterType.Trigger;
                if (value.Length > 0) problems.Add(line.Where, $"trigger '{name}' takes no default value");
                break;
            case "bool":
                type = AnimatorParameterType.Bool;
                if (value.Length > 0)
                {
                    if (AssetLine.TryParseBool(value, out bool b)) def = b ? 1 : 0;
                    else problems.Add(line.Where, $"bool '{name}': default '{value}' is not true or false");
                }
                break;
            case "int":
                type = AnimatorParameterType.Int;
                if (value.Length > 0)
                {
                    // The invariant culture makes an asset read the same on every machine. Text
                    // such as '2.5', or a number outside the int range, fails here and is
                    // reported.
                    if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) def = n;
                    else problems.Add(line.Where, $"int '{name}': default '{value}' is not a whole number");
                }
                break;
            case "float":
                type = AnimatorParameterType.Float;
                if (value.Length > 0 && !AssetLine.TryParseFloat(value, out def))
                    problems.Add(line.Where, $"float '{name}': default '{value}' is not a number");
                break;
            default:
                problems.Add(line.Where, $"unknown parameter type '{line.Word(1)}' (trigger, bool, int or float)");
                return;
        }
        builder.AddParameter(name, type, def).Where = line.Where;
    }

    static void ReadBehaviour(AssetLine line, StateDefinition state, StateBehaviourRegistry registry, AssetProblems problems)
    {
        if (line.Words.Count != 2)
        {
            problems.Add(line.Where, "write 'behaviour <type> [field=value ...]'");
            return;
        }
        string typeName = line.Word(1);
        // Names are matched by exact case, so a type must be registered under this spelling before
        // the asset is loaded.
        if (!registry.TryGet(typeName, out var type, out var create))
        {
            var known = registry.Names;
            problems.Add(line.Where, $"state '{state.Name}': unknown behaviour type '{typeName}' (registered: {(known.Count == 0 ? "none" : string.Join(", ", known))})");
            return;
        }
        // Attribute names are not checked against a fixed list as on other lines, because the
        // allowed ones are the members of the behaviour type. Each value is converted now, so an
        // error can name this line, and is kept to be set on every instance made later.
        var def = new StateBehaviourDefinition(typeName, type, create);
        foreach (var (key, value) in line.Attributes)
            if (!def.TrySet(key, value, out var error))
                problems.Add(line.Where, $"state '{state.Name}', behaviour '{typeName}': {error}");
        state.AddBehaviour(def);
    }

    static TransitionDefinition? ReadTransition(AssetLine line, LayerDefinition layer, AssetProblems problems)
    {
        if (line.Words.Count != 4 || line.Word(2) != "->")
        {
            problems.Add(line.Where, "write 'transition <from|any> -> <to>' and its settings");
            return null;
        }
        line.CheckAttributes(problems, "duration", "exit", "offset", "self");
        string from = line.Word(1);
        // 'any' becomes a null source, so a state with that name cannot be named as the source
        // here.
        var t = layer.AddTransition(from == "any" ? null : from, line.Word(3), line.Float("duration", 0f, problems));
        t.Where = line.Where;
        // Set only when written, so leaving out 'exit' keeps the definition's own initial value
        // and differs from 'exit=0'.
        if (line.Has("exit")) t.ExitTime = line.Float("exit", 0f, problems);
        t.Offset = line.Float("offset", 0f, problems);
        t.CanTransitionToSelf = line.Bool("self", false, problems);
        return t;
    }

    static void ReadCondition(AssetLine line, TransitionDefinition transition, AssetProblems problems)
    {
        line.CheckAttributes(problems);
        var words = line.Words;
        if (words.Count == 2)
        {
            // 'when !grounded' has two words and becomes IfNot on 'grounded'; the threshold of 0
            // is just a filler in both of these modes.
            var name = words[1];
            if (name.StartsWith('!')) transition.When(name[1..], ConditionMode.IfNot, 0, line.Where);
            else transition.When(name, ConditionMode.If, 0, line.Where);
            return;
        }
        if (words.Count == 4)
        {
            // 'when speed > 0.5' has four words and gives Greater with threshold 0.5. The operator
            // is checked before the number, so a line with both wrong reports only the operator.
            ConditionMode? mode = words[2] switch
            {
                ">" => ConditionMode.Greater,
                "<" => ConditionMode.Less,
                "==" => ConditionMode.Equals,
                "!=" => ConditionMode.NotEqual,
                _ => null,
            };
            if (mode is null) problems.Add(line.Where, $"unknown comparison '{words[2]}' (>, <, == or !=)");
            else if (!AssetLine.TryParseFloat(words[3], out float threshold)) problems.Add(line.Where, $"'{words[3]}' is not a number");
            else transition.When(words[1], mode.Value, threshold, line.Where);
            return;
        }
        problems.Add(line.Where, "write 'when <name>', 'when !<name>' or 'when <name> <op> <number>'");
    }
}
