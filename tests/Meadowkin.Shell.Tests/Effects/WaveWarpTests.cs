/*
 * Checks that WaveWarp adds one effect pass to the camera on its own object and fills the pass's
 * material from its fields each frame. The constructor wraps a recorder around the headless
 * backend; a test changes the warp, runs a frame and reads the recorded passes.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Effects;

public sealed class WaveWarpTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();
    readonly DrawRecorder _recorder;
    readonly Camera _camera;

    public WaveWarpTests()
    {
        _recorder = new DrawRecorder((HeadlessBackend)_engine.Backend);
        var o = new SceneObject("Map Camera") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = o.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The recorder was built on the engine's backend, so it is released before the engine.
        _recorder.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Only the last frame counts: after a second frame the tests still expect a single pass.
    /// </summary>
    RecordedDraw[] Passes() => _recorder.Draws.Where(d => d.Kind == RecordedKind.Effect).ToArray();

    [Fact]
    public void Each_frame_the_pass_carries_the_current_parameters()
    {
        var warp = _camera.SceneObject.AddComponent<WaveWarp>();
        _engine.Ticks();
        var pass = Assert.Single(Passes());
        Assert.Equal(WaveWarp.WarpShader, pass.Name);
        var material = pass.Material!;
        Assert.Equal((0.15f, 1f), (material.GetFloat("_UVScale"), material.GetFloat("_NoiseTimeScale")));
        // No noise texture was assigned, so the warp supplies a generated one.
        var generated = material.GetTexture("_NoiseTex");
        Assert.NotNull(generated);

        var noise = new Texture2D(8, 8, "authored noise");
        warp.uvScale = 0.4f;
        warp.noiseTimeScale = 2.5f;
        warp.noiseTexure = noise;
        // Changed fields reach the material with the next frame, without any call to the warp.
        _engine.Ticks();
        material = Assert.Single(Passes()).Material!;
        Assert.Equal((0.4f, 2.5f), (material.GetFloat("_UVScale"), material.GetFloat("_NoiseTimeScale")));
        Assert.Same(noise, material.GetTexture("_NoiseTex"));

        warp.SceneObject.GetComponent<WaveWarp>()!.Enabled = false;
        _engine.Ticks();
        Assert.Empty(Passes());
        warp.Enabled = true;
        _engine.Ticks();
        Assert.Single(Passes());
        // Switching off and on again must not leave a second entry on the camera.
        Assert.Single(_camera.Effects);

        EngineObject.Destroy(warp);
        // The warp owns its generated texture and destroys it along with itself, even though the
        // authored noise had taken its place in the material.
        Assert.True(generated!.IsDestroyed);
        _engine.Ticks();
        Assert.Empty(Passes());
    }

    [Fact]
    public void Without_a_shader_or_a_camera_the_image_stays_as_it_is()
    {
        var warp = _camera.SceneObject.AddComponent<WaveWarp>();
        // Cleared before the first frame; without a shader the warp is not even listed among the
        // camera's effects.
        warp.shader = null;
        var elsewhere = new SceneObject("no camera").AddComponent<WaveWarp>();
        _engine.Ticks(2);
        Assert.Empty(Passes());
        Assert.Empty(_camera.Effects);
        Assert.Null(elsewhere.TargetCamera);

        // The warp keeps checking, so a shader assigned later brings the pass up on the next
        // frame.
        warp.shader = WaveWarp.WarpShader;
        _engine.Ticks();
        Assert.Single(Passes());
    }
}
