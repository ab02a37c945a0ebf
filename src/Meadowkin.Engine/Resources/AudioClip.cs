namespace Meadowkin.Engine;

/// <summary>
/// A sound asset as stored (WAV, OGG or MP3 bytes); the window host decodes it when it is played. Loaded
/// assets are shared: treat <see cref="Data"/> as read-only.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>The extension of the asset's name (".wav", ".ogg", ".mp3"), lower case; empty without one.</summary>
    public string FileType => Path.GetExtension(Name).ToLowerInvariant();

    public override string ToString() => $"AudioClip '{Name}'";
}
