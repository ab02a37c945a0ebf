/*
 * Checks a task tree description and turns it into an asset from which running trees are made.
 * TaskTreeBuilder holds the declared variables and the root TaskDefinition; Compile creates the
 * variables, then CompileTask walks the definitions depth-first and sorts the settings into lists
 * kept on the definition itself. Problems are gathered in one AssetProblems, and an asset comes
 * out only when that is empty. Instantiate hands the asset to a TaskTree, whose Make reads those
 * lists to fill new task objects, so a definition must be compiled before its Create is used.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A validated task tree asset: its variables and its tasks, from which every <see cref="TaskTree"/> makes
/// its own task objects. Made by <see cref="TaskTreeBuilder.Build"/> or <see cref="TaskTreeLoader"/>.
/// </summary>
public sealed class TaskTreeAsset : EngineObject
{
    internal TaskTreeAsset(string name, SharedVariable[] variables, TaskDefinition root, int taskCount)
    {
        Name = name;
        Variables = variables;
        Root = root;
        TaskCount = taskCount;
    }

    public string Name { get; }
    /// <summary>The declared variables with their starting values; each tree copies them.</summary>
    public IReadOnlyList<SharedVariable> Variables { get; }
    public TaskDefinition Root { get; }
    /// <summary>
    /// Counts the root and all its descendants. TaskTree sizes its task array by it and Make fills
    /// one slot per definition, so a root with two leaf children must give 3.
    /// </summary>
    public int TaskCount { get; }

    /// <summary>A running copy of this tree for <paramref name="owner"/> (may be null outside a scene).</summary>
    public TaskTree Instantiate(SceneObject? owner = null, Engine? engine = null) =>
        new(this, owner, engine ?? owner?.Engine ?? Engine.CurrentOrNull);

    public override string ToString() => $"TaskTreeAsset '{Name}'";
}

/// <summary>One task of a tree asset: its type, its settings and its children.</summary>
public sealed class TaskDefinition
{
    /// <summary>
    /// These lists are results of CompileTask, empty until it runs. TaskTree.Make applies them in
    /// the order Values, OwnVariables, UnsetVariables, TreeBindings, GlobalBindings.
    /// </summary>
    internal readonly List<(AssetMember Member, object? Value)> Values = [];
    internal readonly List<(AssetMember Member, Type Kind, object? Value)> OwnVariables = [];
    /// <summary>
    /// Variable is a position in TaskTreeAsset.Variables; TaskTree copies the variables in the same
    /// order, so the number also picks the tree's own copy.
    /// </summary>
    internal readonly List<(AssetMember Member, int Variable)> TreeBindings = [];
    internal readonly List<(AssetMember Member, string Global)> GlobalBindings = [];
    internal readonly List<AssetMember> UnsetVariables = [];
    internal Type? Type;
    /// <summary>
    /// Null until CompileTask has found the type in the registry. Make calls it once per task for
    /// each tree, so one definition can serve many trees.
    /// </summary>
    internal Func<TreeTask>? Create;

    public TaskDefinition(string typeName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        TypeName = typeName;
        Where = $"task '{typeName}'";
    }

    public string TypeName { get; }
    /// <summary>
    /// Names the place in problem reports, and in the log when a global cannot be bound. The loader
    /// replaces the constructor's text with the place of the line.
    /// </summary>
    public string Where { get; set; }

    /// <summary>Settings as written: a value, "{variable}" for a tree variable, "{global:name}" for a global.</summary>
    public List<KeyValuePair<string, string>> Settings { get; } = [];
    public List<TaskDefinition> Children { get; } = [];

    /// <summary>
    /// Checks nothing: repeated or unknown member names stay in the list, in order, until
    /// CompileTask reports them.
    /// </summary>
    public TaskDefinition Set(string member, string value)
    {
        Settings.Add(new(member, value));
        return this;
    }

    public TaskDefinition Add(params TaskDefinition[] children)
    {
        Children.AddRange(children);
        return this;
    }

    public override string ToString() => TypeName;
}

/// <summary>A variable declaration of a tree asset.</summary>
public sealed record VariableDeclaration(Type Kind, string Name, string Value, string Where);

/// <summary>
/// The editable form of a tree asset, written by code or by the text loader. <see cref="Build"/> checks
/// every task, setting and binding and reports all problems at once.
/// </summary>
public sealed class TaskTreeBuilder
{
    public TaskTreeBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
    public string Asset { get; set; } = "";
    public List<VariableDeclaration> Variables { get; } = [];
    public TaskDefinition? Root { get; set; }

    public TaskTreeBuilder Variable<T>(string name, string value = "") where T : SharedVariable, new()
    {
        Variables.Add(new VariableDeclaration(typeof(T), name, value, $"variable '{name}'"));
        return this;
    }

    public TaskTreeAsset Build(TaskTypeRegistry? registry = null)
    {
        var problems = new AssetProblems(Asset.Length > 0 ? Asset : Name);
        var asset = Compile(registry ?? TaskTypeRegistry.Shared, problems);
        // Compile returns null only after adding a problem, so this throws before a null asset
        // could be returned.
        problems.ThrowIfAny();
        return asset!;
    }

    /// <summary>
    /// Returns null when problems holds anything, including what the caller added before the call,
    /// so the loader can read on past its own errors and still get no asset. Definitions are not
    /// copied: results are written into the builder's TaskDefinition objects, and the asset keeps
    /// the same Root.
    /// </summary>
    internal TaskTreeAsset? Compile(TaskTypeRegistry registry, AssetProblems problems)
    {
        var variables = new SharedVariable[Variables.Count];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Variables.Count; i++)
        {
            var d = Variables[i];
            if (!SharedVariableKinds.TryCreate(d.Kind, d.Name, d.Value, out var v, out var error))
                problems.Add(d.Where, $"variable '{d.Name}': {error}");
            // TryCreate sets v even when it fails, so the slot is filled and bindings to this
            // variable can still be checked for kind.
            variables[i] = v;
            // On a duplicate name the first declaration keeps its index entry, and bindings are
            // checked against that one.
            if (string.IsNullOrWhiteSpace(d.Name)) problems.Add(d.Where, "a variable needs a name");
            else if (!index.TryAdd(d.Name, i)) problems.Add(d.Where, $"variable '{d.Name}' is declared twice");
        }
        // Tested after the variables so that their problems are reported together with this one.
        if (Root is null)
        {
            problems.Add(Asset.Length > 0 ? Asset : Name, "the tree has no tasks");
            return null;
        }
        int count = 0;
        CompileTask(Root, registry, variables, index, problems, ref count);
        return problems.Count > 0 ? null : new TaskTreeAsset(Name, variables, Root, count);
    }

    static void CompileTask(TaskDefinition t, TaskTypeRegistry registry, SharedVariable[] variables,
        Dictionary<string, int> index, AssetProblems problems, ref int count)
    {
        count++;
        // Without clearing, compiling the same builder again would add each setting to the lists a
        // second time.
        t.Values.Clear();
        t.OwnVariables.Clear();
        t.TreeBindings.Clear();
        t.GlobalBindings.Clear();
        t.UnsetVariables.Clear();
        if (!registry.TryGet(t.TypeName, out var type, out var create))
        {
            problems.Add(t.Where, $"unknown task type '{t.TypeName}' (registered: {string.Join(", ", registry.Names)})");
            // The children do not depend on the parent's type, so their problems can still be
            // found.
            foreach (var c in t.Children) CompileTask(c, registry, variables, index, problems, ref count);
            return;
        }
        t.Type = type;
        t.Create = create;
        // A throwaway instance: it shows which variable fields the constructor already fills and,
        // for a parent, its MaxChildren.
        var probe = create();
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, text) in t.Settings)
        {
            if (!set.Add(name)) problems.Add(t.Where, $"{t.TypeName}: '{name}' is set twice");
            if (!AssetMember.TryFind(type, name, out var member, out var error))
            {
                problems.Add(t.Where, $"{t.TypeName}: {error}");
                continue;
            }
            bool isVariable = typeof(SharedVariable).IsAssignableFrom(member.ValueType);
            // The length test keeps an empty text away from text[0]. "{hp}" gives the name "hp";
            // braces mean a binding for any member, so a plain string member refuses such a text.
            if (text.Length > 1 && text[0] == '{' && text[^1] == '}')
            {
                var name2 = text[1..^1];
                if (!isVariable)
                {
                    problems.Add(t.Where, $"{t.TypeName}.{name}: only shared-variable fields can be bound to a variable; '{name}' is a {member.ValueType.Name}");
                    continue;
                }
                if (name2.StartsWith("global:", StringComparison.Ordinal))
                {
                    // Neither existence nor kind is checked here, because globals belong to an
                    // engine and a tree gets its engine later. "{global:score}" stores "score",
                    // which TaskTree.BindGlobal looks up.
                    t.GlobalBindings.Add((member, name2["global:".Length..]));
                    continue;
                }
                if (!index.TryGetValue(name2, out int vi))
                {
                    problems.Add(t.Where, $"{t.TypeName}.{name}: the tree has no variable '{name2}'");
                    continue;
                }
                // A field of type SharedVariable takes every kind, while a SharedFloat field
                // refuses a SharedInt; nothing is converted.
                if (!member.ValueType.IsInstanceOfType(variables[vi]))
                {
                    problems.Add(t.Where, $"{t.TypeName}.{name}: variable '{name2}' is a {variables[vi].KindName}, the field needs a {member.ValueType.Name}");
                    continue;
                }
                t.TreeBindings.Add((member, vi));
                continue;
            }
            if (isVariable)
            {
                // An abstract type cannot be constructed, and plain text such as "5" does not say
                // which kind is meant.
                if (member.ValueType.IsAbstract)
                {
                    problems.Add(t.Where, $"{t.TypeName}.{name} takes any kind of variable; bind it to one with {{name}}");
                    continue;
                }
                if (!SharedVariableKinds.TryCreate(member.ValueType, name, text, out var own, out var error2))
                {
                    problems.Add(t.Where, $"{t.TypeName}.{name}: {error2}");
                    continue;
                }
                // The variable made here served to parse and check the text. Its value is kept,
                // and TaskTree.Own puts that into a new variable for each tree.
                t.OwnVariables.Add((member, member.ValueType, own.ObjectValue));
                continue;
            }
            if (!AssetValue.TryParse(member.ValueType, text, out var value, out var error3))
            {
                problems.Add(t.Where, $"{t.TypeName}.{name}: {error3}");
                continue;
            }
            t.Values.Add((member, value));
        }
        // Must follow the loop, since set has to hold all the names the asset wrote.
        CollectUnsetVariables(t, type, probe, set);

        if (probe is ParentTask parent)
        {
            // Decorators read ChildArray[0] without a test, so a parent with no children must not
            // reach a tree.
            if (t.Children.Count == 0) problems.Add(t.Where, $"{t.TypeName} needs at least one child task");
            else if (t.Children.Count > parent.MaxChildren) problems.Add(t.Where, $"{t.TypeName} takes {parent.MaxChildren} child task(s), not {t.Children.Count}");
        }
        else if (t.Children.Count > 0)
            problems.Add(t.Where, $"{t.TypeName} is not a composite or decorator and cannot have child tasks");
        // Parent first, then children in list order: the same order in which Make gives out task
        // ids.
        foreach (var c in t.Children) CompileTask(c, registry, variables, index, problems, ref count);
    }

    /// <summary>Shared-variable fields the asset leaves empty get a variable of their own, so tasks never find null.</summary>
    static void CollectUnsetVariables(TaskDefinition t, Type type, TreeTask probe, HashSet<string> set)
    {
        // Climbs class by class because GetFields on a derived type leaves out the private fields
        // of its base classes; DeclaredOnly keeps inherited fields from coming up twice.
        for (var ty = type; ty != null && ty != typeof(TreeTask); ty = ty.BaseType)
            foreach (var f in ty.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!typeof(SharedVariable).IsAssignableFrom(f.FieldType) || f.FieldType.IsAbstract || set.Contains(f.Name)) continue;
                // A variable made by the task's constructor stays, with the starting value it got
                // there.
                if (f.GetValue(probe) != null) continue;
                if (AssetMember.TryFind(type, f.Name, out var m, out _)) t.UnsetVariables.Add(m);
            }
    }
}
