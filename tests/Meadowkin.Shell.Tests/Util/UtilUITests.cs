using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.UI;
using U = Meadowkin.Shell.Util;

namespace Meadowkin.Shell.Tests.Utilities;

public sealed class UtilUITests : IDisposable
{
    // 1280x720 headless screen, orthographic size 3.6: 100 pixels per world unit, the origin at (640, 360).
    readonly Engine.Engine _engine = new(new HeadlessBackend(0.02));

    public UtilUITests()
    {
        var o = new SceneObject(_engine, "Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        o.AddComponent<Camera>().OrthographicSize = 3.6f;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void UI_positions_map_through_the_screen_to_the_world_with_the_vertical_axis_flipped()
    {
        var root = GRoot.inst;
        var panel = new GComponent();
        root.AddChild(panel);
        panel.SetXY(root.width / 2, 0);
        var item = new GComponent();
        panel.AddChild(item);
        item.SetXY(0, root.height / 4);

        // A quarter of the root's height below the top edge: a quarter of 720 pixels above the centre line.
        var world = U.FGUIScreenToWorld(item);
        Assert.Equal(0f, world.X, 3);
        Assert.Equal(1.8f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);

        // A missing object stands at the root's zero point, the top-left corner of the screen.
        var corner = U.FGUIScreenToWorld(null);
        Assert.Equal(-6.4f, corner.X, 3);
        Assert.Equal(3.6f, corner.Y, 3);
    }

    [Fact]
    public void Render_mode_is_set_on_the_container_and_a_missing_one_is_ignored()
    {
        var component = new GComponent();
        U.SetFGRenderMode(component.container, RenderMode.WorldSpace);
        Assert.Equal(RenderMode.WorldSpace, component.container.renderMode);
        U.SetFGRenderMode(null, RenderMode.ScreenSpaceCamera);
    }

    [Fact]
    public void A_package_path_of_one_segment_loads_nothing_and_a_longer_one_asks_for_the_description_bundle_first()
    {
        U.AddFGPackage("Main");
        U.AddFGPackage("");
        var e = Assert.ThrowsAny<Exception>(() => U.AddFGPackage("UI/Main"));
        Assert.Contains("AllUi/MainDesc", e.Message);
    }
}
