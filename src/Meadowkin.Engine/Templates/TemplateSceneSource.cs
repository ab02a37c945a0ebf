namespace Meadowkin.Engine;

/// <summary>
/// Builds scenes from the scene templates in the engine's loaded content bundles. The scene "Main" is the asset
/// "Main.scene.json", or else the first asset whose name ends in "/Main.scene.json"; bundles are searched in
/// load order. Add it with <c>engine.Scenes.AddSource(new TemplateSceneSource())</c>.
/// </summary>
public sealed class TemplateSceneSource : ISceneSource
{
    public const string SceneSuffix = ".scene.json";

    public bool TryBuild(string sceneName, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(engine);
        var bundles = engine.Bundles.All;
        var assetName = sceneName + SceneSuffix;
        foreach (var bundle in bundles)
            if (bundle.Contains(assetName)) return Build(bundle, assetName, engine);
        var inFolder = "/" + assetName;
        foreach (var bundle in bundles)
            foreach (var name in bundle.AssetNames)
                if (name.EndsWith(inFolder, StringComparison.OrdinalIgnoreCase)) return Build(bundle, name, engine);
        return false;
    }

    static bool Build(ContentBundle bundle, string assetName, Engine engine)
    {
        bundle.Load<SceneTemplate>(assetName)!.Build(engine);
        return true;
    }
}
