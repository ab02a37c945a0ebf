/*
 * Exercises how a ScriptDomain finds types, methods, fields and constants by name, and how it
 * makes instances. Misses are reported in two ways: GetType, GetMethod and Invoke answer null,
 * while RequireType, GetField and GetConstant throw ScriptLookupException; a value that does not
 * fit a field gives ScriptInvocationException. Script types based on the engine's Behaviour need
 * an adaptor before they can be created, so the tests that create them register BehaviourAdaptor
 * on their own domain first.
 */
using Meadowkin.Engine;

namespace Meadowkin.Scripting.Tests;

public class LookupTests
{
    readonly ScriptDomain _domain = Fixture.Samples();

    [Theory]
    [InlineData("Samples.Lookup", "Name", 0, "none")]
    [InlineData("Samples.Lookup", "Name", 1, "one:5")]
    [InlineData("Samples.Lookup", "Name", 2, "two:5x")]
    [InlineData("Samples.Lookup", "Name", 3, null)]
    [InlineData("Samples.Lookup", "Missing", 0, null)]
    [InlineData("Samples.Lookup", "Guarded", 0, "guarded:0")]
    [InlineData("Samples.Derived", "Name", 0, "derived")]
    [InlineData("Samples.Derived", "Name", 1, "one:5")]
    [InlineData("Samples.Derived", "Name", 3, "three")]
    public void Methods_are_found_by_name_and_argument_count_over_script_bases(string type, string method, int arity, string? expected)
    {
        var instance = _domain.New(type);
        // The argument count selects the overload: three arguments find nothing on Samples.Lookup
        // but reach "three" on Samples.Derived, while one argument on Derived falls back to the
        // base and gives "one:5".
        object?[] args = arity switch { 0 => ScriptDomain.NoArguments, 1 => [5], 2 => [5, "x"], _ => [1, 2, 3] };
        Assert.Equal(expected, _domain.Invoke(instance, method, args));
        var handle = _domain.RequireType(type).GetMethod(method, arity);
        // Invoke answers null for a missing method, which a method returning null would do too;
        // asking for the handle proves that the method is really absent.
        Assert.Equal(expected is null, handle is null);
    }

    [Fact]
    public void Lookups_are_cached_hits_and_misses_alike()
    {
        var type = _domain.RequireType("Samples.Lookup");
        var first = type.GetMethod("Name", 1);
        // A name built at run time is another string object: the cache still answers by its text.
        Assert.Same(first, type.GetMethod(new string("Name".AsSpan()), 1));
        Assert.Null(type.GetMethod("Absent", 0));
        // The second request follows a recorded miss and must again answer null, not throw.
        Assert.Null(type.GetMethod(new string("Absent".AsSpan()), 0));
        Assert.Same(type, _domain.GetType("Samples.Lookup"));
        Assert.Null(_domain.GetType("Samples.Nowhere"));
        Assert.Null(_domain.GetType("Samples.Nowhere"));
        var error = Assert.Throws<ScriptLookupException>(() => _domain.RequireType("Samples.Nowhere"));
        Assert.Contains("'Samples.Nowhere'", error.Message);
    }

    [Fact]
    public void Methods_of_native_bases_are_not_script_methods()
    {
        _domain.Adaptors.Register(new BehaviourAdaptor());
        var component = _domain.RequireType("Samples.QuietComponent");
        // The search ends where the base chain leaves script types: the script's OnCreate is
        // found, but what Behaviour would supply is not.
        Assert.NotNull(component.GetMethod("OnCreate", 0));
        Assert.Null(component.GetMethod("OnFrame", 0));
        Assert.Null(component.GetMethod("StartRoutine", 1));
    }

    [Theory]
    [InlineData("IDLE", "Idle")]
    [InlineData("MAX", 7)]
    [InlineData("SPEED", 1.5f)]
    public void Constants_come_from_the_metadata_without_running_the_type(string field, object expected)
    {
        // The static constructor of Constants throws, so any run of its code would fail here.
        Assert.Equal(expected, _domain.RequireType("Samples.Constants").GetConstant(field));
    }

