namespace Meadowkin.Engine;

/// <summary>Loaders for image assets; the asset loader registry has them built in.</summary>
public static class TextureAssets
{
    /// <summary>A texture from PNG bytes, named after the asset; bad data names the asset in the error.</summary>
    public static Texture2D LoadTexture(string name, byte[] bytes) => Texture2D.LoadPng(bytes, name);

    /// <summary>A sprite of the whole PNG, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite LoadSprite(string name, byte[] bytes) => Sprite.Create(LoadTexture(name, bytes));
}
