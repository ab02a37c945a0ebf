/*
 * Covers the life of a ContentBundle built from a zip archive: opening it from bytes or a file,
 * finding and caching assets, reporting bad input, and unloading. Loaded bundles are listed per
 * engine and reached through static members of ContentBundle, so each test creates an engine first
 * and disposes it at the end. Damage to the archive as a whole fails on opening with
 * InvalidDataException, while damage to one entry appears only when that asset is loaded, as
 * AssetLoadException.
 */
using System.IO.Compression;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Resources;

public class ContentBundleTests
{
    /// <summary>
    /// Shared by many tests, so it must not be changed in place; tests that spoil bytes build their
    /// own archive. Its entries include a folder, a text file with a byte order mark, and two files
    /// that differ only in extension.
    /// </summary>
    static readonly byte[] Bundle = Zip.Of(
        ("HotFix.bytes", [0x4D, 0x5A, 0x90, 0x00]),
        ("configs/", Array.Empty<byte>()),
        ("configs/Items.txt", "\uFEFFid,name\n1,草药"u8.ToArray()),
        ("configs/Items.json", "{}"u8.ToArray()),
        ("effects/Arrow.prefab", """{ "name": "Arrow", "tag": "Projectile" }"""u8.ToArray()));

    public class Lookups
    {
        [Fact]
        public void Assets_are_found_by_name_with_folders_and_extension_without_regard_to_case()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("all-dll", Bundle);

            // Names keep the archive's order and spelling, and the folder entry "configs/" is left
            // out.
            Assert.Equal(["HotFix.bytes", "configs/Items.txt", "configs/Items.json", "effects/Arrow.prefab"], bundle.AssetNames);
            Assert.True(bundle.Contains("hotfix.BYTES"));
            // The extension is part of an asset's name here, so a name without it, or with another
            // one, finds nothing.
            Assert.False(bundle.Contains("HotFix"));
            Assert.False(bundle.Contains("HotFix.txt"));
            Assert.False(bundle.Contains("configs"));
            Assert.Equal([0x4D, 0x5A, 0x90, 0x00], bundle.Load<byte[]>("HotFix.bytes"));
            // The byte order mark stored in the entry is gone from the decoded text.
            Assert.Equal("id,name\n1,草药", bundle.Load<string>("Configs/items.TXT"));
            Assert.Equal("{}", bundle.LoadText("configs/Items.json")!.Text);
            Assert.Null(bundle.Load<string>("configs/Missing.txt"));
            // The folder is needed too: a bare file name does not match, and a miss gives null
            // rather than an exception.
            Assert.Null(bundle.LoadText("Items.txt"));
        }

