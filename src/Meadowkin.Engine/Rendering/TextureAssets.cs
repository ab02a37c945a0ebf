namespace Meadowkin.Engine;

/// <summary>
/// Loaders for image assets, shaped (asset name, bytes) like the asset loader registry's, so start-up can
/// register them: <c>AssetLoaders.Register&lt;Texture2D&gt;(TextureAssets.LoadTexture)</c> and likewise for sprites.
/// </summary>
public static class TextureAssets
{
    /// <summary>A texture from PNG bytes, named after the asset; bad data names the asset in the error.</summary>
    public static Texture2D LoadTexture(string name, byte[] bytes) => Texture2D.LoadPng(bytes, name);

    /// <summary>A sprite of the whole PNG, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite LoadSprite(string name, byte[] bytes) => Sprite.Create(LoadTexture(name, bytes));
}
