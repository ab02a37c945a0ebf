/*
 * Checks that the mixer's music and sound volumes scale only the voices of their own channel,
 * including voices already playing when the volume changes.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Each_channel_turns_its_own_voices_at_once_those_playing_included()
    {
        using var engine = TestEngine.Create(out var backend);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Clip = new AudioClip("tune.ogg", [1]);
        music.Loop = true;
        music.Volume = 0.8f;
        var sounds = new SceneObject("sounds").AddComponent<AudioSource>();
        engine.Ticks(1);
        music.Play();
        sounds.PlayOneShot(new AudioClip("click.wav", [1]), 0.5f);

        // Both voices are already playing here. The music drops to 0.8 × 0.25 = 0.2, while the
        // click keeps its own 0.5.
        engine.Mixer.MusicVolume = 0.25f;
        // The backend lists sounds in the order they were started, so the music comes first.
        var (tune, click) = (backend.Sounds[0], backend.Sounds[1]);
        Assert.Equal((AudioChannel.Music, AudioChannel.Sound), (tune.Channel, click.Channel));
        Assert.Equal(0.2f, backend.Loudness(tune), 5);
        Assert.Equal(0.5f, backend.Loudness(click), 5);

        engine.Mixer.SoundVolume = 2f; // kept to 0..1
        Assert.Equal(1f, engine.Mixer.SoundVolume);
        engine.Mixer.SoundVolume = 0f;
        Assert.Equal(0f, backend.Loudness(click));
        Assert.Equal(0.2f, backend.Loudness(tune), 5);
        // NaN cannot be brought into 0..1, so it is refused, unlike the 2 above.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Mixer.MusicVolume = float.NaN);
    }
}
