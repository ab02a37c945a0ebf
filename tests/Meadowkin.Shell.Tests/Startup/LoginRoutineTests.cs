/*
 * Runs Begin.LoadConfigAndPackage by hand and checks the order of its steps against the frames and
 * the real time that pass. The constructor starts a script host, adds a Begin component to carry
 * the routine, and shows the download window that the routine must dispose at its end. The script
 * side is observed through fields of its config and fuiGame singletons, which record the calls
 * they receive.
 */
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Startup;

/// <summary>The routine the login state runs when it begins: the logo out, "Load", a frame, "Init", the download window closed.</summary>
public sealed class LoginRoutineTests : IDisposable
{
    readonly Host _host = new();
    readonly Begin _begin;
    readonly FUIDownloadWindow _download;

    public LoginRoutineTests()
    {
        Begin.waitForPermission = false;
        // Without the agreement Begin stops at the privacy window, which leaves the routine to the test.
        _begin = new SceneObject(_host.Engine, nameof(Begin)).AddComponent<Begin>();
        _download = FUIDownloadWindow.inst;
        _download.Show(); // disposes the logo, as during a launch
    }

    public void Dispose()
    {
        // The flag is static and outlives the host, so it is reset on both sides of a test.
        Begin.waitForPermission = false;
        _host.Dispose();
    }

    /// <summary>
    /// Both are read by reflection on each access, so a test sees the current state after every
    /// frame.
    /// </summary>
    List<string> ConfigCalls => (List<string>)_host.Mgr.GetField(Singleton.config!, "calls")!;
    int Inits => (int)_host.Mgr.GetField(Singleton.fuiGame!, "inits")!;

    [Fact]
    public void With_the_logo_gone_it_loads_at_once_inits_a_frame_later_and_disposes_the_download_window()
    {
        Assert.Null(FUILogoWindow.GetInst(false));
        // StartRoutine runs up to the first wait before it returns, so with no logo to fade "Load"
        // is recorded without a single frame.
        var routine = _begin.StartRoutine(Begin.LoadConfigAndPackage());
        Assert.Equal(["Load"], ConfigCalls);
        Assert.Equal(0, Inits);

        _host.Ticks(1);
        Assert.Equal(10, Inits);
        Assert.True(routine.IsFinished);
        Assert.Null(FUIDownloadWindow.GetInst(false));
        Assert.True(_download.isDisposed);
    }

    [Fact]
    public void A_showing_logo_fades_out_and_is_disposed_before_the_configuration_loads()
    {
        // The logo has to be created after the constructor has shown the download window, since
        // that Show disposes a logo.
        var logo = FUILogoWindow.GetInst(true)!;
        logo.Show();
        var started = _host.Engine.Clock.RealTime;
        _begin.StartRoutine(Begin.LoadConfigAndPackage());

        while (ConfigCalls.Count == 0)
        {
            Assert.False(logo.isDisposed);
            // The time limit also keeps the loop from running forever if the configuration never
            // loads.
            Assert.True(_host.Engine.Clock.RealTime - started < 0.3, "the configuration did not load within 0.3 s");
            _host.Ticks(1);
        }
        // The fade takes 0.2 s; the tiny allowance below it absorbs rounding in the summed frame
        // times, and the upper bound leaves room for whole frames.
        Assert.InRange(_host.Engine.Clock.RealTime - started, 0.2 - 1e-6, 0.3);
        Assert.True(logo.isDisposed);
        Assert.Null(FUILogoWindow.GetInst(false));
        Assert.Equal(0, Inits);
        Assert.False(_download.isDisposed);

        _host.Ticks(1);
        Assert.Equal(10, Inits);
        Assert.True(_download.isDisposed);
    }
}
