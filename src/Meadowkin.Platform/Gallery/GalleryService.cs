using System.Collections;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Gallery;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The desktop photo gallery: an album is a folder under the pictures folder (<see cref="AppPaths.PicturesFolder"/>),
/// and writing to it needs the permission <see cref="WritePermission"/> of the engine's permission model. A save
/// while the permission is undecided is kept until <see cref="RequestPermission"/> has the answer, and is then
/// written (or dropped); a save while it is refused writes nothing. Images are encoded and written off the engine's
/// thread; the callback runs on it, in the frame loop.
/// </summary>
public sealed class GalleryService
{
    public const string WritePermission = "gallery.write";
    const int MaxNameLength = 100;

    readonly Engine _engine;
    readonly List<PendingSave> _undecided = [];

    public GalleryService(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>Granted when held; Denied once it was asked for and refused; otherwise Ask.</summary>
    public GalleryPermission CheckPermission()
    {
        var permissions = _engine.Permissions;
        if (permissions.HasPermission(WritePermission)) return GalleryPermission.Granted;
        return permissions.Asked.Contains(WritePermission) && !permissions.IsPrompting ? GalleryPermission.Denied : GalleryPermission.Ask;
    }

    /// <summary>
    /// Saves <paramref name="image"/> as a PNG in <paramref name="album"/> under <paramref name="fileNamePattern"/>, whose
    /// "{0}" becomes one more than the highest number already used in the album ("My img {0}.png" gives "My img 1.png",
    /// then "My img 2.png"). Returns the permission state at once; <paramref name="callback"/> hears (true, path) once the
    /// file is written, or (false, null) when writing failed or the undecided permission was refused.
    /// </summary>
    public GalleryPermission SaveImageToGallery(Texture2D image, string album, string fileNamePattern, Action<bool, string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(image);
        var folder = AlbumFolder(album);
        CheckPattern(fileNamePattern);
        var save = new PendingSave(image.PixelData.ToArray(), image.Width, image.Height, folder, fileNamePattern, callback);
        var state = CheckPermission();
        switch (state)
        {
            case GalleryPermission.Granted: Write(save); break;
            case GalleryPermission.Ask: _undecided.Add(save); break;
        }
        return state;
    }

    /// <summary>
    /// A resumable task: asks for the write permission (the system prompt takes the focus away and back) and passes the
    /// new state to <paramref name="answered"/>. Saves waiting for the answer are written when it is granted.
    /// </summary>
    public IEnumerator RequestPermission(Action<GalleryPermission> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var permissions = _engine.Permissions;
        if (!permissions.HasPermission(WritePermission))
        {
            while (permissions.IsPrompting) yield return null; // one prompt at a time
            permissions.Request(WritePermission);
            while (permissions.IsPrompting) yield return null;
        }
        var state = CheckPermission();
        var waiting = _undecided.ToArray();
        _undecided.Clear();
        foreach (var save in waiting)
        {
            if (state == GalleryPermission.Granted) Write(save);
            else save.Callback?.Invoke(false, null);
        }
        answered(state);
    }

    // Saves are written one after another, so pictures are numbered in the order they were taken.
    Task _lastWrite = Task.CompletedTask;

    void Write(PendingSave save)
    {
        var work = _lastWrite.ContinueWith(_ => save.WriteNextFree(), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        _lastWrite = work;
        _engine.Routines.Start(Report(work, save.Callback));
    }

    static IEnumerator Report(Task<string> work, Action<bool, string?>? callback)
    {
        while (!work.IsCompleted) yield return null;
        if (work.IsCompletedSuccessfully)
        {
            callback?.Invoke(true, work.Result);
            yield break;
        }
        Log.Error($"The picture could not be saved to the gallery: {work.Exception!.GetBaseException().Message}");
        callback?.Invoke(false, null);
    }

    string AlbumFolder(string album)
    {
        if (string.IsNullOrEmpty(album) || album.Length > MaxNameLength || album is "." or ".." || album.IndexOfAny(['/', '\\']) >= 0 || album.Any(char.IsControl))
            throw new ArgumentException($"'{album}' is not an album name: a folder name without separators, at most {MaxNameLength} characters.", nameof(album));
        return Path.Combine(_engine.Paths.PicturesFolder, album);
    }

    static void CheckPattern(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || !pattern.Contains("{0}", StringComparison.Ordinal) || pattern.IndexOfAny(['/', '\\']) >= 0 || pattern.Any(char.IsControl))
            throw new ArgumentException($"'{pattern}' is not a file name pattern: a file name holding \"{{0}}\" for the number, without separators.", nameof(pattern));
    }

    sealed record PendingSave(byte[] Rgba, int Width, int Height, string Folder, string Pattern, Action<bool, string?>? Callback)
    {
        /// <summary>Writes the PNG under the next number; CreateNew keeps two saves from taking the same number.</summary>
        public string WriteNextFree()
        {
            var png = PngCodec.Encode(Rgba, Width, Height);
            Directory.CreateDirectory(Folder);
            for (int number = HighestNumber() + 1; ; number++)
            {
                var path = Path.Combine(Folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, Pattern, number));
                try
                {
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    file.Write(png);
                    file.Flush(flushToDisk: true);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
        }

        int HighestNumber()
        {
            int split = Pattern.IndexOf("{0}", StringComparison.Ordinal);
            string prefix = Pattern[..split], suffix = Pattern[(split + 3)..];
            int highest = 0;
            foreach (var file in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(file);
                if (name.Length <= prefix.Length + suffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                if (int.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - suffix.Length), System.Globalization.NumberStyles.None, null, out int n))
                    highest = Math.Max(highest, n);
            }
            return highest;
        }
    }
}
