/*
 * Connects script code with the UI toolkit in both directions. Toolkit methods found by reflection
 * are registered with handlers that run the native operation on the call's receiver and arguments,
 * then pass the result through AdaptorRegistry.Unwrap. The other way, InitializeInterpreter
 * installs UIObjectCreator and UITextForm when an engine exists, so the toolkit can build
 * script-class objects and ask for their text. The creator keeps the domain it was given, while
 * the text rule looks up the current one on each call.
 */
using System.Reflection;
using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell;

public static partial class ILHelper
{
    /// <summary>The UI toolkit's operations that hand script code UI objects, in the order they are registered.</summary>
    static void SetupUIRedirections(ScriptDomain domain)
    {
        // Overloads are told apart by parameter count, and each match gets the same handler, so
        // the handler's argument casts must suit all of them.
        foreach (var method in typeof(GComponent).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == nameof(GComponent.GetChild) && method.GetParameters().Length == 1) domain.Redirections.Register(method, GetChild_0);
        foreach (var method in typeof(GComponent).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == nameof(GComponent.GetChildAt) && method.GetParameters().Length == 1) domain.Redirections.Register(method, GetChildAt_12);
        foreach (var method in typeof(UIPackage).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var p = method.GetParameters();
            // Parameter count alone is not enough here: CreateObject_4 casts both arguments to
            // string, so only the (string, string) overload may reach it.
            if (method.Name == nameof(UIPackage.CreateObject) && p.Length == 2 && p[0].ParameterType == typeof(string) && p[1].ParameterType == typeof(string))
                domain.Redirections.Register(method, CreateObject_4);
        }
        foreach (var method in typeof(GList).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == nameof(GList.AddItemFromPool) && method.GetParameters().Length == 0) domain.Redirections.Register(method, AddItemFromPool_7);
        foreach (var method in typeof(GList).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == nameof(GList.AddItemFromPool) && method.GetParameters().Length == 1) domain.Redirections.Register(method, AddItemFromPool_18);
    }

    /// <summary>GetChild(name), handing script code the script object a child is.</summary>
    public static object? GetChild_0(in RedirectedCall call) =>
        AdaptorRegistry.Unwrap(UIReceiver<GComponent>(call, nameof(GComponent.GetChild)).GetChild((string)call.Arguments[0]!));

    /// <summary>
    /// The index arrives boxed and is unboxed as int, so another numeric type would fail the cast.
    /// </summary>
    public static object? GetChildAt_12(in RedirectedCall call) =>
        AdaptorRegistry.Unwrap(UIReceiver<GComponent>(call, nameof(GComponent.GetChildAt)).GetChildAt((int)call.Arguments[0]!));

    public static object? CreateObject_4(in RedirectedCall call) =>
        AdaptorRegistry.Unwrap(UIPackage.CreateObject((string)call.Arguments[0]!, (string)call.Arguments[1]!));

    public static object? AddItemFromPool_7(in RedirectedCall call) =>
        AdaptorRegistry.Unwrap(UIReceiver<GList>(call, nameof(GList.AddItemFromPool)).AddItemFromPool());

    /// <summary>
    /// Unlike the parameterless form, this passes on the caller's string, and null is let through
    /// to the list.
    /// </summary>
    public static object? AddItemFromPool_18(in RedirectedCall call) =>
        AdaptorRegistry.Unwrap(UIReceiver<GList>(call, nameof(GList.AddItemFromPool)).AddItemFromPool((string?)call.Arguments[0]));

    /// <summary>
    /// The cast yields null both for a missing receiver and for one of the wrong type, so both
    /// throw here, and the message tells them apart: "GetChild was called on null." or "..., which
    /// is not a GComponent."
    /// </summary>
    static T UIReceiver<T>(in RedirectedCall call, string operation) where T : GObject =>
        call.Receiver as T ?? throw new NullReferenceException($"{operation} was called on {(call.Receiver is null ? "null" : $"{call.Receiver}, which is not a {typeof(T).Name}")}.");

    /// <summary>
    /// Package components that name a script class become objects of it: the class must be a script type of
    /// the domain deriving from the component's toolkit class (and from a registered base).
    /// </summary>
    static ScriptObjectCreator UIObjectCreator(ScriptDomain domain) => (className, nativeBase, item) =>
    {
        var type = domain.GetType(className);
        if (type is null)
        {
            // An unknown class is only logged, and null tells the caller to make the plain toolkit
            // object.
            Engine.Log.Warning($"UI: {item} names the script class '{className}', which is not loaded; a plain {nativeBase.Name} is made.");
            return null;
        }
        // A class that is loaded but has the wrong base throws instead of falling back.
        if (!nativeBase.IsAssignableFrom(type.Type))
            throw new InvalidOperationException($"Script class {type.FullName} of {item} does not derive from {nativeBase.FullName}.");
        return (GObject)type.CreateInstance();
    };

    /// <summary>The shared text-form rule for UI objects of script classes without their own text.</summary>
    static string? UITextForm(object obj)
    {
        // Null means this rule supplies no text: there is no live domain, the object is not of its
        // script types, or the type has its own text form.
        var domain = CodeLoader.Instance.Appdomain;
        if (domain is null || domain.IsUnloaded || !domain.IsScriptType(obj.GetType())) return null;
        var type = domain.TypeOf(obj);
        return type.HasOwnTextForm ? null : type.TextForm(obj);
    }
}
