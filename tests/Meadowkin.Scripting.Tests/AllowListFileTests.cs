using System.Reflection;

namespace Meadowkin.Scripting.Tests;

/// <summary>
/// The shipped allow-list against the assemblies it describes: every type and member it names exists, and no
/// member reaches through inheritance what the type that declares it does not allow (the runtime finds a
/// member named on a derived type in its base types, so "Derived *" must not hand out a refused base member).
/// </summary>
public class AllowListFileTests
{
    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly AllowList List = ScriptRules.AllowList;

    static IEnumerable<Assembly> AllowedAssemblies()
    {
        // The contract assemblies are loaded through the test's references; the rest resolve by name.
        GC.KeepAlive(typeof(Meadowkin.Shell.Util));
        foreach (var name in List.Assemblies)
            yield return Assembly.Load(new AssemblyName(name));
    }

    static Type? Find(string ns, string name)
    {
        var full = ns + "." + name;
        foreach (var assembly in AllowedAssemblies())
            if (assembly.GetType(full, throwOnError: false) is { } type) return type;
        return null;
    }

    [Fact]
    public void Every_type_it_allows_exists_and_every_member_it_lists_is_declared_there()
    {
        var problems = new List<string>();
        foreach (var (ns, space) in List.Namespaces)
            foreach (var (name, entry) in space.Types)
            {
                var type = Find(ns, name);
                if (type is null)
                {
                    // Refusals may name what a framework version lacks; an allowing line that names nothing is a typo.
                    if (entry.Listed) problems.Add($"{ns}.{name} does not exist");
                    continue;
                }
                foreach (var member in entry.Members.Concat(entry.Overloads.Keys))
                    if (type.GetMember(member, Everything).Length == 0) problems.Add($"{ns}.{name}.{member} does not exist");
            }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void No_allowed_type_hands_out_an_inherited_member_that_its_declaring_type_does_not_allow()
    {
        var problems = new List<string>();
        foreach (var type in AllowedTypes())
        {
            var name = Name(type);
            for (var declaring = type.BaseType; declaring != null; declaring = declaring.BaseType)
            {
                var declaringName = Name(declaring.IsGenericType ? declaring.GetGenericTypeDefinition() : declaring);
                foreach (var member in declaring.GetMembers(Everything))
                {
                    // Only what code outside the framework can reach: the runtime checks access for the rest.
                    bool reachable = member switch
                    {
                        MethodBase { IsConstructor: false } method => method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly,
                        FieldInfo field => field.IsPublic || field.IsFamily || field.IsFamilyOrAssembly,
                        _ => false,
                    };
                    if (!reachable) continue;
                    if (List.CheckMember(name, member.Name, () => "?") != null) continue;
                    if (List.CheckMember(declaringName, member.Name, () => "?") is { } refusal)
                        problems.Add($"{name}.{member.Name} reaches {declaringName}.{member.Name}, {refusal}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems.Distinct()));
    }

    static TypeName Name(Type type)
    {
        var nesting = type.Name;
        var outer = type;
        while (outer.DeclaringType != null)
        {
            outer = outer.DeclaringType;
            nesting = outer.Name + "+" + nesting;
        }
        return new TypeName(outer.Namespace ?? "", nesting);
    }

    /// <summary>Every type of the allowed assemblies that the allow-list lets code name, with members it may use.</summary>
    static IEnumerable<Type> AllowedTypes()
    {
        var seen = new HashSet<Type>();
        foreach (var assembly in AllowedAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t != null)!]; }
            foreach (var forwarded in assembly.GetForwardedTypes()) seen.Add(forwarded);
            foreach (var type in types) seen.Add(type);
        }
        foreach (var type in seen)
        {
            if (!(type.IsPublic || type.IsNestedPublic) || type.IsInterface) continue;
            if (List.CheckType(Name(type)) is null) yield return type;
        }
    }
}
