/*
 * Exercises how native delegates cross into script delegate types, and how method redirections are
 * matched, on a ScriptDomain that holds the samples assembly. For delegates the order of calls
 * matters: a shape (action or function plus its types) is registered first, then a converter where
 * the target is a native delegate type of its own, and after that SetField, Invoke or Convert can
 * cross. xUnit builds a new instance of the class for each test, so each one starts with its own
 * domain.
 */
using Meadowkin.Engine;

namespace Meadowkin.Scripting.Tests;

public class DelegateTests
{
    readonly ScriptDomain _domain = Fixture.Samples();

    [Fact]
    public void A_native_delegate_crosses_into_a_script_delegate_field_once_its_shape_is_registered()
    {
        var target = _domain.New("Samples.WithCallbacks");
        var seen = new List<int>();
        // This attempt has to come before RegisterActionShape: once the shape is known the very
        // same call succeeds, as the second SetField shows.
        var error = Assert.Throws<InvalidOperationException>(() => _domain.SetField(target, "typed", new Action<int>(seen.Add)));
        Assert.Equal("No delegate shape is registered for Samples.WithCallbacks+Callback; register the action (System.Int32) shape.", error.Message);

        _domain.Delegates.RegisterActionShape(typeof(int));
        _domain.SetField(target, "typed", new Action<int>(seen.Add));
        _domain.Invoke(target, "Raise", [3]);
        Assert.Equal([3], seen);
        // The same crossing for an argument passed by name.
        _domain.Invoke(target, "Take", [new Action<int>(seen.Add)]);
        // The list still holds the 3 raised through the field; the 7 comes from the script's Take,
        // since the test hands over nothing but the delegate.
        Assert.Equal([3, 7], seen);
    }

    [Fact]
    public void Native_delegate_types_need_a_converter_and_converters_need_their_shape()
    {
        var registry = _domain.Delegates;
        // Func<int, bool> and Predicate<int> have the same signature but are unrelated CLR types,
        // so a cast cannot turn one into the other and a converter has to build a new delegate.
        var predicate = new Func<int, bool>(i => i > 2);
        Assert.Equal("No delegate converter is registered for System.Predicate`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]; register a converter for it, made from the function (System.Int32) -> System.Boolean shape.",
            Assert.Throws<InvalidOperationException>(() => registry.Convert(predicate, typeof(Predicate<int>))).Message);
        Assert.Equal("Register the function (System.Int32) -> System.Boolean shape before the converter for System.Predicate`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]].",
            Assert.Throws<InvalidOperationException>(() => registry.RegisterConverter(typeof(Predicate<int>))).Message);
        // The return type comes first and the parameter types follow, so this registers (int) ->
        // bool.
        registry.RegisterFunctionShape(typeof(bool), typeof(int));
        registry.RegisterConverter(typeof(Predicate<int>));
        var converted = (Predicate<int>)registry.Convert(predicate, typeof(Predicate<int>));
        Assert.True(converted(3));
        Assert.False(converted(1));
    }

    [Fact]
    public void Script_object_stands_for_any_script_type_in_shapes_and_converters()
    {
        var registry = _domain.Delegates;
        var plain = _domain.RequireType("Samples.Plain").Type;
        // The script type is known at run time alone, so the delegate types over it are closed by
        // reflection instead of being written in C#.
        var comparisonOfPlain = typeof(Comparison<>).MakeGenericType(plain);
        var funcOfPlain = typeof(Func<,,>).MakeGenericType(plain, plain, typeof(int));
        var native = Delegate.CreateDelegate(funcOfPlain, typeof(DelegateTests).GetMethod(nameof(Compare), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.MakeGenericMethod(plain));
        // The shape and the converter are registered for ScriptObject, yet the conversion below is
        // asked for Samples.Plain: one registration serves the script type without naming it.
        registry.RegisterFunctionShape(typeof(int), typeof(ScriptObject), typeof(ScriptObject));
        registry.RegisterConverter(typeof(Comparison<ScriptObject>));
        var converted = registry.Convert(native, comparisonOfPlain);
        Assert.IsType(comparisonOfPlain, converted);
        Assert.Equal(0, converted.DynamicInvoke(_domain.New("Samples.Plain"), _domain.New("Samples.Plain")));
        // A native type in that place is no script object.
        Assert.Throws<InvalidOperationException>(() => registry.Convert(new Func<string, string, int>(string.CompareOrdinal), typeof(Comparison<string>)));
    }

    /// <summary>
    /// Found by name through reflection, hence the NonPublic flag in the lookup. It is generic so
    /// that it can be closed over a script type, and its 0 is what DynamicInvoke must return.
    /// </summary>
    static int Compare<T>(T a, T b) => 0;

    [Fact]
    public void Delegates_with_different_signatures_never_cross()
    {
        // With the target's shape registered, the failure below comes from comparing signatures
        // and not from a missing registration.
        _domain.Delegates.RegisterActionShape(typeof(int));
        var error = Assert.Throws<InvalidOperationException>(() => _domain.Delegates.Convert(new Action<string>(_ => { }), typeof(Action<int>)));
        Assert.Contains("their signatures differ (action (System.String) against action (System.Int32))", error.Message);
    }

    [Fact]
    public void The_first_redirection_registered_for_a_method_wins()
    {
        // Asks for the overload with one generic parameter and no arguments, which yields the open
        // definition of GetComponent.
        var method = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent), 1, Type.EmptyTypes)!;
        RedirectionHandler first = (in RedirectedCall _) => "first";
        RedirectionHandler second = (in RedirectedCall _) => "second";
        Assert.True(_domain.Redirections.Register(method, first));
        // A closed GetComponent<Transform> counts as the same method as the open definition, so
        // this returns false and the first handler stays. The lookup through
        // GetComponent<Behaviour> finds that handler too.
        Assert.False(_domain.Redirections.Register(method.MakeGenericMethod(typeof(Transform)), second));
        Assert.True(_domain.Redirections.TryGet(method.MakeGenericMethod(typeof(Behaviour)), out var handler));
        Assert.Same(first, handler);
        Assert.False(_domain.Redirections.TryGet(typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!, out _));
    }
}