    /// <summary>
    /// NotConstant exists but is not a literal, so the metadata holds no value for it; ABSENT is no
    /// field at all. Both raise the same exception type, and the text tells them apart.
    /// </summary>
    [Theory]
    [InlineData("NotConstant", "Samples.Constants.NotConstant is not a constant")]
    [InlineData("ABSENT", "Script type Samples.Constants has no static field 'ABSENT'")]
    public void A_constant_that_is_missing_or_not_literal_is_an_error_naming_type_and_field(string field, string message)
    {
        var error = Assert.Throws<ScriptLookupException>(() => _domain.RequireType("Samples.Constants").GetConstant(field));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void Public_fields_are_read_and_written_by_name()
    {
        var instance = _domain.New("Samples.Derived");
        _domain.SetField(instance, "publicField", 42);
        Assert.Equal(42, _domain.GetField(instance, "publicField"));
        // Null is fine for this field, whereas the System.Int32 publicField refuses it at the end
        // of the test.
        _domain.SetField(instance, "text", null);
        Assert.Null(_domain.GetField(instance, "text"));
        // A field that is not public is reported as not found, so reading by name does not reach
        // past the public ones.
        Assert.Contains("no public field 'hidden'", Assert.Throws<ScriptLookupException>(() => _domain.GetField(instance, "hidden")).Message);
        var wrong = Assert.Throws<ScriptInvocationException>(() => _domain.SetField(instance, "publicField", "text"));
        Assert.Equal("Field Samples.Derived.publicField is of type System.Int32 and cannot take System.String.", wrong.Message);
        Assert.Throws<ScriptInvocationException>(() => _domain.SetField(instance, "publicField", null));
    }

    [Fact]
    public void Instances_are_made_with_or_without_their_constructor()
    {
        _domain.Adaptors.Register(new BehaviourAdaptor());
        var busy = _domain.RequireType("Samples.BusyConstructorComponent");
        // The constructor leaves 1 in made; the uninitialised instance below has 0 because no
        // constructor ran.
        Assert.Equal(1, _domain.GetField(busy.CreateInstance(), "made"));
        var bare = busy.CreateUninitialized();
        Assert.Equal(0, _domain.GetField(bare, "made"));
        // C# runs field initialisers as part of the constructor, so skipping it leaves items null.
        Assert.Null(_domain.GetField(_domain.RequireType("Samples.BusyComponent").CreateUninitialized(), "items"));
        var point = _domain.New("Samples.Point");
        Assert.Equal(0, _domain.Invoke(point, "Sum", null));
    }

    [Fact]
    public void A_script_type_on_a_native_base_without_adaptor_registration_is_refused()
    {
        // No adaptor is registered here on purpose. It works because this test has its own domain,
        // untouched by the registrations in other tests.
        var error = Assert.Throws<ScriptLookupException>(() => _domain.RequireType("Samples.QuietComponent").CreateInstance());
        Assert.Contains("derives from native Meadowkin.Engine.Behaviour, which has no adaptor registration", error.Message);
    }

    [Theory]
    [InlineData("Samples.Printable", "printed by script")]
    [InlineData("Samples.Plain", "Samples.Plain")]
    public void The_text_form_is_the_script_override_or_else_the_full_type_name(string type, string expected)
    {
        var instance = _domain.New(type);
        Assert.Equal(expected, _domain.TypeOf(instance).TextForm(instance));
    }

    [Fact]
    public void Virtual_methods_resolve_to_the_most_derived_implementation()
    {
        var toString = typeof(object).GetMethod(nameof(ToString))!;
        // Given the method of the base class, ResolveVirtual returns the override that a call on
        // that type would run. Plain has no override, so the answer is the native method of
        // System.Object itself.
        Assert.Equal("Samples.Printable", _domain.ResolveVirtual(_domain.RequireType("Samples.Printable"), toString)!.DeclaringType!.FullName);
        Assert.Equal(typeof(object), _domain.ResolveVirtual(_domain.RequireType("Samples.Plain"), toString)!.DeclaringType);
    }

    [Fact]
    public void Type_names_and_chains_answer_for_script_and_native_bases()
    {
        var derived = _domain.RequireType("Samples.Derived");
        // Compares simple names, with case, along the whole chain up to Object. That is why the
        // full name "Samples.Lookup" and the lower-case "lookup" are not found.
        Assert.True(derived.HasNameOnChain("Lookup"));
        Assert.True(derived.HasNameOnChain("Object"));
        Assert.False(derived.HasNameOnChain("Samples.Lookup"));
        Assert.False(derived.HasNameOnChain("lookup"));
        Assert.True(derived.IsSubclassOf(_domain.RequireType("Samples.Lookup")));
        Assert.Throws<ScriptLookupException>(() => _domain.TypeOf("a native string"));
    }
}
