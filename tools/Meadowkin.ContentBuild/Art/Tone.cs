namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// A mono sound being synthesised: notes are mixed into a buffer of samples, which is then scaled to a soft peak
/// and written as 16-bit PCM WAV. Pure arithmetic, so the same code gives the same bytes on every build.
/// </summary>
internal sealed class Tone
{
    public const int SampleRate = 44100;
    /// <summary>The loudest sample, as a fraction of full scale: soft, and far from clipping.</summary>
    public const float Peak = 0.5f;

    readonly float[] _samples;

    public Tone(double seconds) => _samples = new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>
    /// Mixes a note starting at <paramref name="start"/> seconds: a sine at <paramref name="hz"/> with the given
    /// overtones (multiple of the pitch, relative level), rising over <paramref name="attack"/> seconds and then
    /// dying away with the time constant <paramref name="decay"/>; it fades out by the end of the sound.
    /// </summary>
    public Tone Note(double start, double hz, double level, double attack, double decay, params (double Multiple, double Level)[] overtones)
    {
        int first = (int)Math.Round(start * SampleRate);
        for (int i = first; i < _samples.Length; i++)
        {
            double t = (i - first) / (double)SampleRate;
            double envelope = (t < attack ? t / attack : Math.Exp(-(t - attack) / decay)) * level;
            if (envelope < 1e-5 && t > attack) break;
            double phase = 2 * Math.PI * hz * t;
            double value = Math.Sin(phase);
            foreach (var (multiple, overtone) in overtones) value += overtone * Math.Sin(phase * multiple) * Math.Exp(-t * multiple / (decay * 8));
            _samples[i] += (float)(value * envelope);
        }
        return this;
    }

    /// <summary>The sound as a WAV file, scaled so its loudest sample is <see cref="Peak"/>, with a short fade at the end.</summary>
    public byte[] Wav()
    {
        int fade = Math.Min(_samples.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) _samples[_samples.Length - 1 - i] *= i / (float)fade;
        float loudest = 0;
        foreach (var s in _samples) loudest = Math.Max(loudest, Math.Abs(s));
        float gain = loudest > 0 ? Peak / loudest : 0;

        int dataBytes = _samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in _samples) w.Write((short)Math.Round(s * gain * short.MaxValue));
        return wav;
    }
}
