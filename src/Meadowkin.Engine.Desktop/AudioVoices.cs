/*
 * Play decodes the clip through Audio or finds it in the cache, starts it, and files a voice under
 * a new id that the other calls use to reach it. Update must run each frame, since it alone
 * restarts loops and drops voices that ended by themselves. The decoded sounds belong to Audio and
 * only the aliases belong here, so this object has to be disposed before Audio, as DesktopBackend
 * does.
 */
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Plays the engine's <see cref="AudioClip"/>s on <see cref="Audio"/>: each clip is decoded once, on its first
/// play; a clip played again while it still sounds gets an alias, so sounds overlap instead of restarting.
/// A clip that cannot be decoded is reported once and stays silent. Without a device every voice is silent.
/// </summary>
internal sealed class AudioVoices : IDisposable
{
    sealed class Voice
    {
        public required SoundClip Clip;
        public Sound Sound;
        public bool Alias;
        public bool Loop;
        /// <summary>
        /// The voice's own volume before the channel's factor, kept so that a channel change can
        /// work out the product anew.
        /// </summary>
        public float Volume;
        public AudioChannel Channel;
    }

    readonly Audio _audio;
    /// <summary>
    /// Keyed by reference, so two AudioClip objects with the same data are decoded separately; a
    /// null value marks a clip that failed to decode.
    /// </summary>
    readonly Dictionary<AudioClip, SoundClip?> _decoded = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = [];
    readonly List<int> _ended = [];
    /// <summary>
    /// Indexed by the numeric value of AudioChannel, so a further channel needs a further entry
    /// here.
    /// </summary>
    readonly float[] _channelVolumes = [1f, 1f];
    int _nextVoice;

    public AudioVoices(Audio audio) => _audio = audio;

    public int Play(AudioClip clip, float volume, bool loop, AudioChannel channel)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextVoice;
        // A silent or undecodable clip still uses up an id, but no voice is stored: IsPlaying
        // gives false for it, and Stop and SetVolume do nothing.
        if (Decode(clip) is not { Silent: false } sound) return id;
        var voice = new Voice { Clip = sound, Sound = sound.Sound, Loop = loop, Volume = Math.Clamp(volume, 0f, 1f), Channel = channel };
        if (InUse(sound))
        {
            voice.Sound = Raylib.LoadSoundAlias(sound.Sound);
            voice.Alias = true;
        }
        ApplyVolume(voice);
        Raylib.PlaySound(voice.Sound);
        _voices[id] = voice;
        return id;
    }

    public void Stop(int id)
    {
        if (!_voices.Remove(id, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Release(voice);
    }

    /// <summary>
    /// A sound that has run out still counts as playing until the next Update removes its voice.
    /// </summary>
    public bool IsPlaying(int id) => _voices.ContainsKey(id);

    public void SetVolume(int id, float volume)
    {
        if (!_voices.TryGetValue(id, out var voice)) return;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        ApplyVolume(voice);
    }

    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        _channelVolumes[(int)channel] = Math.Clamp(volume, 0f, 1f);
        foreach (var voice in _voices.Values)
            if (voice.Channel == channel) ApplyVolume(voice);
    }

    /// <summary>
    /// A voice at 0.5 on a channel at 0.4 sounds at 0.2.
    /// </summary>
    void ApplyVolume(Voice voice) => Raylib.SetSoundVolume(voice.Sound, voice.Volume * _channelVolumes[(int)voice.Channel]);

    /// <summary>Once a frame: loops start again, finished voices are let go.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var (id, voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (voice.Loop) Raylib.PlaySound(voice.Sound);
            else _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var voice)) Release(voice);
        _ended.Clear();
    }

    SoundClip? Decode(AudioClip clip)
    {
        if (_decoded.TryGetValue(clip, out var known)) return known;
        SoundClip? sound = null;
        try { sound = _audio.LoadSound(clip.Data, clip.FileType, clip.Name); }
        catch (InvalidDataException e) { Log.Error($"{e.Message} It stays silent."); }
        // Failures are stored too, which is what keeps the error from being logged again at the
        // next play.
        _decoded[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Aliases don't count: once the voice on the clip's own sound is gone, the next play takes
    /// that sound again, even while aliases still play.
    /// </summary>
    bool InUse(SoundClip clip)
    {
        foreach (var voice in _voices.Values)
            if (!voice.Alias && ReferenceEquals(voice.Clip, clip)) return true;
        return false;
    }

    static void Release(Voice voice)
    {
        if (voice.Alias) Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Release(voice);
        }
        _voices.Clear();
        _decoded.Clear();
    }
}
