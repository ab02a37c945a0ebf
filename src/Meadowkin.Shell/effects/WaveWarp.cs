using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A heat-shimmer distortion of the whole camera image: each pixel is read from a place moved by a scrolling
/// noise texture ("_NoiseTex"), as far as "_UVScale" allows, scrolling at "_NoiseTimeScale".
/// </summary>
public sealed class WaveWarp : CameraImageEffect
{
    public const string WarpShader = "Shaders/wave-warp.fs";

    /// <summary>The noise that moves the pixels; a generated one stands in while none is set.</summary>
    public Texture2D? noiseTexure;
    public float noiseTimeScale = 1f;
    /// <summary>How far pixels move: at 1 up to 5 % of the image each way.</summary>
    public float uvScale = 0.15f;

    Texture2D? m_generatedNoise;

    public WaveWarp() => shader = WarpShader;

    protected override void UpdateImageInputs(Material material)
    {
        material.SetFloat("_UVScale", uvScale);
        material.SetFloat("_NoiseTimeScale", noiseTimeScale);
        var noise = noiseTexure;
        if (EngineObject.IsNull(noise)) noise = m_generatedNoise ??= WarpNoise.Create();
        material.SetTexture("_NoiseTex", noise);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_generatedNoise != null) EngineObject.Destroy(m_generatedNoise);
    }
}
