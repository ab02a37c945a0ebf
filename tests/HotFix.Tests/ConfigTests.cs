/*
 * Checks how the script's config object loads its tables, calling PreLoad for the settings and
 * then Load for the rest, and how it reports bad content. The failure tests do not touch the real
 * tables: ReplaceTable copies them into a new zip bundle in the cache folder, changes one, and
 * points the stream "Configs" at the copy. That has to happen before PreLoad, which already reads
 * from the stream.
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
        mgr.Invoke(config, "PreLoad", null);
        var settings = mgr.GetField(config, "settings")!;
        Assert.Equal(0.5f, mgr.GetField(settings, "secondsOfMinute"));
        Assert.Equal(48, mgr.GetField(settings, "mapColumns"));
        // PreLoad alone must not count as loaded.
        Assert.Equal(false, launch.Get(config, "isLoaded"));

        mgr.Invoke(config, "Load", null);
        var seasons = (System.Collections.IList)mgr.GetField(config, "seasons")!;
        Assert.Equal(["春", "夏", "秋", "冬"], seasons.Cast<object>().Select(s => (string)mgr.GetField(s, "name")!));
        // Season ids are the SEASON constants the daylight colouring compares with.
        Assert.Equal((uint)(int)mgr.GetConst("SEASON", "WINTER")!, mgr.GetField(seasons[3]!, "id"));
        Assert.Equal(4, ((System.Collections.ICollection)mgr.GetField(config, "buildings")!).Count);
        Assert.Equal(1500, mgr.Invoke(config, "StartAmount", ["food"]));
        Assert.Equal(0, mgr.Invoke(config, "StartAmount", ["gold"]));
        Assert.True(((System.Collections.ICollection)mgr.GetField(config, "mapFeatures")!).Count > 40);
    }

    /// <summary>The stream "Configs" pointed at a bundle holding the real tables with one replaced.</summary>
    internal static void ReplaceTable(Launch launch, string table, string text)
    {
        var real = launch.Streams.LoadContentBundle("Configs");
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in real.AssetNames) entries[name] = real.Load<byte[]>(name)!;
        // Overwrites the table of that name, or adds a new entry if the bundle has none.
        entries[table + ".txt"] = Encoding.UTF8.GetBytes(text);
        using var memory = new MemoryStream();
        // The inner using must end before memory is read, since a zip writes its directory of
        // entries on disposal; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(bytes);
        // The first 32 of the 64 hex digits name the folder, so bundles with different bytes get
        // different folders.
        var hash = Convert.ToHexStringLower(SHA256.HashData(memory.ToArray()))[..32];
        var folder = Path.Combine(launch.Engine.Paths.CacheFolder, "broken-configs_assets_all", hash);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "__data"), memory.ToArray());
        // The path is relative to the cache folder and names the directory, not the "__data" file
        // in it.
        launch.Streams.m_assetBundlePaths["Configs"] = $"broken-configs_assets_all/{hash}/";
    }

    /// <summary>
    /// Each case gives a table, its full text and a part of the expected message. In the texts a
    /// blank line follows the header, and data rows count from 0 after it, so "fast" on the fourth
    /// line is reported in row 0. The water case starts at column 40 with width 10 and so ends at
    /// 50, past the 48 columns.
    /// </summary>
    [Theory]
    [InlineData("Settings", "Key\tValue\n\nSecondsOfMinute\t0.5\n", "Config table 'Settings' has no row 'StartSeason'")]
    [InlineData("Settings", "Key\tValue\n\nSecondsOfMinute\tfast\n", "Config table 'Settings': Table row 0, column 'Value': 'fast' is not a decimal number")]
    [InlineData("Seasons", "Id\tName\tDays\tWeathers\n\n1\t春\t12\t0\n", "Config table 'Seasons' lacks the column(s) Grass")]
    [InlineData("Seasons", "Id\tName\tDays\tGrass\tWeathers\n\n1\t春\t12\tgreen\t0\n", "Config table 'Seasons', row 0, column 'Grass': 'green' is not a colour")]
    [InlineData("Buildings", "Id\tName\tSprite\tScale\tTint\tCapacity\tWood\tStone\n\n101\t屋\thouse\t1\t#FFFFFF\t4\t30\t0\n101\t屋\thouse\t1\t#FFFFFF\t4\t30\t0\n", "building id 101 appears twice")]
    [InlineData("MapFeatures", "Kind\tId\tColumn\tRow\tWidth\tHeight\n\nbuilding\t999\t3\t3\t1\t1\n", "building '999' at (3, 3) is not an id of the table 'Buildings'")]
    [InlineData("MapFeatures", "Kind\tId\tColumn\tRow\tWidth\tHeight\n\nwater\t\t40\t3\t10\t1\n", "water at (40, 3) size 10 × 1 leaves the 48 × 30 map")]
    [InlineData("MapFeatures", "Kind\tId\tColumn\tRow\tWidth\tHeight\n\nlava\t\t4\t3\t1\t1\n", "unknown kind 'lava'")]
    [InlineData("StartResources", "Key\tName\tAmount\n\n", "Config table 'StartResources' has no data rows")]
    public void A_broken_table_stops_loading_with_its_name_and_what_is_wrong(string table, string text, string message)
    {
        using var launch = new Launch();
        ReplaceTable(launch, table, text);
        var config = Meadowkin.Shell.Singleton.config!;
        // Both calls sit inside the check, because a broken table may surface in either step.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            launch.Mgr.Invoke(config, "PreLoad", null);
            launch.Mgr.Invoke(config, "Load", null);
        });
        // Contains, not Equal, because the cases list only the telling part of the message.
        Assert.Contains(message, error.Message);
        Assert.Equal(false, launch.Get(config, "isLoaded"));
    }

    [Fact]
    public void A_missing_table_names_itself_and_its_stream()
    {
        using var launch = new Launch();
        // Called only to get a cached copy of the bundle that can be edited; the extra table plays
        // no part in the outcome.
        ReplaceTable(launch, "Unused", "x\n");
        var bundle = launch.Streams.m_assetBundlePaths["Configs"];
        // The same bundle without the settings table.
        var path = Path.Combine(launch.Engine.Paths.CacheFolder, bundle, "__data");
        // Disposing the archive writes the deletion to disk before PreLoad opens the file. The
        // folder keeps its old hash although the bytes have changed, and the expected error shows
        // that loading still gets as far as looking for the table.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update)) zip.GetEntry("Settings.txt")!.Delete();
        var error = Assert.Throws<InvalidDataException>(() => launch.Mgr.Invoke(Meadowkin.Shell.Singleton.config!, "PreLoad", null));
        Assert.Equal("Config table 'Settings' is missing from the content stream 'Configs' (expected Settings.txt): rebuild the content.", error.Message);
    }
}
