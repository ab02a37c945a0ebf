/*
 * Checks how the hot-fix assembly gets into the script domain through Host. Starting the
 * LoadHotFixAssembly routine reads the bytes at once, a later engine tick loads them, and the
 * manager then records two script types. Hosts made with load: false let a test look between those
 * steps, while the others run the whole load in their constructor. Loader and manager are
 * process-wide and reset by each Host, so a test must take them from the host it has just made.
 */
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class LoadingTests
{
    [Fact]
    public void The_load_takes_the_bytes_now_loads_them_a_frame_later_and_records_the_two_types()
    {
        using var host = new Host(load: false);
        var mgr = host.Mgr;
        var routine = mgr.StartRoutine(mgr.LoadHotFixAssembly());
        var loader = CodeLoader.Instance;
        // StartRoutine has already run the task up to its first wait, so the domain and the byte
        // stream exist while the assembly list is still empty.
        Assert.NotNull(loader.Appdomain);
        Assert.NotNull(loader.m_dllStream);
        Assert.Null(loader.m_pdbStream);
        Assert.Empty(loader.Appdomain!.Assemblies);
        Assert.Null(mgr.stateWorldType);

        host.Ticks(1);
        Assert.True(routine.IsFinished);
        Assert.Equal("HotFix", Assert.Single(loader.Appdomain.Assemblies).GetName().Name);
        Assert.Equal("HotFix.StateWorld", mgr.stateWorldType!.FullName);
        Assert.Equal("HotFix.FUIBase", mgr.fuiBaseType!.FullName);
        Assert.Same(loader.Appdomain, mgr.appdomain);
        // The registrations ran on the new domain.
        Assert.NotEmpty(loader.Appdomain.Delegates.Shapes);
        Assert.IsType<ScriptComponentRedirector>(host.Engine.ComponentRedirector);
    }

    [Fact]
    public void A_second_load_loads_nothing_before_or_after_release_but_records_the_types_again()
    {
        // The constructor's load is the first one; Load below runs the same task again on the same
        // domain.
        using var host = new Host();
        var domain = host.Domain;
        host.Load();
        Assert.Same(domain, host.Domain);
        Assert.Single(domain.Assemblies);
        Assert.Equal(1, host.Content.Reads);

        // Destroying the manager's object drops the byte stream but keeps the domain. The next
        // read of hotFixMgr gives a new manager with no recorded types, so the task has to run
        // again to fill them in.
        host.Mgr.SceneObject.Destroy();
        Assert.Null(CodeLoader.Instance.m_dllStream);
        Assert.Same(domain, CodeLoader.Instance.Appdomain);
        var fresh = Singleton.hotFixMgr;
        Assert.Null(fresh.stateWorldType);
        host.Load();
        Assert.Equal(1, host.Content.Reads);
        Assert.Single(domain.Assemblies);
        Assert.NotNull(fresh.stateWorldType);
    }

    /// <summary>
    /// Each row names a fixture and the texts that must all appear in its line of reasons. The
    /// first name has a dot, so FixtureContent.Bytes opens it as it stands; the second gets .dll
    /// added.
    /// </summary>
    public static TheoryData<string, string[]> BrokenAssemblies() => new()
    {
        { "not-an-assembly.bytes", ["is not a valid assembly"] },
        { "RefusedScript", ["RefusedScript: references assembly 'System.Net.Http'", "RefusedScript: HotFix.Offender.ReadFile uses System.IO.File.ReadAllText, which is never allowed (the file system)", "RefusedScript: is compiled with unsafe code"] },
    };

    [Theory]
    [MemberData(nameof(BrokenAssemblies))]
    public void A_broken_or_refused_assembly_logs_the_message_once_and_still_registers(string fixture, string[] details)
    {
        using var log = Log.Capture();
        using var host = new Host(fixture, load: false);
        var mgr = host.Mgr;
        var routine = mgr.StartRoutine(mgr.LoadHotFixAssembly());
        host.Ticks(2);

        // The message is a line of its own, word for word; the reasons are the line after it.
        var errors = log.At(LogLevel.Error).ToList();
        // IndexOf matches only a whole entry, while the check for a single match also finds the
        // text inside longer entries. Together they show that the message is logged once, with
        // nothing added to it.
        int at = errors.IndexOf(CodeLoader.LoadFailedMessage);
        Assert.True(at >= 0, "the load failure message is not logged as a line of its own");
        Assert.Single(errors, m => m.Contains(CodeLoader.LoadFailedMessage, StringComparison.Ordinal));
        Assert.True(at + 1 < errors.Count, "the reasons do not follow the message");
        foreach (var detail in details) Assert.Contains(detail, errors[at + 1]);
        Assert.Empty(host.Domain.Assemblies);
        Assert.NotEmpty(host.Domain.Delegates.Shapes);
        Assert.Equal(11, host.Domain.Adaptors.Registered.Count);
        // The hot-fix types are missing, so recording them ends the task with a lookup error.
        Assert.IsType<ScriptLookupException>(routine.Error);
        Assert.Null(mgr.stateWorldType);
    }

    [Fact]
    public void Without_a_content_source_the_bytes_come_through_the_stream_manager_whose_lookup_error_ends_the_task()
    {
        using var host = new Host(load: false);
        CodeLoader.Instance.Content = null;
        var routine = host.Mgr.StartRoutine(host.Mgr.LoadHotFixAssembly());
        // The lookup fails before the task's first wait, so the routine is finished without a
        // tick.
        Assert.True(routine.IsFinished);
        Assert.IsType<KeyNotFoundException>(routine.Error);
        Assert.Contains("No content bundle for stream 'AllDll'", routine.Error!.Message);
    }

    [Fact]
    public void Script_component_types_that_do_work_in_constructors_are_warned_about_at_load()
    {
        // The capture must be open before the Host is made, because its constructor runs the load
        // that logs the warning.
        using var log = Log.Capture();
        using var host = new Host();
        Assert.Single(log.At(LogLevel.Warning), w => w.StartsWith("Script component HotFix.InitialisedFields does work", StringComparison.Ordinal));
        Assert.DoesNotContain(log.At(LogLevel.Warning), w => w.Contains("HotFix.HookRecorder"));
    }
}
