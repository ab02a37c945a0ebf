/*
 * Exercises the per-account save store against real files in a temporary folder: the names it
 * takes, round trips, recovery from damage, format versions and failing disks. SaveFixture
 * supplies an engine signed in to one account, and its Save waits for the background write so that
 * a test can look at the files straight away. A document lives in name.save, the good save it
 * replaces moves to name.save.bak, and a file that cannot be used is kept under a .damaged or
 * .newer name. Payload reads a file's content without going through the loader, which lets the
 * tests check the disk and the store separately.
 */
using System.Text;

namespace Meadowkin.Engine.Tests.Storage;

/// <summary>An engine whose user data is a fresh folder, and the paths of the store's files inside it.</summary>
internal sealed class SaveFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, which needs the folder's path.
    /// </summary>
    public readonly TempFolder Folder = new();
    public readonly Engine Engine;

    public SaveFixture()
    {
        // Paths is set in the initializer, ahead of the first use of Saves below, so the store is
        // pointed at the temporary folder before it does any work.
        Engine = new Engine(new HeadlessBackend(0.02)) { Paths = new AppPaths { DataFolder = Folder.Path } };
        Engine.Saves.CurrentAccountId = "local-ada";
    }

    public SaveStore Store => Engine.Saves;
    /// <summary>
    /// Looked up again on each access, so it follows a change of CurrentAccountId in the middle of
    /// a test and throws when no account is signed in.
    /// </summary>
    public AccountSaves Saves => Store.Current;

    public string AccountFolder(string account = "local-ada") => Path.Combine(Folder.Path, SaveStore.FolderName, account);
    public string File(string fileName, string account = "local-ada") => Path.Combine(AccountFolder(account), fileName);

    /// <summary>Saves and waits until the write has ended.</summary>
    public SaveWrite Save(string name, string text, SaveFormat? format = null)
    {
        // SaveText only queues the write. Once WaitForWrites returns, Succeeded and Problem on the
        // returned object are settled and the files can be inspected, but Completed handlers still
        // need an engine tick.
        var write = Saves.SaveText(name, text, format);
        Store.WaitForWrites();
        return write;
    }

    public void Dispose()
    {
        // The engine goes first because its disposal waits for pending writes, and those still
        // need the folder.
        Engine.Dispose();
        Folder.Dispose();
    }
}

