/*
 * Checks the order in which sprites are drawn by running real frames on a headless backend and
 * comparing object names. Each test creates its own engine, adds the camera first and then the
 * sprites, and passes both engine and backend to DrawOrder, which renders one more frame and
 * returns the names from back to front. Tests that change a sprite or the camera call DrawOrder
 * again, so they also show that the next frame picks up the change.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class SortingTests
{
    /// <summary>
    /// The recorder must be attached before the tick, because it collects draws while the frame
    /// runs. A new one per call keeps earlier frames out of the result.
    /// </summary>
    static IReadOnlyList<string> DrawOrder(Engine engine, HeadlessBackend backend)
    {
        using var recorder = new DrawRecorder(backend);
        engine.Ticks(1);
        return recorder.DrawOrder;
    }

    [Fact]
    public void Layer_then_order_then_distance_then_creation()
    {
        // Ground is defined before Top, and the expected order follows that, with sprites left on
        // the Default layer drawn ahead of both.
        SortingLayer.Define("SortTests.Ground");
        SortingLayer.Define("SortTests.Top");
        using var engine = TestEngine.Create(out var backend);
        RenderScene.AddCamera();
        // Created first but expected last, so creation order alone cannot produce the expected
        // list.
        var top = RenderScene.AddSprite("top", Vector3.Zero);
        top.SortingLayerName = "SortTests.Top";
        var groundHigh = RenderScene.AddSprite("groundHigh", Vector3.Zero);
        groundHigh.SortingLayerName = "SortTests.Ground";
        groundHigh.SortingOrder = 5;
        var groundLow = RenderScene.AddSprite("groundLow", Vector3.Zero);
        groundLow.SortingLayerName = "SortTests.Ground";
        groundLow.SortingOrder = -5;
        // Same layer and order: the one further from the camera (larger z) draws first.
        RenderScene.AddSprite("near", new Vector3(0, 0, -1));
        RenderScene.AddSprite("far", new Vector3(0, 0, 2));
        // All equal: creation order.
        RenderScene.AddSprite("first", Vector3.Zero);
        RenderScene.AddSprite("second", Vector3.Zero);

        Assert.Equal(["far", "first", "second", "near", "groundLow", "groundHigh", "top"], DrawOrder(engine, backend));

        // Raising -5 to 10 moves it past groundHigh's 5, while the layer still keeps both below
        // "top".
        groundLow.SortingOrder = 10;
        Assert.Equal(["far", "first", "second", "near", "groundHigh", "groundLow", "top"], DrawOrder(engine, backend));
    }

    [Fact]
    public void Custom_axis_draws_higher_objects_first()
    {
        using var engine = TestEngine.Create(out var backend);
        var camera = RenderScene.AddCamera();
        camera.TransparencySortMode = TransparencySortMode.CustomAxis;
        camera.TransparencySortAxis = Vector3.UnitY;
        RenderScene.AddSprite("low", new Vector3(0, -1, 0));
        // The x offsets of 0.2 and -0.2 have no effect on a Y axis sort; the keys are y = 1, 0 and
        // -1, highest first.
        RenderScene.AddSprite("high", new Vector3(0.2f, 1, 0));
        RenderScene.AddSprite("middle", new Vector3(-0.2f, 0, 0));
        Assert.Equal(["high", "middle", "low"], DrawOrder(engine, backend));

        // The camera is orthographic and the three sprites share z = 0, so their depths tie and
        // creation order decides.
        camera.TransparencySortMode = TransparencySortMode.Default;
        Assert.Equal(["low", "high", "middle"], DrawOrder(engine, backend));
    }

    [Fact]
    public void Perspective_mode_sorts_by_distance_from_the_camera_and_orthographic_mode_by_depth()
    {
        using var engine = TestEngine.Create(out var backend);
        var camera = RenderScene.AddCamera();
        camera.Orthographic = false;
        // "side" is nearer in depth (10 against 10.3) but further from the camera's position (10.44).
        RenderScene.AddSprite("side", new Vector3(3, 0, 0));
        RenderScene.AddSprite("centre", new Vector3(0, 0, 0.3f));
        Assert.Equal(["side", "centre"], DrawOrder(engine, backend));
        // The camera itself stays in perspective; the sort mode alone switches the key to depth,
        // where 10.3 is further than 10 and the order flips.
        camera.TransparencySortMode = TransparencySortMode.Orthographic;
        Assert.Equal(["centre", "side"], DrawOrder(engine, backend));
    }

    [Fact]
    public void Order_follows_moves_and_new_renderers_after_steady_frames()
    {
        using var engine = TestEngine.Create(out var backend);
        var camera = RenderScene.AddCamera();
        camera.TransparencySortMode = TransparencySortMode.CustomAxis;
        camera.TransparencySortAxis = Vector3.UnitY;
        var a = RenderScene.AddSprite("a", new Vector3(0, 1, 0));
        RenderScene.AddSprite("b", new Vector3(0, 0, 0));
        // Several unchanged frames come first, so an order carried over from them would show up as
        // a wrong result after the move below.
        engine.Ticks(3);
        Assert.Equal(["a", "b"], DrawOrder(engine, backend));

        a.Transform.LocalPosition = new Vector3(0, -1, 0);
        Assert.Equal(["b", "a"], DrawOrder(engine, backend));
        RenderScene.AddSprite("c", new Vector3(0, 2, 0));
        Assert.Equal(["c", "b", "a"], DrawOrder(engine, backend));
    }

    [Fact]
    public void Material_render_queue_comes_before_layers()
    {
        using var engine = TestEngine.Create(out var backend);
        RenderScene.AddCamera();
        var late = RenderScene.AddSprite("late", Vector3.Zero);
        // An order of -100 would put this sprite first if it were compared before the render
        // queue; queue 4000 still sends it last.
        late.SortingOrder = -100;
        late.Material = new Material { RenderQueue = 4000 };
        RenderScene.AddSprite("plain", Vector3.Zero);
        Assert.Equal(["plain", "late"], DrawOrder(engine, backend));
    }

    [Fact]
    public void Sorting_layer_names_are_checked()
    {
        using var engine = TestEngine.Create();
        var r = RenderScene.AddSprite("s", Vector3.Zero);
        // The rejected assignment must leave the renderer on its previous layer, and the message
        // lists the known name "Default" beside the missing one.
        var e = Assert.Throws<ArgumentException>(() => r.SortingLayerName = "SortTests.Missing");
        Assert.Contains("SortTests.Missing", e.Message);
        Assert.Contains("Default", e.Message);
        Assert.Equal(SortingLayer.DefaultName, r.SortingLayerName);
        Assert.Equal(SortingLayer.Define("SortTests.Again"), SortingLayer.Define("SortTests.Again"));
        // Out-of-range orders are clamped to 32767; a plain cast to short would wrap 100000 round
        // to -31072 and draw the sprite far too early.
        r.SortingOrder = 100_000;
        Assert.Equal(short.MaxValue, r.SortingOrder);
    }
}
