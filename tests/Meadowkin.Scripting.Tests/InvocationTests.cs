namespace Meadowkin.Scripting.Tests;

public class InvocationTests
{
    readonly ScriptDomain _domain = Fixture.Samples();

    /// <summary>
    /// GetMethod gives null for an unknown name or arity, so a mistyped pair shows up as a
    /// NullReferenceException in the calling test. The arity is needed because Name has several
    /// overloads.
    /// </summary>
    ScriptMethod Handle(string method, int arity) => _domain.RequireType("Samples.Lookup").GetMethod(method, arity)!;

    [Fact]
    public void Handles_run_with_boxed_arguments_and_results()
    {
        var instance = _domain.New("Samples.Lookup");
        Assert.Equal(5, Handle("Add", 2).Invoke(instance, [2, 3]));
        // Twice runs with a null target, which Add refuses in Misfits.
        Assert.Equal(8, Handle("Twice", 1).Invoke(null, [4]));
        Assert.Equal("none", Handle("Name", 0).Invoke(instance, null));
        // The argument must be a float: Misfits shows that Half refuses the int 2 instead of
        // widening it.
        Assert.Equal(2.5f, Handle("Half", 1).Invoke(instance, [5f]));
        Assert.Null(Handle("Maybe", 1).Invoke(instance, [null]));
        Assert.Equal(3, Handle("Maybe", 1).Invoke(instance, [3]));
        Assert.Equal("a|null", Handle("Join", 2).Invoke(instance, ["a", null]));
    }

    [Fact]
    public void Results_and_fields_can_be_read_unboxed_when_their_type_fits_exactly()
    {
        var lookup = _domain.New("Samples.Lookup");
        var type = _domain.RequireType("Samples.Lookup");
        var name = Handle("Name", 0);
        Assert.True(name.Returns<string>());
        Assert.False(name.Returns<int>());
        // Add returns an int, as the boxed call above shows, but it needs two arguments and
        // InvokeResult passes an instance alone, so it does not count as readable this way.
        Assert.False(Handle("Add", 2).Returns<int>());
        Assert.Equal("none", name.InvokeResult<string>(lookup));
        Assert.Equal("none", name.InvokeResult<string>(_domain.New("Samples.Derived"))); // the hiding Name is another method
        _domain.SetField(lookup, "publicField", 12);
        Assert.Equal(12, type.GetInstanceFieldValue<int>(lookup, "publicField"));

        // A wrong result type or target on a method gives ScriptInvocationException, while the
        // field reads below report the same kinds of mistake as ScriptLookupException.
        Assert.Contains("cannot be read as a System.Int32 result", Assert.Throws<ScriptInvocationException>(() => name.InvokeResult<int>(lookup)).Message);
        Assert.Contains("needs an instance of Samples.Lookup", Assert.Throws<ScriptInvocationException>(() => name.InvokeResult<string>("text")).Message);
        // The match is exact: an int field is not widened to float.
        Assert.Contains("publicField is a System.Int32, not a System.Single", Assert.Throws<ScriptLookupException>(() => type.GetInstanceFieldValue<float>(_domain.New("Samples.Lookup"), "publicField")).Message);
        Assert.Contains("cannot be read from System.String", Assert.Throws<ScriptLookupException>(() => type.GetInstanceFieldValue<int>("text", "publicField")).Message);
        Assert.Throws<ScriptLookupException>(() => type.GetInstanceFieldValue<int>(lookup, "missing"));
    }

    [Fact]
    public void Small_whole_number_results_come_back_in_shared_boxes()
    {
        var instance = _domain.New("Samples.Lookup");
        var add = Handle("Add", 2);
        var id = Handle("Id", 1);
        Assert.Same(add.Invoke(instance, [2, 3]), add.Invoke(instance, [1, 4]));
        Assert.Same(id.Invoke(instance, [7u]), id.Invoke(instance, [7u]));
        Assert.Equal(7u, id.Invoke(instance, [7u]));
        // Past the shared ones and below zero, each result is a box of its own with the right value.
        Assert.Equal(5000, add.Invoke(instance, [2500, 2500]));
        Assert.Equal(-3, add.Invoke(instance, [-5, 2]));
        Assert.Equal(uint.MaxValue, id.Invoke(instance, [uint.MaxValue]));
    }

