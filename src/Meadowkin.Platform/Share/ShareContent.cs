using Meadowkin.Engine;

namespace Meadowkin.Platform.Share;

/// <summary>
/// What to share: a text, an image (a PNG file or a texture, not both), or both. <see cref="Title"/> names the
/// shared files; it is outside text and only ever becomes a safe file name (<see cref="ShareFileName"/>).
/// </summary>
public sealed class ShareContent
{
    public string? Text { get; init; }
    public string? Title { get; init; }
    public string? ImagePath { get; init; }
    public Texture2D? Image { get; init; }

    public bool HasText => !string.IsNullOrEmpty(Text);
    public bool HasImage => ImagePath != null || Image != null;
}