public class SaveStoreTests
{
    public class Names
    {
        /// <summary>
        /// The cases cover parent and rooted paths, both separators, a drive prefix, Windows device
        /// names in either case, control characters, dots, capitals, a leading hyphen, letters
        /// outside ASCII and the empty name. The last one is refused for its length;
        /// Plain_names_are_taken holds a shorter run of the same letter that passes.
        /// </summary>
        [Theory]
        [InlineData("../escape")]
        [InlineData("..")]
        [InlineData("a/b")]
        [InlineData("a\\b")]
        [InlineData("/etc/passwd")]
        [InlineData("C:evil")]
        [InlineData("con")]
        [InlineData("LPT1")]
        [InlineData("nul")]
        [InlineData("line\nbreak")]
        [InlineData("bell\u0007")]
        [InlineData("village.save")]
        [InlineData("Village")]
        [InlineData("-village")]
        [InlineData("村子")]
        [InlineData("")]
        [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
        public void A_document_name_that_is_not_a_plain_name_is_refused_before_anything_touches_the_disk(string name)
        {
            using var f = new SaveFixture();
            var error = Assert.Throws<ArgumentException>(() => f.Saves.SaveText(name, "{}"));
            // The message stays on one line even for the name that itself contains a line break,
            // so a refused name cannot split a log entry.
            Assert.DoesNotContain('\n', error.Message);
            Assert.Throws<ArgumentException>(() => f.Saves.Load(name));
            Assert.Throws<ArgumentException>(() => f.Saves.Delete(name));
            // The saves folder is made only when something is written, so its absence shows that
            // all three calls stopped at the name check.
            Assert.False(Directory.Exists(Path.Combine(f.Folder.Path, SaveStore.FolderName)));
        }

        /// <summary>
        /// Account ids become folder names, so Windows rules matter on top of path separators: a
        /// device name stays reserved with an extension, as in CON.local, and a trailing dot is
        /// dropped, which would make two ids share one folder.
        /// </summary>
        [Theory]
        [InlineData("..")]
        [InlineData("../other")]
        [InlineData(".hidden")]
        [InlineData("a/b")]
        [InlineData("/root")]
        [InlineData("CON.local")]
        [InlineData("aux")]
        [InlineData("trailing.")]
        [InlineData("tab\tid")]
        [InlineData("")]
        [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
        public void An_account_id_that_could_name_another_folder_is_refused(string id)
        {
            using var f = new SaveFixture();
            Assert.Throws<ArgumentException>(() => f.Store.Account(id));
            Assert.Throws<ArgumentException>(() => f.Store.CurrentAccountId = id);
            // The refused assignment leaves the earlier account selected, so later saves cannot
            // land in a half-changed place.
            Assert.Equal("local-ada", f.Store.CurrentAccountId);
        }

        [Theory]
        [InlineData("village")]
        [InlineData("slot_2")]
        [InlineData("a-b")]
        [InlineData("9")]
        [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
        public void Plain_names_are_taken(string name)
        {
            // Null means that no problem was found; a refused name would give a description
            // instead.
            Assert.Null(SaveNames.DocumentProblem(name));
            Assert.Null(SaveNames.AccountProblem(name));
        }

        [Fact]
        public void Without_a_signed_in_account_there_is_no_current_store()
        {
            using var f = new SaveFixture();
            // Null is the signed-out state and is accepted, unlike the empty string, which is
            // refused as an id.
            f.Store.CurrentAccountId = null;
            var error = Assert.Throws<InvalidOperationException>(() => f.Store.Current);
            Assert.Contains("signed in", error.Message);
        }
    }

    public class RoundTrip
    {
        [Fact]
        public void Text_and_bytes_come_back_as_saved_and_the_previous_save_becomes_the_backup()
        {
            using var f = new SaveFixture();
            var first = f.Save("village", "{\"day\":1,\"name\":\"阿明\"}");
            Assert.True(first.Succeeded, first.Problem);
            // The first save replaces nothing, so there is no backup yet; the second save turns
            // the first into one.
            Assert.False(File.Exists(f.File("village.save.bak")));
            Assert.True(f.Save("village", "{\"day\":2}").Succeeded);

            var read = f.Saves.Load("village");
            Assert.Equal(SaveReadStatus.Loaded, read.Status);
            Assert.Equal("{\"day\":2}", read.Text);
            Assert.Null(read.Problem);
            Assert.Equal("{\"day\":1,\"name\":\"阿明\"}", Payload(f.File("village.save.bak")));

            // The payload contains a line feed (10), the same byte that ends the header, as well
            // as zeros and 255, which is not valid UTF-8. Reading must therefore split at the
            // first line feed only and treat the rest as raw bytes.
            byte[] bytes = [0, 255, 10, 13, 0];
            f.Saves.SaveBytes("blob", bytes);
            f.Store.WaitForWrites();
            Assert.Equal(bytes, f.Saves.Load("blob").Bytes);
            // List gives document names without their extension, leaves out the backup, and is
            // ordered by name here although village was saved first.
            Assert.Equal(["blob", "village"], f.Saves.List());
            // Nothing else is left in the folder: no temporary files.
            Assert.Equal(["blob.save", "village.save", "village.save.bak"], Directory.GetFiles(f.AccountFolder()).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }

        [Fact]
        public void A_missing_document_is_missing_and_deleting_removes_the_save_and_its_backup()
        {
            using var f = new SaveFixture();
            var missing = f.Saves.Load("village");
            Assert.Equal(SaveReadStatus.Missing, missing.Status);
            Assert.False(missing.HasDocument);
            Assert.Empty(f.Saves.List());

            // Two saves are needed so that a backup exists. Had Delete left it behind, the load
            // below could have brought the document back from it instead of reporting it missing.
            f.Save("village", "1");
            f.Save("village", "2");
            Assert.True(f.Saves.Delete("village"));
            // The result tells whether there was anything to delete, so a repeat returns false and
            // does not throw.
            Assert.False(f.Saves.Delete("village"));
            Assert.Equal(SaveReadStatus.Missing, f.Saves.Load("village").Status);
            Assert.Empty(f.Saves.List());
        }

        [Fact]
        public void Loading_right_after_saving_sees_the_save_and_a_completion_arrives_on_the_engine_thread_after_the_frame()
        {
            using var f = new SaveFixture();
            // The starting value of -1 is no managed thread id, so the last check fails if no
            // handler ever ran.
            int thread = Environment.CurrentManagedThreadId, heardOn = -1;
            var writes = new List<SaveWrite>();
            for (int i = 0; i < 20; i++)
            {
                var write = f.Saves.SaveText("village", $"{{\"n\":{i}}}");
                // The write may already have ended on another thread by the time the handler is
                // attached. No notice is lost, because completions are raised from Tick, which has
                // not run yet.
                write.Completed += w => { heardOn = Environment.CurrentManagedThreadId; writes.Add(w); };
            }
            // Loading waits for the queued writes of that document.
            Assert.Equal("{\"n\":19}", f.Saves.Load("village").Text);
            // Load waited for the writes but did not run their handlers, so game code is not
            // called back in the middle of a load.
            Assert.Empty(writes);
            // The frame limit turns a lost completion into a failed count instead of an endless
            // loop.
            for (int frame = 0; frame < 100 && writes.Count < 20; frame++) f.Engine.Tick(0.02);
            Assert.Equal(20, writes.Count);
            Assert.All(writes, w => Assert.True(w.Succeeded));
            Assert.Equal(thread, heardOn);
        }

        [Fact]
        public void Two_accounts_keep_their_documents_apart()
        {
            using var f = new SaveFixture();
            f.Save("village", "ada's");
            f.Store.CurrentAccountId = "local-bo";
            // The same document name exists in the other account's folder, yet nothing is found
            // here.
            Assert.Equal(SaveReadStatus.Missing, f.Saves.Load("village").Status);
            f.Save("village", "bo's");
            // Account opens a store by id without changing which account is current.
            Assert.Equal("ada's", f.Store.Account("local-ada").Load("village").Text);
            Assert.Equal("bo's", f.Store.Current.Load("village").Text);
            Assert.True(File.Exists(f.File("village.save", "local-bo")));
        }

        [Fact]
        public void Disposing_the_engine_waits_for_the_last_save()
        {
            // There is no using here because the test disposes the engine itself. The finally
            // block disposes it a second time through the fixture, so Engine.Dispose has to
            // tolerate a repeated call.
            var f = new SaveFixture();
            try
            {
                // 4 << 20 is 4,194,304 characters, large enough that the write is likely still
                // running when Dispose is called.
                var big = new string('x', 4 << 20);
                var write = f.Saves.SaveText("village", big);
                f.Engine.Dispose();
                Assert.True(write.Succeeded);
                // Each x is one byte in UTF-8, so a payload cut short would show up as a smaller
                // length.
                Assert.Equal(big.Length, Payload(f.File("village.save")).Length);
            }
            finally
            {
                f.Dispose();
            }
        }
    }

    /// <summary>
    /// Each harm is applied to the bytes of a whole save file, and its reason must appear in the
    /// reported problem. The header case swaps the first ten bytes for ten others, so the file
    /// keeps its length and only the header is wrong.
    /// </summary>
    public class Damage
    {
        // The reason the problem names, and how the file was harmed.
        public static TheoryData<string, Func<byte[], byte[]>> Harms => new()
        {
            { "truncated", b => b[..(b.Length - 3)] },
            { "more than its header says", b => [.. b, (byte)'x'] },
            { "checksum", b => Edit(b) },
            { "empty", _ => [] },
            { "no save header", _ => "{\"day\":3}"u8.ToArray() },
            { "header is damaged", b => [.. "MKSAVE 1 x"u8, .. b[10..]] },
        };

        /// <summary>
        /// Flips one bit in the second byte from the end and keeps the length, so only the checksum
        /// can notice. For the payload {"day":2} that byte is the digit: 0x32 becomes 0x12.
        /// </summary>
        static byte[] Edit(byte[] b)
        {
            var copy = b.ToArray();
            copy[^2] ^= 0x20;
            return copy;
        }

        [Theory]
        [MemberData(nameof(Harms))]
        public void A_damaged_save_is_kept_aside_the_backup_is_used_and_put_back_and_the_caller_is_told(string reason, Func<byte[], byte[]> harm)
        {
            using var f = new SaveFixture();
            f.Save("village", "{\"day\":1}");
            // The second save is the one that gets harmed; it also moves day 1 into the backup
            // that recovery relies on.
            f.Save("village", "{\"day\":2}");
            var main = f.File("village.save");
            var damaged = harm(File.ReadAllBytes(main));
            File.WriteAllBytes(main, damaged);

            var read = f.Saves.Load("village");
            Assert.Equal(SaveReadStatus.LoadedFromBackup, read.Status);
            Assert.Equal("{\"day\":1}", read.Text);
            Assert.Contains(reason, read.Problem);
            // SetAside lists bare file names, not full paths.
            Assert.Equal(["village.save.damaged"], read.SetAside);
            // The set-aside file is byte for byte the damaged one, so nothing that might still be
            // rescued by hand is lost.
            Assert.Equal(damaged, File.ReadAllBytes(f.File("village.save.damaged")));
            // The backup went back in place: the next launch loads it without a word.
            Assert.Equal(SaveReadStatus.Loaded, f.Saves.Load("village").Status);
        }

        [Fact]
        public void When_save_and_backup_are_both_unreadable_loading_fails_and_both_are_kept()
        {
            using var f = new SaveFixture();
            f.Save("village", "1");
            f.Save("village", "2");
            File.WriteAllText(f.File("village.save"), "junk");
            // The usual name is already taken, which forces the newly damaged save to .damaged.2
            // and leaves the older file alone.
            File.WriteAllText(f.File("village.save.damaged"), "an older damaged file");
            File.WriteAllBytes(f.File("village.save.bak"), File.ReadAllBytes(f.File("village.save.bak"))[..20]);

            var read = f.Saves.Load("village");
            Assert.Equal(SaveReadStatus.Failed, read.Status);
            Assert.False(read.HasDocument);
            Assert.Contains("backup", read.Problem);
            // The save and its backup are numbered separately: only the save's name was taken, so
            // the backup gets the plain .damaged ending.
            Assert.Equal(["village.save.damaged.2", "village.save.bak.damaged"], read.SetAside);
            Assert.Equal("an older damaged file", File.ReadAllText(f.File("village.save.damaged")));
        }

        [Fact]
        public void A_damaged_save_never_becomes_the_backup_when_the_next_save_replaces_it()
        {
            // Saving has to check the existing file before rotating it. Here the main file is
            // unreadable, so it goes to .damaged and the backup stays at "good"; a blind rotation
            // would have replaced the last readable copy with junk.
            using var f = new SaveFixture();
            f.Save("village", "good");
            f.Save("village", "newer good");
            File.WriteAllText(f.File("village.save"), "damaged since");
            Assert.True(f.Save("village", "after").Succeeded);
            Assert.Equal("good", Payload(f.File("village.save.bak")));
            Assert.Equal("damaged since", File.ReadAllText(f.File("village.save.damaged")));
        }
    }

    public class Versions
    {
        /// <summary>
        /// A migration is registered under the version it starts from, so 1 leads to 2 and 2 leads
        /// to 3. Each step appends its own mark, which makes a skipped, repeated or misordered step
        /// visible in the text.
        /// </summary>
        static SaveFormat Second => new SaveFormat(3)
            .AddMigration(1, b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b) + "+v2"))
            .AddMigration(2, b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b) + "+v3"));

