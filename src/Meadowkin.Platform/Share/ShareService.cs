using System.Collections;
using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Share;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The desktop share service. Its targets: <see cref="FolderTarget"/> writes the text ("{title} {n}.txt") and the
/// image ("{title} {n}.png", one number for both) into <see cref="SharedFolderName"/> of the user data;
/// <see cref="ClipboardTarget"/> copies the text to the engine's clipboard. A share is carried out in the next frame,
/// as a share sheet answers later; <see cref="CancelPending"/> before then cancels it. The callback always runs on
/// the engine's thread and hears the target it was given.
/// </summary>
public sealed class ShareService
{
    public const string FolderTarget = "folder";
    public const string ClipboardTarget = "clipboard";
    public const string SharedFolderName = "Shared";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly Engine _engine;
    readonly List<PendingShare> _pending = [];

    public ShareService(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public static IReadOnlyList<string> Targets { get; } = [FolderTarget, ClipboardTarget];

    public string SharedFolder => Path.Combine(_engine.Paths.DataFolder, SharedFolderName);

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Shares <paramref name="content"/> to <paramref name="target"/>. What cannot be shared at all is an argument
    /// error at once; a file that cannot be read or written is a <see cref="ShareResult.Failure"/>, logged.
    /// </summary>
    public void Share(ShareContent content, string target, ShareResultCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(target);
        if (!content.HasText && !content.HasImage) throw new ArgumentException("Nothing to share: give a text, an image or both.", nameof(content));
        if (content.ImagePath != null && content.Image != null)
            throw new ArgumentException("Share either an image file or a texture, not both.", nameof(content));
        if (content.Image is { IsDestroyed: true }) throw new ArgumentException($"Texture '{content.Image.Name}' is destroyed and cannot be shared.", nameof(content));
        switch (target)
        {
            case FolderTarget: break;
            case ClipboardTarget when content.HasImage:
                throw new ArgumentException("The clipboard target takes text only; share the image to the folder target.", nameof(content));
            case ClipboardTarget: break;
            default:
                throw new ArgumentException($"'{target}' is not a share target; the targets are {string.Join(", ", Targets)}.", nameof(target));
        }
        // The texture's pixels are taken now, so later drawing into it does not change what is shared.
        var image = content.Image;
        var share = new PendingShare(target, content.Text, ShareFileName.Stem(content.Title), content.ImagePath,
            image?.PixelData.ToArray(), image?.Width ?? 0, image?.Height ?? 0, callback);
        _pending.Add(share);
        _engine.Routines.Start(Run(share));
    }

    /// <summary>Cancels every share not yet carried out; each callback hears <see cref="ShareResult.Cancel"/>. Returns how many.</summary>
    public int CancelPending()
    {
        var cancelled = _pending.ToArray();
        _pending.Clear();
        foreach (var share in cancelled)
        {
            share.Cancelled = true;
            share.Callback?.Invoke(ShareResult.Cancel, share.Target);
        }
        return cancelled.Length;
    }

    IEnumerator Run(PendingShare share)
    {
        yield return null;
        if (share.Cancelled) yield break;
        _pending.Remove(share);
        var result = Carry(share);
        share.Callback?.Invoke(result, share.Target);
    }

    ShareResult Carry(PendingShare share)
    {
        if (share.Target == ClipboardTarget)
        {
            _engine.Clipboard.Text = share.Text!;
            return ShareResult.Success;
        }
        try
        {
            byte[]? png = null;
            if (share.ImagePath != null) png = ReadPng(share.ImagePath);
            else if (share.Rgba != null) png = PngCodec.Encode(share.Rgba, share.Width, share.Height);
            WriteFiles(share, png);
            return ShareResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Sharing to '{share.Target}' failed: {e.Message}");
            return ShareResult.Failure;
        }
    }

    static byte[] ReadPng(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The image '{path}' does not exist.", path);
        var bytes = File.ReadAllBytes(path);
        PngCodec.Decode(bytes, path, out _, out _); // refuses anything that is not a readable PNG, naming the file
        return bytes;
    }

    void WriteFiles(PendingShare share, byte[]? png)
    {
        var folder = SharedFolder;
        Directory.CreateDirectory(folder);
        for (int number = 1; ; number++)
        {
            string stem = $"{share.Stem} {number}";
            string textPath = Path.Combine(folder, stem + ".txt"), imagePath = Path.Combine(folder, stem + ".png");
            if (!AppPaths.IsInside(folder, textPath) || !AppPaths.IsInside(folder, imagePath))
                throw new IOException($"'{stem}' would leave the shared folder.");
            if (File.Exists(textPath) || File.Exists(imagePath)) continue;
            // CreateNew: a file that appeared since the check is never overwritten; the share fails instead.
            if (share.Text is { Length: > 0 } text) WriteNew(textPath, Utf8.GetBytes(text));
            if (png != null) WriteNew(imagePath, png);
            return;
        }
    }

    static void WriteNew(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    sealed record PendingShare(string Target, string? Text, string Stem, string? ImagePath, byte[]? Rgba, int Width, int Height,
        ShareResultCallback? Callback)
    {
        public bool Cancelled;
    }
}
