/*
 * Checks how ScriptDomain loads script assemblies, refuses bad ones and lets go of them again.
 * Assemblies arrive as byte arrays from Fixture, either ready loaded through Fixture.Samples or
 * passed to LoadAssembly on a fresh domain. The refusal tests catch the exception, look into its
 * text and then confirm that the domain still lists no assembly. The last test uses many features
 * of a domain inside a helper method and hands back only a weak reference, so a collection can
 * show whether anything outside the domain still holds its load context.
 */
using System.Runtime.CompilerServices;
using Meadowkin.Engine;

namespace Meadowkin.Scripting.Tests;

public class LoadingTests
{
    /// <summary>
    /// The domain-bound IsScriptType and the static IsScriptTypeOfAnyDomain are asked about both
    /// kinds of type, since the static one has no domain instance to consult.
    /// </summary>
    [Fact]
    public void Loads_from_bytes_and_tells_script_types_from_native_ones()
    {
        var domain = Fixture.Samples();
        var lookup = domain.RequireType("Samples.Lookup");
        Assert.True(domain.IsScriptType(lookup.Type));
        Assert.True(ScriptDomain.IsScriptTypeOfAnyDomain(lookup.Type));
        Assert.False(domain.IsScriptType(typeof(string)));
        Assert.False(ScriptDomain.IsScriptTypeOfAnyDomain(typeof(Behaviour)));
        Assert.Equal("Lookup", lookup.Name);
        Assert.Equal("Samples.Lookup", lookup.FullName);
        var derived = domain.RequireType("Samples.Derived");
        // Assert.Same needs one wrapper object per script type: the BaseType of Derived must be
        // the very object RequireType returned for Lookup. BaseType covers script types only, so
        // it is null for Lookup, whose native base is object.
        Assert.Same(lookup, derived.BaseType);
        Assert.Null(lookup.BaseType);
        Assert.Equal(typeof(object), lookup.NativeBase);
        Assert.Equal(typeof(Behaviour), domain.RequireType("Samples.DerivedBusy").NativeBase);
    }

    [Fact]
    public void A_refused_assembly_lists_every_offence_in_one_message_and_loads_nothing()
    {
        var domain = new ScriptDomain();
        var error = Assert.Throws<ScriptAssemblyRefusedException>(() => domain.LoadAssembly(Fixture.Bytes("RefusedScript"), "RefusedScript.dll"));
        Assert.Equal("RefusedScript", error.AssemblyName);
        // Fragments of the expected offences, not whole lines. Their order is free and further
        // offences would pass, but a missing one fails the test.
        string[] expected =
        [
            "references assembly 'System.Net.Http', which is not among the allowed assemblies",
            "references assembly 'System.Diagnostics.Process'",
            "HotFix.Offender.ReadFile uses System.IO.File.ReadAllText, which is never allowed (the file system)",
            "HotFix.Offender.Start uses System.Diagnostics.Process.Start",
            "HotFix.Offender.Generate uses System.Reflection.Emit.DynamicMethod..ctor",
            "HotFix.Offender.Find uses System.Type.GetType, which is never allowed",
            "method HotFix.Offender.getpid is a native import (P/Invoke) of 'libc'",
            "imports native module 'libc'",
            "is compiled with unsafe code",
            "field HotFix.Offender.cursor has a pointer type",
            // Escapes that need no unsafe code, or get around the checks.
            "method HotFix.Offender.SaveSettings has no body, so the runtime would supply one",
            "System.Runtime.CompilerServices.UnsafeAccessorAttribute..ctor, which is never allowed",
            "defines System.Runtime.CompilerServices.IgnoresAccessChecksToAttribute",
            "method HotFix.Offender.Finalize is a finalizer",
            "type HotFix.Overlay has explicit field layout",
            "HotFix.Offender.Peek makes a span from a raw pointer",
            "HotFix.Offender.CallThrough uses the instruction calli",
            "HotFix.Offender.CallThrough takes the address of a method",
        ];
        // Each fragment has to appear in the Offences list and in the exception's message, so a
        // reader of the log alone learns as much as code that inspects the list.
        foreach (var fragment in expected)
        {
            Assert.Contains(error.Offences, o => o.Contains(fragment, StringComparison.Ordinal));
            Assert.Contains(fragment, error.Message);
        }
        // Refusal is all or nothing: no assembly is listed, and GetType answers null for a type of
        // the refused image.
        Assert.Empty(domain.Assemblies);
        Assert.Null(domain.GetType("HotFix.Offender"));
    }

