using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Gives the particle system, the sprite renderer and the mesh renderer on its object the picture
/// <see cref="texture"/> from the content stream <see cref="stream"/> when it is created, so effect templates
/// can name their pictures. A mesh renderer without a material gets one of its own with the picture, since
/// the weather manager reads the overlay's material.
/// </summary>
public sealed class EffectArt : Behaviour
{
    public string stream = "Effect";
    public string texture = "";

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(texture)) return;
        var picture = Singleton.streamMgr.LoadTexture2D(stream, texture);
        if (picture is null)
        {
            Log.Warning($"{this}: the stream '{stream}' has no texture '{texture}'; the effect is drawn without it.");
            return;
        }
        if (GetComponent<ParticleSystem>() is { } particles) particles.Texture = picture;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Sprite = Sprite.Create(picture);
        if (GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Material ??= new Material(Material.DefaultShader, texture);
            mesh.Material.MainTexture = picture;
        }
    }
}
