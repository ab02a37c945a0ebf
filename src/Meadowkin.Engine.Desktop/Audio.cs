using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Plays short sounds decoded from WAV or OGG bytes. The audio device opens on first use; when none is
/// ready, one warning is logged and every sound stays silent.
/// </summary>
public sealed unsafe class Audio : IDisposable
{
    readonly List<SoundClip> _clips = [];
    bool _tried;
    bool _ready;
    bool _disposed;

    /// <summary>Opens the device if that was not tried yet; false when sounds are silent.</summary>
    public bool IsReady
    {
        get
        {
            if (!_tried && !_disposed)
            {
                _tried = true;
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
                if (!_ready) Log.Warning("No audio device is ready; the game runs without sound.");
            }
            return _ready;
        }
    }

    /// <summary>
    /// Decodes a sound; <paramref name="fileType"/> is ".wav" or ".ogg". Without a device the clip is silent.
    /// Bad data is an <see cref="InvalidDataException"/> naming <paramref name="name"/>.
    /// </summary>
    public SoundClip LoadSound(byte[] data, string fileType, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileType);
        ObjectDisposedException.ThrowIf(_disposed, this);
        string type = fileType.StartsWith('.') ? fileType.ToLowerInvariant() : "." + fileType.ToLowerInvariant();
        if (type is not (".wav" or ".ogg"))
            throw new InvalidDataException($"Sound '{name}' has type '{fileType}'; only .wav and .ogg sounds are supported.");
        if (data.Length == 0) throw new InvalidDataException($"Sound '{name}' is empty.");

        // Decoding needs no device, so bad data is reported the same with or without sound.
        Wave wave;
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        fixed (byte* t = typeBytes)
        fixed (byte* d = data)
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        if (!Raylib.IsWaveValid(wave))
            throw new InvalidDataException($"Sound '{name}' could not be decoded as {type} ({data.Length} bytes).");
        if (!IsReady)
        {
            Raylib.UnloadWave(wave);
            return new SoundClip(name, default, silent: true);
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
            throw new InvalidDataException($"Sound '{name}' was decoded but could not be prepared for playing.");
        var clip = new SoundClip(name, sound, silent: false);
        _clips.Add(clip);
        return clip;
    }

    public void Play(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Silent || _disposed || clip.Unloaded) return;
        Raylib.SetSoundVolume(clip.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(clip.Sound);
    }

    public void Stop(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Silent || _disposed || clip.Unloaded) return;
        Raylib.StopSound(clip.Sound);
    }

    public bool IsPlaying(SoundClip clip) => !clip.Silent && !_disposed && !clip.Unloaded && Raylib.IsSoundPlaying(clip.Sound);

    public void Unload(SoundClip clip)
    {
        if (clip.Silent || clip.Unloaded || _disposed) return;
        Raylib.UnloadSound(clip.Sound);
        clip.Unloaded = true;
        _clips.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var clip in _clips)
        {
            Raylib.UnloadSound(clip.Sound);
            clip.Unloaded = true;
        }
        _clips.Clear();
        if (_ready) Raylib.CloseAudioDevice();
        _disposed = true;
    }
}

/// <summary>A decoded sound, ready to play.</summary>
public sealed class SoundClip
{
    internal SoundClip(string name, Sound sound, bool silent)
    {
        Name = name;
        Sound = sound;
        Silent = silent;
    }

    public string Name { get; }
    /// <summary>True when it was loaded without an audio device and never sounds.</summary>
    public bool Silent { get; }
    internal Sound Sound { get; }
    internal bool Unloaded { get; set; }

    public override string ToString() => $"SoundClip '{Name}'";
}
