using System.Diagnostics;
using System.IO.Compression;

namespace Meadowkin.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed with everything in it when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random last part gives each instance its own folder, so tests that run at the same
        // time do not meet. Path and File are members of this class, hence the full System.IO
        // names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "meadowkin-tests", System.IO.Path.GetRandomFileName());
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the names and creates nothing. An absolute argument would replace the temporary
    /// folder altogether, as Path.Combine does.
    /// </summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (creating its folders) and returns its full path.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // Failed clean-up is ignored for these two exception types, so a leftover file does not
        // turn a passed test into a failed one.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Makes a folder refuse new files until disposed. Root ignores permission bits, so as root the folder is made
/// immutable instead; the constructor checks that writing really fails, so a test cannot pass by accident.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    readonly string _path;
    /// <summary>
    /// Remembers which of the two means was used, because Dispose has to undo the same one.
    /// </summary>
    readonly bool _immutable;

    public ReadOnlyFolder(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("Read-only folders are made with Unix means.");
        _path = path;
        if (Tool.IsRoot)
        {
            Tool.Run("chattr", "+i", path);
            _immutable = true;
        }
        else
        {
            System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var probe = System.IO.Path.Combine(path, "probe");
        try
        {
            System.IO.File.WriteAllText(probe, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        System.IO.File.Delete(probe);
        Dispose();
        throw new InvalidOperationException($"Could not make '{path}' read-only on this machine.");
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (_immutable) Tool.Run("chattr", "-i", _path);
        else System.IO.File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/// <summary>
/// A real file system of a few kilobytes mounted on a folder until disposed, to fill a disk. It needs root
/// (the machines of this project and its CI run tests as root); elsewhere the constructor says so.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    readonly string _path;

    public SmallDisk(string path, int bytes)
    {
        if (!OperatingSystem.IsLinux() || !Tool.IsRoot) throw new PlatformNotSupportedException("A small disk is a tmpfs mount, which needs root on Linux.");
        _path = path;
        Directory.CreateDirectory(path);
        Tool.Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
    }

    public void Dispose() => Tool.Run("umount", "-l", _path);
}

internal static class Tool
{
    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    public static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {error}");
    }
}

/// <summary>Builds zip archives in memory for bundle tests.</summary>
internal static class Zip
{
    public static byte[] Of(params (string Name, string Text)[] entries) =>
        Of(Array.ConvertAll(entries, e => (e.Name, System.Text.Encoding.UTF8.GetBytes(e.Text))));

    public static byte[] Of(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, because ZipArchive writes its
        // central directory on disposal.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                // A name ending in a slash is a folder entry, which has no content; bytes given
                // for it are ignored.
                if (name.EndsWith('/')) continue;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }
}
