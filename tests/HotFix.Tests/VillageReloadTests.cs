using System.Runtime.CompilerServices;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.Testing;

namespace HotFix.Tests;

/// <summary>
/// A live reload of the real rules in a running village: the old rules hand the village over, the new ones take
/// it back without the login screen, the village goes on as it was, and the old rules' domain is collected.
/// </summary>
public sealed class VillageReloadTests
{
    /// <summary>What of the village a reload must keep, read by names; nothing of the rules is kept by the caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static string Describe(Launch launch)
    {
        var village = Village.Enter(launch);
        var calendar = village.Get(village.State_, "calendar")!;
        var people = village.Villagers.Select(v => $"{v.SceneObject.Name}@{v.Transform.Position.X:0.00},{v.Transform.Position.Y:0.00}").Order(StringComparer.Ordinal);
        var amounts = (int[])launch.Mgr.GetField(village.Get(village.Part("stock"), "data")!, "amounts")!;
        Assert.NotEmpty(amounts);
        return $"day {village.Get(calendar, "day")} clock {village.Get(calendar, "clock")}; {string.Join(" ", people)}; dogs {village.Dogs.Count}; "
            + $"buildings {((System.Collections.IEnumerable)village.Get(village.Part("buildings"), "all")!).Cast<object>().Count()}; stock {string.Join(",", amounts)}";
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static RulesReload Reload(Launch launch) =>
        launch.Mgr.ReloadHotFixAssembly(launch.Streams.LoadTextBytes("AllDll", "HotFix"), "HotFix.bytes");

    /// <summary>A village played a while, with a site going up when <paramref name="site"/>; nothing of it is kept by the caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlayALittle(Launch launch, bool site)
    {
        var village = VillageSaveTests.EnterAs(launch);
        village.Give("wood", 200);
        village.Give("grass", 200);
        if (site) Assert.NotNull(village.Call(village.Part("construction"), "Build", 2002u, 0));
        launch.Ticks(400);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static SaveWrite SaveByName(Launch launch) => (SaveWrite)launch.Mgr.Invoke(Village.Enter(launch).State_, "Save", ["after the reload"])!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reload_keeps_the_village_as_it_was_skips_the_login_and_lets_the_old_rules_go(bool site)
    {
        using var launch = new Launch();
        PlayALittle(launch, site);
        var before = Describe(launch);
        using var log = Log.Capture();

        var reload = Reload(launch);
        Assert.True(reload.Succeeded, reload.Failure?.ToString());
        Assert.True(reload.StateKept);
        Assert.Equal(before, Describe(launch));
        Assert.DoesNotContain(log.Messages, m => m.Contains("login screen shown"));
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Empty(log.At(LogLevel.Error));
        launch.Ticks(100);
        Assert.NotEqual(before, Describe(launch));

        // The framework's serialiser lets go of the old rules' types at its first use a second after their last.
        Thread.Sleep(1100);
        launch.Engine.Saves.WaitForWrites();
        var write = SaveByName(launch);
        launch.Engine.Saves.WaitForWrites();
        Assert.True(write.Succeeded);
        launch.Ticks(2);
        Assert.True(Collection.IsCollected(reload.OldRules), "something still holds the old rules");
    }
}
