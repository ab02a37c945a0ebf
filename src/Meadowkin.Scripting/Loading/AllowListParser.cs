/*
 * Turns allow-list text into the AllowList that CheckType and CheckMember later query. Parse walks
 * the lines once, remembering the current section, and hands each namespace entry to Entry, which
 * passes lines starting with "!" on to Never. Both fetch their records through TypeEntry, so
 * allowing and refusing lines for one type meet in the same object and contradictions show
 * whichever comes first. Each helper reports a problem by throwing FormatException; Parse catches
 * it per line, goes on, and throws once at the end, so a list filled in part by a bad line never
 * reaches the caller.
 */
namespace Meadowkin.Scripting;

/// <summary>
/// Reads the allow-list text. Lines, after removing "#" comments:
/// <c>[assemblies]</c> then one assembly name a line; <c>[Namespace]</c> then entries of that namespace:
/// <c>*</c> (every type and member), <c>Type</c> (the type may be named, none of its members used),
/// <c>Type *</c> (every member), <c>Type member member(System.String) ...</c> (those members; a parameter
/// list picks one overload), and refusals with a reason that no wider entry overrides:
/// <c>!* : reason</c>, <c>!Type : reason</c>, <c>!Type member ... : reason</c>.
/// Every problem is reported at once, with its line.
/// </summary>
internal static class AllowListParser
{
    /// <summary>
    /// Compared by exact case, and reserved: a namespace of this name could not have a section of
    /// its own.
    /// </summary>
    const string AssembliesSection = "assemblies";

