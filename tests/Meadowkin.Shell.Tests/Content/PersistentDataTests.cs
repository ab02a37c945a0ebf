/*
 * Pins down how PersistentDataManager defers work to the engine's frames. Registrations and
 * scheduled actions wait in the manager's onSchedule queue until Frame ticks the headless engine,
 * which runs the manager as a component of a scene object. Tests act on the manager, tick, then
 * read its public collections.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Content;

public sealed class PersistentDataTests : IDisposable
{
    readonly Meadowkin.Engine.Engine _engine = new(new HeadlessBackend(0.02));
    readonly PersistentDataManager _manager;

    public PersistentDataTests() => _manager = new SceneObject(_engine, "data").AddComponent<PersistentDataManager>();

    public void Dispose() => _engine.Dispose();

    void Frame() => _engine.Tick(0.02);

    /// <summary>
    /// Instances compare by reference and carry different Guids, so the expected lists name exact
    /// persisters.
    /// </summary>
    sealed class Persister : IDataPersister
    {
        public DataSettings Settings = new(Guid.NewGuid(), DATA_TAG.ROLE, PERSISTENCE_TYPE.READ_WRITE);
        public DataSettings GetDataSettings() => Settings;
        public void SetDataSettings(DataSettings ds) => Settings = ds;
        public Data SaveData() => new Data<int, string>(3, "三");
        public void LoadData(Data data) { }
    }

    [Fact]
    public void Registrations_take_effect_on_the_next_frame_together_and_in_call_order()
    {
        // Four calls queue for one frame: a twice, which must leave a single entry, then b added
        // and removed in that order, which must leave none.
        var a = new Persister();
        var b = new Persister();
        _manager.RegisterPersister(a);
        _manager.RegisterPersister(a);
        _manager.RegisterPersister(b);
        _manager.UnregisterPersister(b);
        Assert.Empty(_manager.m_dataPersisters);
        Frame();
        Assert.Equal([a], _manager.m_dataPersisters);
        Assert.Empty(_manager.onSchedule);
    }

    [Fact]
    public void An_action_scheduled_by_a_running_action_runs_on_the_following_frame_instead_of_being_lost()
    {
        var late = new Persister();
        // The first frame runs the outer action, which queues the registration; that waits in
        // onSchedule until the second frame.
        _manager.AddSchedule(() => _manager.RegisterPersister(late));
        Frame();
        Assert.Empty(_manager.m_dataPersisters);
        Assert.Single(_manager.onSchedule);
        Frame();
        Assert.Equal([late], _manager.m_dataPersisters);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        var p = new Persister();
        // Queued ahead of the registration, so p reaches the list only if the run goes on past the
        // exception.
        _manager.AddSchedule(() => throw new InvalidOperationException("broken action"));
        _manager.RegisterPersister(p);
        using var log = Log.Capture();
        Frame();
        Assert.Contains(log.Entries, e => e.Message.Contains("broken action"));
        Assert.Equal([p], _manager.m_dataPersisters);
    }

    [Fact]
    public void A_pending_action_can_be_taken_back_and_loading_discards_loaded_data()
    {
        int runs = 0;
        // Kept in a local because removal needs a delegate equal to the scheduled one; a second
        // lambda would not match.
        Action count = () => runs++;
        _manager.AddSchedule(count);
        Assert.True(_manager.RemoveSchedule(count));
        Frame();
        Assert.Equal(0, runs);

        _manager.LoadAll(); // nothing loaded: nothing happens
        var settings = new DataSettings();
        Assert.Equal((Guid.Empty, DATA_TAG.NONE, PERSISTENCE_TYPE.READ_WRITE), (settings.guid, settings.dataTag, settings.persistenceType));
        _manager.m_loadedDatas[settings] = new Data<float>(1.5f);
        _manager.LoadAll();
        Assert.Empty(_manager.m_loadedDatas);
    }
}
