using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Connects the engine's add and get component operations to the domain's redirections for script
/// types. Script components never become native components: without a registered redirection adding
/// one is an error rather than a silent native add.
/// </summary>
internal sealed class ScriptComponentRedirector(ScriptDomain domain) : IComponentRedirector
{
    static readonly System.Reflection.MethodInfo AddMethod = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), 1, Type.EmptyTypes)!;
    static readonly System.Reflection.MethodInfo GetMethod = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent), 1, Type.EmptyTypes)!;
    static readonly System.Reflection.MethodInfo GetInParentMethod = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponentInParent), 1, Type.EmptyTypes)!;

    // One generic-argument array per script type, so that lookups allocate nothing.
    readonly Dictionary<Type, Type[]> _genericArguments = [];

    public bool TryAdd(SceneObject owner, Type type, out Component? added)
    {
        added = null;
        if (!ScriptDomain.IsScriptTypeOfAnyDomain(type)) return false;
        var handler = Handler(AddMethod, type);
        added = (Component?)handler(new RedirectedCall(domain, AddMethod, owner, GenericArguments(type), ScriptDomain.NoArguments));
        return true;
    }

    // Consulted after every native miss, so it asks only this domain; adds are checked against all of them.
    public bool TryGet(SceneObject owner, Type type, bool inParents, out object? found)
    {
        found = null;
        if (!domain.IsScriptType(type)) return false;
        var method = inParents ? GetInParentMethod : GetMethod;
        found = Handler(method, type)(new RedirectedCall(domain, method, owner, GenericArguments(type), ScriptDomain.NoArguments));
        return true;
    }

    Type[] GenericArguments(Type type)
    {
        if (!_genericArguments.TryGetValue(type, out var arguments))
        {
            arguments = [type];
            _genericArguments.Add(type, arguments);
        }
        return arguments;
    }

    RedirectionHandler Handler(System.Reflection.MethodInfo method, Type type)
    {
        if (!domain.IsScriptType(type))
            throw new InvalidOperationException($"Script type {type.FullName} belongs to another script domain than {domain.Name}.");
        if (!domain.Redirections.TryGet(method, out var handler))
            throw new InvalidOperationException(
                $"No redirection of SceneObject.{method.Name} is registered, so script type {type.FullName} cannot be used with it; run ILHelper.InitializeInterpreter first.");
        return handler;
    }
}
