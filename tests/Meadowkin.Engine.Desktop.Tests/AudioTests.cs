/*
 * Tests sound loading and playback on machines with or without an audio device, using small WAV
 * files made in memory. One test drives the audio class directly; the other goes through an
 * engine, a window backend and an audio source. Both read the device state at run time and derive
 * from it what to expect, and both capture the log to count messages.
 */
namespace Meadowkin.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    /// <summary>A mono 16-bit PCM WAV file of a short tone.</summary>
    static byte[] Wav(int samples = 800, int rate = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 of the 44 header bytes: 800 samples give 36 + 1600
        // = 1636.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // The peak of 8000 is about a quarter of full scale, and 800 samples at 8000 Hz last 0.1
        // seconds.
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Sounds_load_and_play_with_or_without_a_device_and_bad_data_is_named()
    {
        using var log = Log.Capture();
        using var audio = new Audio();
        var clip = audio.LoadSound(Wav(), ".wav", "sfx/tone.wav");
        Assert.Equal("sfx/tone.wav", clip.Name);
        // Loading succeeds without a device too, but the clip is then marked silent, and playing
        // or stopping it must not throw.
        Assert.Equal(!audio.IsReady, clip.Silent);
        audio.Play(clip, 0.1f);
        audio.Stop(clip);

        // Eight bytes cannot hold even the 12-byte RIFF opening. The message must carry the
        // sound's name so that the bad asset can be found.
        var e = Assert.Throws<InvalidDataException>(() => audio.LoadSound([1, 2, 3, 4, 5, 6, 7, 8], "wav", "sfx/broken.wav"));
        Assert.Contains("sfx/broken.wav", e.Message);
        // The bytes are a valid WAV, so it is the extension that causes the refusal.
        e = Assert.Throws<InvalidDataException>(() => audio.LoadSound(Wav(), ".mp3", "sfx/tone.mp3"));
        Assert.Contains(".wav and .ogg", e.Message);
        audio.LoadSound(Wav(), ".wav", "sfx/again.wav");

        // Without a device there is one warning, however many sounds are loaded.
        Assert.Equal(audio.IsReady ? 0 : 1, log.At(LogLevel.Warning).Count(m => m.Contains("audio device")));
    }

    [DisplayFact]
    public void Engine_clips_play_through_the_window_backend_and_a_broken_clip_is_reported_once()
    {
        using var log = Log.Capture();
        using var backend = new DesktopBackend(new DesktopBackendOptions { Title = "audio test", Width = 160, Height = 120, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine(backend);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // 4000 samples last half a second, far longer than the three ticks of 1/60 second, so the
        // one-shots really overlap.
        var tone = new AudioClip("sfx/tone.wav", Wav(samples: 4000));
        source.Clip = tone;
        source.Loop = true;
        source.Play();
        // The same clip again while it sounds: it overlaps instead of cutting the first short.
        source.PlayOneShot(tone, 0.5f);
        source.PlayOneShot(tone, 0.5f);
        var broken = new AudioClip("sfx/broken.wav", [1, 2, 3, 4, 5, 6, 7, 8]);
        // Played twice on purpose: the log must still hold a single error for this clip.
        source.PlayOneShot(broken);
        source.PlayOneShot(broken);
        for (int i = 0; i < 3; i++) engine.Tick(1 / 60.0);

        bool device = backend.Audio.IsReady;
        // The source loops, so with a device it must still be playing after the ticks; without one
        // it reports not playing.
        Assert.Equal(device, source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Single(log.At(LogLevel.Error), m => m.Contains("sfx/broken.wav") && m.Contains("silent"));
        Assert.Equal(device ? 0 : 1, log.At(LogLevel.Warning).Count(m => m.Contains("audio device")));
    }
}
