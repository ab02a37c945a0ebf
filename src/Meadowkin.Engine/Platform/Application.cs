using System.Diagnostics;

namespace Meadowkin.Engine;

public enum RuntimePlatform { Desktop, Android, Headless }

/// <summary>Opens web pages; injectable so tests and kiosks can decide what happens.</summary>
public interface IUrlLauncher
{
    /// <summary>Hands the page to a browser; the task ends true once one has taken it, false when none could.</summary>
    Task<bool> Open(Uri url);
}

/// <summary>
/// Hands http(s) addresses to the desktop's browser through xdg-open (no shell involved). An opener that is
/// missing, or that ends with an error within a few seconds (no browser to hand the page to), is a failure; one
/// still running by then has found a browser.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    static readonly TimeSpan OpenerTimeout = TimeSpan.FromSeconds(5);

    public Task<bool> Open(Uri url)
    {
        var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(url.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return Task.FromResult(false);
        }
        return process is null ? Task.FromResult(false) : WaitForOpener(process);
    }

    static async Task<bool> WaitForOpener(Process process)
    {
        using (process)
        {
            // Read what it says, so a chatty opener never blocks on a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(OpenerTimeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            await Task.WhenAll(output, errors).ConfigureAwait(false);
            // Windows' explorer ends with 1 even when the page opened.
            return process.ExitCode == 0 || OperatingSystem.IsWindows();
        }
    }
}

/// <summary>Quit, focus and pause of the running application.</summary>
public sealed class Application
{
    readonly Engine _engine;
    bool _quitSent;

    internal Application(Engine engine) => _engine = engine;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;

    /// <summary>
    /// True while the game runs; false when a content tool previews authored objects, where components that
    /// only tune their look keep following their values instead of settling once.
    /// </summary>
    public bool IsPlaying { get; set; } = true;
    public IUrlLauncher UrlLauncher { get; set; } = new SystemUrlLauncher();

    /// <summary>The wall clock, for dates the player sees (never for game logic); tests set their own.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    readonly List<(Task<bool> Opening, string Url, Action<string>? NotOpened)> _pages = [];

    /// <summary>Raised once, when the application is about to end.</summary>
    public event Action? Quitting;

    /// <summary>Asks the application to end after this frame; quit events go out once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https page in the browser. When it cannot be opened (another kind of address, no
    /// browser) a warning is logged and <paramref name="notOpened"/> hears the address, during a later frame.
    /// </summary>
    public void OpenUrl(string url, Action<string>? notOpened = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses open in the browser.");
            notOpened?.Invoke(url);
            return;
        }
        Task<bool> opening;
        try { opening = UrlLauncher.Open(uri); }
        catch (Exception e)
        {
            opening = Task.FromException<bool>(e);
        }
        _pages.Add((opening, uri.AbsoluteUri, notOpened));
    }

    /// <summary>Once a frame: tells of pages that could not be opened.</summary>
    internal void PollPages()
    {
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            var (opening, url, notOpened) = _pages[i];
            if (!opening.IsCompleted) continue;
            _pages.RemoveAt(i);
            if (opening.IsCompletedSuccessfully && opening.Result) continue;
            string why = opening.IsFaulted ? opening.Exception!.GetBaseException().Message : "no browser took it";
            Log.Warning($"Could not open {url} in a browser: {why}");
            try { notOpened?.Invoke(url); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Backends report focus changes here; behaviours get OnFocus.</summary>
    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _engine.Broadcast(EventMask.Focus, focused ? static b => b.OnFocus(true) : static b => b.OnFocus(false));
    }

    /// <summary>Backends report pausing (window hidden or minimised) here; behaviours get OnPause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _engine.Broadcast(EventMask.Pause, paused ? static b => b.OnPause(true) : static b => b.OnPause(false));
    }

    /// <summary>Sends the quit events; called by the run loop when it ends, or by hosts that drive ticks themselves.</summary>
    public void FinishQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        _engine.Broadcast(EventMask.Quit, static b => b.OnQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        _engine.Analytics.WriteAtQuit();
        _engine.PerformanceReporting.WriteAtQuit();
    }
}