        [Fact]
        public void An_older_document_is_brought_to_the_current_version_through_every_step()
        {
            using var f = new SaveFixture();
            // Saving without a format stores the document as version 1.
            f.Save("village", "v1");
            var read = f.Saves.Load("village", Second);
            Assert.Equal(SaveReadStatus.Loaded, read.Status);
            // Version reports what the file held, not the version the document was brought to.
            Assert.Equal(1, read.Version);
            Assert.Equal("v1+v2+v3", read.Text);

            // This document is already at version 3, so it comes back without any marks.
            f.Save("village", "v3", Second);
            Assert.Equal("v3", f.Saves.Load("village", Second).Text);
        }

        [Fact]
        public void A_newer_document_is_kept_aside_as_newer_and_the_backup_of_this_version_is_used()
        {
            using var f = new SaveFixture();
            // The order matters: the version 1 save has to come first so that it is the backup
            // when the newer one is refused.
            f.Save("village", "v1 village");
            f.Save("village", "v3 village", Second);
            // Loading without a format reads as a version 1 game, to which the version 3 file is
            // too new.
            var read = f.Saves.Load("village");
            Assert.Equal(SaveReadStatus.LoadedFromBackup, read.Status);
            Assert.Equal("v1 village", read.Text);
            Assert.Contains("version 3, newer than this game's 1", read.Problem);
            Assert.Equal(["village.save.newer"], read.SetAside);
        }

