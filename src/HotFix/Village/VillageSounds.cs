using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's own sounds from the content stream "Sound", played through one audio source on the map. A
/// sound the stream lacks, or a missing stream, is warned about once and stays silent: the village goes on.
/// </summary>
public sealed class VillageSounds
{
    /// <summary>A cottage was built.</summary>
    public const string Built = "built";
    /// <summary>A building may not stand where the player tried to put it.</summary>
    public const string Denied = "denied";
    /// <summary>Invaders are coming: the alarm.</summary>
    public const string Horn = "horn";

    readonly AudioSource m_source;
    readonly AudioClip? m_built;
    readonly AudioClip? m_denied;
    readonly AudioClip? m_horn;

    VillageSounds(AudioSource source, StreamMgr streams)
    {
        m_source = source;
        m_built = Load(streams, Built);
        m_denied = Load(streams, Denied);
        m_horn = Load(streams, Horn);
    }

    /// <summary>Loads the sounds once and puts their audio source on <paramref name="map"/>'s root.</summary>
    public static VillageSounds Create(VillageMap map) =>
        new VillageSounds(map.root.AddComponent<AudioSource>(), Meadowkin.Shell.Singleton.streamMgr);

    public void PlayBuilt() => Play(m_built);

    public void PlayDenied() => Play(m_denied);

    public void PlayHorn() => Play(m_horn);

    void Play(AudioClip? clip)
    {
        if (clip is { IsDestroyed: false }) m_source.PlayOneShot(clip);
    }

    static AudioClip? Load(StreamMgr streams, string name)
    {
        AudioClip? clip;
        try
        {
            clip = streams.LoadFromSound(name);
        }
        catch (KeyNotFoundException e)
        {
            Log.Warning($"The village's sound '{name}' stays silent: {e.Message}");
            return null;
        }
        if (clip is null) Log.Warning($"The village has no sound '{name}' in the content stream '{StreamName.SOUND}'; it stays silent.");
        return clip;
    }
}