    [Fact]
    public void A_result_of_one_argument_can_be_read_unboxed_when_the_argument_fits_as_it_is()
    {
        var lookup = _domain.New("Samples.Lookup");
        var length = Handle("Length", 1);
        Assert.True(length.ReturnsWithOne<int>());
        Assert.False(Handle("Half", 1).ReturnsWithOne<int>());
        Assert.Equal(5, length.InvokeResult<int>(lookup, "hello"));
        Assert.Equal(-1, length.InvokeResult<int>(lookup, null));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) length.InvokeResult<int>(lookup, "hello");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Contains("takes a System.String", Assert.Throws<ScriptInvocationException>(() => length.InvokeResult<int>(lookup, 3)).Message);
        Assert.Contains("of one argument", Assert.Throws<ScriptInvocationException>(() => Handle("Name", 0).InvokeResult<string>(lookup, null)).Message);
        Assert.Contains("needs an instance of Samples.Lookup", Assert.Throws<ScriptInvocationException>(() => length.InvokeResult<int>("text", "hello")).Message);
    }

    [Fact]
    public void Out_arguments_are_written_back_into_the_array()
    {
        // The array is kept in a local because the call writes the out value into its second slot;
        // the null there just holds the place.
        object?[] args = ["41", null];
        Assert.Equal(true, Handle("TryParse", 2).Invoke(_domain.New("Samples.Lookup"), args));
        Assert.Equal(41, args[1]);
    }

    [Fact]
    public void Enumeration_parameters_take_their_underlying_integers()
    {
        var pick = Handle("Pick", 1);
        // The enumeration is a script type that the test cannot name, so its type is taken from
        // the handle's parameter and the value 1 is boxed as that type.
        var run = Enum.ToObject(pick.Parameters[0].ParameterType, 1);
        Assert.Equal(run, pick.Invoke(_domain.New("Samples.Lookup"), [run]));
        // A plain boxed int is accepted as well, and the result still comes back as the
        // enumeration value.
        Assert.Equal(run, pick.Invoke(_domain.New("Samples.Lookup"), [1]));
    }

    /// <summary>
    /// Rows hold method, arity, target, arguments and the full message. The string "lookup" is a
    /// marker for a real instance, needed because this static method has no domain to make one
    /// from; "target" stays a string and is the wrong type on purpose. Null arguments count as 0
    /// given.
    /// </summary>
    public static TheoryData<string, int, object?, object?[]?, string> Misfits() => new()
    {
        { "Add", 2, "target", [1, 2], "Samples.Lookup.Add(System.Int32 a, System.Int32 b) needs an instance of Samples.Lookup but was given System.String." },
        { "Add", 2, null, [1, 2], "Samples.Lookup.Add(System.Int32 a, System.Int32 b) needs an instance of Samples.Lookup but was given null." },
        { "Add", 2, "lookup", [1], "Samples.Lookup.Add(System.Int32 a, System.Int32 b) expects 2 arguments but was given 1 (System.Int32)." },
        { "Add", 2, "lookup", null, "Samples.Lookup.Add(System.Int32 a, System.Int32 b) expects 2 arguments but was given 0." },
        { "Name", 0, "lookup", [1], "Samples.Lookup.Name() expects 0 arguments but was given 1 (System.Int32)." },
        { "Add", 2, "lookup", [1, "2"], "Samples.Lookup.Add(System.Int32 a, System.Int32 b) cannot take System.String as argument 2 (b); it expects System.Int32." },
        { "Add", 2, "lookup", [1, null], "Samples.Lookup.Add(System.Int32 a, System.Int32 b) cannot take null as argument 2 (b); it expects System.Int32." },
        { "Half", 1, "lookup", [2], "Samples.Lookup.Half(System.Single value) cannot take System.Int32 as argument 1 (value); it expects System.Single." },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void Wrong_targets_and_arguments_name_the_method_and_what_it_expects(string method, int arity, object? target, object?[]? args, string message)
    {
        // Swaps the marker for an instance from this test's own domain; other targets, null
        // included, go through unchanged.
        if (target is "lookup") target = _domain.New("Samples.Lookup");
        var error = Assert.Throws<ScriptInvocationException>(() => Handle(method, arity).Invoke(target, args));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Script_exceptions_arrive_unwrapped_with_the_script_stack()
    {
        // Assert.Throws accepts the exact type and no other, so an exception wrapped in
        // TargetInvocationException would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => _domain.Invoke(_domain.New("Samples.Lookup"), "Fail", null));
        Assert.Equal("script failed inside Fail", error.Message);
        Assert.Contains("Samples.Lookup.Fail()", error.StackTrace);
    }

    [Fact]
    public void Generic_methods_are_found_by_generic_arguments_and_argument_types()
    {
        var instance = _domain.New("Samples.Lookup");
        Assert.Equal(4, _domain.InvokeGeneric(instance, "Echo", [typeof(int)], [4]));
        Assert.Equal("x", _domain.InvokeGeneric(instance, "Echo", [typeof(string)], ["x"]));
        // The type argument string makes the parameter fit a List<string>, and the result is its 2
        // items. With int as the type argument the same kind of list does not fit, as the null
        // case below shows.
        Assert.Equal(2, _domain.InvokeGeneric(instance, "Count", [typeof(string)], [new List<string> { "a", "b" }]));
        var plain = _domain.RequireType("Samples.Plain").Type;
        Assert.IsType(plain, _domain.InvokeGeneric(instance, "Make", [plain], []));
        // No match by argument type, by generic arity or by constraint: nothing runs.
        Assert.Null(_domain.InvokeGeneric(instance, "Count", [typeof(int)], [new List<string>()]));
        Assert.Null(_domain.InvokeGeneric(instance, "Echo", [typeof(int), typeof(int)], [4]));
        Assert.Null(_domain.InvokeGeneric(instance, "Make", [typeof(string)], []));
    }
}
