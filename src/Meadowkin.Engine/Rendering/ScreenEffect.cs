namespace Meadowkin.Engine;

/// <summary>
/// A full-screen pass applied after a camera has drawn: its material's shader is a GLSL 330 fragment
/// shader file that reads the camera's image from <c>texture0</c> at <c>fragTexCoord</c>.
/// </summary>
public sealed class ScreenEffect
{
    public ScreenEffect(Material material)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
    }

    public Material Material { get; set; }
    public bool Enabled { get; set; } = true;

    internal bool IsDrawable => Enabled && EngineObject.IsAlive(Material) && !Material.UsesDefaultShader;

    public override string ToString() => $"ScreenEffect ({Material.Shader})";
}
