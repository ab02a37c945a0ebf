/*
 * Exercises PersistentDataManager's registration queue and its saving and loading against a
 * headless engine whose data folder is temporary. The outer class is the fixture: it builds the
 * engine, signs in an account and makes a first manager, and the nested Registry and Saving
 * classes each hold a fresh instance, so one test's files never reach another. Persister stands in
 * for a game object with data, with counters and hooks that let a test watch it or make it fail. A
 * test usually registers persisters, saves, waits for the writes, then loads through the same
 * manager or through a second one that plays a new launch over the same save store.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Content;

public sealed class PersistentDataTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly Meadowkin.Engine.Engine _engine;
    readonly PersistentDataManager _manager;

    public PersistentDataTests()
    {
        // Paths is set in the initialiser, before the next line first touches Saves.
        _engine = new(new HeadlessBackend(0.02)) { Paths = new AppPaths { DataFolder = _folder.Path } };
        // SaveAll and LoadAll throw without a current account, so the fixture signs one in for the
        // tests that use the store.
        _engine.Saves.CurrentAccountId = "local-ada";
        _manager = NewManager();
    }

    public void Dispose()
    {
        // The engine goes first because its save store works on files inside the folder.
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each call adds another manager to the same engine: registrations and loaded data are its
    /// own, while the save store is shared.
    /// </summary>
    PersistentDataManager NewManager() => new SceneObject(_engine, "data").AddComponent<PersistentDataManager>();

    /// <summary>
    /// Scheduled actions, registrations among them, run inside a frame, so tests call this to make
    /// them take effect.
    /// </summary>
    void Frame() => _engine.Tick(0.02);

    /// <summary>
    /// Mixes text, a number, a map, a list and a vector, so one round trip covers each of these
    /// shapes.
    /// </summary>
    public sealed class Villager
    {
        public string name = "";
        public string job = "";
        public float health;
        public Dictionary<string, float> needs = [];
        public List<string> carried = [];
        public Vector2 position;
    }

    /// <summary>
    /// Each instance draws its own guid, so two persisters are different records unless a test
    /// copies Settings from one to the other.
    /// </summary>
    public sealed class Persister(DATA_TAG tag = DATA_TAG.ROLE, PERSISTENCE_TYPE type = PERSISTENCE_TYPE.READ_WRITE) : IDataPersister
    {
        public DataSettings Settings = new(Guid.NewGuid(), tag, type);
        public Villager State = new();
        public int Saves, Loads;
        /// <summary>
        /// Null means "save State"; otherwise the hook's result replaces it, and the hook may
        /// return null or throw to provoke a failure.
        /// </summary>
        public Func<Data?>? Saving;
        public Action? Loading;

        public DataSettings GetDataSettings() => Settings;
        public void SetDataSettings(DataSettings ds) => Settings = ds;

        public Data SaveData()
        {
            // Counted before the hook runs, so an attempt that fails counts too.
            Saves++;
            return Saving is null ? new Data<Villager>(State) : Saving()!;
        }

        public void LoadData(Data data)
        {
            // Counted before Loading can throw, so a failed load still shows as 1 while State
            // keeps its old value.
            Loads++;
            Loading?.Invoke();
            State = data.As<Data<Villager>>().value;
        }
    }

    /// <summary>
    /// The repeated "herb" makes the list's order and duplicates part of what must survive a save.
    /// </summary>
    static Persister Resident(string name, float health) => new()
    {
        State = new Villager
        {
            name = name, job = "farmer", health = health,
            needs = new() { ["food"] = 0.25f, ["rest"] = 1f }, carried = ["herb", "herb", "clay"], position = new Vector2(3.5f, -2f),
        },
    };

    /// <summary>
    /// Reads the document back through the store. Bytes is taken as non-null, so call this after a
    /// save has succeeded.
    /// </summary>
    byte[] SavedDocument() => _engine.Saves.Current.Load(PersistentDataManager.VillageDocument).Bytes!;

    void SaveAndWait(PersistentDataManager manager)
    {
        // SaveAll hands back a write that may still be running; its outcome is read after
        // WaitForWrites has let it finish.
        var write = manager.SaveAll();
        _engine.Saves.WaitForWrites();
        Assert.True(write.Succeeded, write.Problem);
    }

    public class Registry : IDisposable
    {
        readonly PersistentDataTests _t = new();

        public void Dispose() => _t.Dispose();

        /// <summary>
        /// The four calls queue add a, add a, add b, remove b. Run in that order they leave a
        /// single a: the second add changes nothing, and the removal finds b already there. Were
        /// the removal run first, b would stay.
        /// </summary>
        [Fact]
        public void Registrations_take_effect_on_the_next_frame_together_and_in_call_order()
        {
            var a = new Persister();
            var b = new Persister();
            _t._manager.RegisterPersister(a);
            _t._manager.RegisterPersister(a);
            _t._manager.RegisterPersister(b);
            _t._manager.UnregisterPersister(b);
            Assert.Empty(_t._manager.m_dataPersisters);
            _t.Frame();
            Assert.Equal([a], _t._manager.m_dataPersisters);
            Assert.Empty(_t._manager.onSchedule);
        }

        /// <summary>
        /// A frame runs the actions that were queued when it began. The registration queued by the
        /// running action is therefore the one entry left after the first frame, and the second
        /// frame carries it out.
        /// </summary>
        [Fact]
        public void An_action_scheduled_by_a_running_action_runs_on_the_following_frame_instead_of_being_lost()
        {
            var late = new Persister();
            _t._manager.AddSchedule(() => _t._manager.RegisterPersister(late));
            _t.Frame();
            Assert.Empty(_t._manager.m_dataPersisters);
            Assert.Single(_t._manager.onSchedule);
            _t.Frame();
            Assert.Equal([late], _t._manager.m_dataPersisters);
        }

        [Fact]
        public void A_failing_action_is_logged_and_the_others_still_run()
        {
            var p = new Persister();
            // Queued ahead of the registration, so p being registered shows that the run went on
            // past the exception.
            _t._manager.AddSchedule(() => throw new InvalidOperationException("broken action"));
            _t._manager.RegisterPersister(p);
            using var log = Log.Capture();
            _t.Frame();
            Assert.Contains(log.Entries, e => e.Message.Contains("broken action"));
            Assert.Equal([p], _t._manager.m_dataPersisters);
        }

        [Fact]
        public void A_pending_action_can_be_taken_back_and_loading_without_a_save_discards_loaded_data()
        {
            int runs = 0;
            // Held in a variable because taking the action back needs the same delegate that was
            // scheduled.
            Action count = () => runs++;
            _t._manager.AddSchedule(count);
            Assert.True(_t._manager.RemoveSchedule(count));
            _t.Frame();
            Assert.Equal(0, runs);

            // With no save on disk the status is Missing, which is distinct from Failed.
            Assert.Equal(SaveReadStatus.Missing, _t._manager.LoadAll().Status);
            var settings = new DataSettings();
            Assert.Equal((Guid.Empty, DATA_TAG.NONE, PERSISTENCE_TYPE.READ_WRITE), (settings.guid, settings.dataTag, settings.persistenceType));
            // An entry planted by hand; the load below finds no save and must still clear it, so
            // data from an earlier load cannot linger.
            _t._manager.m_loadedDatas[settings] = new Data<float>(1.5f);
            _t._manager.LoadAll();
            Assert.Empty(_t._manager.m_loadedDatas);
        }
    }

    public class Saving : IDisposable
    {
        readonly PersistentDataTests _t = new();

        public void Dispose() => _t.Dispose();

        [Fact]
        public void A_village_saved_and_loaded_comes_back_whole_and_saving_it_again_gives_the_same_document()
        {
            // The name carries Chinese characters and quotes, so both the encoding and the
            // escaping are tested.
            var ada = Resident("阿明 \"Ada\"", 0.75f);
            // NaN has no plain JSON number form, so it checks that the format carries such a
            // value.
            var bo = Resident("Bo", float.NaN);
            // The hook supplies a three-value record, so this persister's Villager state is never
            // saved.
            var house = new Persister(DATA_TAG.BUILDING) { Saving = () => new Data<int, string, float>(12, "cottage", 0.5f) };
            foreach (var p in (Persister[])[ada, bo, house]) _t._manager.RegisterPersister(p);
            _t.Frame();
            _t.SaveAndWait(_t._manager);
            var first = _t.SavedDocument();

            // A new launch: a fresh manager reads the records, the village is made from them, and each gets its data.
            var manager = _t.NewManager();
            // Nobody is registered with this manager yet, so the records simply wait in
            // m_loadedDatas, keyed by their settings.
            var read = manager.LoadAll();
            Assert.Equal(SaveReadStatus.Loaded, read.Status);
            var restored = new List<Persister>();
            foreach (var (settings, data) in manager.m_loadedDatas)
            {
                var p = new Persister(settings.dataTag);
                // Replaces the new persister's random guid with the saved one; without this the
                // second save would write different records.
                p.SetDataSettings(settings);
                if (settings.dataTag == DATA_TAG.ROLE) p.LoadData(data);
                else p.Saving = () => data.As<Data<int, string, float>>();
                restored.Add(p);
                manager.RegisterPersister(p);
            }
            Assert.Equal(3, restored.Count);
            var again = restored.Single(p => p.Settings.guid == ada.Settings.guid);
            Assert.Equal((DATA_TAG.ROLE, PERSISTENCE_TYPE.READ_WRITE), (again.Settings.dataTag, again.Settings.persistenceType));
            Assert.Equal("阿明 \"Ada\"", again.State.name);
            Assert.Equal(ada.State.needs, again.State.needs);
            Assert.Equal(ada.State.carried, again.State.carried);
            Assert.Equal(ada.State.position, again.State.position);
            // Tested with IsNaN because NaN == NaN is false.
            Assert.True(float.IsNaN(restored.Single(p => p.Settings.guid == bo.Settings.guid).State.health));

            _t.SaveAndWait(manager); // registered in this frame, saved all the same
            // Comparing bytes also holds the order of the records and the text form of the numbers
            // to account.
            Assert.Equal(first, _t.SavedDocument());
            Assert.Contains("阿明", System.Text.Encoding.UTF8.GetString(first));
        }

        [Fact]
        public void Each_persistence_type_is_saved_and_loaded_as_it_says_and_read_only_data_outlives_later_saves()
        {
            var kinds = new Dictionary<PERSISTENCE_TYPE, Persister>();
            foreach (var type in Enum.GetValues<PERSISTENCE_TYPE>())
            {
                // Each persister is named after its type, so a loaded name tells whose record it
                // came from.
                kinds[type] = new Persister(DATA_TAG.ROLE, type) { State = new Villager { name = type.ToString() } };
                _t._manager.RegisterPersister(kinds[type]);
            }
            // The read-only persister's record comes from an earlier save by a writable persister of the same guid.
            var writer = new Persister { Settings = new(kinds[PERSISTENCE_TYPE.READ_ONLY].Settings.guid, DATA_TAG.ROLE, PERSISTENCE_TYPE.READ_WRITE), State = new Villager { name = "kept" } };
            // A separate manager writes the "kept" record, since its writer shares a guid with the
            // read-only persister and two of the same guid cannot be saved together.
            var earlier = _t.NewManager();
            earlier.RegisterPersister(writer);
            _t.SaveAndWait(earlier);

            // No frame has run since the registrations, yet the read-only persister gets its data:
            // loading reaches pending persisters too.
            _t._manager.LoadAll();
            Assert.Equal(1, kinds[PERSISTENCE_TYPE.READ_ONLY].Loads);
            Assert.Equal("kept", kinds[PERSISTENCE_TYPE.READ_ONLY].State.name);
            _t.SaveAndWait(_t._manager);
            // Saved twice, because the read-only record has to be carried over by each save
            // although its persister is never asked for it.
            _t.SaveAndWait(_t._manager);
            Assert.Equal(0, kinds[PERSISTENCE_TYPE.READ_ONLY].Saves);
            Assert.Equal(0, kinds[PERSISTENCE_TYPE.DONOT_PERSIST].Saves);

            var names = new Dictionary<PERSISTENCE_TYPE, Persister>();
            foreach (var (type, p) in kinds)
            {
                names[type] = new Persister(DATA_TAG.ROLE, type) { Settings = p.Settings };
                // A marker that stays in place if nothing is loaded over it.
                names[type].State.name = "before loading";
            }
            var later = _t.NewManager();
            foreach (var p in names.Values) later.RegisterPersister(p);
            later.LoadAll();
            Assert.Equal(3, later.m_loadedDatas.Count); // all but DONOT_PERSIST
            Assert.Equal("kept", names[PERSISTENCE_TYPE.READ_ONLY].State.name);
            Assert.Equal("READ_WRITE", names[PERSISTENCE_TYPE.READ_WRITE].State.name);
            // Its record was saved and counts among the three above, but it is not handed to the
            // persister.
            Assert.Equal("before loading", names[PERSISTENCE_TYPE.WRITE_ONLY].State.name);
            Assert.Equal("before loading", names[PERSISTENCE_TYPE.DONOT_PERSIST].State.name);
        }

        /// <summary>
        /// Each row pairs a fragment of the expected message with a change made to the two
        /// persisters after a good save. The second row, for example, gives b the guid of a, so two
        /// records would collide.
        /// </summary>
        public static TheoryData<string, Action<Persister, Persister>> Mistakes => new()
        {
            { "no guid", (a, _) => a.Settings.guid = Guid.Empty },
            { "guid", (a, b) => b.Settings.guid = a.Settings.guid },
            { "saved no data", (a, _) => a.Saving = () => null },
            { "cannot be saved", (a, _) => a.Saving = () => new Data<object>(new Cycle()) },
            { "could not save its data: broken", (a, _) => a.Saving = () => throw new FormatException("broken") },
        };

        /// <summary>
        /// Its property returns the object itself, so writing it out property by property would
        /// never end.
        /// </summary>
        sealed class Cycle
        {
            public Cycle Self => this;
        }

        [Theory]
        [MemberData(nameof(Mistakes))]
        public void A_persister_that_cannot_be_saved_stops_the_save_with_a_reason_and_the_old_save_stays(string reason, Action<Persister, Persister> spoil)
        {
            Persister a = Resident("a", 1), b = Resident("b", 1);
            _t._manager.RegisterPersister(a);
            _t._manager.RegisterPersister(b);
            _t.SaveAndWait(_t._manager);
            var before = _t.SavedDocument();

            spoil(a, b);
            // The mistake is reported by SaveAll itself, not through the write it would have
            // returned.
            var error = Assert.Throws<InvalidOperationException>(() => _t._manager.SaveAll());
            Assert.Contains(reason, error.Message);
            // If a write had been started after all, it would land here and show up in the
            // comparison below.
            _t._engine.Saves.WaitForWrites();
            Assert.Equal(before, _t.SavedDocument());
        }

        [Fact]
        public void A_whole_file_that_is_not_persister_data_fails_the_load_and_loads_nothing()
        {
            // Well-formed JSON that the store reads without trouble; it is the manager that
            // rejects the guid. No earlier save exists, so there is no backup to fall back on.
            _t._engine.Saves.Current.SaveText(PersistentDataManager.VillageDocument, "{\"guid\":\"not a guid\"} {}\n");
            var p = new Persister();
            _t._manager.RegisterPersister(p);
            var read = _t._manager.LoadAll();
            Assert.Equal(SaveReadStatus.Failed, read.Status);
            // Records are counted from zero.
            Assert.Contains("record 0 has no usable guid", read.Problem);
            Assert.Empty(_t._manager.m_loadedDatas);
            Assert.Equal(0, p.Loads);
        }

        [Fact]
        public void A_whole_file_that_is_not_persister_data_gives_way_to_a_whole_backup_and_is_kept_aside()
        {
            var a = Resident("a", 7);
            _t._manager.RegisterPersister(a);
            _t.SaveAndWait(_t._manager);
            // Written over a good save, which thereby becomes the backup.
            _t._engine.Saves.Current.SaveText(PersistentDataManager.VillageDocument, "{\"guid\":\"not a guid\"} {}\n");
            _t._engine.Saves.WaitForWrites();

            var read = _t._manager.LoadAll();
            Assert.Equal(SaveReadStatus.LoadedFromBackup, read.Status);
            // The load succeeded, but Problem still tells why the main file was passed over.
            Assert.Contains("record 0 has no usable guid", read.Problem);
            Assert.Single(read.SetAside);
            Assert.Equal(1, a.Loads);
            // The backup is the save again: the next load reads it as it is.
            Assert.Equal(SaveReadStatus.Loaded, _t._manager.LoadAll().Status);
        }

        [Fact]
        public void A_persister_whose_loading_throws_is_logged_and_the_others_still_load()
        {
            Persister a = Resident("a", 1), b = Resident("b", 1);
            _t._manager.RegisterPersister(a);
            _t._manager.RegisterPersister(b);
            _t.SaveAndWait(_t._manager);
            a.Loading = () => throw new InvalidOperationException("broken villager");
            using var log = Log.Capture();
            Assert.Equal(SaveReadStatus.Loaded, _t._manager.LoadAll().Status);
            Assert.Contains(log.At(LogLevel.Error), e => e.Contains("broken villager"));
            // a counts 1 although its loading threw, and b, registered after it, was still loaded.
            Assert.Equal((1, 1), (a.Loads, b.Loads));
        }

        [Fact]
        public void A_document_in_memory_goes_from_one_manager_to_another_without_the_store_and_one_that_is_not_data_loads_nothing()
        {
            // Signed out on purpose: SaveAll and LoadAll would throw now, so the bytes cannot have
            // passed through the store.
            _t._engine.Saves.CurrentAccountId = null;
            var ada = Resident("阿明", 0.5f);
            _t._manager.RegisterPersister(ada);
            var document = _t._manager.SaveToBytes();

            var manager = _t.NewManager();
            var again = new Persister();
            // Records find their persister by settings, so the new one takes over ada's.
            again.SetDataSettings(ada.Settings);
            manager.RegisterPersister(again);
            manager.LoadFromBytes(document);
            Assert.Equal(("阿明", 1), (again.State.name, again.Loads));
            Assert.Equal(document, manager.SaveToBytes());

            // Throws where LoadAll returns a Failed status. The record loaded before is dropped as
            // well, and Loads stays at 1.
            Assert.Throws<InvalidDataException>(() => manager.LoadFromBytes("{\"guid\":\"not a guid\"} {}\n"u8.ToArray()));
            Assert.Empty(manager.m_loadedDatas);
            Assert.Equal(1, again.Loads);
        }

        [Fact]
        public void Without_a_signed_in_account_saving_says_so()
        {
            _t._engine.Saves.CurrentAccountId = null;
            Assert.Throws<InvalidOperationException>(() => _t._manager.SaveAll());
            Assert.Throws<InvalidOperationException>(() => _t._manager.LoadAll());
        }
    }
}
