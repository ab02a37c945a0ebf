namespace Meadowkin.Engine;

/// <summary>Which volume of the player's settings a sound follows.</summary>
public enum AudioChannel { Sound, Music }

/// <summary>
/// A backend that plays sounds. Voices are numbers the backend hands out (never 0); a voice that finished
/// or was stopped no longer plays, and stopping it again does nothing. Every voice belongs to a channel, and
/// sounds at its own volume × its channel's volume.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1) on <paramref name="channel"/>; a looping voice plays until stopped.</summary>
    int Play(AudioClip clip, float volume, bool loop, AudioChannel channel);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>The voice's own volume (0..1); its channel's volume still applies.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>The channel's volume (0..1), applied at once to its voices that play and to every later one.</summary>
    void SetChannelVolume(AudioChannel channel, float volume);
}
