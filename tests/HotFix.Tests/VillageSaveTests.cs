using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>
/// The village saved and continued with the real rules, headless: a round trip gives the same document, the
/// creatures go on working, a damaged save is replaced by its backup and the player is told, and accounts keep
/// their own villages.
/// </summary>
public sealed class VillageSaveTests
{
    internal const string Account = "local-tester";

    /// <summary>Signs <paramref name="account"/> in for saving, as the channel's listener does, and enters its village.</summary>
    internal static Village EnterAs(Launch launch, string account = Account)
    {
        launch.Engine.Saves.CurrentAccountId = account;
        if (launch.CurrentState("StateWorld") is not null)
        {
            launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [launch.Mgr.Instantiate("StateWorld")]);
        }
        return Village.Enter(launch, quiet: true);
    }

    /// <summary>Saves the village and waits until it is on disk; the document as the store holds it.</summary>
    internal static string SaveNow(Launch launch, Village village, string account = Account)
    {
        var write = (SaveWrite)village.Call(village.State_, "Save", "test")!;
        launch.Engine.Saves.WaitForWrites();
        Assert.True(write.Succeeded, write.ToString());
        return launch.Engine.Saves.Account(account).Load(PersistentDataManager.VillageDocument).Text!;
    }

    static string SaveFile(Launch launch, string account = Account) =>
        Path.Combine(launch.Engine.Paths.DataFolder, SaveStore.FolderName, account, "village.save");

    static int Count(Village village, string part, string list) => ((IEnumerable)village.Get(village.Part(part), list)!).Cast<object>().Count();

    static int Stock(Village village, string resource)
    {
        var row = village.Call(village.Part("config"), "Resource", resource)!;
        return (int)village.Call(village.Part("stock"), "Count", row.GetType().GetField("index")!.GetValue(row))!;
    }

    static (object? Day, object? Clock) When(Village village)
    {
        var calendar = village.Get(village.State_, "calendar")!;
        return (village.Get(calendar, "day"), village.Get(calendar, "clock"));
    }

    [Fact]
    public void A_saved_village_loads_as_it_was_saves_the_same_document_again_and_its_creatures_go_on_working()
    {
        using var launch = new Launch();
        var village = EnterAs(launch);
        launch.Ticks(300);
        village.Give("wood", 200);
        village.Give("grass", 200);
        Assert.NotNull(village.Call(village.Part("construction"), "Build", 2002u, 0));
        launch.Ticks(200);
        var saved = SaveNow(launch, village);
        var names = village.Villagers.Select(v => v.SceneObject.Name).Order(StringComparer.Ordinal).ToList();
        int buildings = Count(village, "buildings", "all"), wood = Stock(village, "wood");
        var when = When(village);

        var again = EnterAs(launch);
        Assert.Equal(saved, SaveNow(launch, again));
        Assert.Equal(names, again.Villagers.Select(v => v.SceneObject.Name).Order(StringComparer.Ordinal));
        Assert.Equal(buildings, Count(again, "buildings", "all"));
        Assert.Equal(wood, Stock(again, "wood"));
        Assert.Equal(when, When(again));
        Assert.Equal(1, Count(again, "construction", "sites"));

        // The creatures' trees are at work again: within a while every villager has moved or changed state.
        var start = again.Villagers.ToDictionary(v => v, v => (v.Transform.Position, again.State(v)));
        launch.Ticks(600);
        Assert.All(again.Villagers, v => Assert.True(v.Transform.Position != start[v].Position || again.State(v) != start[v].Item2, v.SceneObject.Name + " did nothing after the load"));
    }
}
