/*
 * Checks where AppPaths puts the data, cache and pictures folders, and which paths it counts as
 * inside a folder. The folder tests hand it either a made-up set of environment variables through
 * a lookup function, or an explicit DataFolder, so the real user's folders play no part. Reading a
 * folder property is what creates the folder on disk, so the order of reads and Directory.Exists
 * checks matters. The path comparison tests are plain string cases on the static IsInside.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// Names missing from the table come back as null, which is how an unset variable looks to
    /// AppPaths. Giving the same name twice makes ToDictionary throw.
    /// </summary>
    static AppPaths WithEnvironment(params (string Name, string Value)[] variables)
    {
        var table = variables.ToDictionary(v => v.Name, v => v.Value);
        return new AppPaths(name => table.GetValueOrDefault(name));
    }

    public class Defaults
    {
        [Fact]
        public void Follow_the_XDG_variables_and_fall_back_to_the_home_folder()
        {
            using var home = new TempFolder();
            var xdg = WithEnvironment(("HOME", home.Path), ("XDG_DATA_HOME", home.File("xdg-data")), ("XDG_PICTURES_DIR", home.File("shots")));
            Assert.Equal(home.File("xdg-data/Meadowkin"), xdg.DataFolder);
            Assert.Equal(home.File("xdg-data/Meadowkin/cache"), xdg.CacheFolder);
            Assert.Equal(home.File("shots"), xdg.PicturesFolder);

            // A relative XDG value is to be ignored.
            var plain = WithEnvironment(("HOME", home.Path), ("XDG_DATA_HOME", "relative/data"), ("XDG_CONFIG_HOME", home.File("no-config")));
            // XDG_CONFIG_HOME points to a folder that does not exist, so no user-dirs file can
            // supply a pictures folder and the answer has to be Pictures under HOME.
            Assert.Equal(home.File(".local/share/Meadowkin"), plain.DataFolder);
            Assert.Equal(home.File("Pictures"), plain.PicturesFolder);
        }

        [Fact]
        public void The_pictures_folder_comes_from_the_desktops_user_dirs_file()
        {
            using var home = new TempFolder();
            // The reader has to skip the comment and the desktop entry, strip the quotes and
            // replace $HOME with the HOME value given below.
            home.Write("config/user-dirs.dirs", "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            var paths = WithEnvironment(("HOME", home.Path), ("XDG_CONFIG_HOME", home.File("config")));
            Assert.Equal(home.File("Bilder"), paths.PicturesFolder);
        }

        [Fact]
        public void Folders_are_created_on_first_use_and_not_before()
        {
            using var root = new TempFolder();
            var paths = new AppPaths { DataFolder = root.File("user") };
            Assert.False(Directory.Exists(root.File("user")));
            // The question about a cache path must be answered from the path text alone. Reading
            // CacheFolder to answer it would create the folder and fail the next check.
            Assert.True(paths.IsInsideCache(root.File("user/cache/x")));
            Assert.False(Directory.Exists(root.File("user")));

            Assert.True(Directory.Exists(paths.CacheFolder));
            Assert.Equal(root.File("user/cache"), paths.CacheFolder);
            Assert.True(Directory.Exists(root.File("user")));
        }

        [Fact]
        public void Moving_the_data_folder_moves_the_cache_unless_the_cache_was_set()
        {
            using var root = new TempFolder();
            var paths = new AppPaths { DataFolder = root.File("a") };
            paths.DataFolder = root.File("b");
            Assert.Equal(root.File("b/cache"), paths.CacheFolder);
            // Until this assignment the cache is derived from the data folder at each move;
            // afterwards it stays put, even when the data folder moves to c.
            paths.CacheFolder = root.File("elsewhere");
            paths.DataFolder = root.File("c");
            Assert.Equal(root.File("elsewhere"), paths.CacheFolder);
        }

        [Fact]
        public void A_folder_that_cannot_be_created_is_an_error_naming_it()
        {
            using var root = new TempFolder();
            var file = root.Write("taken", "a file, not a folder");
            // The parent of the wanted folder is a regular file, so creation must fail. Assigning
            // the path does not throw yet; the getter below does.
            var paths = new AppPaths { DataFolder = Path.Combine(file, "user") };
            var error = Assert.Throws<IOException>(() => paths.DataFolder);
            Assert.Contains(Path.Combine(file, "user"), error.Message);
            Assert.Contains("--user-data", error.Message);
        }
    }

    public class Inside
    {
        /// <summary>
        /// Paths are resolved before they are compared: a/../../x under /data/game becomes /data/x,
        /// which is outside. The folder itself does not count as inside, and /data/gameplay only
        /// shares leading letters, so a bare prefix test would get it wrong. A relative path is
        /// taken from the folder, a path with a null character gives false instead of an exception,
        /// and the root already ends in a separator, so /etc must still match.
        /// </summary>
        [Theory]
        [InlineData("/data/game", "/data/game/cache/x", true)]
        [InlineData("/data/game", "cache/bundle/hash/__data", true)]
        [InlineData("/data/game/", "/data/game/a", true)]
        [InlineData("/data/game", "/data/game/a/../b", true)]
        [InlineData("/data/game", "/data/game", false)]
        [InlineData("/data/game", "/data/game/", false)]
        [InlineData("/data/game", "/data/game/a/..", false)]
        [InlineData("/data/game", "/data/gameplay/x", false)]
        [InlineData("/data/game", "/data/game/../game2/x", false)]
        [InlineData("/data/game", "../../etc/passwd", false)]
        [InlineData("/data/game", "a/../../x", false)]
        [InlineData("/data/game", "/etc/passwd", false)]
        [InlineData("/data/game", "bad\0name", false)]
        [InlineData("/", "/etc", true)]
        public void Compares_normalised_full_paths(string folder, string path, bool inside)
        {
            Assert.Equal(inside, AppPaths.IsInside(folder, path));
        }
    }
}
