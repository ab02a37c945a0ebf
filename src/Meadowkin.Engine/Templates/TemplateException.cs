using System.Text;

namespace Meadowkin.Engine;

/// <summary>One thing wrong in a template: where (object path and entry) and what.</summary>
public sealed record TemplateProblem(string ObjectPath, string Entry, string Message)
{
    public override string ToString()
    {
        var where = ObjectPath.Length == 0 ? "" : $"object '{ObjectPath}'";
        if (Entry.Length > 0) where = where.Length == 0 ? Entry : $"{where}, {Entry}";
        return where.Length == 0 ? Message : $"{where}: {Message}";
    }
}

/// <summary>A template that cannot be used, with every problem found in it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string sourceName, IReadOnlyList<TemplateProblem> problems, Exception? inner = null)
        : base(Describe(sourceName, problems), inner)
    {
        SourceName = sourceName;
        Problems = problems;
    }

    public string SourceName { get; }
    public IReadOnlyList<TemplateProblem> Problems { get; }

    static string Describe(string sourceName, IReadOnlyList<TemplateProblem> problems)
    {
        var text = new StringBuilder();
        text.Append($"Template '{sourceName}' has {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:");
        foreach (var problem in problems) text.Append("\n  ").Append(problem);
        return text.ToString();
    }
}
