/*
 * Checks how MaterialSet clamps its progress and writes its fields into the property block of the
 * sprite renderer beside it. Application.IsPlaying decides the path: in the game it writes once
 * and destroys itself, in a preview it stays and writes again when a field changes. ProgressSprite
 * builds the pair, and the work happens in the engine frames that a test runs afterwards.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Effects;

public sealed class MaterialSetTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    static (SpriteRenderer Renderer, MaterialSet Set) ProgressSprite(float progress)
    {
        var o = new SceneObject("building");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Material = new Material(MaterialSet.ProgressShader);
        var set = o.AddComponent<MaterialSet>();
        set.progress = progress;
        return (renderer, set);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void In_the_game_the_values_are_written_once_without_the_progress_and_the_component_leaves(float given, float clamped)
    {
        var (renderer, set) = ProgressSprite(given);
        set.angelYSet = new Vector2(0.1f, 0.2f);
        set.edgeEffect = false;
        _engine.Ticks();

        Assert.Equal(clamped, set.progress);
        Assert.Same(renderer.Material, set.Material);
        var block = renderer.PropertyBlock!;
        // In the game the progress is clamped on the component but left out of the block.
        Assert.False(block.Properties.Has("_Progress"));
        // The test sets none of these four, so they are the component's defaults.
        Assert.Equal((0.68f, 0f, 0.63f, 0.15f),
            (block.GetFloat("_AngleStartPointL"), block.GetFloat("_AngleL"), block.GetFloat("_AngleStartPointR"), block.GetFloat("_AngleR")));
        // The two parts of angelYSet go to separate shader values, X to the start point and Y to
        // its angle; the switched-off edge effect becomes 0.
        Assert.Equal((0.1f, 0.2f, 1f, 0f),
            (block.GetFloat("_StartPointY"), block.GetFloat("_StartPointYAngle"), block.GetFloat("_Max"), block.GetFloat("_HaveEdgeEffect")));
        Assert.True(set.IsDestroyed);
        Assert.False(renderer.IsDestroyed);
    }

    [Fact]
    public void In_a_preview_it_follows_changes_and_writes_nothing_while_nothing_changes()
    {
        // This has to come before the first frame, or the component would write once and leave.
        _engine.Application.IsPlaying = false;
        var (renderer, set) = ProgressSprite(0.5f);
        var own = new MaterialPropertyBlock();
        own.SetFloat("_Other", 7f);
        renderer.SetPropertyBlock(own);
        _engine.Ticks();

        var block = renderer.PropertyBlock!;
        // A block already on the renderer is reused, so values from elsewhere, such as _Other,
        // survive.
        Assert.Same(own, block);
        Assert.Equal((0.5f, 1f, 7f), (block.GetFloat("_Progress"), block.GetFloat("_HaveEdgeEffect"), block.GetFloat("_Other")));
        int version = block.Properties.Version;
        _engine.Ticks(3);
        // The version stands for writes to the block: three idle frames must not raise it.
        Assert.Equal(version, block.Properties.Version);
        Assert.False(set.IsDestroyed);

        set.progress = 3f;
        set.max = 0.8f;
        _engine.Ticks();
        // The given 3 is clamped to 1 both in the field and in the block.
        Assert.Equal((1f, 1f, 0.8f), (set.progress, block.GetFloat("_Progress"), block.GetFloat("_Max")));
        version = block.Properties.Version;
        _engine.Ticks();
        // The clamped value is its own copy, so it does not count as a change again.
        Assert.Equal(version, block.Properties.Version);
    }

    [Fact]
    public void Without_a_sprite_renderer_it_only_clamps()
    {
        var set = new SceneObject("bare").AddComponent<MaterialSet>();
        set.progress = 2f;
        _engine.Ticks();
        Assert.Equal(1f, set.progress);
        // With no renderer there is no material to take, yet the frame still clamps 2 to 1.
        Assert.Null(set.Material);
    }
}
