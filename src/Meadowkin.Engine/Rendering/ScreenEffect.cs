namespace Meadowkin.Engine;

/// <summary>
/// A full-screen pass applied after a camera has drawn: its material's shader is a GLSL 330 fragment
/// shader file. By default it reads the camera's image from <c>texture0</c> at <c>fragTexCoord</c> and its
/// output replaces the image, so a camera with such a pass is drawn off-screen first. A pass with a
/// <see cref="LayerBlend"/> reads nothing of the image: what it writes is blended over the camera's
/// rectangle as one more layer, drawn straight onto the image.
/// </summary>
public sealed class ScreenEffect
{
    public ScreenEffect(Material material)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
    }

    public Material Material { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Null: the pass reads the image and replaces it. A blend mode: the pass is a layer blended over the image.</summary>
    public DrawBlend? LayerBlend { get; set; }

    internal bool ReadsImage => LayerBlend is null;

    internal bool IsDrawable => Enabled && EngineObject.IsAlive(Material) && !Material.UsesDefaultShader;

    public override string ToString() => $"ScreenEffect ({Material.Shader})";
}