        [Fact]
        public void A_newer_document_is_not_rotated_away_by_an_older_game_that_saves_without_loading()
        {
            using var f = new SaveFixture();
            f.Save("village", "v3 village", Second);
            // The newer file goes to its own .newer name and not to the backup, where the next
            // save in the older game would have replaced it.
            f.Save("village", "v1 village");
            Assert.Equal("v3 village", Payload(f.File("village.save.newer")));
        }

        /// <summary>
        /// A migration that fails says nothing against the file, so it is neither set aside nor
        /// changed, and a game with a working migration can still load it.
        /// </summary>
        [Fact]
        public void A_failing_or_missing_migration_fails_the_load_and_leaves_the_whole_file_in_place()
        {
            using var f = new SaveFixture();
            f.Save("village", "v1");
            var broken = new SaveFormat(2).AddMigration(1, _ => throw new FormatException("bad field"));
            var read = f.Saves.Load("village", broken);
            Assert.Equal(SaveReadStatus.Failed, read.Status);
            // The exception does not reach the caller; its message becomes part of the reported
            // problem.
            Assert.Contains("bad field", read.Problem);
            Assert.Contains("no migration from version 1", f.Saves.Load("village", new SaveFormat(2)).Problem);
            Assert.Equal("v1", Payload(f.File("village.save")));
            Assert.Empty(read.SetAside);
        }

