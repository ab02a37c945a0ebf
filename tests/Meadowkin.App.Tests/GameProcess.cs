using System.Diagnostics;

namespace Meadowkin.App.Tests;

/// <summary>
/// The game running as a process of its own, its output read line by line as it comes, so a test can wait for
/// a line and then kill the process by its id at a moment of its choosing.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = [];
    int _streamsEnded; // standard output and error each end with a null line

    GameProcess(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meadowkin.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static GameProcess Start(params string[] args) => new(args);

    public int Id => _process.Id;

    /// <summary>Every line so far, standard output and error together.</summary>
    public List<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    /// <summary>The first line that <paramref name="match"/> takes, waiting for it; fails with the output when the game ends or the time runs out first.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        lock (_lines)
        {
            for (int seen = 0; ; Monitor.Wait(_lines, TimeSpan.FromMilliseconds(100)))
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
                bool ended = _streamsEnded == 2;
                if (ended || DateTime.UtcNow >= end)
                    throw new Xunit.Sdk.XunitException($"The game (pid {Id}) {(ended ? "ended" : "went on")} without the line awaited:\n{string.Join("\n", _lines)}");
            }
        }
    }

    /// <summary>Waits for the game to end by itself; fails with the output when it goes on past the time.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
            throw new Xunit.Sdk.XunitException($"The game (pid {Id}) did not end:\n{string.Join("\n", Lines)}");
        _process.WaitForExit(); // the output's last lines
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once (SIGKILL on Unix): nothing of the game runs after this.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    void Add(string? line)
    {
        lock (_lines)
        {
            if (line is null) _streamsEnded++;
            else _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
