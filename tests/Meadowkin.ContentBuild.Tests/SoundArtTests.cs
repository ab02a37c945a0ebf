/*
 * Checks the synthesised sounds first as wave data, by length, loudness and a quiet end, and then
 * as parts of a real build. The second test builds the repository's own content, loads UI packages
 * from the built-in folder and from pairs of bundles, and asks each sound item for its clip. Both
 * tests parse the data with the nested Wave record, whose assertions fail the test on a malformed
 * header.
 */
using Meadowkin.ContentBuild.Art;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.ContentBuild.Tests;

/// <summary>The build's synthesised sounds, and the UI packages of the real content finding theirs.</summary>
public sealed class SoundArtTests : IDisposable
{
    readonly BuildFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The test data are names, not byte arrays, so a failing case can be read. Distinct gives a
    /// name that occurs in more than one list a single case.
    /// </summary>
    public static TheoryData<string> Sounds() =>
        new(SoundArt.Launcher().Concat(SoundArt.CommonUi()).Concat(SoundArt.Village()).Select(s => s.Item1).Distinct());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_a_short_soft_mono_PCM_wave_that_is_heard_and_never_clips(string name)
    {
        var bytes = SoundArt.Launcher().Concat(SoundArt.CommonUi()).Concat(SoundArt.Village()).First(s => s.Item1 == name).Item2;
        var wave = Wave.Read(bytes, name);
        Assert.Equal((1, 44100, 16), (wave.Channels, wave.SampleRate, wave.Bits));
        // Samples divided by rate is the duration because the sound was just found to be mono;
        // with two channels the array would hold twice as many values.
        double seconds = wave.Samples.Length / (double)wave.SampleRate;
        Assert.InRange(seconds, 0.03, 1.5);
        // The cast to int matters: Math.Abs on a short throws for -32768. The peak must lie
        // between 8,191 and 19,660 of 32,767.
        int peak = wave.Samples.Max(s => Math.Abs((int)s));
        // Heard, but soft: well under full scale, so mixing a few never clips.
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue * 3 / 5);
        // The root of the mean square measures the whole sound, so one loud sample in silence
        // passes the peak check but not this one, which needs more than about 328.
        double rms = Math.Sqrt(wave.Samples.Average(s => (double)s * s));
        Assert.True(rms > short.MaxValue / 100.0, $"'{name}' is nearly silent (RMS {rms:F0})");
        // It ends at rest, so stopping it does not click.
        Assert.InRange(Math.Abs((int)wave.Samples[^1]), 0, 8);
    }

    [Fact]
    public void The_build_puts_the_sounds_where_their_users_load_them_and_every_package_sound_of_the_real_content_resolves()
    {
        var options = new BuildOptions { ContentFolder = RepoContent(), HotFixAssembly = BuildFixture.HotFix, KeyFile = BuildFixture.Key, OutputFolder = _fx.Out() };
        var result = new ContentBuilder(options).Build();
        var sound = result.Bundles.Single(b => b.Stream == "Sound");
        using (var zip = _fx.OpenBundle(sound))
            Assert.Equal([SoundArt.Built, SoundArt.Denied, SoundArt.Horn], zip.Entries.Select(e => e.FullName));

        var engine = new Meadowkin.Engine.Engine(new HeadlessBackend(0.02));
        // Set before packages are added, since the launcher's packages are added by path alone and
        // have to be found in these resources.
        engine.BuiltinResources = new BuiltinResources(Path.Combine(_fx.Out(), ContentBuilder.BuiltinFolder));
        UIRuntime.For(engine);
        var packages = new List<UIPackage>();
        foreach (var layout in Directory.EnumerateFiles(Path.Combine(RepoContent(), ContentBuilder.UiFolder), "*.ui"))
            packages.Add(UIPackage.AddPackage(ContentBuilder.UiBuiltinFolder + Path.GetFileNameWithoutExtension(layout)));
        foreach (var group in new[] { "all-ui.common", "all-ui.hud" })
        {
            // These packages are split in two, so the description bundle and the resource bundle
            // are loaded and handed over together.
            var desc = ContentBundle.LoadFromFile(BundleFile(result, group + ContentBuilder.DescriptionGroupSuffix));
            var res = ContentBundle.LoadFromFile(BundleFile(result, group + ContentBuilder.ResourceGroupSuffix));
            packages.Add(UIPackage.AddPackage(desc, res));
        }

        // Capturing starts before clips are asked for, so a warning logged while one is resolved
        // reaches the check for an empty list below.
        using var log = Log.Capture();
        var sounds = packages.SelectMany(p => p.items).Where(i => i.type == PackageItemType.Sound).ToList();
        // The sort puts packages whose names start with "Common" last and the others in ordinal
        // order. The owner's name is included because names such as "click" occur in several
        // packages.
        Assert.Equal(["UIGameDownloadPack/click", "UIGameDownloadPack/retry", "UILogoPack/chime", "UIPrivacy/click", "UIPrivacy/confirm", "Common/click", "Common/confirm"],
            sounds.Select(s => s.owner.name + "/" + s.name).OrderBy(n => n.StartsWith("Common") ? 1 : 0).ThenBy(n => n, StringComparer.Ordinal));
        foreach (var item in sounds)
        {
            var clip = item.audioClip;
            Assert.True(clip is not null, $"the sound '{item.name}' of package '{item.owner.name}' does not resolve");
            Assert.Equal(".wav", clip.FileType);
            Wave.Read(clip.Data, clip.Name);
        }
        Assert.Empty(log.At(LogLevel.Warning));
        // The download window's retry sound is the one its package holds.
        Assert.NotNull(UIPackage.GetItemByURL(Meadowkin.Shell.FUIDownloadWindow.RetrySound)?.audioClip);
    }

    string BundleFile(BuildResult result, string group)
    {
        var bundle = result.Bundles.Single(b => b.Group == group);
        return Path.Combine(_fx.Out(), ContentBuilder.CatalogFolder, Meadowkin.Platform.Catalog.CatalogNames.BundleKey(bundle.BundleName, bundle.Hash));
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file, so the depth of
    /// the output folder does not matter. Outside a checkout it throws.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Meadowkin.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A 16-bit PCM WAV file read strictly: a header that does not add up fails the test.</summary>
    sealed record Wave(int Channels, int SampleRate, int Bits, short[] Samples)
    {
        /// <summary>
        /// Reads straight through without seeking, so the layout is fixed: 12 bytes of RIFF header,
        /// 24 of format and 8 of data header, the 44 subtracted below. An extra chunk fails the
        /// test.
        /// </summary>
        public static Wave Read(byte[] bytes, string name)
        {
            var r = new BinaryReader(new MemoryStream(bytes));
            Assert.True(r.ReadBytes(4).SequenceEqual("RIFF"u8.ToArray()), $"'{name}' is not a RIFF file");
            // The RIFF size leaves out the 8 bytes of its own identifier and size field.
            Assert.Equal(bytes.Length - 8, r.ReadInt32());
            Assert.True(r.ReadBytes(8).SequenceEqual("WAVEfmt "u8.ToArray()), $"'{name}' is not a WAVE file with its format first");
            Assert.Equal(16, r.ReadInt32());
            Assert.Equal(1, r.ReadInt16()); // PCM
            int channels = r.ReadInt16(), rate = r.ReadInt32(), byteRate = r.ReadInt32(), align = r.ReadInt16(), bits = r.ReadInt16();
            // For 16-bit mono at 44,100 Hz the alignment is 2 bytes and the byte rate 88,200.
            Assert.Equal((rate * align, channels * bits / 8), (byteRate, align));
            Assert.True(r.ReadBytes(4).SequenceEqual("data"u8.ToArray()), $"'{name}' has no data chunk after its format");
            int size = r.ReadInt32();
            Assert.Equal(bytes.Length - 44, size);
            var samples = new short[size / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
            return new Wave(channels, rate, bits, samples);
        }
    }
}