        [Fact]
        public void Migrations_are_declared_once_each_within_the_format()
        {
            // A step must start below the format's own version, so version 2 takes only a step
            // from 1, and the first format takes none. Assert.Throws matches the exact type, so
            // the repeated step must throw a plain ArgumentException and not the out-of-range
            // kind.
            Assert.Throws<ArgumentOutOfRangeException>(() => new SaveFormat(2).AddMigration(2, b => b));
            Assert.Throws<ArgumentOutOfRangeException>(() => SaveFormat.First.AddMigration(1, b => b));
            Assert.Throws<ArgumentException>(() => new SaveFormat(3).AddMigration(1, b => b).AddMigration(1, b => b));
        }
    }

    public class Disks
    {
        [Fact]
        public void A_full_disk_fails_the_write_with_a_reason_leaves_the_old_save_whole_and_the_store_goes_on()
        {
            using var f = new SaveFixture();
            // Declared after the fixture, so it is disposed before it and the account folder is
            // released before the temporary folder is deleted.
            using var disk = new SmallDisk(f.AccountFolder(), 256 * 1024);
            Assert.True(f.Save("village", "{\"day\":1}").Succeeded);
            using var log = Log.Capture();

            // 512 KiB cannot fit on a disk of 256 KiB, so the write breaks off partway through.
            var write = f.Save("village", new string('x', 512 * 1024));
            Assert.False(write.Succeeded);
            Assert.Contains("space", write.Problem, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(log.At(LogLevel.Error), e => e.Contains("previous save is unchanged"));
            Assert.Equal("{\"day\":1}", f.Saves.Load("village").Text);
            // Neither a partial file nor a backup is left, which shows that the old save is not
            // rotated until the new one has been written in full.
            Assert.Equal(["village.save"], Directory.GetFiles(f.AccountFolder()).Select(Path.GetFileName));
            Assert.True(f.Save("village", "{\"day\":2}").Succeeded);
        }

        [Fact]
        public void A_read_only_folder_fails_the_write_and_the_old_save_still_loads()
        {
            using var f = new SaveFixture();
            f.Save("village", "{\"day\":1}");
            // Declared outside the block so that its outcome can be checked once the folder is
            // writable again.
            SaveWrite write;
            using (new ReadOnlyFolder(f.AccountFolder()))
            {
                write = f.Save("village", "{\"day\":2}");
                // Loading a sound save needs no write access, so it works while saving is
                // impossible.
                Assert.Equal("{\"day\":1}", f.Saves.Load("village").Text);
            }
            Assert.False(write.Succeeded);
            Assert.NotNull(write.Problem);
            Assert.Equal("{\"day\":1}", f.Saves.Load("village").Text);
        }
    }

    /// <summary>The payload of a save file: everything after its header line.</summary>
    static string Payload(string path)
    {
        // The text starts one byte past the first line feed. With that byte at index 19 of a
        // 30-byte file, decoding starts at 20 and takes 10 bytes. Without a line feed IndexOf
        // gives -1, so the start is 0 and the whole file is returned.
        var bytes = File.ReadAllBytes(path);
        return Encoding.UTF8.GetString(bytes, Array.IndexOf(bytes, (byte)'\n') + 1, bytes.Length - Array.IndexOf(bytes, (byte)'\n') - 1);
    }
}
