/*
 * Gives a test its own uniquely named folder, creates missing subfolders as files are written, and
 * deletes the whole tree on Dispose, so files inside must be closed by then.
 */
namespace Meadowkin.UI.Tests;

internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("mk-ui").FullName;

    public string Path { get; }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] data)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
