/*
 * Builds a plain-class copy of a village's saved data, so that System.Text.Json can serialise the
 * same content through a source-generated context. VillageGraph.Of takes the saved object untyped
 * and walks it by reflection: Get fetches a field that must be there, and Copy fills a state class
 * by matching field names. Nested objects have types of their own on each side, so Of copies them
 * separately and attaches them afterwards. The context includes fields, since the state classes
 * have no properties.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Meadowkin.Bench.Village;

// The village's saved data as plain classes of this program, field for field as the rules' own: the baseline
// serialises this graph with a source-generated context.

public sealed class HealthState { public float hp, maxHp; }

/// <summary>
/// The field names are the keys Copy looks up in the source, so a renamed field raises no error and
/// keeps its initial value.
/// </summary>
public sealed class VillagerState
{
    public int uid;
    public string name = "";
    public float x, y;
    public int job;
    public bool auto;
    public float hunger, sickHours;
    public int home, carryResource, carryAmount;
    public float starvingHours;
    public int coldNights;
    public float[] skill = [];
    public int toolRounds, arrivedDay;
    public HealthState health = new();
}

public sealed class CropState { public int stage, cellsDone; public float cellWork; public int sown; public float growth, care; }

public sealed class BuildingState
{
    public int uid;
    public uint kind;
    public float x, y, width, height;
    public int spot;
    public bool built;
    public float progress;
    public int[] buffer = [];
    /// <summary>
    /// Null when the building's data holds no crop.
    /// </summary>
    public CropState? crop;
    public bool cold;
    public float durable;
}

public sealed class PlaceState { public int uid; public string kind = ""; public float x, y, amount; public bool hidden; public int boundBuilding; }

public sealed class DogState { public int uid; public float x, y; public HealthState health = new(); }

public sealed class InfoState { public int day, clock, nextUid, namesGiven, villagers, dogs, buildings, places; }

public sealed class VillageGraph
{
    public InfoState info = new();
    public int[] stock = [];
    public int day, seasonIndex, seasonDay, hour, minute;
    public int weather, nextWeather;
    public bool snowOnGround;
    public int research;
    public float researchProgress;
    public List<int> researchDone = [], goalsDone = [];
    public int level, openSpots;
    public List<VillagerState> villagers = [];
    public List<DogState> dogs = [];
    public List<BuildingState> buildings = [];
    public List<PlaceState> places = [];

    /// <summary>The same village as the rules' saved village (a <c>SavedVillage</c>, read by field names).</summary>
    public static VillageGraph Of(object saved)
    {
        var g = new VillageGraph { info = Copy<InfoState>(Get(saved, "info")) };
        // The array is taken by reference, as are those Copy assigns, so the graph shares them
        // with the saved object; the lists of finished research and goals are copied into new
        // ones.
        g.stock = (int[])Get(Get(saved, "stock"), "amounts");
        var calendar = Get(saved, "calendar");
        (g.day, g.seasonIndex, g.seasonDay) = ((int)Get(calendar, "day"), (int)Get(calendar, "seasonIndex"), (int)Get(calendar, "seasonDay"));
        (g.hour, g.minute) = ((int)Get(Get(saved, "clock"), "hour"), (int)Get(Get(saved, "clock"), "minute"));
        var weather = Get(saved, "weather");
        (g.weather, g.nextWeather, g.snowOnGround) = ((int)Get(weather, "now"), (int)Get(weather, "next"), (bool)Get(weather, "snowOnGround"));
        var research = Get(saved, "research");
        (g.research, g.researchProgress, g.researchDone) = ((int)Get(research, "current"), (float)Get(research, "progress"), [.. (List<int>)Get(research, "done")]);
        g.goalsDone = [.. (List<int>)Get(Get(saved, "goals"), "done")];
        (g.level, g.openSpots) = ((int)Get(Get(saved, "level"), "level"), (int)Get(Get(saved, "level"), "openSpots"));
        foreach (var v in (IEnumerable)Get(saved, "villagers"))
        {
            // A villager's record keeps its health beside its data, whereas a dog's record holds
            // both its own fields and its health.
            var state = Copy<VillagerState>(Get(v, "data"));
            state.health = Copy<HealthState>(Get(v, "health"));
            g.villagers.Add(state);
        }
        foreach (var d in (IEnumerable)Get(saved, "dogs"))
        {
            var state = Copy<DogState>(d);
            state.health = Copy<HealthState>(Get(d, "health"));
            g.dogs.Add(state);
        }
        foreach (var b in (IEnumerable)Get(saved, "buildings"))
        {
            var data = Get(b, "data");
            var state = Copy<BuildingState>(data);
            // Read without Get, which would throw on the null that a building without a crop
            // holds.
            if (data.GetType().GetField("crop")!.GetValue(data) is { } crop) state.crop = Copy<CropState>(crop);
            // Durability comes from the building's record, not from its data, so Copy on the data
            // cannot supply it.
            state.durable = (float)Get(b, "durable");
            g.buildings.Add(state);
        }
        // Each element is a key and value pair, as a dictionary yields; only the value is kept.
        foreach (var p in (IEnumerable)Get(saved, "places")) g.places.Add(Copy<PlaceState>(p.GetType().GetProperty("Value")!.GetValue(p)!));
        return g;
    }

    /// <summary>
    /// Finds public fields only, not properties, and throws the same exception for a missing field
    /// as for one holding null.
    /// </summary>
    static object Get(object o, string field) => o.GetType().GetField(field)?.GetValue(o) ?? throw new MissingFieldException(o.GetType().Name, field);

    /// <summary>The fields of the same names and of plain types (numbers, texts, arrays of numbers); others are copied by the caller.</summary>
    static T Copy<T>(object from) where T : new()
    {
        var to = new T();
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A name the source lacks is skipped, leaving the initial value from the class.
            if (from.GetType().GetField(f.Name) is not { } source) continue;
            var value = source.GetValue(from);
            // A null overwrites the initial value, so a text that starts as "" can end up null. A
            // nested object of another type passes neither test and is left for Of to fill.
            if (value is null || f.FieldType.IsAssignableFrom(value.GetType())) f.SetValue(to, value);
            else if (value is Enum) f.SetValue(to, Convert.ToInt32(value));
        }
        return to;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VillageGraph))]
internal sealed partial class VillageGraphJson : JsonSerializerContext;
