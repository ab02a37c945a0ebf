using System.Runtime.CompilerServices;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The runtime's global variables, one set per engine, shared by every tree of that engine. The game's
/// convention: the text variable "TARGET_LIST_NAME" names the variable in which each creature's tree keeps
/// its target list.
/// </summary>
public sealed class GlobalVariables
{
    public const string TargetListName = "TARGET_LIST_NAME";

    static readonly ConditionalWeakTable<Engine, GlobalVariables> PerEngine = new();
    readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);

    public static GlobalVariables Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return PerEngine.GetValue(engine, static _ => new GlobalVariables());
    }

    /// <summary>The globals of the engine running on this thread.</summary>
    public static GlobalVariables Instance => Of(Engine.Current);

    public IReadOnlyCollection<SharedVariable> Variables => _variables.Values;

    /// <summary>The variable of that name, or null.</summary>
    public SharedVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    public T? GetVariable<T>(string name) where T : SharedVariable => GetVariable(name) as T;

    /// <summary>Adds or replaces a variable; trees bound to the old one keep it.</summary>
    public void SetVariable(string name, SharedVariable variable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(variable);
        variable.Name = name;
        variable.IsShared = true;
        variable.Tree = null;
        _variables[name] = variable;
    }

    /// <summary>Sets the value of an existing variable; false when there is none of that name.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        if (!_variables.TryGetValue(name, out var v)) return false;
        v.ObjectValue = value;
        return true;
    }

    /// <summary>
    /// Reads the globals text format (docs/tasktree.md): "globals", then "var &lt;kind&gt; &lt;name&gt; [value]" lines.
    /// Every problem is reported at once; nothing is added when there is one.
    /// </summary>
    public void Load(string text, string asset)
    {
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        var read = new List<SharedVariable>();
        if (lines.Count == 0 || lines[0].Keyword != "globals" || lines[0].Words.Count != 1)
            problems.Add(lines.Count == 0 ? asset : lines[0].Where, "the asset must start with 'globals'");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = lines.Count > 0 && lines[0].Keyword == "globals" ? 1 : 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (TaskTreeLoader.ReadVariable(line, problems) is not { } v) continue;
            if (!names.Add(v.Name)) problems.Add(line.Where, $"variable '{v.Name}' is declared twice");
            read.Add(v);
        }
        problems.ThrowIfAny();
        foreach (var v in read) SetVariable(v.Name, v);
    }
}
