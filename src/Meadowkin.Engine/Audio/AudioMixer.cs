namespace Meadowkin.Engine;

/// <summary>
/// The volumes of the two channels, music and sound (0..1, 1 unless set): the backend applies them to every
/// voice of the channel, those that play now included. The player's settings set them.
/// </summary>
public sealed class AudioMixer
{
    readonly Engine _engine;
    float _music = 1f, _sound = 1f;

    internal AudioMixer(Engine engine) => _engine = engine;

    public float MusicVolume
    {
        get => _music;
        set => Set(AudioChannel.Music, ref _music, value);
    }

    public float SoundVolume
    {
        get => _sound;
        set => Set(AudioChannel.Sound, ref _sound, value);
    }

    public float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? _music : _sound;

    void Set(AudioChannel channel, ref float field, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The {channel} volume must be a finite number.");
        field = Math.Clamp(value, 0f, 1f);
        (_engine.Backend as IAudioBackend)?.SetChannelVolume(channel, field);
    }
}
