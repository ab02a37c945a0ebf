namespace Meadowkin.Engine;

/// <summary>
/// Plays sounds from a scene object through the backend's audio: its own clip (<see cref="Play"/>, looping
/// or not) and any number of one-shot sounds on top, on its <see cref="Channel"/>, whose volume the engine's
/// <see cref="AudioMixer"/> sets. It plays while active and enabled; with a backend that has no audio it stays silent. Disabling or destroying it stops its own clip; one-shots play out.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float _volume = 1f;
    bool _mute;
    int _voice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Whose volume the player's settings turn: sounds (the default) or music; taken when a sound starts.</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Sound;

    /// <summary>0..1; applies to the clip now playing and to later one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: volume must be a finite number.");
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    IAudioBackend? Output => IsAttached ? Engine.Backend as IAudioBackend : null;

    IAudioBackend? LiveOutput => IsActiveAndEnabled ? Output : null;

    public bool IsPlaying => _voice != 0 && Output is { } output && output.IsPlaying(_voice);

    /// <summary>Plays <see cref="Clip"/> from its start, ending what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || Clip.IsDestroyed || LiveOutput is not { } output) return;
        _voice = output.Play(Clip, EffectiveVolume(1f), Loop, Channel);
    }

    public void Stop()
    {
        if (_voice != 0) Output?.Stop(_voice);
        _voice = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>, over whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed || LiveOutput is not { } output) return;
        output.Play(clip, EffectiveVolume(volumeScale), false, Channel);
    }

    float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * (float.IsFinite(scale) ? scale : 0f), 0f, 1f);

    void ApplyVolume()
    {
        if (_voice != 0) Output?.SetVolume(_voice, EffectiveVolume(1f));
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
