using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Writes the inputs of a sprite's progress shader (<see cref="ProgressShader"/>) into its renderer's property
/// block. In the game the values are written once on the first frame and the component then removes itself;
/// while content is previewed (<see cref="Application.IsPlaying"/> false) it follows every change, and only
/// then writes "_Progress", which the game sets on the material itself.
/// </summary>
public sealed class MaterialSet : Behaviour
{
    public const string ProgressShader = "Shaders/sprite-progress.fs";

    public float progress = 1f;
    public Vector4 angelSet = new(0.68f, 0f, 0.63f, 0.15f);
    public Vector2 angelYSet = Vector2.Zero;
    public float max = 1f;
    public bool edgeEffect = true;

    float m_progress = 1f;
    Vector4 m_angelSet = new(0.68f, 0f, 0.63f, 0.15f);
    Vector2 m_angelYSet = Vector2.Zero;
    float m_max = 1f;
    bool m_edgeEffect = true;

    SpriteRenderer? m_renderer;
    Material? m_material;
    MaterialPropertyBlock? m_block;

    /// <summary>The renderer's material found on the first frame, or null.</summary>
    public Material? Material => m_material;

    protected override void OnFirstFrame()
    {
        m_renderer = GetComponent<SpriteRenderer>();
        m_material = m_renderer?.Material;
        ApplyProgressSetting();
    }

    protected override void OnFrame()
    {
        if (Engine.Application.IsPlaying)
        {
            Destroy(this);
            return;
        }
        if (Changed()) ApplyProgressSetting();
    }

    bool Changed() =>
        progress != m_progress || angelSet != m_angelSet || angelYSet != m_angelYSet || max != m_max || edgeEffect != m_edgeEffect;

    public void ApplyProgressSetting()
    {
        progress = Math.Clamp(progress, 0f, 1f);
        m_progress = progress;
        m_angelSet = angelSet;
        m_angelYSet = angelYSet;
        m_max = max;
        m_edgeEffect = edgeEffect;
        if (!EngineObject.IsAlive(m_renderer)) return;

        var renderer = m_renderer!;
        var block = renderer.PropertyBlock ?? (m_block ??= new MaterialPropertyBlock());
        if (!Engine.Application.IsPlaying) block.SetFloat("_Progress", progress);
        block.SetFloat("_AngleStartPointL", angelSet.X);
        block.SetFloat("_AngleL", angelSet.Y);
        block.SetFloat("_AngleStartPointR", angelSet.Z);
        block.SetFloat("_AngleR", angelSet.W);
        block.SetFloat("_StartPointY", angelYSet.X);
        block.SetFloat("_StartPointYAngle", angelYSet.Y);
        block.SetFloat("_Max", max);
        block.SetFloat("_HaveEdgeEffect", edgeEffect ? 1f : 0f);
        renderer.SetPropertyBlock(block);
    }
}
