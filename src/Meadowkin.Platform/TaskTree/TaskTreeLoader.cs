using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Reads the task tree text format (docs/tasktree.md): a "tree" line, variable declarations, then the
/// tasks, nested by indentation. Every problem is reported at once with its asset name and line.
/// </summary>
public static class TaskTreeLoader
{
    /// <summary>
    /// How deep tasks may nest. Trees are compiled and ticked by recursion, so nesting must stay far inside a
    /// thread's stack; real trees are a few levels deep.
    /// </summary>
    public const int MaxDepth = 64;

    public static TaskTreeAsset Load(string text, string asset, TaskTypeRegistry? registry = null)
    {
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        TaskTreeBuilder builder;
        int i = 0;
        if (lines.Count > 0 && lines[0].Keyword == "tree" && lines[0].Words.Count == 2 && lines[0].IsName(1))
        {
            builder = new TaskTreeBuilder(lines[0].Word(1)) { Asset = asset };
            lines[0].CheckAttributes(problems);
            i = 1;
        }
        else
        {
            problems.Add(lines.Count > 0 ? lines[0].Where : asset, "the asset must start with 'tree <name>'");
            builder = new TaskTreeBuilder(asset) { Asset = asset };
            if (lines.Count > 0 && lines[0].Keyword == "tree") i = 1;
        }

        for (; i < lines.Count && lines[i].Keyword == "var"; i++)
        {
            var line = lines[i];
            line.CheckAttributes(problems);
            if (line.Words.Count < 3 || line.Words.Count > 4)
            {
                problems.Add(line.Where, "write 'var <kind> <name> [value]'");
                continue;
            }
            if (!SharedVariableKinds.ByWord.TryGetValue(line.Word(1), out var kind))
            {
                problems.Add(line.Where, $"unknown variable kind '{line.Word(1)}' ({string.Join(", ", SharedVariableKinds.ByWord.Keys)})");
                continue;
            }
            builder.Variables.Add(new VariableDeclaration(kind, line.Word(2), line.Word(3), line.Where));
        }

        // Tasks: a line indented deeper than the one before is its child; shallower lines return to the
        // ancestor with the same indentation.
        var stack = new List<(int Indent, TaskDefinition Task)>();
        bool tooDeep = false;
        for (; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Keyword == "var")
            {
                problems.Add(line.Where, "variables must be declared before the first task");
                continue;
            }
            if (!line.IsName(0) || line.Words.Count != 1)
            {
                problems.Add(line.Where, !line.IsName(0) ? "a task line starts with its type" : $"write settings as name=value; '{line.Word(1)}' has no value");
                if (!line.IsName(0)) continue;
            }
            var task = new TaskDefinition(line.Keyword) { Where = line.Where };
            foreach (var a in line.Attributes) task.Settings.Add(a);

            while (stack.Count > 0 && stack[^1].Indent >= line.Indent)
            {
                if (stack[^1].Indent > line.Indent && (stack.Count == 1 || stack[^2].Indent < line.Indent))
                    problems.Add(line.Where, "the indentation matches no task above; indent a child deeper than its parent and siblings alike");
                stack.RemoveAt(stack.Count - 1);
            }
            if (stack.Count == 0)
            {
                if (builder.Root is null) builder.Root = task;
                else problems.Add(line.Where, "a tree has one root task; indent this one under it");
            }
            else stack[^1].Task.Children.Add(task);
            if (stack.Count < MaxDepth) stack.Add((line.Indent, task));
            else if (!tooDeep)
            {
                tooDeep = true;
                problems.Add(line.Where, $"tasks nest more than {MaxDepth} deep here");
            }
        }

        var built = builder.Compile(registry ?? TaskTypeRegistry.Shared, problems);
        problems.ThrowIfAny();
        return built!;
    }

    /// <summary>One "var &lt;kind&gt; &lt;name&gt; [value]" line, or null after reporting what is wrong.</summary>
    internal static SharedVariable? ReadVariable(AssetLine line, AssetProblems problems)
    {
        line.CheckAttributes(problems);
        if (line.Keyword != "var" || line.Words.Count < 3 || line.Words.Count > 4)
        {
            problems.Add(line.Where, "write 'var <kind> <name> [value]'");
            return null;
        }
        if (!SharedVariableKinds.ByWord.TryGetValue(line.Word(1), out var kind))
        {
            problems.Add(line.Where, $"unknown variable kind '{line.Word(1)}' ({string.Join(", ", SharedVariableKinds.ByWord.Keys)})");
            return null;
        }
        if (!line.IsName(2))
        {
            problems.Add(line.Where, "a variable needs a name");
            return null;
        }
        if (!SharedVariableKinds.TryCreate(kind, line.Word(2), line.Word(3), out var v, out var error))
        {
            problems.Add(line.Where, $"variable '{line.Word(2)}': {error}");
            return null;
        }
        return v;
    }
}
