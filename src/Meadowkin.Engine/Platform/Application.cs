using System.Diagnostics;

namespace Meadowkin.Engine;

public enum RuntimePlatform { Desktop, Android, Headless }

/// <summary>Opens web pages; injectable so tests and kiosks can decide what happens.</summary>
public interface IUrlLauncher
{
    void Open(Uri url);
}

/// <summary>Hands http(s) addresses to the desktop's browser through xdg-open (no shell involved).</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Open(Uri url)
    {
        var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {url.AbsoluteUri} in a browser: {e.Message}");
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

    /// <summary>Raised once, when the application is about to end.</summary>
    public event Action? Quitting;

    /// <summary>Asks the application to end after this frame; quit events go out once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
    }

    /// <summary>Only http and https pages open; anything else is refused with a warning.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses open in the browser.");
            return;
        }
        UrlLauncher.Open(uri);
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
