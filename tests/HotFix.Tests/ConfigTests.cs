/*
 * Tests that the config component turns the tables of the stream "Configs" into linked rows and
 * refuses a broken table with a message that says where it is wrong. The failure tests put a
 * changed copy of the bundle into the launch's cache folder through EditTable or ReplaceTable and
 * point the stream at it. This has to happen before PreLoad, which already reads the settings.
 * AssertRefused then runs both loading steps and checks the message.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>"config" reads its tables from the content stream "Configs" with the shell's CSV.</summary>
public sealed class ConfigTests
{
    [Fact]
    public void Config_reads_the_settings_first_and_every_table_on_Load()
    {
        using var launch = new Launch();
        var config = Meadowkin.Shell.Singleton.config!;
        var mgr = launch.Mgr;
        // PreLoad brings in the settings alone; isLoaded stays false until Load has run.
        mgr.Invoke(config, "PreLoad", null);
        var settings = mgr.GetField(config, "settings")!;
        Assert.Equal(0.25f, mgr.GetField(settings, "secondsOfMinute"));
        Assert.Equal(60, mgr.GetField(settings, "mapColumns"));
        Assert.Equal(false, launch.Get(config, "isLoaded"));

        mgr.Invoke(config, "Load", null);
        var seasons = (System.Collections.IList)mgr.GetField(config, "seasons")!;
        Assert.Equal(["春", "夏", "秋", "冬"], seasons.Cast<object>().Select(s => (string)mgr.GetField(s, "name")!));
        // Season ids are the SEASON constants the daylight colouring compares with.
        Assert.Equal((uint)(int)mgr.GetConst("SEASON", "WINTER")!, mgr.GetField(seasons[3]!, "id"));
        // Keys of one table reach the rows of another: a place's job, a building's places, a cost's resources.
        var tree = ((System.Collections.IDictionary)mgr.GetField(config, "places")!)["tree"]!;
        Assert.Equal("woodcutter", mgr.GetField(mgr.GetField(tree, "job")!, "key"));
        var school = ((System.Collections.IDictionary)mgr.GetField(config, "buildings")!)[2006u]!;
        Assert.Equal("学堂", mgr.GetField(school, "name"));
        Assert.Equal(2, ((System.Collections.IList)mgr.GetField(school, "production")!).Count);
        // The cost holds resources by key or row, so Describe is given the resource table to write
        // their names.
        Assert.Equal("木材 50、石料 30", mgr.Invoke(mgr.GetField(school, "cost")!, "Describe", [mgr.GetField(config, "resources")]));
        // A lower bound rather than an exact count, so the map can be edited without breaking the
        // test.
        Assert.True(((System.Collections.ICollection)mgr.GetField(config, "mapFeatures")!).Count > 100);
    }

    /// <summary>The real table of the stream "Configs" with <paramref name="edit"/> applied, in place of the real one.</summary>
    internal static void EditTable(Launch launch, string table, Func<string, string> edit)
    {
        // Reads through the stream's present path, so a second edit in one launch builds on the
        // first.
        var real = launch.Streams.LoadContentBundle("Configs").Load<byte[]>(table + ".txt")!;
        ReplaceTable(launch, table, edit(Encoding.UTF8.GetString(real)));
    }

    /// <summary>The stream "Configs" pointed at a bundle holding the real tables with one replaced.</summary>
    internal static void ReplaceTable(Launch launch, string table, string text)
    {
        var real = launch.Streams.LoadContentBundle("Configs");
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in real.AssetNames) entries[name] = real.Load<byte[]>(name)!;
        // Replaces the table when the bundle has it and adds it otherwise, as the table "Unused"
        // is added below.
        entries[table + ".txt"] = Encoding.UTF8.GetBytes(text);
        using var memory = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, because its directory is
        // written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(bytes);
        // The first 32 hex digits, half of the SHA-256, name the folder, so different contents get
        // different folders.
        var hash = Convert.ToHexStringLower(SHA256.HashData(memory.ToArray()))[..32];
        var folder = Path.Combine(launch.Engine.Paths.CacheFolder, "broken-configs_assets_all", hash);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "__data"), memory.ToArray());
        // Has to match the folder written above, relative to the cache folder.
        launch.Streams.m_assetBundlePaths["Configs"] = $"broken-configs_assets_all/{hash}/";
    }

    /// <summary>
    /// The texts have a header line, an empty line and then the data. In the water case column 55
    /// plus width 10 reaches 65, beyond the 60 columns of the map.
    /// </summary>
    [Theory]
    [InlineData("Settings", "Key\tValue\n\nSecondsOfMinute\t0.5\n", "Config table 'Settings' has no row 'StartSeason'")]
    [InlineData("Seasons", "Id\tName\tDays\tWeathers\n\n1\t春\t12\t0\n", "Config table 'Seasons' lacks the column(s) Icon, Grass")]
    [InlineData("MapFeatures", "Kind\tId\tColumn\tRow\tWidth\tHeight\tOpens\n\nlava\t\t4\t3\t1\t1\t\n", "unknown kind 'lava'")]
    [InlineData("MapFeatures", "Kind\tId\tColumn\tRow\tWidth\tHeight\tOpens\n\nwater\t\t55\t3\t10\t1\t\n", "water at (55, 3) size 10 × 1 leaves the 60 × 40 map")]
    [InlineData("Names", "Name\n\n", "Config table 'Names' has no data rows")]
    public void A_broken_table_stops_loading_with_its_name_and_what_is_wrong(string table, string text, string message)
    {
        using var launch = new Launch();
        ReplaceTable(launch, table, text);
        AssertRefused(launch, message);
    }

    /// <summary>One field of a real table spoiled: the error names the table, the row and the column, or the tables that disagree.</summary>
    [Theory]
    [InlineData("Settings", "SecondsOfMinute\t0.25", "SecondsOfMinute\tfast", "Config table 'Settings': Table row 0, column 'Value': 'fast' is not a decimal number")]
    [InlineData("Seasons", "#FFE4A8", "orange", "Config table 'Seasons', row 2, column 'Grass': 'orange' is not a colour")]
    [InlineData("Jobs", "砍伐\tplace", "伐木\tplace", "Config table 'Jobs', row 0, column 'State': '伐木' is not an action state name")]
    [InlineData("Jobs", "woodcutter\t樵夫\t砍伐\tplace", "woodcutter\t樵夫\t砍伐\tforest", "Config table 'Jobs', row 0, column 'Works': 'forest' is not one of place, building, site, haul, expedition")]
    [InlineData("Places", "wood\twoodcutter", "wood\tlumberjack", "Config table 'Places', row 0, column 'Job': 'lumberjack' is not a job key")]
    [InlineData("Places", "1;1;1;1\t1\tgather", "1;1;1\t1\tgather", "column 'Yield': write one multiplier per season (4)")]
    [InlineData("Buildings", "wood:25;grass:10", "wood:25;gold:10", "Config table 'Buildings', row 1, column 'Cost': 'gold' is not a key of the table 'Resources'")]
    [InlineData("Buildings", "teacher:1;student:4", "teacher:1;pupil:4", "Config table 'Buildings', row 5, column 'Jobs': 'pupil' is not a job key")]
    [InlineData("Production", "2010\tsalter", "2004\tsalter", "building 2004 has no places for salter; list it in its Jobs")]
    [InlineData("Research", "\ttool:0.25\t", "\tspeed:0.25\t", "'speed:0.25' is not an effect")]
    [InlineData("Seasons", "7;8;0;9", "7;8;0;99", "season '冬' names weather 99, which 'Weathers' lacks")]
    [InlineData("MapFeatures", "building\t2014\t23", "building\t999\t23", "building '999' at (23, 20) is not an id of 'Buildings'")]
    [InlineData("MapFeatures", "gate\t", "square\t", "'MapFeatures' needs a gate, where people come and go")]
    public void A_spoilt_field_of_a_table_stops_loading_with_where_it_is(string table, string find, string replace, string message)
    {
        using var launch = new Launch();
        EditTable(launch, table, text =>
        {
            // Fails the test when the real table no longer holds the text, instead of loading an
            // unspoilt table.
            Assert.Contains(find, text);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Replaces the first occurrence only, so the expected message can name one particular
            // row.
            return text[..at] + replace + text[(at + find.Length)..];
        });
        AssertRefused(launch, message);
    }

    static void AssertRefused(Launch launch, string message)
    {
        var config = Meadowkin.Shell.Singleton.config!;
        // PreLoad is inside as well, since spoilt settings can already fail there. Assert.Throws
        // accepts this exact type only, so an exception wrapped by the call would fail the test.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            launch.Mgr.Invoke(config, "PreLoad", null);
            launch.Mgr.Invoke(config, "Load", null);
        });
        Assert.Contains(message, error.Message);
        // A refused load must not leave the config marked as loaded.
        Assert.Equal(false, launch.Get(config, "isLoaded"));
    }

    [Fact]
    public void A_missing_table_names_itself_and_its_stream()
    {
        using var launch = new Launch();
        // The extra table changes nothing that is read; the call serves to get a copy of the
        // bundle that can be cut down.
        ReplaceTable(launch, "Unused", "x\n");
        var bundle = launch.Streams.m_assetBundlePaths["Configs"];
        // The same bundle without the settings table.
        var path = Path.Combine(launch.Engine.Paths.CacheFolder, bundle, "__data");
        // Update mode writes the archive back when it is disposed, so the block has to end before
        // PreLoad reads it.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update)) zip.GetEntry("Settings.txt")!.Delete();
        var error = Assert.Throws<InvalidDataException>(() => launch.Mgr.Invoke(Meadowkin.Shell.Singleton.config!, "PreLoad", null));
        // Compared in full, since the message also tells which file was expected and what to do.
        Assert.Equal("Config table 'Settings' is missing from the content stream 'Configs' (expected Settings.txt): rebuild the content.", error.Message);
    }
}