        [Fact]
        public void An_asset_is_loaded_once_per_type_and_then_shared()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            var text = bundle.LoadText("configs/Items.txt");
            // The cache ignores case as the lookup does, so both spellings give one object, and
            // its name is the archive's spelling rather than the caller's.
            Assert.Same(text, bundle.LoadText("CONFIGS/ITEMS.TXT"));
            Assert.Equal("configs/Items.txt", text!.Name);
            Assert.Same(bundle.Load<string>("configs/Items.txt"), bundle.Load<string>("configs/Items.txt"));
            var template = bundle.Load<Template>("effects/Arrow.prefab");
            Assert.Equal("Arrow", template!.RootName);
            Assert.Same(template, bundle.Load<Template>("EFFECTS/arrow.prefab"));
        }

        [Fact]
        public void A_bundle_file_is_named_by_its_file_name_unless_a_name_is_given()
        {
            using var engine = TestEngine.Create();
            using var folder = new TempFolder();
            var path = folder.Write("cache/ui_assets_all_abc.bundle/abc/__data", Bundle);
            // The same file can be open twice because the two bundles have different names:
            // "__data" from the path and the one given explicitly.
            var byFile = ContentBundle.LoadFromFile(path);
            var named = ContentBundle.LoadFromFile(path, "ui_assets_all_abc.bundle");
            Assert.Equal("__data", byFile.Name);
            Assert.Equal(path, named.FilePath);
            Assert.Same(named, ContentBundle.FindLoaded("ui_assets_all_abc.bundle"));
            Assert.Equal([byFile, named], ContentBundle.AllLoaded);
            Assert.Equal("id,name\n1,草药", named.Load<string>("configs/Items.txt"));
        }
    }

    public class BadInput
    {
        [Theory]
        [InlineData("text", "this is not a zip archive")]
        [InlineData("empty", "")]
        [InlineData("half a zip", null)]
        public void A_file_that_is_not_a_zip_is_an_error_naming_the_file(string what, string? text)
        {
            // The parameter only labels the case in the test results.
            _ = what;
            using var engine = TestEngine.Create();
            using var folder = new TempFolder();
            // Null stands for a cut archive. A zip keeps its central directory at the end, so the
            // first half has entry data but no directory to open it by. The range makes a copy,
            // leaving the shared array alone.
            var bytes = text is null ? Bundle[..(Bundle.Length / 2)] : System.Text.Encoding.UTF8.GetBytes(text);
            var path = folder.Write("broken.bundle", bytes);
            var error = Assert.Throws<InvalidDataException>(() => ContentBundle.LoadFromFile(path));
            Assert.Contains(path, error.Message);
            // A failed load must not leave a bundle registered, or its name would stay taken.
            Assert.Empty(ContentBundle.AllLoaded);
            File.Delete(path); // nothing keeps the file open
        }

        [Fact]
        public void A_missing_file_is_an_error_naming_it()
        {
            using var engine = TestEngine.Create();
            using var folder = new TempFolder();
            var error = Assert.Throws<FileNotFoundException>(() => ContentBundle.LoadFromFile(folder.File("none.bundle")));
            Assert.Contains(folder.File("none.bundle"), error.Message);
        }

        [Fact]
        public void Names_that_differ_only_in_case_are_refused_with_both_names()
        {
            using var engine = TestEngine.Create();
            // The clashing names have another entry between them, so the check cannot rely on
            // comparing neighbours alone.
            var bytes = Zip.Of(("a/Logo.png", "1"), ("b.txt", "2"), ("A/logo.PNG", "3"));
            var error = Assert.Throws<InvalidDataException>(() => ContentBundle.LoadFromBytes("clash", bytes));
            Assert.Contains("'a/Logo.png' and 'A/logo.PNG'", error.Message);
            Assert.Contains("'clash'", error.Message);
            Assert.Null(ContentBundle.FindLoaded("clash"));
        }

        [Fact]
        public void Loading_a_bundle_name_that_is_loaded_is_an_error_until_it_is_unloaded()
        {
            using var engine = TestEngine.Create();
            var first = ContentBundle.LoadFromBytes("ui", Bundle);
            var error = Assert.Throws<InvalidOperationException>(() => ContentBundle.LoadFromBytes("ui", Bundle));
            Assert.Contains("'ui' is already loaded", error.Message);
            // Unloading frees the name even when the loaded objects are kept.
            first.Unload(false);
            Assert.NotSame(first, ContentBundle.LoadFromBytes("ui", Bundle));
        }

        [Fact]
        public void An_asset_its_loader_rejects_is_an_error_naming_bundle_and_asset()
        {
            using var engine = TestEngine.Create();
            // The loader throws on every call. The Rejected type is private to this class, so the
            // registration affects no type used by other tests.
            AssetLoaders.Register<Rejected>(static (_, _) => throw new InvalidDataException("bad header"));
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            var error = Assert.Throws<AssetLoadException>(() => bundle.Load<Rejected>("configs/Items.txt"));
            Assert.Contains("'b'", error.Message);
            Assert.Contains("'configs/Items.txt'", error.Message);
            Assert.Contains("bad header", error.Message);
            // Nothing half-loaded is kept: the next attempt fails the same way.
            Assert.Throws<AssetLoadException>(() => bundle.Load<Rejected>("configs/Items.txt"));
        }

        [Fact]
        public void A_damaged_template_reports_every_problem_with_the_asset_name()
        {
            using var engine = TestEngine.Create();
            // The template has two separate faults, an unknown property and an unknown component
            // type. Both must be reported, so reading has to continue after the first.
            var bundle = ContentBundle.LoadFromBytes("b", Zip.Of(("Bad.prefab", """{ "name": "X", "colour": 1, "components": [{ "type": "Nope" }] }""")));
            var error = Assert.Throws<AssetLoadException>(() => bundle.Load<Template>("Bad.prefab"));
            var problems = Assert.IsType<TemplateException>(error.InnerException).Problems;
            Assert.Equal(2, problems.Count);
            Assert.Contains("Template 'Bad.prefab'", error.Message);
        }

        [Fact]
        public void A_corrupted_entry_is_an_error_naming_it()
        {
            using var engine = TestEngine.Create();
            // Text that barely compresses, so the entry's data surely covers the spoiled bytes.
            var random = new Random(7);
            // A random choice among 26 letters holds about 4.7 bits per character, so 4000
            // characters cannot shrink much below 2350 bytes. The fixed seed gives the same text
            // on each run.
            var text = new string(Array.ConvertAll(new char[4000], _ => (char)random.Next('a', 'z' + 1)));
            var bytes = Zip.Of(("long.txt", text));
            Assert.True(bytes.Length > 2500);
            // The local header and the name take 30 + 8 bytes, so this range falls well inside the
            // compressed data. The directory at the end stays intact, which is why the bundle
            // still opens and the failure comes from loading the entry.
            for (int i = 200; i < 260; i++) bytes[i] ^= 0x5A;
            var bundle = ContentBundle.LoadFromBytes("b", bytes);
            var error = Assert.Throws<AssetLoadException>(() => bundle.Load<string>("long.txt"));
            Assert.Contains("'long.txt'", error.Message);
            Assert.Contains("damaged", error.Message);
        }

        [Theory]
        [InlineData(24, 0x70000000)] // the directory's uncompressed size: far more than its bytes can inflate to
        [InlineData(20, 0x70000000)] // the compressed size: more than the whole archive
        public void An_entry_whose_directory_claims_impossible_sizes_is_refused_before_its_room_is_allocated(int field, int value)
        {
            using var engine = TestEngine.Create();
            var bytes = Zip.Of(("a.txt", "hello"));
            // The offsets given by the test data count from this signature, which starts the
            // entry's central directory record: the compressed size is at 20 and the uncompressed
            // size at 24.
            int directory = bytes.AsSpan().IndexOf("PK\x01\x02"u8);
            BitConverter.GetBytes(value).CopyTo(bytes, directory + field);
            var bundle = ContentBundle.LoadFromBytes("b", bytes);
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it. The limit of 1 MiB leaves room for the exception and its message but is far
            // below the claimed 0x70000000 bytes, about 1.88 billion.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var error = Assert.Throws<AssetLoadException>(() => bundle.LoadText("a.txt"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
            Assert.Contains("'a.txt'", error.Message);
            Assert.Contains("the entry is damaged: it claims", error.Message);
        }

        [Fact]
        public void A_type_without_a_loader_is_a_clear_error()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            // The asset exists, so it is the type that fails, and the exception differs from the
            // AssetLoadException used for bad content. The message quotes the call that would
            // register a loader.
            var error = Assert.Throws<InvalidOperationException>(() => bundle.Load<Unregistered>("HotFix.bytes"));
            Assert.Contains("AssetLoaders.Register<Unregistered>", error.Message);
        }

        sealed class Rejected;
        sealed class Unregistered;
    }

    public class Unloading
    {
        [Fact]
        public void With_loaded_objects_destroys_the_engine_objects_it_loaded()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            var text = bundle.LoadText("configs/Items.txt")!;
            var template = bundle.Load<Template>("effects/Arrow.prefab")!;
            var plain = bundle.Load<string>("configs/Items.txt");
            // Made before the unload, since a destroyed template refuses to instantiate.
            var instance = template.Instantiate();

            bundle.Unload(unloadLoadedObjects: true);

            // The variables still hold references; IsNull reports that the engine objects behind
            // them have been destroyed.
            Assert.True(EngineObject.IsNull(text));
            Assert.True(EngineObject.IsNull(template));
            Assert.True(EngineObject.IsNull(bundle));
            Assert.Equal("id,name\n1,草药", plain); // plain values are not engine objects
            Assert.True(EngineObject.IsAlive(instance)); // instances belong to the scene, not to the bundle
            Assert.Throws<InvalidOperationException>(() => template.Instantiate());
            Assert.Empty(ContentBundle.AllLoaded);
        }

        [Fact]
        public void Without_loaded_objects_keeps_them_alive_and_usable()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            var text = bundle.LoadText("configs/Items.txt")!;
            var template = bundle.Load<Template>("effects/Arrow.prefab")!;

            bundle.Unload(unloadLoadedObjects: false);

            Assert.True(EngineObject.IsAlive(text));
            Assert.Equal("id,name\n1,草药", text.Text);
            // The template still works without its bundle, so it cannot depend on reading the
            // archive again.
            Assert.Equal("Projectile", template.Instantiate().Tag);
            Assert.True(bundle.IsDestroyed);
            // The text was loaded earlier, yet the bundle refuses to serve even a cached asset
            // once unloaded.
            var error = Assert.Throws<InvalidOperationException>(() => bundle.Load<string>("configs/Items.txt"));
            Assert.Contains("'b' has been unloaded", error.Message);
            // Passing true must not reach back and destroy objects that the first unload chose to
            // keep.
            bundle.Unload(true); // a second unload does nothing
            Assert.True(EngineObject.IsAlive(text));
        }

        [Fact]
        public void Destroying_a_bundle_unloads_it_and_keeps_what_it_loaded()
        {
            using var engine = TestEngine.Create();
            var bundle = ContentBundle.LoadFromBytes("b", Bundle);
            var text = bundle.LoadText("configs/Items.txt")!;
            // Has the same result as Unload(false), and takes effect at once: the checks below run
            // without a frame in between.
            EngineObject.Destroy(bundle);
            Assert.True(EngineObject.IsNull(bundle));
            Assert.Empty(ContentBundle.AllLoaded);
            Assert.True(EngineObject.IsAlive(text));
        }

        [Fact]
        public void Disposing_the_engine_unloads_its_bundles_and_each_engine_has_its_own_list()
        {
            using var folder = new TempFolder();
            var path = folder.Write("b.bundle", Bundle);
            // Not in a using statement, because the test disposes this engine midway and then
            // inspects what is left of it.
            var first = TestEngine.Create();
            var bundle = ContentBundle.LoadFromFile(path);
            var text = bundle.LoadText("HotFix.bytes")!;
            // Creating a second engine makes it the one the static members act on, so its list
            // starts empty and the name "b" is free, although the first engine still holds a
            // bundle of that name.
            using (var second = TestEngine.Create())
            {
                Assert.Empty(ContentBundle.AllLoaded);
                Assert.NotNull(ContentBundle.LoadFromFile(path)); // same name, other engine
            }
            first.Dispose();
            Assert.True(bundle.IsDestroyed);
            // Disposing the engine destroys loaded objects as well, unlike destroying a bundle,
            // which leaves them alive.
            Assert.True(text.IsDestroyed);
            Assert.Empty(first.Bundles.All);
        }
    }
}
