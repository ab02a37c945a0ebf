namespace Meadowkin.Engine;

/// <summary>
/// Turns an asset's bytes into an object of the type asked for. Built in: <see cref="string"/> (UTF-8 text
/// without a byte order mark), <c>byte[]</c> (the bytes as read), <see cref="TextAsset"/>, <see cref="Template"/>
/// and <see cref="SceneTemplate"/>. Other layers register their asset types (textures, sprites, sounds) once at
/// start-up; a later registration for the same type replaces the earlier one.
/// </summary>
public static class AssetLoaders
{
    // One slot per asset type: a lookup is a static field read, with no dictionary and no cast.
    static class Slot<T>
    {
        public static volatile Func<string, byte[], T>? Loader;
    }

    static AssetLoaders()
    {
        Slot<string>.Loader = static (_, bytes) => Utf8Text.Decode(bytes);
        Slot<byte[]>.Loader = static (_, bytes) => bytes;
        Slot<TextAsset>.Loader = static (name, bytes) => new TextAsset(name, bytes);
        Slot<Template>.Loader = static (name, bytes) => Template.Parse(Utf8Text.Decode(bytes), name);
        Slot<SceneTemplate>.Loader = static (name, bytes) => SceneTemplate.Parse(Utf8Text.Decode(bytes), name);
        Slot<Texture2D>.Loader = TextureAssets.LoadTexture;
        Slot<Sprite>.Loader = TextureAssets.LoadSprite;
    }

    /// <summary>Makes <paramref name="loader"/> (asset name, bytes → object) the loader of <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<string, byte[], T> loader) =>
        Slot<T>.Loader = loader ?? throw new ArgumentNullException(nameof(loader));

    public static bool IsRegistered<T>() => Slot<T>.Loader != null;

    /// <summary>Builds a <typeparamref name="T"/> from the bytes of the asset <paramref name="name"/>; the loader's exceptions pass through.</summary>
    public static T Load<T>(string name, byte[] bytes) => LoaderOf<T>()(name, bytes);

    /// <summary>Fails before any file is read when nothing can load <typeparamref name="T"/>.</summary>
    internal static void ThrowIfMissing<T>() => LoaderOf<T>();

    static Func<string, byte[], T> LoaderOf<T>() => Slot<T>.Loader ?? throw new InvalidOperationException(
        $"No asset loader is registered for {typeof(T).Name}; register one with AssetLoaders.Register<{typeof(T).Name}>(...) at start-up.");
}

/// <summary>An asset exists but could not be read or turned into the type asked for.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string message) : base(message) { }
    public AssetLoadException(string message, Exception inner) : base(message, inner) { }
}
