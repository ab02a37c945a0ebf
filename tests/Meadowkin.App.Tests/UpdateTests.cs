using Meadowkin.ContentBuild;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Tests.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.App.Tests;

/// <summary>
/// A player's install across a content update, in this process and headless: version 1 is published on a loopback
/// server and played; version 2 changes a table and the harvest rule; the next launch fetches only the two
/// changed bundles after asking for their size, runs the new rule on the new table and says what the update cost.
/// The rules are the fixture game "Rules" and, changed, "RulesNext".
/// </summary>
[Collection(nameof(LaunchTests))]
public sealed class UpdateTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-update").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Site => Path.Combine(_dir, "site");

    /// <summary>The game's content with the harvest table at <paramref name="rate"/> and the fixture rules <paramref name="rules"/>.</summary>
    BuildResult Build(int version, int rate, string rules) =>
        ContentVersions.Build(_dir, version, Path.Combine(AppContext.BaseDirectory, "fixtures", rules + ".dll"), ("groups/configs/Harvest.txt", rate.ToString()));

    /// <summary>As an operator publishes: the bundles first, the catalog and its signature last.</summary>
    void Publish(int version)
    {
        var built = ContentVersions.CatalogFolder(_dir, version);
        Directory.CreateDirectory(Site);
        foreach (var bundle in Directory.EnumerateFiles(built, "*.bundle")) File.Copy(bundle, Path.Combine(Site, Path.GetFileName(bundle)), overwrite: true);
        File.Copy(Path.Combine(built, CatalogService.CatalogFileName), Path.Combine(Site, CatalogService.CatalogFileName), overwrite: true);
        File.Copy(Path.Combine(built, CatalogService.SignatureFileName), Path.Combine(Site, CatalogService.SignatureFileName), overwrite: true);
    }

    static string FileOf(BuiltBundle b) => CatalogNames.BundleKey(b.BundleName, b.Hash);

    [Fact]
    public void An_update_fetches_only_the_changed_bundles_after_asking_their_size_and_its_new_rule_and_table_are_in_effect()
    {
        var v1 = Build(1, rate: 3, "Rules");
        var v2 = Build(2, rate: 5, "RulesNext");
        var changed = v2.Bundles.Where(b => v1.Bundles.Single(o => o.Group == b.Group).Hash != b.Hash).ToList();
        Assert.Equal(["all-dll", "configs"], changed.Select(b => b.Group).Order(StringComparer.Ordinal));

        Publish(1);
        using var server = new LoopbackServer(Site);
        var user = Path.Combine(_dir, "user");
        var first = LaunchTests.Launch(user, server.BaseAddress);
        Assert.True(first.Code == GameHost.ExitOk, first.Describe());
        LaunchTests.InOrder(first, "##### DownloadSize: ", "##### StateWorld - village entered", "##### Village - harvest rule v1: +3 grain a day");
        Assert.DoesNotContain(first.Lines, l => l.StartsWith("##### ShowDebug", StringComparison.Ordinal));
        var left = first.Lines.Last(l => l.StartsWith("##### Village - saved on day ", StringComparison.Ordinal));

        Publish(2);
        int before = server.Requests.Count;
        var second = LaunchTests.Launch(user, server.BaseAddress);
        Assert.True(second.Code == GameHost.ExitOk, second.Describe());
        var megabytes = StreamMgr.MegabyteText(changed.Sum(b => b.Size));
        var toast = $"##### ShowDebug: 游戏内容已更新到版本 2，本次下载 {ContentUpdate.SizeText(changed.Sum(b => b.Size))}";
        LaunchTests.InOrder(second, "##### ShowDownloadHint" + megabytes, "##### StateWorld - village entered", "##### Village - harvest rule v2: +10 grain a day", toast);
        Assert.Equal(changed.Select(FileOf).Order(StringComparer.Ordinal),
            server.Requests.Skip(before).Where(r => r.EndsWith(".bundle", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Empty(second.Errors);
        // The village saved by the first launch goes on under the new rules.
        Assert.Contains(left.Replace("saved on", "continued from the save on"), second.Lines);
        LaunchTests.InOrder(second, "##### Village - continued from the save on day ", "##### StateWorld - village entered");

        // The cache holds version 2 of every bundle and nothing of version 1.
        var cache = Path.Combine(user, "cache");
        var cached = Directory.EnumerateFiles(cache, "__data", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(cache, f).Replace('\\', '/'));
        Assert.Equal(v2.Bundles.Select(b => $"{b.BundleName}/{b.Hash}/__data").Order(StringComparer.Ordinal), cached.Order(StringComparer.Ordinal));

        // A third launch has nothing to fetch and nothing to tell.
        var third = LaunchTests.Launch(user, server.BaseAddress);
        LaunchTests.InOrder(third, "##### 无需下载", "##### Village - harvest rule v2: +10 grain a day");
        Assert.DoesNotContain(third.Lines, l => l.StartsWith("##### ShowDebug", StringComparison.Ordinal));
    }
}