    public static TheoryData<string, byte[], string> BadImages()
    {
        // The cut images come from an assembly that loads whole, so only the missing tail can be
        // the cause. A length of 9000 bytes would leave 3000 in the truncated case; the header
        // case needs an image of at least 600 bytes, or the slice throws.
        var good = Fixture.Bytes("DomainSamples");
        return new()
        {
            { "text", Fixture.Bytes("not-an-assembly.bytes"), "is not a valid assembly" },
            { "empty", [], "is not a valid assembly" },
            { "truncated", good[..(good.Length / 3)], "is not a valid assembly" },
            { "header only", good[..600], "is not a valid assembly" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bytes_that_are_not_a_whole_assembly_give_a_clear_error(string what, byte[] image, string message)
    {
        var domain = new ScriptDomain();
        // ThrowsAny also accepts exceptions derived from ScriptAssemblyException, where Throws
        // would insist on the exact type. The case label is part of the name passed in, so the
        // StartsWith check below proves that the message opens with the caller's own name for the
        // image.
        var error = Assert.ThrowsAny<ScriptAssemblyException>(() => domain.LoadAssembly(image, $"HotFix.bytes ({what})"));
        Assert.StartsWith($"HotFix.bytes ({what})", error.Message);
        Assert.Contains(message, error.Message);
        Assert.Empty(domain.Assemblies);
    }

    [Fact]
    public void Warns_once_at_load_for_each_script_component_whose_constructor_does_work()
    {
        // Capturing has to begin before Fixture.Samples, because the warnings are written while
        // the assembly loads.
        using var log = Log.Capture();
        Fixture.Samples();
        var warnings = log.At(LogLevel.Warning).ToList();
        // Assert.Single fails on no match as well as on two, which is what holds the warning to
        // once per component.
        foreach (var busy in new[] { "Samples.BusyComponent", "Samples.BusyConstructorComponent", "Samples.DerivedBusy" })
            Assert.Single(warnings, w => w.StartsWith($"Script component {busy} does work", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("QuietComponent"));
        // Plain script classes with field initialisers are not components and are not warned about.
        Assert.DoesNotContain(warnings, w => w.Contains("Samples.Lookup"));
    }

    [Fact]
    public void An_unloaded_domain_is_collected_once_nothing_refers_to_it()
    {
        // The domain is used in a separate method so that no local variable of this frame keeps it
        // alive during the collections.
        var weak = LoadUseAndUnload();
        // Unloading a load context only completes once the collector finds it unreachable, which
        // can take several passes. Waiting for finalizers lets them drop what they hold before the
        // next pass, and the limit of 20 turns a leak into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the script load context is still reachable after unloading");
    }

    /// <summary>
    /// Inlining would put these locals into the caller's frame, where they could stay reachable
    /// through the collection loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadUseAndUnload()
    {
        var domain = Fixture.Samples();
        // The calls below go through invocation, constants, generics, adaptors, delegates and
        // fields. If one of them left a reference to a script type in a place that outlives the
        // domain, the context could not be collected.
        var instance = domain.New("Samples.Lookup");
        Assert.Equal("one:3", domain.Invoke(instance, "Name", [3]));
        Assert.Null(domain.Invoke(instance, "Missing", null));
        Assert.Equal(6, domain.RequireType("Samples.Lookup").GetMethod("Twice", 1)!.Invoke(null, [3]));
        Assert.Equal("Idle", domain.RequireType("Samples.Constants").GetConstant("IDLE"));
        Assert.Equal(4, domain.InvokeGeneric(instance, "Echo", [typeof(int)], [4]));
        domain.Adaptors.Register(new BehaviourAdaptor());
        domain.RequireType("Samples.QuietComponent").CreateUninitialized().GetType();
        domain.Delegates.RegisterActionShape(typeof(int));
        domain.SetField(domain.New("Samples.WithCallbacks"), "typed", new Action<int>(_ => { }));
        var assembly = domain.Assemblies[0];
        // The context is found through a loaded assembly, so this comes before Unload. A weak
        // reference does not keep its target alive, and it is the one thing that leaves this
        // method.
        var weak = new WeakReference(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(assembly));
        domain.Unload();
        return weak;
    }
}
