/*
 * Writes generated bytes as a settings file, opens it with StoredSettings and checks the result
 * against StoredSettingsFile.Read on the same bytes. The path then splits: readable input must log
 * nothing, while damaged input must log one warning and be copied to a ".damaged" file. Both
 * branches meet again at Save, whose output must read back as the expected values.
 */
namespace Meadowkin.Engine.Tests.Fuzzing;

public sealed class StoredSettingsFuzzTests
{
    static byte[] Sample(params (string Key, StoredValue Value)[] values)
    {
        var map = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values) map[key] = value;
        return StoredSettingsFile.Write(map);
    }

    static readonly byte[][] Samples =
    [
        Sample(("AgreePrivacy", new(StoredKind.Int, 1, 0, null))),
        Sample(("Volume", new(StoredKind.Float, 0, 0.5f, null)), ("Odd", new(StoredKind.Float, 0, float.NaN, null)),
            ("Name", new(StoredKind.Text, 0, 0, "阿明 \"quoted\"")), ("GrantedPermissions", new(StoredKind.Text, 0, 0, "a\nb"))),
        "{}"u8.ToArray(),
    ];

    [Fact]
    public void Any_file_opens_as_its_values_or_is_set_aside_whole_and_what_is_saved_opens_again()
    {
        using var folder = new TempFolder();
        var path = folder.File(StoredSettings.FileName);
        Fuzz.Check(Fuzz.BytesLike(Samples, Fuzz.JsonPieces), bytes =>
        {
            Fuzz.WriteAlone(path, bytes);
            // Capture has to start before the constructor runs, since that is where the damage
            // warning is expected.
            using var log = Log.Capture();

            var settings = new StoredSettings(path);
            var read = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (StoredSettingsFile.Read(bytes, read) is { } problem)
            {
                var warning = Assert.Single(log.Messages);
                Assert.Contains($"'{path}' is damaged: {problem}", warning);
                Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
                // Damaged input must contribute no values, so entries read before the problem was
                // found are dropped and the saved file is compared with an empty map.
                read.Clear();
            }
            else Assert.Empty(log.Messages);

            // Whatever was read is written in a form that reads back as the same values.
            Assert.True(settings.Save());
            var again = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            Assert.Null(StoredSettingsFile.Read(File.ReadAllBytes(path), again));
            Assert.Equal(read.OrderBy(p => p.Key, StringComparer.Ordinal), again.OrderBy(p => p.Key, StringComparer.Ordinal));
        }, cases: 400, Fuzz.Describe, budget: bytes => 64L * bytes.Length + (1 << 20));
    }
}
