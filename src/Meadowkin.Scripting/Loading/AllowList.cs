namespace Meadowkin.Scripting;

/// <summary>
/// What a script assembly may name outside itself: assemblies, namespaces, types and members, read from
/// the allow-list file (<see cref="AllowListParser"/>, format in docs/script-rules.md). Anything not allowed
/// is refused; entries marked "never" are refused with their reason even where a wider entry would allow them.
/// </summary>
internal sealed class AllowList
{
    internal sealed class NamespaceEntry
    {
        public bool AllTypes;
        public string? NeverReason;
        public readonly Dictionary<string, TypeEntry> Types = new(StringComparer.Ordinal);
    }

    internal sealed class TypeEntry
    {
        /// <summary>Named by an allowing line: the type itself may be used.</summary>
        public bool Listed;
        public bool AllMembers;
        public string? NeverReason;
        public readonly HashSet<string> Members = new(StringComparer.Ordinal);
        /// <summary>Single overloads by name, each as its parameter list ("`1()", "(System.String)") or generic arity alone ("`1").</summary>
        public readonly Dictionary<string, List<string>> Overloads = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> NeverMembers = new(StringComparer.Ordinal);
    }

    /// <summary>Why a name is refused: never allowed (with the file's reason) or simply not listed.</summary>
    public readonly record struct Refusal(string? NeverReason)
    {
        public override string ToString() => NeverReason is null
            ? "which is not on the allow-list"
            : $"which is never allowed ({NeverReason})";
    }

    public HashSet<string> Assemblies { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, NamespaceEntry> Namespaces { get; } = new(StringComparer.Ordinal);

    public bool AllowsAssembly(string name) => Assemblies.Contains(name);

    /// <summary>Whether code may name the type at all: in signatures, casts, <c>typeof</c>, as a base.</summary>
    public Refusal? CheckType(TypeName type)
    {
        if (!Namespaces.TryGetValue(type.Namespace, out var ns)) return new Refusal(null);
        if (ns.NeverReason != null) return new Refusal(ns.NeverReason);
        bool allowed = ns.AllTypes;
        // Nested types take their outer types' refusals, and are allowed with an outer type allowed whole.
        string name = type.Name;
        for (int plus = name.IndexOf('+'); ; plus = name.IndexOf('+', plus + 1))
        {
            var part = plus < 0 ? name : name[..plus];
            if (ns.Types.TryGetValue(part, out var entry))
            {
                if (entry.NeverReason != null) return new Refusal(entry.NeverReason);
                if (entry.Listed && (plus < 0 || entry.AllMembers)) allowed = true;
            }
            if (plus < 0) break;
        }
        return allowed ? null : new Refusal(null);
    }

    /// <summary>
    /// Whether code may use the member <paramref name="member"/> (metadata name: ".ctor", "get_Name") of the type.
    /// <paramref name="parameters"/> gives the overload's parameter list, asked for only where the entry lists overloads.
    /// </summary>
    public Refusal? CheckMember(TypeName type, string member, Func<string> parameters)
    {
        if (CheckType(type) is { } refusal) return refusal;
        var ns = Namespaces[type.Namespace];
        bool wholeFromAbove = ns.AllTypes || OuterAllowsAll(ns, type.Name);
        if (!ns.Types.TryGetValue(type.Name, out var entry)) return wholeFromAbove ? null : new Refusal(null);
        if (entry.NeverMembers.TryGetValue(member, out var reason)) return new Refusal(reason);
        // A type named only to refuse some members keeps what its namespace or outer type allows.
        if (entry.AllMembers || entry.Members.Contains(member) || (!entry.Listed && wholeFromAbove)) return null;
        if (entry.Overloads.TryGetValue(member, out var overloads))
        {
            var list = parameters();
            foreach (var overload in overloads)
                if (list == overload || (overload[^1] != ')' && list.StartsWith(overload + "(", StringComparison.Ordinal))) return null;
        }
        return new Refusal(null);
    }

    static bool OuterAllowsAll(NamespaceEntry ns, string nestedName)
    {
        for (int plus = nestedName.LastIndexOf('+'); plus > 0; plus = nestedName.LastIndexOf('+', plus - 1))
            if (ns.Types.TryGetValue(nestedName[..plus], out var outer) && outer.Listed) return outer.AllMembers;
        return false;
    }
}