    /// <summary>
    /// Returns a list only when no line had a problem; otherwise throws one FormatException with a
    /// message per bad line, each prefixed with the source and the line number counted from 1.
    /// </summary>
    public static AllowList Parse(string text, string source)
    {
        var list = new AllowList();
        var problems = new List<string>();
        string? section = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = lines[i];
            // The cut comes before anything else is read, so "#" cannot appear in a refusal's
            // reason either: "!File : no disk # x" keeps only "no disk".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // Also removes the "\r" left by splitting Windows line ends on "\n"; without that, the
            // test for a closing "]" would fail.
            line = line.Trim();
            if (line.Length == 0) continue;
            try
            {
                if (line[0] == '[')
                {
                    if (line[^1] != ']' || line.Length < 3) throw new FormatException("a section header is written [Namespace] or [assemblies]");
                    section = line[1..^1].Trim();
                    if (section.Length == 0 || section.Contains(' ')) throw new FormatException($"'{section}' is not a namespace");
                    continue;
                }
                switch (section)
                {
                    case null: throw new FormatException("an entry comes before any [section]");
                    case AssembliesSection:
                        if (line.Contains(' ')) throw new FormatException("the [assemblies] section takes one assembly name a line");
                        if (!list.Assemblies.Add(line)) throw new FormatException($"assembly {line} is listed twice");
                        break;
                    default:
                        Entry(list, section, line);
                        break;
                }
            }
            catch (FormatException e)
            {
                problems.Add($"{source} line {number}: {e.Message}");
            }
        }
        if (problems.Count > 0) throw new FormatException(string.Join(Environment.NewLine, problems));
        return list;
    }

    /// <summary>
    /// Applies one line to its namespace. Several lines may name the same type and their members
    /// add up, but saying the same thing twice is an error.
    /// </summary>
    static void Entry(AllowList list, string ns, string line)
    {
        if (!list.Namespaces.TryGetValue(ns, out var space)) list.Namespaces.Add(ns, space = new AllowList.NamespaceEntry());
        if (line[0] == '!')
        {
            Never(space, ns, line[1..]);
            return;
        }
        // Catches an allowing line after "!*"; Never catches the opposite order.
        if (space.NeverReason != null) throw new FormatException($"namespace {ns} is refused whole, so nothing in it can be allowed");
        var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words[0] == "*")
        {
            if (words.Length > 1) throw new FormatException("'*' for a whole namespace stands alone on its line");
            if (space.AllTypes) throw new FormatException($"namespace {ns} is allowed whole twice");
            space.AllTypes = true;
            return;
        }
        var type = TypeEntry(space, words[0]);
        if (type.NeverReason != null) throw new FormatException($"{ns}.{words[0]} is refused whole, so none of it can be allowed");
        // Tells a type that was allowed from one that has a record only because some members are
        // refused. AllowList.CheckMember relies on the difference: an unlisted type keeps what its
        // namespace or outer type allows.
        type.Listed = true;
        foreach (var word in words.AsSpan(1))
        {
            if (word == "*")
            {
                if (type.AllMembers) throw new FormatException($"{ns}.{words[0]} is allowed whole twice");
                type.AllMembers = true;
                continue;
            }
            // Splits at the first backtick or parenthesis, whichever comes first:
            // "Get`1(System.String)" gives the name "Get" and the list "`1(System.String)". A word
            // with neither allows the member under its name, whatever the overload.
            int cut = word.IndexOfAny(['`', '(']);
            if (cut < 0)
            {
                if (type.NeverMembers.ContainsKey(word)) throw new FormatException($"{ns}.{words[0]}.{word} is both allowed and refused");
                if (!type.Members.Add(word)) throw new FormatException($"{ns}.{words[0]}.{word} is listed twice");
                continue;
            }
            var name = word[..cut];
            var parameters = word[cut..];
            // True for "`1", which AllowList.CheckMember matches against any parameter list of
            // that arity. "`1()" is not arity alone and must match exactly. Lines are split on
            // blanks, so a list written with a space after a comma arrives in pieces and fails the
            // closing parenthesis test.
            bool arityOnly = parameters[0] == '`' && !parameters.Contains('(') && int.TryParse(parameters.AsSpan(1), out _);
            if (name.Length == 0 || (!arityOnly && parameters[^1] != ')'))
                throw new FormatException($"'{word}' is not a member with a parameter list or generic arity, such as Name(System.String), Name`1() or Name`1");
            // Refusals are kept by bare name and cover every overload, so the name is compared
            // here, not the whole word.
            if (type.NeverMembers.ContainsKey(name)) throw new FormatException($"{ns}.{words[0]}.{name} is both allowed and refused");
            if (!type.Overloads.TryGetValue(name, out var overloads)) type.Overloads.Add(name, overloads = []);
            if (overloads.Contains(parameters)) throw new FormatException($"{ns}.{words[0]}.{word} is listed twice");
            overloads.Add(parameters);
        }
        // Tested after the loop, on the type's accumulated record, so "Type * Name", "Type Name *"
        // and the same spread over two lines are all reported.
        if (type.AllMembers && (type.Members.Count > 0 || type.Overloads.Count > 0))
            throw new FormatException($"{ns}.{words[0]} is allowed whole; listing members as well says nothing");
    }

    /// <summary>
    /// Handles a line whose "!" is already removed. The reason is mandatory because it is what
    /// AllowList.Refusal shows to whoever is refused.
    /// </summary>
    static void Never(AllowList.NamespaceEntry space, string ns, string line)
    {
        // The first colon ends the names, so the reason may hold colons of its own.
        int colon = line.IndexOf(':');
        if (colon < 0 || line[(colon + 1)..].Trim().Length == 0) throw new FormatException("a refusal gives its reason after ':'");
        var reason = line[(colon + 1)..].Trim();
        var words = line[..colon].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) throw new FormatException("a refusal names '*', a type, or a type and members");
        if (words[0] == "*")
        {
            if (words.Length > 1) throw new FormatException("'!*' refuses the whole namespace and takes no members");
            // Only listed types conflict; records that merely refuse members may stand beside a
            // refusal of the whole namespace.
            if (space.AllTypes || space.Types.Values.Any(t => t.Listed)) throw new FormatException($"namespace {ns} is refused whole but has allowed entries");
            space.NeverReason = reason;
            return;
        }
        var type = TypeEntry(space, words[0]);
        if (words.Length == 1)
        {
            if (type.Listed)
                throw new FormatException($"{ns}.{words[0]} is refused whole but has allowed members");
            type.NeverReason = reason;
            return;
        }
        // Leaves Listed untouched, so refusing a member does not by itself allow the type. The one
        // reason is stored for each member named.
        foreach (var member in words.AsSpan(1))
        {
            if (type.Members.Contains(member) || type.Overloads.ContainsKey(member))
                throw new FormatException($"{ns}.{words[0]}.{member} is both allowed and refused");
            if (!type.NeverMembers.TryAdd(member, reason)) throw new FormatException($"{ns}.{words[0]}.{member} is refused twice");
        }
    }

    /// <summary>
    /// Finds or creates the record for a type. The name is relative to the section, so a dot means
    /// a namespace was repeated; nested types use "+", the separator AllowList.CheckType walks
    /// along.
    /// </summary>
    static AllowList.TypeEntry TypeEntry(AllowList.NamespaceEntry space, string name)
    {
        if (name.Contains('.') || name.Contains('(')) throw new FormatException($"'{name}' is not a type name within its namespace (nested types read Outer+Inner)");
        if (!space.Types.TryGetValue(name, out var type)) space.Types.Add(name, type = new AllowList.TypeEntry());
        return type;
    }
}
