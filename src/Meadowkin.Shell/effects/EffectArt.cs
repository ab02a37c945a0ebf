using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Gives the particle system and the sprite renderer on its object the picture <see cref="texture"/> from the
/// content stream <see cref="stream"/> when it is created, so effect templates can name their pictures.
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
    }
}
