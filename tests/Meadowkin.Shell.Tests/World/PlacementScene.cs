using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.World;

/// <summary>
/// The hot-fix fixture loaded, with build spots, obstacles and dragged buildings made of 2D triggers: a
/// building is a picture with a script component, and a child "Prebuilt" that carries the trigger and the
/// <see cref="PrebuiltCollider"/>. Moving a thing runs the engine's physics step, which sends the overlaps.
/// </summary>
internal sealed class PlacementScene : IDisposable
{
    public readonly Host Host = new();

    public PlacementScene()
    {
        HouseTrace.Clear();
        OreTrace.Clear();
        Shown.Clear();
    }

    public Engine.Engine Engine => Host.Engine;

    /// <summary>A 2 × 2 spot at <paramref name="at"/> with a hint, a sprite and a foot 0.5 below its middle.</summary>
    public BuildSpot Spot(string name, Vector2 at, uint[] ids, bool canBuildOther = false)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        new SceneObject(Engine, BuildSpot.BuildHintName, o.Transform);
        new SceneObject(Engine, BuildSpot.SpriteName, o.Transform).AddComponent<SpriteRenderer>();
        new SceneObject(Engine, BuildSpot.FootName, o.Transform).Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var spot = new BuildSpot { isCanBuildOther = canBuildOther };
        spot.ids.AddRange(ids);
        o.AddExisting(spot);
        return spot;
    }

    /// <summary>A plain 1 × 1 trigger (a rock, a fence) with a tag.</summary>
    public SceneObject Obstacle(string name, Vector2 at, string tag = "Untagged")
    {
        var o = new SceneObject(Engine, name) { Tag = tag };
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>();
        return o;
    }

    /// <summary>A thing of script type <paramref name="type"/> with its prebuilt trigger (1 × 1).</summary>
    public Dragged Thing(string name, Vector2 at, string type = "House", int id = 1, bool specificSpot = true, bool picture = true)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var renderer = picture ? o.AddComponent<SpriteRenderer>() : null;
        var script = Host.Add(o, type);
        if (type == "House")
        {
            Set(script, "id", id);
            Set(script, "isSpecificSpot", specificSpot);
        }
        var child = new SceneObject(Engine, "Prebuilt", o.Transform);
        child.AddComponent<BoxCollider2D>();
        return new Dragged(this, o, script, renderer, child.AddComponent<PrebuiltCollider>());
    }

    public void Set(object script, string property, object value) => Host.Domain.Invoke(script, "set_" + property, [value]);

    public object? Get(object script, string property) => Host.Domain.Invoke(script, "get_" + property, null);

    public void Dispose() => Host.Dispose();

    /// <summary>The calls placement made on fixture houses, in order.</summary>
    public List<string> HouseTrace => Host.Trace("House");

    /// <summary>The buildings that fixture ores were bound to.</summary>
    public List<string> OreTrace => Host.Trace("Ore");

    /// <summary>What the script UI base was asked to show ("error:67").</summary>
    public List<string> Shown => (List<string>)Host.Static("FUIBase", "shown")!;
}

internal sealed record Dragged(PlacementScene Scene, SceneObject Root, object Script, SpriteRenderer? Picture, PrebuiltCollider Prebuilt)
{
    public Vector2 Position => new(Root.Transform.Position.X, Root.Transform.Position.Y);

    /// <summary>Moves the thing and runs a frame, so the physics step reports what it now overlaps.</summary>
    public Dragged MoveTo(float x, float y)
    {
        Root.Transform.Position = new Vector3(x, y, 0);
        Scene.Host.Ticks(1);
        return this;
    }

    public Color Tint => Picture!.Color;

    public object? Spot => Scene.Get(Script, "buildSpot");
}
