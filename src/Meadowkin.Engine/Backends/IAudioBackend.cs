namespace Meadowkin.Engine;

/// <summary>
/// A backend that plays sounds. Voices are numbers the backend hands out (never 0); a voice that finished
/// or was stopped no longer plays, and stopping it again does nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1); a looping voice plays until stopped.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);
}
