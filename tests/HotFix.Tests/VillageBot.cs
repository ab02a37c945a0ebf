using System.Collections;
using Meadowkin.Engine;

namespace HotFix.Tests;

/// <summary>
/// A small player for scripted village runs, reaching the rules only by names: each game hour it builds what the
/// village lacks (a house when beds run short, a storehouse when a store fills, a field, then the buildings of
/// the chain as levels and research allow: a guard post and a healer's hut among them), starts the research
/// there is, and puts villagers to the jobs the village would not choose by itself (explorer, watchman, guards).
/// </summary>
internal sealed class VillageBot
{
    readonly Launch _launch;
    readonly Village _village;
    readonly object _construction, _stock, _research, _jobs, _buildings, _people, _map;
    readonly IDictionary _buildingRows, _researchRows;
    readonly List<(uint Kind, string Why)> _built = [];

    public VillageBot(Launch launch, Village village)
    {
        _launch = launch;
        _village = village;
        _construction = village.Part("construction");
        _stock = village.Part("stock");
        _research = village.Part("research");
        _jobs = village.Part("jobs");
        _buildings = village.Part("buildings");
        _people = village.Part("people");
        _map = launch.Get(village.Game, "map")!;
        var config = village.Part("config");
        _buildingRows = (IDictionary)launch.Mgr.GetField(config, "buildings")!;
        _researchRows = (IDictionary)launch.Mgr.GetField(config, "research")!;
    }

    /// <summary>What the bot has put on spots, in order.</summary>
    public IReadOnlyList<(uint Kind, string Why)> built => _built;

    /// <summary>The costs (Amounts of the tables) of what the last round began: sites and research.</summary>
    public List<object> paid { get; } = [];

    /// <summary>One decision round; call it once a game hour.</summary>
    public void Play()
    {
        paid.Clear();
        int population = (int)_launch.Get(_people, "population")!, beds = (int)_launch.Get(_buildings, "beds")!;
        if (beds - population < 2) TryBuild(2003, "beds") ;
        if (beds - population < 2) TryBuild(2002, "beds");
        if (Count(2001) < 4) TryBuild(2001, "food");
        foreach (uint kind in Chain)
            if (Count(kind) == 0) TryBuild(kind, "the chain");
        if ((StoreIsFull() && Count(2004) < 3) || Count(2004) < 2) TryBuild(2004, "room");
        // The research the chain's buildings wait for, in the chain's order, then the rest in the table's.
        if (_launch.Get(_research, "current") is null)
            foreach (var id in _researchRows.Keys.Cast<int>().OrderBy(ChainOrder).ThenBy(id => id))
                if ((bool)_village.Call(_research, "Begin", id)!)
                {
                    paid.Add(_launch.Mgr.GetField(_researchRows[id]!, "cost")!);
                    break;
                }
        Staff("explorer");
        Staff("watchman");
        Staff("guard", 2);
    }

    /// <summary>The buildings the bot puts up, one of each, in this order.</summary>
    static readonly uint[] Chain = [2011, 2016, 2006, 2007, 2005, 2013, 2010, 2015, 2009, 2008];

    /// <summary>The place in the chain of the building a research opens; past the chain for the others.</summary>
    int ChainOrder(int research)
    {
        for (int i = 0; i < Chain.Length; i++)
            if ((int)_launch.Mgr.GetField(_buildingRows[Chain[i]]!, "research")! == research) return i;
        return Chain.Length;
    }

    int Count(uint kind)
    {
        int n = 0;
        foreach (Behaviour b in (IEnumerable)_launch.Get(_buildings, "all")!)
            if ((uint)_launch.Get(b, "id")! == kind) n++;
        return n;
    }

    bool StoreIsFull()
    {
        var rows = ((IEnumerable)_launch.Get(_stock, "rows")!).Cast<object>().ToList();
        for (int r = 0; r < rows.Count; r++)
            if ((bool)_launch.Mgr.GetField(rows[r]!, "stored")! && (int)_village.Call(_stock, "RoomFor", r)! == 0) return true;
        return false;
    }

    /// <summary>Puts a building of the kind on the first open, free spot that takes it, when the village can pay.</summary>
    public bool TryBuild(uint kind, string why)
    {
        var spots = ((IEnumerable)_launch.Get(_map, "spots")!).Cast<object>().ToList();
        for (int i = 0; i < spots.Count; i++)
        {
            if (_village.Call(_construction, "Build", kind, i) is null) continue;
            _built.Add((kind, why));
            paid.Add(_launch.Mgr.GetField(_buildingRows[kind]!, "cost")!);
            return true;
        }
        return false;
    }

    /// <summary>Puts villagers to a job until <paramref name="wanted"/> do it, as far as the job has room.</summary>
    void Staff(string key, int wanted = 1)
    {
        var job = _village.Call(_village.Part("config"), "Job", key)!;
        int holding = (int)_village.Call(_jobs, "CountOf", job)!;
        if (holding >= wanted || (int)_village.Call(_jobs, "CapacityOf", job)! <= holding) return;
        foreach (var v in _village.Villagers)
        {
            if (!(bool)_launch.Get(v, "isAuto")!) continue;
            _village.Call(_jobs, "Assign", v, job);
            return;
        }
    }
}
