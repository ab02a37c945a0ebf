/*
 * Loads fixture assemblies into fresh script domains to check both sides of the verifier. Each row
 * of Escapes names a fixture, the method in it that offends and the member it uses, and the theory
 * looks for exactly that pair among the offences. The other tests load assemblies that must pass,
 * and the span test also runs their methods to show that accepted code gives the right results.
 */
namespace Meadowkin.Scripting.Tests;

/// <summary>Rules assemblies that try to leave the sandbox are refused with the member and the method named; the game's own rules pass.</summary>
public class SandboxTests
{
    /// <summary>
    /// Rows are fixture, offending method, forbidden member. A fixture may appear in several rows,
    /// as EscapeShellFiles does in four; it is then loaded anew for each, and one offence is
    /// checked at a time.
    /// </summary>
    public static TheoryData<string, string, string> Escapes => new()
    {
        // Shell types that take a path are an open file system.
        { "EscapeShellFiles", "HotFix.Config.PreLoad", "Meadowkin.Engine.AtomicFile.Write" },
        { "EscapeShellFiles", "HotFix.Config.Settings", "Meadowkin.Engine.StoredSettings..ctor" },
        { "EscapeShellFiles", "HotFix.Config.Logs", "Meadowkin.Engine.FileLogSink..ctor" },
        { "EscapeShellFiles", "HotFix.Config.Accounts", "Meadowkin.Platform.Channel.LocalAccounts..ctor" },
        // Reflection: finding a type among an assembly's types, and running its constructor.
        { "EscapeReflectionInvoke", "HotFix.Config.PreLoad", "System.Reflection.Assembly.GetTypes" },
        { "EscapeReflectionInvoke", "HotFix.Config.PreLoad", "System.Reflection.ConstructorInfo.Invoke" },
        { "EscapeLoadFrom", "HotFix.Config.PreLoad", "System.Activator.CreateInstanceFrom" },
        { "EscapeRawMemory", "HotFix.Config.PreLoad", "System.Runtime.InteropServices.MemoryMarshal.CreateSpan" },
        { "EscapeDirectReflection", "HotFix.Config.SetCounter", "System.Reflection.FieldInfo.SetValue" },
        { "EscapeDirectReflection", "HotFix.Config.FindFile", "System.Reflection.Module.GetType" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_escape_is_refused_naming_the_member_and_the_method_that_uses_it(string fixture, string method, string member)
    {
        var domain = new ScriptDomain();
        var error = Assert.Throws<ScriptAssemblyRefusedException>(() => domain.LoadAssembly(Fixture.Bytes(fixture), fixture + ".dll"));
        // The comma after the member ends the name, so a longer member name with the same
        // beginning does not match. Single also demands that the pair is reported once, not once
        // per use.
        var line = Assert.Single(error.Offences, o => o.StartsWith($"{method} uses {member},", StringComparison.Ordinal));
        Assert.Contains("never allowed", line);
        Assert.Contains(line, error.Message);
        Assert.Empty(domain.Assemblies);
    }

    [Theory]
    [InlineData("HotFix", "HotFix.Game")]
    [InlineData("DomainSamples", "Samples.Lookup")]
    public void The_shipped_rules_and_the_samples_pass_and_load(string fixture, string type)
    {
        // Passing means more than the absence of an exception: a type from the assembly must be
        // found by name before the domain is unloaded.
        var domain = new ScriptDomain();
        domain.LoadAssembly(Fixture.Bytes(fixture), fixture + ".dll");
        Assert.NotNull(domain.GetType(type));
        domain.Unload();
    }

    [Fact]
    public void Spans_made_the_way_the_compiler_writes_safe_code_are_accepted_and_work()
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(Fixture.Bytes("SafeSpans"), "SafeSpans.dll");
        var spans = domain.New("HotFix.Spans");
        // Invoke finds methods by name and returns their result as an object; null stands for no
        // arguments here. Sums such as 9 + 'b' are plain integers, in this case 9 + 98 = 107.
        Assert.Equal(7, domain.Invoke(spans, "Stackalloc", null));
        Assert.Equal(10, domain.Invoke(spans, "StackallocOfLength", [5]));
        Assert.Equal(5f, domain.Invoke(spans, "StackallocOfStructs", null));
        Assert.Equal(2 + 4 + 3, domain.Invoke(spans, "StackallocInitialised", [2]));
        Assert.Equal(20, domain.Invoke(spans, "StackallocOfConstants", null));
        Assert.Equal(9 + 'b', domain.Invoke(spans, "ConstantData", null));
        Assert.Equal(3 + 2, domain.Invoke(spans, "CollectionExpressions", [1, 2]));
        Assert.Equal("ababa", domain.Invoke(spans, "ParamsSpan", ["a", "b"]));
        Assert.Equal(49 + 11, domain.Invoke(spans, "ArrayAndSpanConstants", null));
        domain.Unload();
    }
}
