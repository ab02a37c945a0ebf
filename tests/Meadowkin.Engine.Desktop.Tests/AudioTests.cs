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
        Assert.Equal(!audio.IsReady, clip.Silent);
        audio.Play(clip, 0.1f);
        audio.Stop(clip);

        var e = Assert.Throws<InvalidDataException>(() => audio.LoadSound([1, 2, 3, 4, 5, 6, 7, 8], "wav", "sfx/broken.wav"));
        Assert.Contains("sfx/broken.wav", e.Message);
        e = Assert.Throws<InvalidDataException>(() => audio.LoadSound(Wav(), ".mp3", "sfx/tone.mp3"));
        Assert.Contains(".wav and .ogg", e.Message);
        audio.LoadSound(Wav(), ".wav", "sfx/again.wav");

        // Without a device there is one warning, however many sounds are loaded.
        Assert.Equal(audio.IsReady ? 0 : 1, log.At(LogLevel.Warning).Count(m => m.Contains("audio device")));
    }
}
