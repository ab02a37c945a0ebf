/*
 * Saves villages to disk, loads them again and compares the two, including when files are damaged,
 * the disk refuses or accounts change. EnterAs sets the account and loads its village, SaveNow
 * writes and reads back the document, and Damage spoils a file between the two. Writes finish in
 * the background, so files are touched or read only after WaitForWrites. Unlike the rule tests,
 * the creatures' trees are left running here, so ticks change the village, and values to be
 * compared are read right next to the save.
 */
using System.Collections;
using System.Text;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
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
    /// <summary>
    /// Serves both as the signed-in id and as the name of the folder that SaveFile points into, so
    /// the two have to stay the same.
    /// </summary>
    internal const string Account = "local-tester";

    /// <summary>Signs <paramref name="account"/> in for saving, as the channel's listener does, and enters its village.</summary>
    internal static Village EnterAs(Launch launch, string account = Account)
    {
        // The account has to be set before the village is entered, because it decides which save
        // is loaded.
        launch.Engine.Saves.CurrentAccountId = account;
        if (launch.CurrentState("StateWorld") is not null)
        {
            // Already in a village, the test moves to a new StateWorld, so that the village is
            // read from the store again. Without this, Enter would find the one still running and
            // a round trip would prove nothing.
            launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [launch.Mgr.Instantiate("StateWorld")]);
        }
        return Village.Enter(launch, quiet: true);
    }

    /// <summary>Saves the village and waits until it is on disk; the document as the store holds it.</summary>
    internal static string SaveNow(Launch launch, Village village, string account = Account)
    {
        // Save hands back its write before the write is done, so Succeeded means something only
        // after the wait on the next line.
        var write = (SaveWrite)village.Call(village.State_, "Save", "test")!;
        launch.Engine.Saves.WaitForWrites();
        Assert.True(write.Succeeded, write.ToString());
        return launch.Engine.Saves.Account(account).Load(PersistentDataManager.VillageDocument).Text!;
    }

    /// <summary>
    /// The main save of an account. Its backup lies beside it under the same name with .bak added.
    /// </summary>
    internal static string SaveFile(Launch launch, string account = Account) =>
        Path.Combine(launch.Engine.Paths.DataFolder, SaveStore.FolderName, account, "village.save");

    static int Count(Village village, string part, string list) => ((IEnumerable)village.Get(village.Part(part), list)!).Cast<object>().Count();

    static int Stock(Village village, string resource)
    {
        var row = village.Call(village.Part("config"), "Resource", resource)!;
        return (int)village.Call(village.Part("stock"), "Count", row.GetType().GetField("index")!.GetValue(row))!;
    }

    /// <summary>A resource's count as a village document holds it (its stock record's amounts).</summary>
    static int StockIn(string document, Village village, string resource)
    {
        // The village is needed only for its config, which tells at which position of the list the
        // resource stands. The document may therefore belong to another village of the same game.
        var row = village.Call(village.Part("config"), "Resource", resource)!;
        int index = (int)row.GetType().GetField("index")!.GetValue(row)!;
        // Takes the first list called amounts in the document, so it relies on no other record
        // with such a list coming before the stock's. For "amounts":[5,0,12] and index 2 it gives
        // 12.
        var m = System.Text.RegularExpressions.Regex.Match(document, "\"amounts\":\\[([0-9,]*)\\]");
        Assert.True(m.Success, "no stock record");
        return int.Parse(m.Groups[1].Value.Split(',')[index]);
    }

    /// <summary>
    /// Day and clock together, compared by value, so that a village on the same hour of another day
    /// does not pass as unchanged.
    /// </summary>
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
        // Lets the creatures get into the middle of their work, so that the save holds more than a
        // village's first moment.
        launch.Ticks(300);
        village.Give("wood", 200);
        village.Give("grass", 200);
        Assert.NotNull(village.Call(village.Part("construction"), "Build", 2002u, 0));
        launch.Ticks(200);
        var carrier = village.Villagers[0];
        // Gives one villager a load of 3 units of resource 0 by hand, so that the save is sure to
        // hold something carried, whatever the creatures happen to be doing.
        village.Call(carrier, "Carry", 0, 3);
        var saved = SaveNow(launch, village);
        // Read with no tick since the save, so these values describe the same moment as the
        // document.
        var names = village.Villagers.Select(v => v.SceneObject.Name).Order(StringComparer.Ordinal).ToList();
        int buildings = Count(village, "buildings", "all"), wood = Stock(village, "wood");
        var when = When(village);

        var again = EnterAs(launch);
        // Comparing whole documents also covers what the checks below do not name. They remain
        // useful because they tell which part went wrong.
        Assert.Equal(saved, SaveNow(launch, again));
        Assert.Equal(names, again.Villagers.Select(v => v.SceneObject.Name).Order(StringComparer.Ordinal));
        Assert.Equal(buildings, Count(again, "buildings", "all"));
        Assert.Equal(wood, Stock(again, "wood"));
        Assert.Equal(when, When(again));
        Assert.Equal(1, Count(again, "construction", "sites"));
        var carried = again.Villagers.Single(v => v.SceneObject.Name == carrier.SceneObject.Name);
        Assert.Equal((0, 3), (again.Get(carried, "carryResource"), again.Get(carried, "carryAmount")));
        Assert.True(carried.Transform.Find("load")!.SceneObject.GetComponent<SpriteRenderer>()!.Enabled, "the load it carries is not shown");

        // The creatures' trees are at work again: within a while every villager has moved or changed state.
        var start = again.Villagers.ToDictionary(v => v, v => (v.Transform.Position, again.State(v)));
        launch.Ticks(600);
        Assert.All(again.Villagers, v => Assert.True(v.Transform.Position != start[v].Position || again.State(v) != start[v].Item2, v.SceneObject.Name + " did nothing after the load"));
    }

    /// <summary>
    /// A save, 77 more wood, and the save made on leaving for the login screen (as a game that quits): the backup is
    /// then the first of the two. The wood of the backup.
    /// </summary>
    static int SaveAndLeave(Launch launch, Village village)
    {
        launch.Ticks(50);
        SaveNow(launch, village);
        // The backup is to hold this amount and the main save 77 more, so the wood alone tells
        // which of the two files was loaded.
        int wood = Stock(village, "wood");
        village.Give("wood", 77);
        launch.EnterLogin();
        launch.Ticks(3);
        // Both files must be on disk before a test damages one, or a late write could put a good
        // save back over it.
        launch.Engine.Saves.WaitForWrites();
        return wood;
    }

    static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        // A save is one line of header and then the document. This is the position of the
        // document's first byte, just after the line break.
        int payload = Array.IndexOf(bytes, (byte)'\n') + 1;
        switch (how)
        {
            case "damaged":
                // Flips one bit inside the document and leaves header and length alone. The
                // remainder keeps the position in range: with 1000 bytes and a header of 40, 500 %
                // 960 = 500, so byte 540 is changed.
                bytes[payload + bytes.Length / 2 % (bytes.Length - payload)] ^= 0x20;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "newer":
                // "MKSAVE 1 <version> ...": a version this game does not know yet.
                var header = Encoding.ASCII.GetString(bytes, 0, payload).Split(' ');
                // Only the version is changed, and the document stays as it was. The last piece of
                // the header still ends in the line break, so joining the pieces gives a proper
                // line again.
                header[2] = "99";
                File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes(string.Join(' ', header)), .. bytes[payload..]]);
                break;
        }
    }

    /// <summary>
    /// Reads the report window from the game's main UI object. The result may be null when there is
    /// none, so callers must check for that as well as for isShowing.
    /// </summary>
    internal static Window? Report(Launch launch) => (Window?)launch.Get(launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.FUIMain"), "get_inst", null)!, "errorReport");

    /// <summary>
    /// The three kinds of damage take the same path to the backup. They differ in the name the bad
    /// file is kept under, where a newer version is told apart from a broken file.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    [InlineData("newer")]
    public void A_save_that_cannot_be_read_is_set_aside_the_backup_is_played_and_the_player_is_told(string how)
    {
        using var launch = new Launch();
        var village = EnterAs(launch);
        int backupWood = SaveAndLeave(launch, village);
        Damage(SaveFile(launch), how);
        // Capturing begins only now, so the messages from the first entry and the leaving cannot
        // satisfy the checks below.
        using var log = Log.Capture();

        var again = EnterAs(launch);
        Assert.Equal(backupWood, Stock(again, "wood"));
        Assert.Contains(log.Messages, m => m.Contains("##### Village - loaded") && m.Contains("LoadedFromBackup"));
        launch.Ticks(30);
        var report = Report(launch);
        Assert.True(report is { isShowing: true }, "the player was not told");
        Assert.Contains("备份", report!.contentPane!.GetChild("message")!.text);
        var kept = Directory.GetFiles(Path.GetDirectoryName(SaveFile(launch))!).Select(Path.GetFileName).ToList();
        Assert.Contains(kept, f => f!.StartsWith(how == "newer" ? "village.save.newer" : "village.save.damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void When_neither_the_save_nor_its_backup_can_be_read_no_village_begins_until_the_player_says_so()
    {
        using var launch = new Launch();
        var village = EnterAs(launch);
        SaveAndLeave(launch, village);
        Damage(SaveFile(launch), "damaged");
        Damage(SaveFile(launch) + ".bak", "truncated");

        // Goes into the world by hand instead of through EnterAs, because here no village is
        // expected to start.
        launch.Engine.Saves.CurrentAccountId = Account;
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [launch.Mgr.Instantiate("StateWorld")]);
        launch.Ticks(30);
        var state = launch.CurrentState("StateWorld")!;
        Assert.Null(launch.Get(state, "village"));
        var confirm = (Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_confirm", null)!;
        Assert.True(confirm.isShowing);
        Assert.Contains("读不出来", (string)launch.Get(confirm, "message")!);
        // The names of the files are compared before and after a further 60 ticks, to show that no
        // file is added, renamed or removed while the question is open.
        var files = Directory.GetFiles(Path.GetDirectoryName(SaveFile(launch))!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        launch.Ticks(60);
        Assert.Equal(files, Directory.GetFiles(Path.GetDirectoryName(SaveFile(launch))!).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        LoginFlowTests.Click(launch, (GButton)confirm.contentPane!.GetChild("ok")!);
        launch.Ticks(2);
        Assert.NotNull(launch.Get(state, "village"));
    }

    /// <summary>
    /// Both cases make the write fail in a different way and then expect the same: a failed result,
    /// a message to the player, the old document unchanged and a clock that runs on.
    /// </summary>
    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_save_the_disk_refuses_is_told_the_game_goes_on_and_the_old_save_stays_whole(string disk)
    {
        using var launch = new Launch();
        var folder = Path.GetDirectoryName(SaveFile(launch))!;
        // The small disk has to be in place before the first save creates anything in the folder.
        // In the other case this is null, which using accepts.
        using var small = disk == "full" ? new SmallDisk(folder, 256 * 1024) : null;
        var village = EnterAs(launch);
        var before = SaveNow(launch, village);
        using var log = Log.Capture();
        SaveWrite write;
        using (disk == "read-only" ? new ReadOnlyFolder(folder) : null)
        {
            if (disk == "full")
            {
                var filler = Path.Combine(folder, "filler");
                using var f = File.Create(filler);
                // Fills the disk until it refuses, so the failure does not depend on how large a
                // save is. The file stays there, and the space stays taken, while the game tries
                // to save.
                try { while (true) f.Write(new byte[4096]); }
                catch (IOException) { }
            }
            village.Give("wood", 5);
            write = (SaveWrite)village.Call(village.State_, "Save", "test")!;
            launch.Engine.Saves.WaitForWrites();
            launch.Ticks(5);
        }
        Assert.False(write.Succeeded);
        Assert.Contains(log.Messages, m => m.StartsWith("##### ShowDebug: 存档没能写入，之前的存档完好", StringComparison.Ordinal));
        // Only the full disk has this file. Delete does nothing when it is missing, so the
        // read-only case passes through here too.
        File.Delete(Path.Combine(folder, "filler"));
        Assert.Equal(before, launch.Engine.Saves.Account(Account).Load(PersistentDataManager.VillageDocument).Text);
        // A later clock after 100 ticks shows that the failed save has not stopped the game.
        var minutes = When(village);
        launch.Ticks(100);
        Assert.NotEqual(minutes, When(village));
    }

    [Fact]
    public void Each_account_keeps_its_own_village_and_the_login_screen_tells_the_day_of_the_remembered_one()
    {
        using var launch = new Launch();
        var a = EnterAs(launch, "local-a");
        a.Give("wood", 123);
        int woodA = Stock(a, "wood");
        SaveNow(launch, a, "local-a");

        var b = EnterAs(launch, "local-b");
        // The second account gets a new village without the 123 extra wood. The same count here
        // would mean that it had been given the first one's.
        Assert.NotEqual(woodA, Stock(b, "wood"));
        SaveNow(launch, b, "local-b");

        Assert.Equal(woodA, Stock(EnterAs(launch, "local-a"), "wood"));

        // The login screen goes by this remembered id and not by the account signed in last, which
        // here is local-a.
        launch.Engine.Settings.SetText("HotFix.LastUserId", "local-b");
        var login = launch.EnterLogin();
        launch.TickUntil(() => (bool)launch.Get(login, "isShown")!, 10, "the login screen");
        Assert.Equal("村庄：第1天 07:00", launch.Get(launch.Get(login, "window")!, "villageText"));

        // A remembered id the store cannot take (a setting edited by hand) reads no village and stops nothing.
        launch.Engine.Settings.SetText("HotFix.LastUserId", "../local-b");
        using var log = Log.Capture();
        login = launch.EnterLogin();
        launch.TickUntil(() => (bool)launch.Get(login, "isShown")!, 10, "the login screen");
        Assert.Equal("", launch.Get(launch.Get(login, "window")!, "villageText"));
        Assert.Contains(log.At(LogLevel.Warning), w => w.StartsWith("The remembered account's village is not read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_village_from_the_menu_asks_first_and_keeps_the_old_one_as_a_backup()
    {
        // The old village's wood is raised by 300 so that it cannot be mistaken for a new one's
        // when the two documents are compared.
        using var launch = new Launch();
        var village = EnterAs(launch);
        village.Give("wood", 300);
        int wood = Stock(village, "wood");
        launch.Ticks(5);
        LoginFlowTests.Click(launch, (GButton)((Window)launch.Get(village.State_, "hud")!).contentPane!.GetChild("menu")!);
        launch.Ticks(20);
        var menu = (Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_menu", null)!;
        LoginFlowTests.Click(launch, (GButton)menu.contentPane!.GetChild("newVillage")!);
        launch.Ticks(20);
        // Choosing a new village only opens the question. The same state object still runs until
        // the player confirms.
        Assert.Same(village.State_, launch.CurrentState("StateWorld"));
        var confirm = (Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_confirm", null)!;
        LoginFlowTests.Click(launch, (GButton)confirm.contentPane!.GetChild("ok")!);
        launch.Ticks(2);

        // No transition is made here: the confirmed menu has already started the new state, and
        // Enter only picks it up.
        var fresh = Village.Enter(launch);
        Assert.NotSame(village.State_, fresh.State_);
        Assert.NotEqual(wood, Stock(fresh, "wood"));
        launch.Engine.Saves.WaitForWrites();
        var saves = launch.Engine.Saves.Account(Account);
        Assert.Contains("village-old-1", saves.List());
        Assert.Equal(wood, StockIn(saves.Load("village-old-1").Text!, village, "wood"));
        // The new village is already saved under the usual name, so quitting now would not bring
        // the old one back.
        Assert.Equal(Stock(fresh, "wood"), StockIn(saves.Load(PersistentDataManager.VillageDocument).Text!, fresh, "wood"));
    }

    [Fact]
    public void A_village_saved_by_the_first_version_of_the_document_still_loads()
    {
        using var launch = new Launch();
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "village-v1.save");
        // Nothing has been saved in this launch yet, so the account's folder is made here, and the
        // old file is put in before the village is entered.
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile(launch))!);
        File.Copy(fixture, SaveFile(launch));
        using var log = Log.Capture();

        var village = EnterAs(launch);
        // Minute 484 is 8 × 60 + 4, the 08:04 of the same message. Loaded, without FromBackup,
        // tells that the main file itself was accepted.
        Assert.Contains(log.Messages, m => m.StartsWith("##### Village - loaded day 1 08:04 (minute 484, Loaded): 5 villagers, 6 buildings", StringComparison.Ordinal));
        Assert.Equal(1, Count(village, "construction", "sites"));
        Assert.Equal(5, village.Villagers.Count);
        var bytes = File.ReadAllBytes(fixture);
        // Skips the fixture's header line and compares the rest with a fresh save. This asks for
        // more than loading: a change to what the document holds fails here even if the old file
        // can still be read.
        Assert.Equal(Encoding.UTF8.GetString(bytes, Array.IndexOf(bytes, (byte)'\n') + 1, bytes.Length - Array.IndexOf(bytes, (byte)'\n') - 1), SaveNow(launch, village));
    }
}
