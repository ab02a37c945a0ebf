/*
 * Tests the settings store, which keeps int, float and text values under string keys in one JSON
 * file. A store reads its file when it is constructed and holds changes in memory until Save, so
 * the tests open a second store on the same path to see what was written. A file that cannot be
 * understood is moved to a .damaged name with one warning, and the store starts empty. A save that
 * fails logs an error, leaves the old file alone and keeps the values for another try.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Storage;

public class StoredSettingsTests
{
    public class RoundTrip
    {
        [Fact]
        public void Values_keep_their_kind_and_exact_value_across_a_save_and_a_reopen()
        {
            using var folder = new TempFolder();
            var path = folder.File("data/stored-settings.json");
            var settings = new StoredSettings(path);
            settings.SetInt("AgreePrivacy", 1);
            settings.SetInt("min", int.MinValue);
            settings.SetFloat("volume", 0.1f);
            // JSON has no number for NaN or infinity, so these two values check that the store
            // writes them in a form it can read back.
            settings.SetFloat("nan", float.NaN);
            settings.SetFloat("far", float.NegativeInfinity);
            settings.SetText("name", "村民 \"Ada\"\n");
            settings.SetText("empty", "");
            Assert.True(settings.HasUnsavedChanges);
            Assert.True(settings.Save());
            Assert.False(settings.HasUnsavedChanges);

            var again = new StoredSettings(path);
            Assert.Equal(1, again.GetInt("AgreePrivacy"));
            Assert.Equal(int.MinValue, again.GetInt("min"));
            Assert.Equal(0.1f, again.GetFloat("volume"));
            Assert.True(float.IsNaN(again.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, again.GetFloat("far"));
            Assert.Equal("村民 \"Ada\"\n", again.GetText("name"));
            Assert.True(again.HasKey("empty"));
            // An empty text is a stored value and not a missing one, so the default passed here is
            // ignored.
            Assert.Equal("", again.GetText("empty", "default"));
            // Reading the file in does not count as a change.
            Assert.False(again.HasUnsavedChanges);
        }

        [Fact]
        public void Reading_a_value_as_another_kind_converts_an_int_to_float_and_otherwise_gives_the_default()
        {
            using var folder = new TempFolder();
            var settings = new StoredSettings(folder.File("s.json"));
            settings.SetInt("i", 7);
            settings.SetFloat("f", 2.5f);
            settings.SetText("t", "12");

            // Int to float is the only conversion. 2.5 is not cut down to 2 and the text "12" is
            // not parsed; both give the caller's default.
            Assert.Equal(7f, settings.GetFloat("i"));
            Assert.Equal(-1, settings.GetInt("f", -1));
            Assert.Equal(-1, settings.GetInt("t", -1));
            Assert.Equal(-1f, settings.GetFloat("t", -1f));
            Assert.Equal("none", settings.GetText("i", "none"));
            Assert.Equal(5, settings.GetInt("missing", 5));

            settings.SetText("i", "now text"); // a key holds one value of one kind
            // Setting the text removed the integer under the same key, so GetInt falls back to 0,
            // the default when none is passed.
            Assert.Equal(0, settings.GetInt("i"));
            Assert.Equal("now text", settings.GetText("i"));
        }

        [Fact]
        public void Deleting_keys_is_saved_too()
        {
            using var folder = new TempFolder();
            var path = folder.File("s.json");
            var settings = new StoredSettings(path);
            settings.SetInt("a", 1);
            settings.SetInt("b", 2);
            settings.SetText("c", "x");
            settings.Save();

            settings.DeleteKey("a");
            Assert.False(settings.HasKey("a"));
            settings.Save();
            // Reopening shows that the deletion reached the file, since HasKey above only looked
            // at memory.
            var reopened = new StoredSettings(path);
            Assert.False(reopened.HasKey("a"));
            Assert.Equal(2, reopened.GetInt("b"));

            reopened.DeleteAll();
            reopened.Save();
            var empty = new StoredSettings(path);
            Assert.False(empty.HasKey("b"));
            Assert.False(empty.HasKey("c"));
        }

        [Fact]
        public void The_same_values_give_the_same_bytes_and_no_temporary_file_stays_behind()
        {
            using var folder = new TempFolder();
            var first = new StoredSettings(folder.File("one/s.json"));
            var second = new StoredSettings(folder.File("two/s.json"));
            // The two stores are filled in opposite orders, so equal bytes mean that the file does
            // not depend on the order of the calls.
            first.SetInt("b", 1); first.SetText("a", "x"); first.SetFloat("c", 1.5f);
            second.SetFloat("c", 1.5f); second.SetText("a", "x"); second.SetInt("b", 1);
            first.Save();
            second.Save();
            Assert.Equal(File.ReadAllBytes(first.FilePath), File.ReadAllBytes(second.FilePath));
            Assert.Equal(["s.json"], Directory.GetFiles(folder.File("one")).Select(Path.GetFileName));
        }

        [Fact]
        public void The_engine_saves_unsaved_changes_when_it_is_disposed()
        {
            using var folder = new TempFolder();
            // This inner block ends before the file is read, and nothing in it calls Save: the
            // write has to come from the engine's disposal.
            using (var engine = TestEngine.Create())
            {
                engine.Paths = new AppPaths { DataFolder = folder.Path };
                engine.Settings.SetInt("AgreePrivacy", 1);
            }
            Assert.Equal(1, new StoredSettings(folder.File(StoredSettings.FileName)).GetInt("AgreePrivacy"));
        }
    }

    public class DamagedFiles
    {
        /// <summary>
        /// Each case holds a label, the file's bytes and a fragment the warning must contain. Bytes
        /// are used because some cases are not valid UTF-8. A key may appear only once across all
        /// sections, since it holds one value of one kind. The surrogate cases are well-formed JSON
        /// escapes that stand for half a character, so the JSON syntax alone does not rule them
        /// out.
        /// </summary>
        public static TheoryData<string, byte[], string> Cases => new()
        {
            { "truncated JSON", "{\"ints\": {\"AgreePrivacy\": 1"u8.ToArray(), "not valid JSON" },
            { "text where an integer belongs", "{\"ints\": {\"AgreePrivacy\": \"yes\"}}"u8.ToArray(), "'ints.AgreePrivacy' is a text, expected a 32-bit integer" },
            { "fraction where an integer belongs", "{\"ints\": {\"a\": 1.5}}"u8.ToArray(), "'ints.a' is the number 1.5" },
            { "number where a text belongs", "{\"texts\": {\"name\": 3}}"u8.ToArray(), "'texts.name' is the number 3, expected a text" },
            { "an array at the top", "[1, 2]"u8.ToArray(), "the top level is an array" },
            { "an unknown section", "{\"bools\": {}}"u8.ToArray(), "unknown section 'bools'" },
            { "one key twice", "{\"ints\": {\"a\": 1}, \"texts\": {\"a\": \"x\"}}"u8.ToArray(), "the key 'a' appears more than once" },
            { "binary junk", [0x00, 0xFF, 0x13, 0x89, 0xFE, 0x7F, 0x00, 0x01], "not valid JSON" },
            { "an empty file", [], "the file is empty" },
            { "a lone surrogate in a text", "{\"texts\": {\"name\": \"\\ud800\"}}"u8.ToArray(), "not valid Unicode" },
            { "a lone surrogate in a key", "{\"ints\": {\"\\udc00\": 1}}"u8.ToArray(), "not valid Unicode" },
            { "invalid UTF-8 in a text", [.. "{\"texts\": {\"name\": \""u8, 0xFF, 0xFE, .. "\"}}"u8], "not valid Unicode" },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Is_reported_once_kept_aside_unchanged_and_replaced_by_an_empty_store(string what, byte[] bytes, string problem)
        {
            // The label only names the case in the test results; the discard marks it as
            // deliberately unused.
            _ = what;
            using var folder = new TempFolder();
            var path = folder.Write("s.json", bytes);
            using var log = Log.Capture();

            var settings = new StoredSettings(path);

            var warning = Assert.Single(log.At(LogLevel.Warning));
            Assert.Contains(path, warning);
            Assert.Contains(problem, warning);
            Assert.Empty(log.At(LogLevel.Error));
            // Nothing is salvaged from a damaged file, not even the AgreePrivacy value that is
            // readable in the truncated case.
            Assert.False(settings.HasKey("AgreePrivacy"));
            Assert.False(File.Exists(path));
            Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));

            settings.SetInt("AgreePrivacy", 1);
            Assert.True(settings.Save());
            Assert.Equal(1, new StoredSettings(path).GetInt("AgreePrivacy"));
            Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
            // Still the one warning from the first opening: neither the save nor reopening the new
            // file added another.
            Assert.Single(log.At(LogLevel.Warning));
        }

        [Fact]
        public void An_older_damaged_file_is_never_replaced()
        {
            using var folder = new TempFolder();
            var path = folder.Write("s.json", "first damage");
            // Constructing the store is enough to set the file aside, so the instance itself is
            // not needed.
            _ = new StoredSettings(path);
            folder.Write("s.json", "second damage");
            _ = new StoredSettings(path);
            Assert.Equal("first damage", File.ReadAllText(path + ".damaged"));
            // The first free name is taken, counting up from .2 when .damaged exists.
            Assert.Equal("second damage", File.ReadAllText(path + ".damaged.2"));
        }

        [Fact]
        public void A_damaged_file_that_cannot_be_set_aside_is_left_in_place_and_never_overwritten()
        {
            using var folder = new TempFolder();
            var path = folder.Write("s.json", "{ damaged");
            using var log = Log.Capture();
            StoredSettings settings;
            // Moving a file changes its folder, so a read-only folder blocks setting it aside as
            // well as saving.
            using (new ReadOnlyFolder(folder.Path))
            {
                settings = new StoredSettings(path);
                Assert.Contains("left in place", Assert.Single(log.At(LogLevel.Warning)));
                settings.SetInt("a", 1);
                // Save has to refuse here, because writing would destroy the only copy of the
                // damaged file.
                Assert.False(settings.Save());
                Assert.Contains(path, Assert.Single(log.At(LogLevel.Error)));
            }
            Assert.Equal("{ damaged", File.ReadAllText(path));
            // Once the folder is writable again, the next save sets the file aside first.
            Assert.True(settings.Save());
            Assert.Equal("{ damaged", File.ReadAllText(path + ".damaged"));
            // The value set while the folder was read-only stayed in memory and was written by the
            // later save.
            Assert.Equal(1, new StoredSettings(path).GetInt("a"));
        }
    }

    public class FailedSaves
    {
        [Fact]
        public void A_save_into_a_read_only_folder_reports_and_leaves_the_old_file_intact()
        {
            using var folder = new TempFolder();
            var path = folder.File("s.json");
            var settings = new StoredSettings(path);
            settings.SetInt("a", 1);
            Assert.True(settings.Save());
            var before = File.ReadAllBytes(path);
            settings.SetInt("a", 2);
            // Capturing starts after the successful first save, so the single error found below
            // belongs to the failed one.
            using var log = Log.Capture();

            using (new ReadOnlyFolder(folder.Path))
            {
                Assert.False(settings.Save());
            }

            var error = Assert.Single(log.At(LogLevel.Error));
            Assert.Contains(path, error);
            Assert.Contains("previous file is unchanged", error);
            Assert.Equal(before, File.ReadAllBytes(path));
            // The failed attempt leaves no temporary file beside the old one.
            Assert.Equal(["s.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
            // The flag stays set after a failure, so the change still counts as unsaved and the
            // retry below writes the 2 without it being set again.
            Assert.True(settings.HasUnsavedChanges);
            Assert.Equal(2, settings.GetInt("a"));
            Assert.True(settings.Save());
            Assert.Equal(2, new StoredSettings(path).GetInt("a"));
        }
    }
}
